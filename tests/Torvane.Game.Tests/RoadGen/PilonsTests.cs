/*
 * Checks how support pylons are stacked between the ground and a track piece, and when old stacks
 * are replaced. NewScene, Ground and Piece set up a small physics scene, and Live counts the
 * resulting objects by name. Generate(false) builds within the call, while Generate(true) waits
 * for a physics step, so tests using it must run frames before they look. A finished stack is a
 * column of segments plus one capsule collider, and both are listed in currentGeneratedPylons. The
 * last test repeats this with real road templates, where one piece stands over another.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.RoadGen;
using Torvane.Tracks;

namespace Torvane.Game.Tests.RoadGen;

public class PilonsTests
{
    private const string PYLON = "TestPylon";
    private const string CAPSULE = "TestCapsule";

    /// <summary>
    /// Each test calls this first, so that ground and pylons from an earlier test are not in the
    /// active scene. The frame after loading gets the scene running before objects are added.
    /// </summary>
    private static void NewScene()
    {
        EngineHost.Create(headless: true);
        SceneManager.Register("Test", _ => { });
        EngineHost.Current!.LoadScene("Test");
        EngineHost.Current.RunFrame(Time.FIXED_DELTA_TIME);
    }

    // A wide slab whose top face lies at the given height.
    private static void Ground(float top)
    {
        var g = new GameObject("Ground");
        // The box is 1 high and placed by its centre, so the centre lies 0.5 below the wanted top:
        // a top of 10.3 gives a centre of 9.8.
        g.transform.Position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
    }

    // A bare piece with one origin 0.35 under its base, like the road templates place them.
    private static Pilons Piece(float baseHeight, float x = 0)
    {
        // The pylon and capsule are templates under names of their own, so Live can tell the
        // generated copies from the piece and the ground.
        var pylon = GameObject.CreateTemplate(PYLON);
        pylon.AddComponent<MeshRenderer>().Mesh = Mesh.CreateBox(Vector3.One);
        var capsule = GameObject.CreateTemplate(CAPSULE);
        capsule.AddComponent<CapsuleCollider>().Radius = 0.5f;

        var piece = new GameObject("Piece");
        piece.transform.Position = new Vector3(x, baseHeight, 3);
        var origin = new GameObject("Origin");
        origin.transform.SetParent(piece.transform, false);
        // The ray starts at the origin, below the base, yet the expected capsule heights are
        // measured from the base: base 5 over ground 0 gives 5, not 4.65.
        origin.transform.LocalPosition = new Vector3(0, -0.35f, 0);
        var p = piece.AddComponent<Pilons>();
        p.origins = [origin];
        p.pilonTemplate = pylon;
        p.colliderTemplate = capsule;
        return p;
    }

    /// <summary>
    /// Inactive objects are left out, so only pylons that are in effect are counted.
    /// </summary>
    private static List<GameObject> Live(string name) => [.. SceneManager.ActiveScene!.RootObjects.Where(o => o.Name == name && o.activeInHierarchy)];

    /// <summary>
    /// Ground close to a multiple of 5 snaps to it: 10.3 becomes 10 and -4.8 becomes -5, but 10.6
    /// and -2 stay. Segments then start at that height and repeat every 5 while below the base.
    /// With base 15 and ground -2 they stand at -2, 3, 8 and 13, and the capsule is 15 + 2 = 17
    /// high. A gap of 4.9 is too small for a stack, while 5 gives one segment.
    /// </summary>
    [Theory]
    [InlineData(4.9f, 0f, new float[0], 0f)]
    [InlineData(5f, 0f, new[] { 0f }, 5f)]
    [InlineData(20f, 10.3f, new[] { 10f, 15f }, 10f)]
    [InlineData(20f, 10.6f, new[] { 10.6f, 15.6f }, 9.4f)]
    [InlineData(15f, -2f, new[] { -2f, 3f, 8f, 13f }, 17f)]
    [InlineData(15f, -4.8f, new[] { -5f, 0f, 5f, 10f }, 20f)]
    public void A_stack_runs_from_the_snapped_ground_to_the_piece(float baseHeight, float groundTop, float[] segmentHeights, float capsuleHeight)
    {
        NewScene();
        Ground(groundTop);
        var p = Piece(baseHeight);
        p.Generate(false);

        var segments = Live(PYLON);
        Assert.Equal(segmentHeights.Length, segments.Count);
        for (int i = 0; i < segmentHeights.Length; i++)
        {
            Assert.Equal(segmentHeights[i], segments[i].transform.Position.Y, 3);
            Assert.Equal(new Vector2(0, 3), new Vector2(segments[i].transform.Position.X, segments[i].transform.Position.Z));
        }

        var capsules = Live(CAPSULE);
        // A height of 0 in the data marks the case where no stack is expected.
        if (capsuleHeight == 0f)
        {
            Assert.Empty(capsules);
            Assert.Empty(p.currentGeneratedPylons);
            return;
        }

        var c = Assert.Single(capsules).GetComponent<CapsuleCollider>()!;
        Assert.Equal(capsuleHeight, c.Height, 3);
        // The capsule reaches from the base to the snapped ground, so its centre is half its
        // height below the base: base 20 and height 10 give 15.
        Assert.Equal(baseHeight - (capsuleHeight / 2f), c.transform.Position.Y, 3);
        Assert.Equal(segmentHeights.Length + 1, p.currentGeneratedPylons.Count);
    }

    [Fact]
    public void Nothing_below_means_no_pylons()
    {
        NewScene();
        var p = Piece(20f);
        p.Generate(false);
        Assert.Empty(p.currentGeneratedPylons);
    }

    [Fact]
    public void Generating_again_replaces_the_stack_and_the_old_capsule_is_not_ground()
    {
        NewScene();
        Ground(0);
        var p = Piece(15f);
        p.Generate(false);

        // The old capsule stands right under the origin: if it were still solid the new ray would stop on it.
        p.Generate(false);
        // Runs a frame before counting, so that removal of the first stack has taken effect. A gap
        // of 15 gives segments at 0, 5 and 10, and the capsule makes the fourth entry.
        EngineHost.Current!.RunFrame(Time.FIXED_DELTA_TIME);
        Assert.Equal(3, Live(PYLON).Count);
        Assert.Single(Live(CAPSULE));
        Assert.Equal(4, p.currentGeneratedPylons.Count);

        p.DestroyGeneratedPieces();
        EngineHost.Current.RunFrame(Time.FIXED_DELTA_TIME);
        Assert.Empty(Live(PYLON));
        Assert.Empty(Live(CAPSULE));
    }

    [Fact]
    public void Waiting_for_the_physics_step_sees_a_piece_moved_in_this_frame()
    {
        NewScene();
        Ground(0);
        var p = Piece(10f);
        p.Generate(true);
        // Moved after the request but before the step. Four segments and a capsule of 20 show that
        // the new height was used; the old height of 10 would give two segments.
        p.transform.Position = new Vector3(0, 20, 3);
        Assert.Empty(p.currentGeneratedPylons);
        EngineHost.Current!.RunFrames(2);
        Assert.Equal(4, Live(PYLON).Count);
        Assert.Equal(20f, Live(CAPSULE).Single().GetComponent<CapsuleCollider>()!.Height, 3);
    }

    [Fact]
    public void A_later_call_replaces_builds_still_waiting_for_the_physics_step()
    {
        NewScene();
        Ground(0);
        var p = Piece(10f);

        // Two edits in one frame: only the second one's stack is built.
        p.Generate(true);
        p.Generate(true);
        EngineHost.Current!.RunFrames(3);
        // A gap of 10 gives two segments and one capsule. If both requests had been carried out,
        // the counts would be higher.
        Assert.Equal(2, Live(PYLON).Count);
        Assert.Single(Live(CAPSULE));
        Assert.Equal(3, p.currentGeneratedPylons.Count);

        // Removed before the step came: nothing shows up afterwards.
        p.Generate(true);
        // Destroying must also cancel the waiting request, or the stack would appear in the frames
        // that follow.
        p.DestroyGeneratedPieces();
        EngineHost.Current.RunFrames(3);
        Assert.Empty(Live(PYLON));
        Assert.Empty(Live(CAPSULE));
        Assert.Empty(p.currentGeneratedPylons);
    }

    [Fact]
    public void A_road_piece_above_another_stands_on_it_and_its_own_marker_and_kerbs_are_not_ground()
    {
        NewScene();
        Ground(0);
        var builder = new PieceTemplateBuilder(PieceTemplateBuilder.LoadDefinition(PieceTemplateBuilder.FindCatalogueFile()!));
        var template = builder.BuildTemplate(builder.Data.pieces.Single(d => d.id == nameof(TrackId.StraightMedium)));

        var lower = EngineObject.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity);
        lower.GetComponent<TrackPiece>()!.PrepareForBuildScene();
        var upper = EngineObject.Instantiate(template, new Vector3(0, 15, 0), Quaternion.Identity);
        var piece = upper.GetComponent<TrackPiece>()!;
        piece.PrepareForBuildScene();
        // The upper piece asks for pylons only after both pieces are prepared, so the lower one is
        // already there to be hit by the ray.
        piece.EnableAddition(TrackAddition.Pilons, buildMode: true);
        EngineHost.Current!.RunFrames(2);

        var segments = Live(PieceTemplateBuilder.PILON_TEMPLATE_NAME);
        Assert.NotEmpty(segments);
        Assert.All(segments, s => Assert.True(s.transform.Position.Y >= 5f - 1e-3f, $"a segment at {s.transform.Position.Y} reaches through the lower piece"));
        // The stack starts at 5, the height of the lower piece. A start near 15 would mean the ray
        // had hit the upper piece's own parts, and 0 would mean it had missed the lower piece.
        Assert.Equal(5f, segments.Min(s => s.transform.Position.Y), 3);

        // Moved off the lower piece, the stack reaches the ground.
        upper.transform.Position = new Vector3(40, 15, 0);
        piece.OnMoveOrRotate();
        EngineHost.Current.RunFrames(2);
        segments = Live(PieceTemplateBuilder.PILON_TEMPLATE_NAME);
        Assert.Equal(0f, segments.Min(s => s.transform.Position.Y), 3);
        Assert.All(segments, s => Assert.Equal(40f, s.transform.Position.X, 1));

        // Deleting the piece takes its pylons with it.
        EngineObject.Destroy(upper);
        EngineHost.Current.RunFrames(2);
        Assert.Empty(Live(PieceTemplateBuilder.PILON_TEMPLATE_NAME));
    }
}
