using Raylib_cs;

namespace Torvane.Engine.Gui;

/// <summary>The interface's 2D drawing on raylib, in window pixels. Only called while a window draws.</summary>
internal static class UIPainter
{
    private static readonly Stack<UIRect> _clips = new();

    public static void FillRoundedRect(UIRect r, float radius, Color color)
    {
        var rc = RaylibConvert.ToRaylib(color);
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float shortSide = MathF.Min(r.Width, r.Height);
        radius = MathF.Min(radius, shortSide * 0.5f);
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(rec, rc);
            return;
        }

        // raylib's roundness is the radius as a fraction of half the short side; more segments for bigger corners.
        int segments = Math.Clamp((int)(radius * 0.6f), 6, 24);
        Raylib.DrawRectangleRounded(rec, radius * 2f / shortSide, segments, rc);
    }

    public static void OutlineRoundedRect(UIRect r, float radius, float thickness, Color color)
    {
        var rc = RaylibConvert.ToRaylib(color);
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float shortSide = MathF.Min(r.Width, r.Height);
        radius = MathF.Min(radius, shortSide * 0.5f);
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleLinesEx(rec, thickness, rc);
            return;
        }

        int segments = Math.Clamp((int)(radius * 0.6f), 6, 24);
        Raylib.DrawRectangleRoundedLinesEx(rec, radius * 2f / shortSide, segments, thickness, rc);
    }

    public static void FillRect(UIRect r, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), RaylibConvert.ToRaylib(color));

    /// <summary>
    /// Draws the left <paramref name="uFraction"/> of the texture into <paramref name="r"/>; the renderer owns
    /// its GPU copy, so a texture shown in the scene and the interface is uploaded once.
    /// </summary>
    public static void DrawTexture(Texture2D texture, UIRect r, Color color, float uFraction)
    {
        if (texture.Native is not { } tex)
        {
            return;
        }

        var src = new Rectangle(0, 0, tex.Width * uFraction, tex.Height);
        Raylib.DrawTexturePro(tex, src, new Rectangle(r.X, r.Y, r.Width, r.Height), System.Numerics.Vector2.Zero, 0, RaylibConvert.ToRaylib(color));
    }

    /// <summary>Clips drawing to <paramref name="r"/> within any clip already in force.</summary>
    public static void PushClip(UIRect r)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(r) : r;
        _clips.Push(clip);
        Apply(clip);
    }

    public static void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.Pop();
        if (_clips.Count > 0)
        {
            Apply(_clips.Peek());
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Ends clipping left over by a drawer that failed half-way.</summary>
    public static void ResetClip()
    {
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Raylib.EndScissorMode();
        }
    }

    private static void Apply(UIRect clip)
    {
        int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
        int x1 = (int)MathF.Ceiling(clip.XMax), y1 = (int)MathF.Ceiling(clip.YMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

}
