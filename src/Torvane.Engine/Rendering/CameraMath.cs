using System.Numerics;

namespace Torvane.Engine;

/// <summary>
/// The matrices every camera uses for drawing, picking and projecting points, in System.Numerics'
/// row-vector convention (clip = world * view * projection). View space looks along +z with +x right and
/// +y up; clip space is OpenGL's (x, y, z in -w..w).
/// </summary>
public static class CameraMath
{
    /// <summary>The world-to-view matrix of a camera at a pose (scale is ignored).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>
    /// Perspective projection for a vertical field of view in degrees. This is the one place where the
    /// handedness shows: a right-handed OpenGL projection looks along -z, ours along +z, so depth is taken
    /// from +z. Compared with raylib's right-handed default that mirrors the picture in x, which is what
    /// puts world +x on the right for a camera looking along +z. Front faces therefore come out clockwise
    /// in clip space.
    /// </summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathX.DEG2RAD * 0.5f);
        float depth = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / depth, 1,
            0, 0, -2f * far * near / depth, 0);
    }

    /// <summary>Orthographic projection of a box width × height around the view axis, depth near..far along +z.</summary>
    public static Matrix4x4 Orthographic(float width, float height, float near, float far)
    {
        float depth = far - near;
        return new Matrix4x4(
            2f / width, 0, 0, 0,
            0, 2f / height, 0, 0,
            0, 0, 2f / depth, 0,
            0, 0, -(far + near) / depth, 1);
    }

    /// <summary>
    /// Screen position of a world point: x, y in pixels from the top-left corner of a target of the given
    /// size, z the distance in front of the camera along its forward axis (negative behind it).
    /// </summary>
    public static Vector3 WorldToScreen(Vector3 world, in Matrix4x4 view, in Matrix4x4 projection, float width, float height)
    {
        var v = Vector3.Transform(world, view);
        var clip = Vector4.Transform(new Vector4(v, 1), projection);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        float nx = clip.X / w;
        float ny = clip.Y / w;
        return new Vector3((nx + 1f) * 0.5f * width, (1f - ny) * 0.5f * height, v.Z);
    }

    /// <summary>The ray from the near plane through a screen pixel (top-left origin) into the scene.</summary>
    public static Ray ScreenToRay(Vector2 screen, in Matrix4x4 view, in Matrix4x4 projection, float width, float height)
    {
        float nx = (screen.X / width * 2f) - 1f;
        float ny = 1f - (screen.Y / height * 2f);
        Matrix4x4.Invert(view * projection, out var inv);
        var a = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inv);
        var b = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        var near = new Vector3(a.X, a.Y, a.Z) / a.W;
        var far = new Vector3(b.X, b.Y, b.Z) / b.W;
        return new Ray(near, far - near);
    }
}
