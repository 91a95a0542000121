using System.Numerics;
using Torvane.Engine;

namespace Torvane.Race;

/// <summary>
/// The finish screen's awards, painted in code: a cup with handles on a plinth for the podium places, a
/// medal on a ribbon for the rest. Shapes are signed distances, so the edges are smooth at any size.
/// </summary>
public static class TrophyArt
{
    public const int SIZE = 256;

    /// <summary>A cup in the metal's colour, lit from the upper left.</summary>
    public static Texture2D Cup(Color metal) => Paint(metal, CupShape, Color.FromHex("#5B3A1E"));

    /// <summary>A round medal on a two-tailed ribbon.</summary>
    public static Texture2D Medal(Color metal) => Paint(metal, MedalShape, Color.FromHex("#2F7FD6"));

    private delegate (float Metal, float Plinth) Shape(Vector2 p);

    private static Texture2D Paint(Color metal, Shape shape, Color second)
    {
        var texture = new Texture2D(SIZE, SIZE) { Name = "Trophy" };
        float px = 1f / SIZE;
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                var (dm, ds) = shape(p);
                float am = Coverage(dm, px);
                float asec = Coverage(ds, px);

                // A soft highlight down the left third, darker towards the rims: polished metal.
                float light = 0.72f + (0.5f * MathF.Exp(-MathF.Pow((p.X - 0.4f) / 0.13f, 2))) - (0.25f * p.Y);
                float edge = Coverage(dm + (0.012f), px) < 1f ? 0.7f : 1f;
                var m = Shade(metal, light * edge);
                var s = Shade(second, 0.85f + (0.3f * MathF.Exp(-MathF.Pow((p.X - 0.45f) / 0.2f, 2))));
                float a = MathF.Max(am, asec);
                var c = am >= asec ? m : s;
                texture.SetPixel(x, y, (Color32)new Color(c.R, c.G, c.B, a));
            }
        }

        texture.FilterMode = FilterMode.Bilinear;
        return texture;
    }

    private static float Coverage(float distance, float pixel) => Math.Clamp(0.5f - (distance / pixel), 0f, 1f);

    private static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), 1);

    // y grows downwards in these shapes: 0 is the top of the picture.
    private static (float, float) CupShape(Vector2 p)
    {
        float bowl = MathF.Max(Ellipse(p, new Vector2(0.5f, 0.16f), new Vector2(0.29f, 0.44f)), 0.16f - p.Y);
        float rim = Box(p, new Vector2(0.5f, 0.15f), new Vector2(0.31f, 0.03f));
        float left = Ring(p, new Vector2(0.22f, 0.3f), 0.1f, 0.028f);
        float right = Ring(p, new Vector2(0.78f, 0.3f), 0.1f, 0.028f);
        float stem = Box(p, new Vector2(0.5f, 0.66f), new Vector2(0.05f, 0.09f));
        float knot = Ellipse(p, new Vector2(0.5f, 0.63f), new Vector2(0.08f, 0.03f));
        float foot = Box(p, new Vector2(0.5f, 0.77f), new Vector2(0.2f, 0.03f));
        float metal = Min(bowl, rim, left, right, stem, knot, foot);
        float plinth = Box(p, new Vector2(0.5f, 0.87f), new Vector2(0.25f, 0.07f));
        return (metal, plinth);
    }

    private static (float, float) MedalShape(Vector2 p)
    {
        float disc = Circle(p, new Vector2(0.5f, 0.63f), 0.3f);
        float ribbon = MathF.Min(Segment(p, new Vector2(0.28f, 0.02f), new Vector2(0.46f, 0.42f), 0.08f),
            Segment(p, new Vector2(0.72f, 0.02f), new Vector2(0.54f, 0.42f), 0.08f));
        return (disc, ribbon);
    }

    private static float Min(params ReadOnlySpan<float> values)
    {
        float m = float.MaxValue;
        foreach (float v in values)
        {
            m = MathF.Min(m, v);
        }

        return m;
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float Ring(Vector2 p, Vector2 c, float r, float half) => MathF.Abs(Vector2.Distance(p, c) - r) - half;

    // Close enough to a true distance for shapes this round.
    private static float Ellipse(Vector2 p, Vector2 c, Vector2 r) => (((p - c) / r).Length() - 1f) * MathF.Min(r.X, r.Y);

    private static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        var d = Vector2.Abs(p - c) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float half)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t)) - half;
    }
}
