/*
 * Checks what the methods that enter the race scene leave in static state, and which scene they
 * ask for. RaceEntry is an alias because the engine has a SceneManager too, which is written out
 * in full here. The constructor starts a headless host with two stub scenes and goes to Build. A
 * load only marks a scene as pending until a frame is run, so tests that look at the active scene
 * run a frame first. The statics outlive a test, so tests set the old values they depend on
 * themselves.
 */
using Torvane.Car;
using Torvane.Engine;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;
using RaceEntry = Torvane.Race.SceneManager;

namespace Torvane.Game.Tests.Race;

public sealed class RaceEntryTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly CaptureLogSink _log = new();
    private int _raceLoads;

    public RaceEntryTests()
    {
        _host = EngineHost.Create(headless: true);
        // The stub only counts its loads, so no race is built and the tests see just the entry's
        // own effects.
        Torvane.Engine.SceneManager.Register("Race", _ => _raceLoads++);
        Torvane.Engine.SceneManager.Register("Build", _ => { });
        _host.LoadScene("Build");
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // The log is static: a sink left behind would go on collecting the lines of later tests.
        Log.RemoveSink(_log);
        _host.Shutdown();
    }

    private static Track NewTrack(string id) => new() { _id = id };

    [Fact]
    public void Race_mode_stores_its_parameters_and_loads_the_scene()
    {
        var track = NewTrack("t1");
        track.withContest = new Contest { _id = "c9" };
        var ghosts = new[] { new GhostData { username = "Bo" } };
        // Left over from an earlier play test; entering a race must clear it.
        PlayTestAdditions.checkpoint = new CheckpointData();

        RaceEntry.LoadRaceMode(track, ghosts);
        // Carries out the pending load; before this frame the Race stub has not been called.
        _host.RunFrame(0.02f);

        Assert.Same(track, RaceManager.track);
        Assert.Equal("t1", RaceManager.lastPlayedTrackId);
        Assert.Same(ghosts, GhostReplayer.ghosts);
        Assert.Equal(RaceSceneMode.Race, RaceManager.mode);
        Assert.Null(PlayTestAdditions.checkpoint);
        Assert.Equal(1, _raceLoads);
        Assert.Equal("Race", Torvane.Engine.SceneManager.ActiveScene!.Name);
        Assert.Contains((LogLevel.Debug, "Load track for race, id: t1 contestId: c9 challengeId: no challenge"), _log.Lines);
    }

    [Fact]
    public void Race_mode_without_ghosts_enters_with_an_empty_array()
    {
        // Ghosts of an earlier race, so the test fails if a null argument leaves the old array in
        // place.
        GhostReplayer.ghosts = [new GhostData()];

        RaceEntry.LoadRaceMode(NewTrack("t1"), null);

        Assert.NotNull(GhostReplayer.ghosts);
        Assert.Empty(GhostReplayer.ghosts);
    }

    [Fact]
    public void A_play_test_snapshot_survives_a_trip_to_the_editor_and_back_but_not_a_race()
    {
        var editorTrack = NewTrack("");
        var snapshot = new CheckpointData { time = 12.5f };

        RaceEntry.LoadPlayTestMode(editorTrack);
        // Set after the entry, as if taken during the play test, so the second entry below is the
        // one that must leave it alone.
        PlayTestAdditions.checkpoint = snapshot;
        _host.RunFrame(0.02f);
        Torvane.Engine.SceneManager.LoadScene("Build");
        _host.RunFrame(0.02f);
        RaceEntry.LoadPlayTestMode(editorTrack);
        _host.RunFrame(0.02f);

        Assert.Same(snapshot, PlayTestAdditions.checkpoint);
        Assert.Same(editorTrack, RaceManager.track);
        Assert.Equal(RaceSceneMode.PlayTest, RaceManager.mode);

        // Entering a mode other than play test drops the snapshot.
        RaceEntry.LoadMultiplayerMode(NewTrack("m1"));
        Assert.Null(PlayTestAdditions.checkpoint);
    }

    [Fact]
    public void Multiplayer_keeps_the_last_played_race_track()
    {
        // Enters with a ghost so that the multiplayer entry has something to empty.
        RaceEntry.LoadRaceMode(NewTrack("raced"), [new GhostData()]);

        RaceEntry.LoadMultiplayerMode(NewTrack("room"));

        // Only the current track moves on to the room's; the last played id still names the race
        // before it.
        Assert.Equal("raced", RaceManager.lastPlayedTrackId);
        Assert.Equal("room", RaceManager.track!._id);
        Assert.Empty(GhostReplayer.ghosts);
        Assert.Equal(RaceSceneMode.Multiplayer, RaceManager.mode);
        Assert.Contains((LogLevel.Debug, "Load track for multiplayer race, id: room"), _log.Lines);
    }

    [Fact]
    public void Drive_mode_leaves_the_track_alone()
    {
        var track = NewTrack("t1");
        RaceEntry.LoadRaceMode(track, null);

        // Takes no track, so the one from the race before must still be there afterwards.
        RaceEntry.LoadDriveMode();

        Assert.Same(track, RaceManager.track);
        Assert.Equal(RaceSceneMode.Drive, RaceManager.mode);
        Assert.Contains((LogLevel.Debug, "Load drive mode"), _log.Lines);
    }

    public static TheoryData<string> Entries => ["race", "multiplayer", "playtest", "drive"];

    [Theory]
    [MemberData(nameof(Entries))]
    public void Every_entry_sets_the_time_scale_back_to_one(string entry)
    {
        // A stopped clock, as a paused game would leave it, would otherwise carry over into the
        // new scene.
        Time.TimeScale = 0f;

        switch (entry)
        {
            case "race": RaceEntry.LoadRaceMode(NewTrack("a"), null); break;
            case "multiplayer": RaceEntry.LoadMultiplayerMode(NewTrack("a")); break;
            case "playtest": RaceEntry.LoadPlayTestMode(NewTrack("a")); break;
            default: RaceEntry.LoadDriveMode(); break;
        }

        Assert.Equal(1f, Time.TimeScale);
        // No frame has been run, so the scene is still pending and not yet active.
        Assert.Equal("Race", Torvane.Engine.SceneManager.PendingScene);
    }

    [Theory]
    [InlineData("playtest", "Race scene was loaded for play test with an empty track!")]
    [InlineData("race", "Race scene was loaded for race with an empty track!")]
    [InlineData("multiplayer", "Race scene was loaded for multiplayer race with an empty track!")]
    public void An_entry_without_a_track_logs_and_changes_nothing(string entry, string error)
    {
        // Track, mode and time scale get values that a successful entry would overwrite, so a
        // partial change before the null check shows up below.
        var previous = NewTrack("prev");
        RaceManager.track = previous;
        RaceManager.mode = RaceSceneMode.Drive;
        Time.TimeScale = 0.5f;

        switch (entry)
        {
            case "playtest": RaceEntry.LoadPlayTestMode(null); break;
            case "race": RaceEntry.LoadRaceMode(null, null); break;
            default: RaceEntry.LoadMultiplayerMode(null); break;
        }

        // Gives a wrongly requested load the chance to happen; without this frame the scene and
        // load count checks would prove nothing.
        _host.RunFrame(0.02f);
        Assert.Contains((LogLevel.Error, error), _log.Lines);
        Assert.Same(previous, RaceManager.track);
        Assert.Equal(RaceSceneMode.Drive, RaceManager.mode);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal("Build", Torvane.Engine.SceneManager.ActiveScene!.Name);
        Assert.Equal(0, _raceLoads);
    }
}
