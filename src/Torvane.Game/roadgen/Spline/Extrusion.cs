using System.Numerics;

namespace Torvane.RoadGen;

/// <summary>
/// Sweeps a 2-D profile along one curve. Rings of profile vertices sit at evenly spread distances no
/// further apart than the sample spacing; consecutive profile vertices are joined into quads between
/// rings (coincident points, the hard edges, make no face). Texture u comes from the profile, v is
/// (texture offset + distance along the curve) × texture scale, so consecutive segments whose offset is
/// the length before them continue the texture without a seam. Caps are fans around the profile's
/// centroid, facing backwards at the start and forwards at the end.
/// </summary>
public static class Extrusion
{
    private const float SAME_POINT_EPSILON = 1e-5f;

    public static MeshData Sweep(CubicBezierCurve curve, IReadOnlyList<ProfileVertex> profile, ExtrusionSettings settings)
    {
        ArgumentNullException.ThrowIfNull(curve);
        ArgumentNullException.ThrowIfNull(profile);
        if (profile.Count < 2)
        {
            return new MeshData();
        }

        float start = Math.Clamp(settings.IntervalStart, 0f, curve.Length);
        float end = settings.IntervalEnd is { } e ? Math.Clamp(e, start, curve.Length) : curve.Length;
        var distances = CubicBezierCurve.SampleDistances(start, end, settings.SampleSpacing);
        int pc = profile.Count;
        int rings = distances.Length;

        var capPoints = settings.CloseEnds ? CapOutline(profile) : [];
        int capVerts = capPoints.Count >= 3 ? capPoints.Count + 1 : 0;
        int total = (rings * pc) + (2 * capVerts);
        var vertices = new Vector3[total];
        var normals = new Vector3[total];
        var uv = new Vector2[total];
        var triangles = new List<int>(rings * pc * 6);

        var samples = new CurveSample[rings];
        for (int i = 0; i < rings; i++)
        {
            var s = curve.GetSampleAtDistance(distances[i]);
            samples[i] = s;
            float v = (settings.TextureOffset + distances[i]) * settings.TextureScale;
            for (int j = 0; j < pc; j++)
            {
                int k = (i * pc) + j;
                vertices[k] = s.Place(profile[j].Point);
                normals[k] = s.Turn(profile[j].Normal);
                uv[k] = new Vector2(profile[j].U, v);
            }
        }

        for (int j = 0; j + 1 < pc; j++)
        {
            if (Vector2.DistanceSquared(profile[j].Point, profile[j + 1].Point) < SAME_POINT_EPSILON * SAME_POINT_EPSILON)
            {
                continue;
            }

            for (int i = 0; i + 1 < rings; i++)
            {
                int a = (i * pc) + j, b = a + 1, c = a + pc, d = c + 1;
                triangles.Add(a);
                triangles.Add(c);
                triangles.Add(b);
                triangles.Add(b);
                triangles.Add(c);
                triangles.Add(d);
            }
        }

        if (capVerts > 0)
        {
            int baseStart = rings * pc;
            AddCap(samples[0], capPoints, baseStart, facingForward: false, (settings.TextureOffset + distances[0]) * settings.TextureScale, vertices, normals, uv, triangles);
            AddCap(samples[^1], capPoints, baseStart + capVerts, facingForward: true, (settings.TextureOffset + distances[^1]) * settings.TextureScale, vertices, normals, uv, triangles);
        }

        return new MeshData { Vertices = vertices, Normals = normals, Uv = uv, Triangles = [.. triangles] };
    }

    /// <summary>The distinct points of the profile in order, dropping hard-edge duplicates and a closing repeat.</summary>
    private static List<ProfileVertex> CapOutline(IReadOnlyList<ProfileVertex> profile)
    {
        var list = new List<ProfileVertex>(profile.Count);
        foreach (var v in profile)
        {
            if (list.Count == 0 || Vector2.DistanceSquared(list[^1].Point, v.Point) >= SAME_POINT_EPSILON * SAME_POINT_EPSILON)
            {
                list.Add(v);
            }
        }

        if (list.Count > 1 && Vector2.DistanceSquared(list[0].Point, list[^1].Point) < SAME_POINT_EPSILON * SAME_POINT_EPSILON)
        {
            list.RemoveAt(list.Count - 1);
        }

        return list;
    }

    private static void AddCap(CurveSample s, List<ProfileVertex> outline, int first, bool facingForward, float v, Vector3[] vertices, Vector3[] normals, Vector2[] uv, List<int> triangles)
    {
        var centre = Vector2.Zero;
        foreach (var p in outline)
        {
            centre += p.Point;
        }

        centre /= outline.Count;
        var n = facingForward ? s.Tangent : -s.Tangent;
        vertices[first] = s.Place(centre);
        normals[first] = n;
        uv[first] = new Vector2(0.5f, v);
        for (int j = 0; j < outline.Count; j++)
        {
            vertices[first + 1 + j] = s.Place(outline[j].Point);
            normals[first + 1 + j] = n;
            uv[first + 1 + j] = new Vector2(outline[j].U, v);
        }

        // The outline runs clockwise seen from behind, so seen from the front it runs the other way round.
        for (int j = 0; j < outline.Count; j++)
        {
            int p = first + 1 + j;
            int q = first + 1 + ((j + 1) % outline.Count);
            triangles.Add(first);
            triangles.Add(facingForward ? q : p);
            triangles.Add(facingForward ? p : q);
        }
    }
}

/// <summary>How one curve is swept: spacing in world units, texture scale per world unit, the texture
/// offset (the length of the curves before this one), caps, and an optional part of the curve.</summary>
public readonly record struct ExtrusionSettings(float SampleSpacing, float TextureScale = 1f, float TextureOffset = 0f, bool CloseEnds = true, float IntervalStart = 0f, float? IntervalEnd = null);
