using System.Runtime.InteropServices;

namespace Torvane.Engine.Gpu;

/// <summary>
/// The system's OpenGL library, for the few calls raylib does not offer. Its functions serve whichever
/// context is current on the calling thread, which is the window's.
/// </summary>
internal static class GlLibrary
{
    private static bool _loaded;
    private static nint _handle;

    /// <summary>The address of an OpenGL function, or false where the library or the function cannot be found.</summary>
    public static bool TryGetExport(string name, out nint address)
    {
        if (!_loaded)
        {
            _loaded = true;
            string library = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            NativeLibrary.TryLoad(library, out _handle);
        }

        address = 0;
        return _handle != 0 && NativeLibrary.TryGetExport(_handle, name, out address);
    }
}
