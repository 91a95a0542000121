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
        Engine.SceneManager.Register("T", _ => Torvane.Race.RaceScene.BuildGround());
        _host.LoadScene("T");
    }

    public void Dispose() => _host.Shutdown();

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
        Assert.Equal([1, 2], built.Checkpoints.Select(c => c.PieceIndex));
        Assert.All(built.Checkpoints, c => Assert.True(c.Addition.activeInHierarchy));
        Assert.NotEmpty(built.Pieces[1]!.GetComponentInChildren<Pilons>(includeInactive: true)!.currentGeneratedPylons);

        // Only the editor keeps the picking marker.
        var marker = built.Pieces[3]!.GetComponent<TrackPiece>()!.marker;
        Assert.Equal(forRace, marker == null || !marker.activeSelf);
    }

    [Fact]
    public void An_unknown_piece_kind_stops_the_build_after_the_pieces_before_it()
    {
        var track = Layout();
        track.trackPieces.Insert(2, new Entity((TrackId)200, Vector3.Zero, 0, null));

        var built = new TrackBuilder(RaceHarness.Catalogue).Build(track);

        Assert.False(built.Complete);
        Assert.Equal((TrackId)200, built.MissingPiece);
        Assert.Equal(2, built.Pieces.Count);
    }
}
