/*
 * Checks that static session state doesn't pass from one engine host to the next. The test fills
 * accounts, race data, caches and settings under a first headless host, shuts it down, creates a
 * second one and expects the defaults again.
 */
using Torvane.Car;
using Torvane.Engine;
using Torvane.Menu;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Services;

public sealed class GameSessionTests
{
    [Fact]
    public void What_one_engine_host_leaves_in_the_session_is_gone_for_the_next()
    {
        var first = EngineHost.Create(headless: true);
        KeyValueStore.Default = KeyValueStore.InMemory();
        AuthService.userAccount = new MyUser { _id = "me" };
        GameData.data = new GameData();
        RaceManager.track = new Track { _id = "t" };
        // The values set here differ from the defaults expected later, such as Multiplayer against
        // Race, so a missing reset can't go unnoticed.
        RaceManager.mode = RaceSceneMode.Multiplayer;
        RaceManager.lastPlayedTrackId = "t";
        GhostReplayer.ghosts = [new GhostData()];
        PlayTestAdditions.checkpoint = new CheckpointData();
        RaceManager.finishTrackOverride = (_, _, _) => { };
        CameraPositionManager.cameraAngle = CameraAngle.Driver;
        Settings.instance.showFps = true;
        ImageCache.PutImage("u", new Texture2D(1, 1));
        // Read before Configure replaces it, since this is the address the next host must show
        // again.
        string defaultApi = Globals.serverUrl;
        Globals.Configure(new OnlineSettings { apiUrl = "http://elsewhere.example/" });
        // This task never completes, so code awaiting it under the next host would hang.
        ServiceHelper.BackendReady = new TaskCompletionSource().Task;
        first.Shutdown();

        var next = EngineHost.Create(headless: true);
        try
        {
            Assert.Null(AuthService.userAccount);
            Assert.Null(GameData.data);
            Assert.Null(RaceManager.track);
            Assert.Equal(RaceSceneMode.Race, RaceManager.mode);
            Assert.Equal("", RaceManager.lastPlayedTrackId);
            Assert.Empty(GhostReplayer.ghosts);
            Assert.Null(PlayTestAdditions.checkpoint);
            Assert.Null(RaceManager.finishTrackOverride);
            Assert.Equal(CameraAngle.BehindCarFar, CameraPositionManager.cameraAngle);
            Assert.False(Settings.instance.showFps);
            Assert.Empty(ImageCache.CacheItems);
            Assert.Empty(Navigation.Current.BackStack);
            Assert.Equal(defaultApi, Globals.serverUrl);
            Assert.Null(ServiceHelper.BackendReady);
        }
        finally
        {
            // Runs even when an assertion fails, so the second host isn't left running for later
            // tests.
            next.Shutdown();
        }
    }
}
