/*
 * Checks the geometry under the roads: curve lengths and sampling, the frame at a point, and the
 * mesh made by sweeping a profile along a curve. Straight and QuarterRight build curves whose
 * lengths and midpoints can be worked out by hand, and Named adds banked, climbing and looping
 * ones. The sweep tests run the slab profile along them and check winding, texture coordinates and
 * triangle counts. Roads start at the origin heading towards +z, with +x on the right and +y up.
 * The last test joins several curves into one spline.
 */
using System.Numerics;
using Torvane.RoadGen;

namespace Torvane.Game.Tests.RoadGen;

public class SplineAndExtrusionTests
{
    // Control-point distance that makes a cubic Bézier follow a quarter circle closely.
    private const float KAPPA = 0.5522848f;

    /// <summary>
    /// Values are x, y, the normal's x and y, and the texture u. Each of the four corners is listed
    /// twice, once with the normal of each face it belongs to, so shading breaks sharply at the
    /// edges. The order runs round the outline from the top left, and faces take their winding from
    /// it.
    /// </summary>
    private static readonly ProfileVertex[] _slab =
    [
        new(-4, 0.25f, 0, 1, 0), new(4, 0.25f, 0, 1, 1),
        new(4, 0.25f, 1, 0, 1), new(4, -0.25f, 1, 0, 1),
        new(4, -0.25f, 0, -1, 0), new(-4, -0.25f, 0, -1, 1),
        new(-4, -0.25f, -1, 0, 0), new(-4, 0.25f, -1, 0, 0),
    ];

    /// <summary>
    /// A node's direction is a point in space, not an offset, and the end node's lies beyond the
    /// end. Mirrored back, it gives a handle at two thirds of the length, so the control points are
    /// evenly spaced and the curve runs at constant speed.
    /// </summary>
    private static CubicBezierCurve Straight(float length) =>
        new(new SplineNode(Vector3.Zero, new Vector3(0, 0, length / 3)), new SplineNode(new Vector3(0, 0, length), new Vector3(0, 0, length * 4 / 3)));

    /// <summary>
    /// Starts at the origin heading +z and ends at (r, 0, r) heading +x, so the circle's centre is
    /// at (r, 0, 0).
    /// </summary>
    private static CubicBezierCurve QuarterRight(float r) =>
        new(new SplineNode(Vector3.Zero, new Vector3(0, 0, r * KAPPA)), new SplineNode(new Vector3(r, 0, r), new Vector3(r + (r * KAPPA), 0, r)));

    /// <summary>
    /// The number of gaps is the length over the spacing, rounded up, with at least one: 10 / 3
    /// gives 4 gaps of 2.5 and so 5 rings. A spacing longer than the curve, a zero spacing or a
    /// zero length leaves just the two end rings.
    /// </summary>
    [Theory]
    [InlineData(10f, 2f, 6)]
    [InlineData(10f, 3f, 5)]
    [InlineData(10f, 10f, 2)]
    [InlineData(10f, 25f, 2)]
    [InlineData(10f, 0f, 2)]
    [InlineData(0f, 1f, 2)]
    public void Sample_rings_are_evenly_spread_and_never_further_apart_than_the_spacing(float length, float spacing, int rings)
    {
        var d = CubicBezierCurve.SampleDistances(0, length, spacing);
        Assert.Equal(rings, d.Length);
        Assert.Equal(0f, d[0]);
        Assert.Equal(length, d[^1]);
        // A spacing of 0 sets no limit, so there is nothing to compare the gaps with.
        if (spacing > 0)
        {
            for (int i = 1; i < d.Length; i++)
            {
                Assert.True(d[i] - d[i - 1] <= spacing + 1e-4f);
            }
        }
    }

    [Fact]
    public void Lengths_of_a_straight_and_of_a_quarter_circle()
    {
        Assert.Equal(10f, Straight(10).Length, 3);
        Assert.Equal(MathF.PI * 10 / 2, QuarterRight(10).Length, 1);

        // Distance to parameter follows the length, not the parameter, along a curve with uneven speed.
        var curve = QuarterRight(10);
        var mid = curve.GetSampleAtDistance(curve.Length / 2);
        // The point at 45 degrees on a circle of radius 10 round (10, 0, 0), about (2.93, 0,
        // 7.07). The curve only comes close to a true circle, hence the tolerance of 0.05.
        var expected = new Vector3(10 - (10 * MathF.Cos(MathF.PI / 4)), 0, 10 * MathF.Sin(MathF.PI / 4));
        Assert.True(Vector3.Distance(expected, mid.Location) < 0.05f, $"{mid.Location}");
    }

    [Fact]
    public void The_frame_has_right_on_the_drivers_right_and_roll_lifts_the_right_edge()
    {
        var s = Straight(10).GetSampleAtDistance(5);
        Assert.True(Vector3.Distance(Vector3.UnitX, s.Right) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitY, s.Up) < 1e-5f);

        var banked = new CubicBezierCurve(
            new SplineNode(Vector3.Zero, new Vector3(0, 0, 3)) { Roll = 30 },
            new SplineNode(new Vector3(0, 0, 9), new Vector3(0, 0, 12)) { Roll = 30 });
        var b = banked.GetSampleAtDistance(4);
        // At a roll of 30 degrees, a point 4 to the side rises by 4 * sin 30 = 2. The limit of 1.9
        // checks the direction and rough size, and the left edge must drop by as much.
        Assert.True(b.Place(new Vector2(4, 0)).Y > 1.9f);
        Assert.True(b.Place(new Vector2(-4, 0)).Y < -1.9f);
    }

    /// <summary>
    /// A name added here also needs an arm in Named, which throws for names it does not know.
    /// </summary>
    public static TheoryData<string> Curves => ["straight", "turn", "banked", "climb", "loop"];

    private static CubicBezierCurve Named(string name) => name switch
    {
        "straight" => Straight(20),
        "turn" => QuarterRight(15),
        "banked" => new CubicBezierCurve(
            new SplineNode(Vector3.Zero, new Vector3(0, 0, 4)) { Roll = -20 },
            new SplineNode(new Vector3(0, 0, 10), new Vector3(0, 0, 14)) { Roll = 10 }),
        "climb" => new CubicBezierCurve(new SplineNode(Vector3.Zero, new Vector3(0, 0, 5)), new SplineNode(new Vector3(0, 5, 15), new Vector3(0, 5, 20))),

        // First quarter of a vertical loop: the up hint turns from +y to -z as the road climbs.
        "loop" => new CubicBezierCurve(
            new SplineNode(Vector3.Zero, new Vector3(0, 0, 10 * KAPPA)),
            new SplineNode(new Vector3(0, 10, 10), new Vector3(0, 10 + (10 * KAPPA), 10)) { Up = -Vector3.UnitZ }),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Every_face_winds_towards_its_vertex_normals_caps_included(string name)
    {
        var mesh = Extrusion.Sweep(Named(name), _slab, new ExtrusionSettings(1.5f));
        Assert.True(mesh.TriangleCount > 0);
        for (int i = 0; i < mesh.TriangleCount; i++)
        {
            var fn = mesh.FaceNormal(i);
            // The sum of the three vertex normals, normalised below, gives the direction the
            // triangle should face. A dot product above 0.9 allows about 26 degrees between the
            // two, which leaves room for curved and twisted roads but fails a flipped triangle.
            var vn = mesh.Normals[mesh.Triangles[i * 3]] + mesh.Normals[mesh.Triangles[(i * 3) + 1]] + mesh.Normals[mesh.Triangles[(i * 3) + 2]];
            Assert.True(Vector3.Dot(fn, Vector3.Normalize(vn)) > 0.9f, $"{name}: triangle {i} faces {fn}, its vertices {vn}");
        }
    }

    [Theory]
    [InlineData("straight")]
    [InlineData("turn")]
    [InlineData("climb")]
    public void The_top_of_a_flat_or_climbing_road_faces_up(string name)
    {
        // Only the first two profile vertices are swept, which is the top face. Caps are left out
        // because they would face along the road, not up.
        var mesh = Extrusion.Sweep(Named(name), _slab[..2], new ExtrusionSettings(2f, CloseEnds: false));
        for (int i = 0; i < mesh.TriangleCount; i++)
        {
            // The limit is well below 1 because the normals tilt on the climbing road.
            Assert.True(mesh.FaceNormal(i).Y > 0.6f);
        }
    }

    /// <summary>
    /// The scale applies to the offset as well: 35.5 * 0.25 = 8.875 at the start, and (35.5 + 20) *
    /// 0.25 = 13.875 at the end.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 20f)]
    [InlineData(20f, 1f, 20f, 40f)]
    [InlineData(35.5f, 0.25f, 8.875f, 13.875f)]
    public void Texture_v_runs_from_offset_to_offset_plus_length_times_scale(float offset, float scale, float vStart, float vEnd)
    {
        // Caps are left out so that their texture coordinates cannot affect the smallest and
        // largest values.
        var mesh = Extrusion.Sweep(Straight(20), _slab, new ExtrusionSettings(3f, scale, offset, CloseEnds: false));
        Assert.Equal(vStart, mesh.Uv.Min(u => u.Y), 3);
        Assert.Equal(vEnd, mesh.Uv.Max(u => u.Y), 3);
        Assert.Equal(0f, mesh.Uv.Min(u => u.X));
        Assert.Equal(1f, mesh.Uv.Max(u => u.X));
    }

    [Fact]
    public void Hard_edges_make_no_faces_and_caps_close_both_ends()
    {
        // The slab has four real sides; 10 / 2 gives 6 rings, so 5 quads per side.
        var open = Extrusion.Sweep(Straight(10), _slab, new ExtrusionSettings(2f, CloseEnds: false));
        Assert.Equal(4 * 5 * 2, open.TriangleCount);
        // Each ring holds the full profile, doubled corners included, so there are 6 * 8 = 48
        // vertices. The zero-length steps between doubled corners add no triangles.
        Assert.Equal(6 * _slab.Length, open.Vertices.Length);

        var closed = Extrusion.Sweep(Straight(10), _slab, new ExtrusionSettings(2f));
        // The two caps add 8 triangles together. Their normals point out of the road, to -z at the
        // start and +z at the end.
        Assert.Equal(open.TriangleCount + 8, closed.TriangleCount);
        Assert.Contains(closed.Normals, n => n == -Vector3.UnitZ);
        Assert.Contains(closed.Normals, n => n == Vector3.UnitZ);
    }

    [Fact]
    public void A_spline_of_three_nodes_has_two_curves_and_samples_across_them()
    {
        var go = Torvane.Engine.GameObject.CreateTemplate("s");
        var spline = go.AddComponent<Spline>();
        int changes = 0;
        spline.NodeListChanged += () => changes++;
        spline.SetNodes([
            new SplineNode(Vector3.Zero, new Vector3(0, 0, 2)),
            new SplineNode(new Vector3(0, 0, 6), new Vector3(0, 0, 8)),
            new SplineNode(new Vector3(0, 0, 10), new Vector3(0, 0, 12)),
        ]);
        // Setting three nodes raises the event once for the whole list, so a listener does not
        // rebuild for each node.
        Assert.Equal(1, changes);
        Assert.Equal(2, spline.Curves.Count);
        Assert.Equal(10f, spline.Length, 3);
        // The first curve is 6 long, so distance 8 lies 2 into the second. The sample must still
        // report 8, measured from the start of the spline and not of its curve.
        Assert.Equal(8f, spline.GetSampleAtDistance(8).Location.Z, 3);
        Assert.Equal(8f, spline.GetSampleAtDistance(8).Distance, 3);
    }
}
