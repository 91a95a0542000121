using System.Numerics;

namespace Torvane.Engine.Gpu;

/// <summary>
/// Where the point a pixel shows lies, relative to the camera, from the pixel's window coordinates (x, y) and
/// its view depth d (1 / gl_FragCoord.w): d · (X·x + Y·y + Origin) + Constant. Exact for a perspective view,
/// whose clip depth is linear in the view depth; a pixel works it out instead of being handed it by each
/// vertex, which a software rasteriser pays for on every triangle.
/// </summary>
internal readonly record struct WindowRays(Vector3 X, Vector3 Y, Vector3 Origin, Vector3 Constant)
{
    public static WindowRays Of(in Matrix4x4 view, in Matrix4x4 projection, Vector3 camera, int width, int height)
    {
        if (projection.M34 == 0 || !Matrix4x4.Invert(view * projection, out var inverse))
        {
            return default;
        }

        // Clip depth as a function of clip w (the view depth): z = a·w + b.
        float a = projection.M33 / projection.M34;
        float b = projection.M43 - (projection.M44 * a);
        // A clip-space point (d·ndc.x, d·ndc.y, a·d + b, d) is linear in (d·x, d·y, d, 1), with ndc = 2·pixel/size − 1.
        Vector3 Back(Vector4 clip) => Vector4.Transform(clip, inverse).AsVector3();
        return new WindowRays(
            Back(new Vector4(2f / Math.Max(1, width), 0, 0, 0)),
            Back(new Vector4(0, 2f / Math.Max(1, height), 0, 0)),
            Back(new Vector4(-1, -1, a, 1)),
            Back(new Vector4(0, 0, b, 0)) - camera);
    }
}
