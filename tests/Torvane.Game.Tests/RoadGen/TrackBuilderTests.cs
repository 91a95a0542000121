/*
 * Checks what TrackBuilder makes of a Track, using a headless engine whose active scene holds the
 * race ground. The constructor loads that scene before each test and Dispose shuts the host down
 * after it. One test builds a small layout for both values of forRace, one puts an unknown id in
 * the middle, and one compares each built piece with a copy made by hand from its full catalogue
 * template. That comparison works on text: Describe turns an object tree into one line per object,
 * so a mismatch shows up as a readable string difference.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Game.Tests.Race;
using Torvane.RoadGen;
using Torvane.Tracks;

namespace Torvane.Game.Tests.RoadGen;

public sealed class TrackBuilderTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create(headless: true);

    public TrackBuilderTests()
    {
        // Registering comes first, because LoadScene finds the scene by this name.
        Engine.SceneManager.Register("T", _ => Torvane.Race.RaceScene.BuildGround());
        _host.LoadScene("T");
    }

    public void Dispose() => _host.Shutdown();

    /// <summary>
    /// Index 0 has only pylons, 1 a checkpoint and pylons, 2 a checkpoint line and 3 no additions;
    /// the indexes checked in the tests rest on this order.
    /// </summary>
    private static Track Layout() => RaceHarness.Layout(new Vector3(0, 10, 0))
        .Add(TrackId.Start, TrackAddition.Pilons)
        .Add(TrackId.StraightMedium, TrackAddition.Checkpoint, TrackAddition.Pilons)
        .Add(TrackId.StraightMedium, TrackAddition.CheckpointLine)
        .Add(TrackId.Finish)
        .ToTrack("b", "Built");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pieces_are_built_in_track_order_with_their_checkpoints_pylons_and_the_look_of_their_scene(bool forRace)
    {
        var built = new TrackBuilder(RaceHarness.Catalogue) { forRace = forRace }.Build(Layout());

        Assert.True(built.Complete);
        Assert.Equal([TrackId.Start, TrackId.StraightMedium, TrackId.StraightMedium, TrackId.Finish],
            built.Pieces.Select(p => p!.GetComponent<TrackPiece>()!.id));
        Assert.Same(built.Pieces[0], built.StartPiece);
        Assert.All(built.Pieces, p => Assert.Same(built.Root.transform, p!.transform.parent));
        // Checkpoint at index 1 and CheckpointLine at index 2 both count as checkpoints.
        Assert.Equal([1, 2], built.Checkpoints.Select(c => c.PieceIndex));
        Assert.All(built.Checkpoints, c => Assert.True(c.Addition.activeInHierarchy));
        Assert.NotEmpty(built.Pieces[1]!.GetComponentInChildren<Pilons>(includeInactive: true)!.currentGeneratedPylons);

        // Only the editor keeps the picking marker.
        var marker = built.Pieces[3]!.GetComponent<TrackPiece>()!.marker;
        // The right side is true for a marker that is missing or switched off. A race build needs
        // that, while an editor build needs a marker that exists and is active.
        Assert.Equal(forRace, marker == null || !marker.activeSelf);
    }

    [Fact]
    public void An_unknown_piece_kind_stops_the_build_after_the_pieces_before_it()
    {
        var track = Layout();
        // C# lets any number be cast to the enum. At index 2 the odd piece has Start and one
        // StraightMedium before it, hence the two built pieces expected below.
        track.trackPieces.Insert(2, new Entity((TrackId)200, Vector3.Zero, 0, null));

        var built = new TrackBuilder(RaceHarness.Catalogue).Build(track);

        Assert.False(built.Complete);
        Assert.Equal((TrackId)200, built.MissingPiece);
        Assert.Equal(2, built.Pieces.Count);
    }

    [Fact]
    public void A_race_piece_matches_its_full_template_copied_and_prepared_for_the_race_without_the_generators_parts_or_hidden_shells()
    {
        // The same kind twice with other additions: each copy holds only its own.
        (TrackId Id, TrackAddition[] Additions)[] pieces =
        [
            (TrackId.StraightMedium, [TrackAddition.Booster]),
            (TrackId.StraightMedium, [TrackAddition.Checkpoint, TrackAddition.Ramp]),
            (TrackId.StraightMedium, []),
            (TrackId.Loop, [TrackAddition.Booster, TrackAddition.Checkpoint]),
            (TrackId.SpectatorBoothMiddle, []),
            (TrackId.Finish, []),
        ];
        var track = new Track();
        foreach (var (id, additions) in pieces)
        {
            // Count is read before the piece is added, so z runs 0, 40, 80 up to 200.
            track.trackPieces.Add(new Entity(id, new Vector3(0, 0, 40 * track.trackPieces.Count), 90, additions));
        }

        var built = new TrackBuilder(RaceHarness.Catalogue).Build(track);

        for (int i = 0; i < pieces.Length; i++)
        {
            var entity = track.trackPieces[i];
            var expected = EngineObject.Instantiate(RaceHarness.Catalogue.GetTrackPieceById(entity.id)!, entity.Position, entity.Rotation);
            foreach (var a in entity.additions)
            {
                // The child is looked up by the enum value's name; an addition without such a
                // child is skipped.
                expected.transform.Find(TrackPiece.ADDITIONS_CHILD + "/" + a)?.gameObject.SetActive(true);
            }

            expected.GetComponent<TrackPiece>()!.SetEnabledAdditions(entity.additions);
            expected.GetComponent<TrackPiece>()!.PrepareForRaceScene();
            // Only the template side is filtered. The built side is described in full, so a
            // generator part left on it would make the strings differ.
            Assert.Equal(Describe(expected.transform, skipGenerator: true), Describe(built.Pieces[i]!.transform, skipGenerator: false));
            EngineObject.DestroyImmediate(expected);
        }
    }

    // Every object by path with its flags, pose and components; the generator's parts and the collision shells' hidden renderers left out where asked.
    private static string Describe(Transform t, bool skipGenerator, string path = "")
    {
        var go = t.gameObject;
        // Returning here also drops the camera's children, as the recursion stops.
        if (skipGenerator && go.Name == RoadGenerator.SCREENSHOT_CAMERA)
        {
            return "";
        }

        // A disabled renderer is left out only when its object also has a MeshCollider; any other
        // disabled renderer stays in the text and has to match.
        var parts = go.Components
            .Where(c => !(skipGenerator && (c is RoadGenerator or ExtrusionSegment || (c is MeshRenderer { enabled: false } && go.GetComponent<MeshCollider>() is not null))))
            .Select(c => c switch
            {
                MeshRenderer r => $"MeshRenderer({r.Mesh?.Name},{r.enabled},{r.CastShadows})",
                Collider col => $"{c.GetType().Name}({col.enabled},{col.IsTrigger})",
                TrackPiece p => $"TrackPiece({p.id},{string.Join('+', p.enabledAdditions)},{p.marker == null})",
                _ => c.GetType().Name,
            });
        var p = t.Position;
        // Positions are rounded to three decimals, so smaller float differences don't count.
        var line = $"{path}/{go.Name} {go.activeInHierarchy} {go.Layer} ({p.X:0.###},{p.Y:0.###},{p.Z:0.###}) {string.Join(' ', parts)}\n";
        return line + string.Concat(t.Children.Select(c => Describe(c, skipGenerator, path + "/" + go.Name)));
    }
}
