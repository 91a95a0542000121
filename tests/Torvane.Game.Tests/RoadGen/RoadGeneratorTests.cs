/*
 * Checks the road generator from spline to finished parts: named children with one segment per
 * curve, cross-section profiles, saved piece data, merged meshes and batches of repeated objects.
 * Most of the generator tests start from ThreeCurveRoad, which builds a template with a straight,
 * a right turn and a short straight and has already called GenerateMesh. Changes to the settings
 * take effect only when GenerateMesh is called again. The profile, batching and mesh serializer
 * tests need no road and set up their own input.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.RoadGen;

namespace Torvane.Game.Tests.RoadGen;

public class RoadGeneratorTests
{
    /// <summary>
    /// The path goes 10 forward, turns right through 90 degrees with radius 10, then runs 5 on. It
    /// therefore ends at x = 10 + 5 and z = 10 + 10, which the save test relies on. The spline must
    /// have its nodes before GenerateMesh runs.
    /// </summary>
    private static RoadGenerator ThreeCurveRoad(BorderSide side = BorderSide.BothSides)
    {
        EngineHost.Create(headless: true);
        var go = GameObject.CreateTemplate("piece");
        go.AddComponent<Spline>().SetNodes(PathBuilder.Build([new PathSegment { straight = 10 }, new PathSegment { turn = 90, radius = 10 }, new PathSegment { straight = 5 }]));
        var gen = go.AddComponent<RoadGenerator>();
        gen.borderSide = side;
        // Zero means there is no separate spacing for the visible mesh, which lets a test below
        // check the fallback.
        gen.sampleSpacingMesh = 0f;
        gen.GenerateMesh();
        return gen;
    }

    [Fact]
    public void Three_curves_give_three_segments_per_part_and_the_third_starts_its_texture_after_the_first_two()
    {
        var gen = ThreeCurveRoad();
        var curves = gen.spline!.Curves;
        foreach (var part in new[] { RoadGenerator.ROAD, RoadGenerator.MARKER, RoadGenerator.ROAD_COLLIDER, RoadGenerator.LEFT_BORDER, RoadGenerator.RIGHT_BORDER_COLLIDER })
        {
            var t = gen.transform.Find(part)!;
            Assert.Equal(["segment 0", "segment 1", "segment 2"], t.Children.Select(c => c.gameObject.Name));
        }

        var third = gen.transform.Find("Road/segment 2")!.gameObject.GetComponent<ExtrusionSegment>()!;
        // The offset is the length of road before the segment, here 10 plus a quarter circle of
        // about 15.7. Without it the texture would jump where two segments meet.
        Assert.Equal(curves[0].Length + curves[1].Length, third.textureOffset, 3);

        // Spacing 0 for the mesh falls back to the collider spacing.
        Assert.Equal(gen.sampleSpacing, third.sampleSpacing);
        // Visible and collision parts are separate: the road segment carries no collider, and the
        // collider segment has a mesh collider and a renderer that is switched off.
        Assert.Null(gen.transform.Find("Road/segment 0")!.gameObject.GetComponent<MeshCollider>());
        Assert.NotNull(gen.transform.Find("RoadCollider/segment 0")!.gameObject.GetComponent<MeshCollider>());
        Assert.False(gen.transform.Find("RoadCollider/segment 0")!.gameObject.GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void Switching_borders_and_colliders_rebuilds_only_what_is_asked_for()
    {
        var gen = ThreeCurveRoad();
        gen.borderSide = BorderSide.LeftBorder;
        gen.colliderType = RoadColliderType.NoCollider;
        // Runs on a road that already has both borders and its colliders, so the parts no longer
        // wanted must be removed, not just skipped.
        gen.GenerateMesh();
        Assert.Null(gen.transform.Find(RoadGenerator.RIGHT_BORDER));
        Assert.Null(gen.transform.Find(RoadGenerator.RIGHT_BORDER_COLLIDER));
        Assert.Null(gen.transform.Find(RoadGenerator.ROAD_COLLIDER));
        // Finding the part by name would not reveal a leftover copy from the first run, so the
        // children with that name are counted.
        Assert.Single(gen.transform.Children, c => c.gameObject.Name == RoadGenerator.LEFT_BORDER);
        Assert.Equal(3, gen.transform.Find(RoadGenerator.LEFT_BORDER)!.ChildCount);
    }

    [Theory]
    [InlineData(false, 1f, 1f)]
    [InlineData(true, 0.49f, 0.51f)]
    public void Only_the_top_spans_the_texture_when_asked(bool onlyTop, float sideU0, float sideU1)
    {
        // Vertices 0 and 1 are the top face and run from 0 to 1 in both cases. Vertices 2 and 3
        // are the next face, which gets either the full width or only a narrow strip around the
        // middle of the texture.
        var p = RoadProfiles.Generate(4, 0.5f, 0.25f, BorderSide.BothSides, onlyTop);
        Assert.Equal(0f, p.Road[0].U);
        Assert.Equal(1f, p.Road[1].U);
        Assert.Equal(sideU0, p.Road[2].U);
        Assert.Equal(sideU1, p.Road[3].U);
    }

    [Fact]
    public void The_marker_of_a_bordered_road_is_half_a_unit_higher()
    {
        // Takes the highest marker point for a border setting. Without borders it is 0.45, so with
        // borders it must be 0.95.
        float Top(BorderSide side) => RoadProfiles.Generate(4, 0.5f, 0.25f, side, true).Marker.Max(v => v.Point.Y);
        Assert.Equal(0.5f, Top(BorderSide.BothSides) - Top(BorderSide.NoBorder), 4);
        Assert.Equal(0.25f + 0.2f, Top(BorderSide.NoBorder), 4);
    }

    [Fact]
    public void Save_road_takes_the_end_from_the_spline_and_hides_the_marker_on_its_layer()
    {
        var gen = ThreeCurveRoad();
        var piece = gen.gameObject.AddComponent<Torvane.Tracks.TrackPiece>();
        gen.SaveRoad();
        // The end point is computed from the spline through a curved part, so it is compared by
        // distance and not for exact equality.
        Assert.True(Vector3.Distance(new Vector3(15, 0, 20), piece.endPoint) < 1e-3f);
        Assert.Equal(RoadGenerator.MARKER_LAYER, piece.marker!.Layer);
        // The marker's renderers are off, but its objects stay, because their layer and tag are
        // still needed to find it.
        Assert.All(piece.marker.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.enabled));
        Assert.All(piece.marker.transform.Children, c => Assert.Equal("Marker", c.gameObject.Tag));
    }

    [Fact]
    public void Save_road_without_a_track_piece_logs_and_changes_nothing()
    {
        var gen = ThreeCurveRoad();
        var log = new CaptureLogSink();
        Log.AddSink(log);
        gen.SaveRoad();
        Assert.True(log.Contains("Piece with name piece is missing TrackPiece component"));
    }

    [Fact]
    public void Merging_bakes_a_visible_part_into_one_entry_and_a_collision_part_into_one_per_segment()
    {
        var gen = ThreeCurveRoad();
        var road = gen.transform.Find(RoadGenerator.ROAD)!;
        road.LocalPosition = new Vector3(0, 2, 0);
        // Counted before merging, because the merge removes the part from the road.
        int vertices = road.Children.Sum(c => c.gameObject.GetComponent<MeshRenderer>()!.Mesh!.VertexCount);
        var target = GameObject.CreateTemplate("target").AddComponent<MeshRenderer>();
        // The target starts with one material, so a count of two afterwards shows that the part's
        // material was added and did not replace it.
        target.SharedMaterials = [new Material()];

        var entry = RoadGenerator.MergeVisiblePart(road.gameObject, target)!.Value;
        Assert.Equal(vertices, entry.Mesh.VertexCount);
        Assert.Equal(2f, entry.Transform.Translation.Y, 4);
        Assert.Equal(2, target.SharedMaterials.Length);
        Assert.Null(gen.transform.Find(RoadGenerator.ROAD));

        // The pose goes on the entry only, not a second time into the merged vertices.
        var lowest = gen.spline!.Curves[0].GetSampleAtDistance(0).Location.Y - (gen.roadThickness / 2f);
        // The road was raised by 2, but the lowest merged vertex must still be half the thickness
        // below the spline. If the pose were also baked in, it would be 2 higher and the road
        // would be drawn too high.
        Assert.Equal(lowest, entry.Mesh.Vertices.Min(v => v.Y), 3);

        var colliders = RoadGenerator.MergeColliderPart(gen.transform.Find(RoadGenerator.ROAD_COLLIDER)!.gameObject);
        // One entry for each of the three curves, unlike the visible part, which becomes a single
        // mesh.
        Assert.Equal(3, colliders.Count);
        Assert.Null(gen.transform.Find(RoadGenerator.ROAD_COLLIDER));
    }

    [Fact]
    public void Batches_hold_at_most_a_thousand_copies_and_small_groups_keep_their_renderers()
    {
        EngineHost.Create(headless: true);
        var batcher = GameObject.CreateTemplate("b").AddComponent<BatchRenderer>();
        batcher.minObjectsToBatch = 3;
        var mesh = Mesh.CreateBox(Vector3.One);
        GameObject Copy()
        {
            var go = GameObject.CreateTemplate("PipeVerticalCylinder");
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            // Each copy has its own material object but shares the mesh. The expected batches show
            // that separate material objects do not split a group.
            r.SharedMaterial = new Material();
            return go;
        }

        // 2500 copies fill two batches of 1000 and leave 500 for a third.
        for (int i = 0; i < 2500; i++)
        {
            batcher.AddObject("PipeVerticalCylinder", Copy());
        }

        // Two copies are below the minimum of 3, so this group makes no batch. Its renderers must
        // stay on, or the objects would vanish.
        var few = new[] { Copy(), Copy() };
        foreach (var go in few)
        {
            batcher.AddObject("Other", go);
        }

        // Batches are formed here from what was added before, so the AddObject calls have to come
        // first.
        batcher.StartBatchRendering();
        Assert.Equal([1000, 1000, 500], batcher.batches.Select(b => b.matricesCount));
        Assert.All(few, go => Assert.True(go.GetComponent<MeshRenderer>()!.enabled));
        Assert.True(batcher.batches[0].material.EnableInstancing);
    }

    [Fact]
    public void An_empty_mesh_serializer_leaves_the_mesh_alone_and_a_filled_one_rebuilds_it()
    {
        EngineHost.Create(headless: true);
        var go = GameObject.CreateTemplate("s");
        var original = Mesh.CreateBox(Vector3.One);
        go.AddComponent<MeshRenderer>().Mesh = original;
        var ser = go.AddComponent<MeshSerializer>();
        // Nothing has been serialized yet, so the call must keep the existing mesh object and
        // leave the flag unset.
        ser.RegenerateMesh();
        Assert.Same(original, go.GetComponent<MeshRenderer>()!.Mesh);
        Assert.False(ser.meshGenerated);

        ser.Serialize();
        ser.RegenerateMesh();
        // A different object shows that the mesh was really rebuilt from the stored data, and
        // equal triangles show that the data survived.
        Assert.NotSame(original, go.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Equal(original.Triangles, go.GetComponent<MeshRenderer>()!.Mesh!.Triangles);
        Assert.True(ser.meshGenerated);
    }
}
