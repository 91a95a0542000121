namespace Torvane.RoadGen;

/// <summary>
/// The 2-D profiles a road is swept from: w is half the road width, t the slab thickness, s the size
/// factor of the border. Every profile runs clockwise seen from behind, so the sweep winds outwards.
/// </summary>
public sealed class RoadProfiles
{
    private const float MARKER_GROWTH = 0.2f;
    private const float MARKER_BORDER_RAISE = 0.5f;

    /// <summary>Height of the kerb's collision wall above the road, metres, for low and high kerbs alike.</summary>
    public const float BORDER_COLLIDER_HEIGHT = 1.6f;

    /// <summary>How far the wall's top leans out over the road, metres: a car thrown nose-up against it is pushed down, not up.</summary>
    public const float BORDER_COLLIDER_LEAN = 0.85f;

    public List<ProfileVertex> RoadTopCollider { get; } = [];

    public List<ProfileVertex> RoadFullCollider { get; } = [];

    public List<ProfileVertex> Road { get; } = [];

    public List<ProfileVertex> Marker { get; } = [];

    public List<ProfileVertex> Border { get; } = [];

    public List<ProfileVertex> BorderCollider { get; } = [];

    /// <param name="topColliderStrips">
    /// Lanes across the top collider. Where the road twists (a bank coming in), each quad of a sweep folds
    /// along its diagonal and the fold grows with the quad's width: one lane folds some centimetres up or
    /// down right where a car drives, several lanes keep the surface within millimetres of the true one.
    /// </param>
    public static RoadProfiles Generate(float w, float t, float s, BorderSide side, bool onlyTopIsTextured, int topColliderStrips = 1)
    {
        var p = new RoadProfiles();
        float top = t / 2f, bottom = -t / 2f;
        int strips = Math.Max(1, topColliderStrips);
        for (int i = 0; i <= strips; i++)
        {
            float share = i / (float)strips;
            p.RoadTopCollider.Add(new(-w + (2 * w * share), top, 0, 1, share));
        }

        p.RoadFullCollider.Add(new(-w, top, 0, 1, 0));
        p.RoadFullCollider.Add(new(w, top, 0, 1, 0));
        p.RoadFullCollider.Add(new(w, bottom, 0, 1, 0));
        p.RoadFullCollider.Add(new(-w, bottom, 0, 1, 0));

        // The slab reaches under the kerbs so that no gap shows between road and border.
        float bl = side is BorderSide.BothSides or BorderSide.LeftBorder ? 2 * s : 0;
        float br = side is BorderSide.BothSides or BorderSide.RightBorder ? 2 * s : 0;
        float l = -w - bl, r = w + br;
        bool o = onlyTopIsTextured;
        p.Road.Add(new(l, top, 0, 1, 0));
        p.Road.Add(new(r, top, 0, 1, 1));
        p.Road.Add(new(r, top, 1, 0, o ? 0.49f : 1));
        p.Road.Add(new(r, bottom, 1, 0, o ? 0.51f : 1));
        p.Road.Add(new(r, bottom, 0, -1, o ? 0.49f : 0));
        p.Road.Add(new(l, bottom, 0, -1, o ? 0.51f : 1));
        p.Road.Add(new(l, bottom, -1, 0, o ? 0.49f : 0));
        p.Road.Add(new(l, top, -1, 0, o ? 0.51f : 0));

        foreach (var v in p.Road)
        {
            float x = v.Point.X >= 0 ? v.Point.X + MARKER_GROWTH : v.Point.X - MARKER_GROWTH;
            float y = v.Point.Y >= 0 ? v.Point.Y + MARKER_GROWTH : v.Point.Y - MARKER_GROWTH;
            if (side != BorderSide.NoBorder && y > 0)
            {
                y += MARKER_BORDER_RAISE;
            }

            p.Marker.Add(v with { Point = new(x, y) });
        }

        ReadOnlySpan<ProfileVertex> border =
        [
            new(-2, 0, -1, 0, 0), new(-2, 2, -1, 1, 0.2f), new(-1, 3, 0, 1, 0.4f), new(1, 3, 0, 1, 0.6f),
            new(2, 2, 1, 1, 0.8f), new(2, 0, 1, 0, 1), new(2, 0, 0, -1, 0), new(-2, 0, 0, -1, 0),
        ];
        foreach (var v in border)
        {
            p.Border.Add(v.Scaled(s).Translated(0, top));
        }

        // Well above a car's roof whatever the kerb's size, and leaning over the road: a wall that stops
        // below the roof lets a car hit at speed climb onto the kerb, where it hangs with its wheels in the
        // air, and one that leans away lets it climb the face.
        float foot = 2 * s;
        p.BorderCollider.Add(new(-foot, top, -1, 0, 0));
        p.BorderCollider.Add(new(-foot - BORDER_COLLIDER_LEAN, top + BORDER_COLLIDER_HEIGHT, -1, -1, 0));
        p.BorderCollider.Add(new(foot + BORDER_COLLIDER_LEAN, top + BORDER_COLLIDER_HEIGHT, 1, -1, 0));
        p.BorderCollider.Add(new(foot, top, 1, 0, 0));

        return p;
    }

    /// <summary>Moves every vertex of a profile sideways, in place.</summary>
    public static void Shift(List<ProfileVertex> profile, float dx)
    {
        for (int i = 0; i < profile.Count; i++)
        {
            profile[i] = profile[i].Translated(dx, 0);
        }
    }
}
