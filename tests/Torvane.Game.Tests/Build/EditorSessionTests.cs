/*
 * Takes one track through its whole life against a running backend: account, building, play-test,
 * return to the editor, public save, download and a refused second save. The steps depend on each
 * other, since the save needs the signed-in account and a public save needs the finished
 * play-test. Service calls answer through callbacks, so Pump.Until runs the host until a flag or
 * result appears. The online settings and the account are global, so Dispose resets both.
 */
using Torvane.Build;
using Torvane.Engine;
using Torvane.Game.Tests.Services;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Build;

/// <summary>A whole editor session against the real backend: build by keys and menu picks, play-test, publish, reopen.</summary>
[Collection(LiveBackendCollection.NAME)]
public sealed class EditorSessionTests(LiveBackend backend) : IDisposable
{
    /// <summary>
    /// Read when the test class is constructed, before the test body points the settings at the
    /// test backend.
    /// </summary>
    private readonly OnlineSettings _before = Globals.Online;

    public void Dispose()
    {
        Globals.Configure(_before);
        AuthService.userAccount = null;
    }

    [Fact]
    public void Build_by_keys_and_menu_play_test_to_the_finish_publish_and_reopen_equal()
    {
        using var h = new EditorHarness();
        Globals.Configure(new OnlineSettings { apiUrl = backend.Host.Url, bucketUrl = backend.Host.BucketUrl, websiteUrl = backend.Host.Url + "/" });
        KeyValueStore.Default = KeyValueStore.InMemory();
        bool signedIn = false;
        AuthService.CreateNewAccount(() => AuthService.LoadMyAccount(() => signedIn = true, e => Assert.Fail(e)), e => Assert.Fail(e));
        Pump.Until(h.Host, () => signedIn, "a signed-in account");

        h.Open();
        var menu = h.Editor.piecesMenu!;
        menu.OpenFolder(0);
        Assert.True(menu.Pick("Straight, 20 long"));
        h.Tap(KeyCode.C); // a second straight at the first one's end
        h.Editor.additionsMenu!.Toggle(TrackAddition.Checkpoint);
        h.Tap(KeyCode.E);
        Assert.True(menu.Pick("Finish"));
        h.Tap(KeyCode.Return);
        Assert.Equal([TrackId.Start, TrackId.StraightMedium, TrackId.StraightMedium, TrackId.Finish], h.Manager.trackPieces.Select(p => p.id));
        // The pieces as built are the yardstick for two later checks: after the return from the
        // race, and after the download. The track object is kept too, to show that the race and
        // the editor share that one instance.
        var built = h.Entities();
        var track = h.Track;

        h.Manager.PlayTest();
        h.Frames(2);
        Assert.Equal(SceneNames.RACE, Engine.SceneManager.ActiveScene!.Name);
        Assert.Same(track, RaceManager.track);
        var race = RaceScene.Current!;
        race.carInputManager!.driver = Autopilot.For(race);
        // The pattern covers both states, so the limit of 3000 frames applies to the countdown as
        // well as the race. A car that never finishes ends the loop and fails the check below.
        for (int i = 0; i < 3000 && RaceManager.state is RaceSceneState.Countdown or RaceSceneState.Racing; i++)
        {
            h.Frames();
        }

        Assert.True(track.canBeCompleted);
        h.Frames(5);
        // Leaving the play-test for another track, or sharing it, would lose the editor's work.
        var buttons = Engine.GameObject.FindWithTag("MainCanvas")!.GetComponentsInChildren<Engine.Gui.Button>(includeInactive: true);
        Assert.Contains(buttons, b => b.gameObject.Name == "Retry" && b.gameObject.activeInHierarchy);
        // A button that is absent passes this check just as a hidden one does.
        Assert.All(buttons.Where(b => b.gameObject.Name is "RandomTrack" or "ShareTrack"), b => Assert.False(b.gameObject.activeInHierarchy));
        Engine.GameObject.FindFirstObjectOfType<MenuManager>()!.Exit();
        h.Frames(2);
        Assert.Equal(SceneNames.BUILD, Engine.SceneManager.ActiveScene!.Name);
        Assert.Same(track, h.Track);
        Assert.Equal(built, h.Entities());

        h.Manager.ShowSaveModal(false);
        h.Manager.saveNameInput!.Text = "Two straights";
        h.Manager.publicTrackToggle!.IsOn = true;
        h.Manager.Save();
        Pump.Until(h.Host, () => !h.Manager.WaitingForSave, "the save");
        // The save writes the id back onto the editor's own track, and the download below needs
        // it.
        Assert.NotEqual("", track._id);
        Assert.False(track.hasUnsavedChanges);

        Track? fetched = null;
        TrackService.GetTrack(track._id, null, null, false, t => fetched = t, e => Assert.Fail(e));
        Pump.Until(h.Host, () => fetched is not null, "the track");
        Assert.True(fetched!.isPublic);
        Assert.Equal("Two straights", fetched.name);
        Torvane.Build.SceneManager.LoadWithTrack(fetched);
        h.Frames(2);
        Assert.Equal(built, h.Entities());

        // One more edit and the public save is refused until another finished play-test.
        h.Pieces.Select(h.Manager.trackPieces[1]);
        // Raising one piece makes the earlier finish no longer count. The refusal comes at once,
        // without a request, so the error is checked without pumping and no save is pending.
        h.Pieces.Move(InputManager.StringToVector3("0,1,0"));
        h.Manager.ShowSaveModal(false);
        h.Manager.publicTrackToggle.IsOn = true;
        h.Manager.Save();
        Assert.True(h.Manager.saveCompleteTrackError!.activeSelf);
        Assert.False(h.Manager.WaitingForSave);
    }
}
