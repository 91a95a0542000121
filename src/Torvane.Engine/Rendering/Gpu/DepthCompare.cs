using Raylib_cs;

namespace Torvane.Engine.Gpu;

/// <summary>
/// Turns on the GPU's own depth comparison for a shadow map, so one lookup returns a filtered lit fraction
/// of four texels instead of the shader fetching and comparing each. raylib has no call for the
/// comparison mode, so glTexParameteri is taken from the system's OpenGL library; where it cannot be
/// found the shaders compare themselves as before.
/// </summary>
internal static unsafe class DepthCompare
{
    private const int GL_TEXTURE_2D = 0x0DE1;
    private const int GL_TEXTURE_MIN_FILTER = 0x2801;
    private const int GL_TEXTURE_MAG_FILTER = 0x2800;
    private const int GL_LINEAR = 0x2601;
    private const int GL_TEXTURE_COMPARE_MODE = 0x884C;
    private const int GL_TEXTURE_COMPARE_FUNC = 0x884D;
    private const int GL_COMPARE_REF_TO_TEXTURE = 0x884E;
    private const int GL_LEQUAL = 0x0203;

    private static bool _resolved;
    private static delegate* unmanaged<int, int, int, void> _texParameteri;

    /// <summary>Whether the comparison can be switched on in this process.</summary>
    public static bool Available
    {
        get
        {
            Resolve();
            return _texParameteri != null;
        }
    }

    /// <summary>Sets the depth texture to compare and filter linearly; false (and unchanged) where that is not available.</summary>
    public static bool Enable(uint texture)
    {
        if (!Available)
        {
            return false;
        }

        Rlgl.EnableTexture(texture);
        _texParameteri(GL_TEXTURE_2D, GL_TEXTURE_MIN_FILTER, GL_LINEAR);
        _texParameteri(GL_TEXTURE_2D, GL_TEXTURE_MAG_FILTER, GL_LINEAR);
        _texParameteri(GL_TEXTURE_2D, GL_TEXTURE_COMPARE_MODE, GL_COMPARE_REF_TO_TEXTURE);
        _texParameteri(GL_TEXTURE_2D, GL_TEXTURE_COMPARE_FUNC, GL_LEQUAL);
        Rlgl.DisableTexture();
        return true;
    }

    private static void Resolve()
    {
        if (_resolved)
        {
            return;
        }

        _resolved = true;
        if (GlLibrary.TryGetExport("glTexParameteri", out var f))
        {
            _texParameteri = (delegate* unmanaged<int, int, int, void>)f;
        }
    }
}
