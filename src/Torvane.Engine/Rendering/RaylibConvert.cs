using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Torvane.Engine;

/// <summary>
/// Every conversion between the engine's types and raylib's. Raylib-cs reuses System.Numerics vectors
/// (same layout, same meaning); matrices share the type but raylib reads them column-major as
/// column-vector transforms, which is the transpose of System.Numerics' row-vector form.
/// </summary>
internal static class RaylibConvert
{
    public static Vector3 ToRaylib(Vector3 v) => v;

    public static Vector3 FromRaylib(Vector3 v) => v;

    /// <summary>An engine matrix (row vectors, translation in M41..M43) as raylib expects it.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Matrix4x4 FromRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static RlColor ToRaylib(Color c)
    {
        var b = (Color32)c;
        return new RlColor(b.R, b.G, b.B, b.A);
    }

    public static RlColor ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);

    public static Color32 FromRaylib(RlColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>A colour as a shader vec4 (linear 0..1 floats, not clamped).</summary>
    public static Vector4 ToShader(Color c) => new(c.R, c.G, c.B, c.A);
}
