using System.Numerics;
using Torvane.Engine;

namespace Torvane.RoadGen;

/// <summary>Low-poly meshes for props, each wound outwards, built from a few parameters.</summary>
public static class ShapeMeshes
{
    /// <summary>An upright cylinder of a radius from y = 0 to y = height.</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 8) => Cone(radius, radius, height, sides);

    /// <summary>A frustum from a bottom radius at y = 0 to a top radius at y = height (0 makes a cone).</summary>
    public static Mesh Cone(float bottom, float top, float height, int sides = 8)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        float slope = (bottom - top) / MathF.Max(height, 1e-4f);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var mid = Vector3.Normalize(d0 + d1);
            var normal = Vector3.Normalize(mid + (Vector3.UnitY * slope));
            int b = v.Count;
            v.AddRange([d0 * bottom, d1 * bottom, (d1 * top) + (Vector3.UnitY * height), (d0 * top) + (Vector3.UnitY * height)]);
            n.AddRange([normal, normal, normal, normal]);
            uv.AddRange([new(i / (float)sides, 0), new((i + 1) / (float)sides, 0), new((i + 1) / (float)sides, 1), new(i / (float)sides, 1)]);

            // Going round from +z towards +x is clockwise seen from above, so b, b+2, b+1 faces out.
            t.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }

        AddDisc(v, n, uv, t, 0f, bottom, sides, -Vector3.UnitY);
        if (top > 0f)
        {
            AddDisc(v, n, uv, t, height, top, sides, Vector3.UnitY);
        }

        return new Mesh([.. v], [.. t], [.. n], [.. uv]) { Name = "Cone" };
    }

    /// <summary>The slope of a kicker at its lip, as a multiple of height / length.</summary>
    public const float KICKER_LIP_SLOPE_FACTOR = 4f / 3f;

    // Height (0..1) at s (0..1): the slope grows evenly over the first half, then stays at 4/3.
    private static float KickerProfile(float s)
    {
        const float BEND = 0.5f;
        float m = KICKER_LIP_SLOPE_FACTOR;
        return s < BEND ? m * s * s / (2f * BEND) : m * (s - (BEND / 2f));
    }

    /// <summary>
    /// A curved kicker: width across (x, centred), height, length along +z; the top rises from 0 at z = 0
    /// to the full height at the far end, with a vertical back. Side walls rise along a quarter-circle-like
    /// curve that ends steep; a jump kicker bends up over its first half and then runs straight to the lip,
    /// so that the car leaves it at 4/3 of the kicker's mean slope rather than at the steep end of a curve.
    /// A negative width puts the wedge to the left of x = 0 with its rise towards the outside (side walls).
    /// </summary>
    public static Mesh Ramp(float width, float height, float length, bool sideWall = false, int steps = 8)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        var profile = new List<Vector2>();
        for (int i = 0; i <= steps; i++)
        {
            float s = i / (float)steps;

            // 1 - cos gives a wall that starts flush with the road and steepens towards the top.
            profile.Add(new Vector2(s, sideWall ? 1f - MathF.Cos(s * MathF.PI / 2f) : KickerProfile(s)));
        }

        if (!sideWall)
        {
            // Along z: top surface rising, width across x.
            float hw = MathF.Abs(width) / 2f;
            for (int i = 0; i < steps; i++)
            {
                var a = new Vector3(0, profile[i].Y * height, profile[i].X * length);
                var b = new Vector3(0, profile[i + 1].Y * height, profile[i + 1].X * length);
                var dir = b - a;
                var normal = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitX));
                Quad(v, n, uv, t, a - (Vector3.UnitX * hw), a + (Vector3.UnitX * hw), b + (Vector3.UnitX * hw), b - (Vector3.UnitX * hw), normal);
            }

            var top = new Vector3(0, height, length);
            Quad(v, n, uv, t, new Vector3(hw, 0, length), new Vector3(-hw, 0, length), top - (Vector3.UnitX * hw), top + (Vector3.UnitX * hw), Vector3.UnitZ);
            for (int side = -1; side <= 1; side += 2)
            {
                var poly = new List<Vector3>();
                foreach (var p in profile)
                {
                    poly.Add(new Vector3(side * hw, p.Y * height, p.X * length));
                }

                poly.Add(new Vector3(side * hw, 0, length));
                Fan(v, n, uv, t, poly, Vector3.UnitX * side);
            }
        }
        else
        {
            // Across x: the wall rises from the road edge outwards, running the whole length along z.
            float w = MathF.Abs(width), sgn = MathF.Sign(width);
            for (int i = 0; i < steps; i++)
            {
                var a = new Vector3(sgn * profile[i].X * w, profile[i].Y * height, 0);
                var b = new Vector3(sgn * profile[i + 1].X * w, profile[i + 1].Y * height, 0);
                var across = b - a;
                var normal = Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, across)) * (sgn > 0 ? 1 : -1);
                var za = Vector3.UnitZ * length;
                if (sgn > 0)
                {
                    Quad(v, n, uv, t, a, a + za, b + za, b, normal);
                }
                else
                {
                    Quad(v, n, uv, t, b, b + za, a + za, a, normal);
                }
            }
        }

        return new Mesh([.. v], [.. t], [.. n], [.. uv]) { Name = "Ramp" };
    }

    /// <summary>A rounded hill tile on a grid: "middle" a dome, "side" a slope up along +z, "corner" up towards +x +z.</summary>
    public static Mesh Hill(string variant, float size, float height, int cells = 12)
    {
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        float half = size / 2f;
        for (int iz = 0; iz <= cells; iz++)
        {
            for (int ix = 0; ix <= cells; ix++)
            {
                float fx = ix / (float)cells, fz = iz / (float)cells;
                float h = variant switch
                {
                    "side" => Smooth(fz),
                    "corner" => Smooth(fx) * Smooth(fz),
                    _ => Smooth(1f - MathF.Min(1f, 2f * Vector2.Distance(new Vector2(fx, fz), new Vector2(0.5f, 0.5f)))),
                } * height;
                v.Add(new Vector3((fx * size) - half, h, (fz * size) - half));
                uv.Add(new Vector2(fx * 4, fz * 4));
            }
        }

        int row = cells + 1;
        for (int iz = 0; iz < cells; iz++)
        {
            for (int ix = 0; ix < cells; ix++)
            {
                int a = (iz * row) + ix, b = a + 1, c = a + row, d = c + 1;

                // +x then +z is clockwise seen from above, so a, c, b faces up.
                t.AddRange([a, c, b, b, c, d]);
            }
        }

        var mesh = new Mesh([.. v], [.. t], null, [.. uv]) { Name = "Hill" };
        return mesh;
    }

    /// <summary>A board facing -z (towards an approaching car) whose texture u runs along +x or -x.</summary>
    public static Mesh Board(float width, float height, float depth, bool pointsRight)
    {
        var box = Mesh.CreateBox(new Vector3(width, height, depth));
        var uv = box.Uv;
        var verts = box.Vertices;
        var normals = box.Normals;
        var newUv = new Vector2[uv.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            float u = (verts[i].X / width) + 0.5f;
            float vv = (verts[i].Y / height) + 0.5f;

            // Chevrons point along +v of the texture; turning v into x points them sideways.
            newUv[i] = normals[i].Z < -0.5f ? new Vector2(vv, pointsRight ? 1f - u : u) : new Vector2(0.02f, 0.02f);
        }

        box.Uv = newUv;
        return box;
    }

    /// <summary>
    /// A box whose front (-z) and back (+z) faces, or with <paramref name="onTop"/> its top face, carry
    /// the whole texture once, upright and reading left to right from the side it is seen from (the top
    /// reads towards +z); the other faces take the colour of the texture's bottom-left corner.
    /// </summary>
    public static Mesh Panel(Vector3 size, bool onTop = false, bool mirrored = false)
    {
        var box = Mesh.CreateBox(size);
        var verts = box.Vertices;
        var normals = box.Normals;
        var uv = new Vector2[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            float u = (verts[i].X / size.X) + 0.5f;
            u = mirrored ? 1f - u : u;
            // The image's top row is v = 0.
            float up = 0.5f - (verts[i].Y / size.Y);
            float along = 0.5f - (verts[i].Z / size.Z);
            var nrm = normals[i];
            uv[i] = onTop
                ? (nrm.Y > 0.5f ? new Vector2(u, along) : new Vector2(0.01f, 0.01f))
                : nrm.Z < -0.5f ? new Vector2(u, up) : nrm.Z > 0.5f ? new Vector2(1f - u, up) : new Vector2(0.01f, 0.01f);
        }

        box.Uv = uv;
        return box;
    }

    /// <summary>
    /// Spectators on the rows of a stand: from the first row at the origin, each next row one step back
    /// (-z) and up; a body and a head per seat, a few seats left empty. One mesh per shirt colour.
    /// </summary>
    public static List<(int Colour, Mesh Mesh)> Crowd(float width, int rows, Vector3 rowStep, int colours, int seed)
    {
        var bodies = Enumerable.Range(0, colours).Select(_ => new List<MergeEntry>()).ToList();
        var body = Mesh.CreateBox(new Vector3(0.5f, 0.7f, 0.35f));
        var head = Mesh.CreateBox(new Vector3(0.3f, 0.3f, 0.3f));
        var rng = new Rng(seed);
        int seats = Math.Max(1, (int)(width / 0.8f));
        for (int r = 0; r < rows; r++)
        {
            for (int i = 0; i < seats; i++)
            {
                if (rng.Value < 0.18f)
                {
                    continue;
                }

                float x = -width / 2f + 0.4f + (i * width / seats) + rng.Range(-0.08f, 0.08f);
                var at = (rowStep * r) + new Vector3(x, 0, 0.1f);
                int c = rng.Range(0, colours);
                bodies[c].Add(new MergeEntry(body, Matrix4x4.CreateTranslation(at + new Vector3(0, 0.35f, 0))));
                bodies[c].Add(new MergeEntry(head, Matrix4x4.CreateTranslation(at + new Vector3(0, 0.88f, 0))));
            }
        }

        return [.. bodies.Select((list, i) => (i, list)).Where(b => b.list.Count > 0).Select(b => (b.i, MeshTools.Combine(b.list, "Crowd " + b.i)))];
    }

    private static float Smooth(float x) => x * x * (3f - (2f * x));

    private static void AddDisc(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t, float y, float r, int sides, Vector3 normal)
    {
        int c = v.Count;
        v.Add(new Vector3(0, y, 0));
        n.Add(normal);
        uv.Add(new Vector2(0.5f, 0.5f));
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            v.Add(new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r));
            n.Add(normal);
            uv.Add(new Vector2(0.5f + (MathF.Sin(a) / 2), 0.5f + (MathF.Cos(a) / 2)));
        }

        for (int i = 0; i < sides; i++)
        {
            int p = c + 1 + i, q = c + 1 + ((i + 1) % sides);
            if (normal.Y > 0)
            {
                t.AddRange([c, p, q]);
            }
            else
            {
                t.AddRange([c, q, p]);
            }
        }
    }

    /// <summary>A quad a-b-c-d; the winding is chosen so the face points along the given normal.</summary>
    private static void Quad(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        int i = v.Count;
        v.AddRange([a, b, c, d]);
        n.AddRange([normal, normal, normal, normal]);
        uv.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        bool forward = Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0;
        t.AddRange(forward ? [i, i + 1, i + 2, i, i + 2, i + 3] : [i, i + 2, i + 1, i, i + 3, i + 2]);
    }

    /// <summary>A convex polygon as a fan, wound to face along the normal.</summary>
    private static void Fan(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t, List<Vector3> poly, Vector3 normal)
    {
        int b = v.Count;
        foreach (var p in poly)
        {
            v.Add(p);
            n.Add(normal);
            uv.Add(new Vector2(p.Z, p.Y));
        }

        for (int i = 1; i + 1 < poly.Count; i++)
        {
            bool forward = Vector3.Dot(Vector3.Cross(poly[i] - poly[0], poly[i + 1] - poly[0]), normal) >= 0;
            t.AddRange(forward ? [b, b + i, b + i + 1] : [b, b + i + 1, b + i]);
        }
    }
}
