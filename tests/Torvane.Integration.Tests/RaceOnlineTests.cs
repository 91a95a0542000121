/*
 * Runs whole online races against a seeded backend that is started for each test, through the
 * OnlineRace class and through the command line. A race follows a fixed order: Start, SignIn,
 * Open, then Drive, whose callback lets a test choose when the autopilot takes over. Holding the
 * car at the line is how the tests make one run slower than another, and thus decide places and
 * trophies beforehand. Accounts belong to user data folders, so reusing a folder brings back the
 * same player and a new folder makes a new one. Much of the race state is static, so the races run
 * one after another.
 */
using System.Numerics;
using System.Text.Json;
using Torvane.App;
using Torvane.Menu;
using Torvane.Engine;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Integration.Tests;

/// <summary>
/// The published-track race against a real backend on a loopback port: the account stored in the user data
/// folder, the loading screen, the ghost from the bucket, the finish with its digest and the leaderboard.
/// </summary>
public sealed class RaceOnlineTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body, so the tests never see
    /// the null.
    /// </summary>
    private SeededBackend _backend = null!;

    /// <summary>
    /// Computed on each use, because the backend and its root do not exist yet when the instance is
    /// constructed.
    /// </summary>
    private string UserData => Path.Combine(_backend.Root, "user");

    // One short sample track keeps the seeding and the two races quick.
    public async Task InitializeAsync() => _backend = await SeededBackend.StartAsync("torvane-race-online-", "sample-sprint.json");

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task A_player_races_a_published_track_then_races_their_own_ghost_from_the_bucket_and_the_better_time_stays()
    {
        string trackId = await SampleTrackId();
        // Both visits use these same options; the shared user data folder is what lets the second
        // one find the account of the first.
        var options = new OnlineRaceOptions { UserData = UserData, TrackId = trackId, Server = _backend.Url, Headless = true, Autopilot = true };

        // First visit: no stored account yet, nobody has raced the track.
        GhostData recorded;
        string username;
        OnlineRaceResult first;
        using (var race = OnlineRace.Start(options)!)
        {
            // SignIn and Open return an error text, so null means success.
            Assert.Null(race.SignIn());
            username = AuthService.userAccount!.username;
            Assert.Null(race.Open(trackId));
            Assert.Equal(RaceSceneMode.Race, RaceManager.mode);
            Assert.Empty(GhostReplayer.ghosts!);
            race.UseAutopilot();
            first = race.Drive(120f);
            // Read inside the using block, before the race and its manager are disposed, because
            // the second visit is compared with it.
            recorded = race.Manager!.FinishedGhost!;

            // The finish reported the piece itself, whose cameras the score picture uses.
            race.Manager.shareScoreImage!.ShowShareImageGUI();
            Assert.Equal(3, race.Manager.shareScoreImage.Cameras.Count);
        }

        Assert.True(first.Finished);
        Assert.True(first.Submitted);
        Assert.Equal(0, first.Ghosts);
        Assert.Equal(first.Time, recorded.finishTime, 3);

        // Second visit, same user data folder: the stored account signs in again and its ghost comes back.
        var replay = new List<(float Time, Vector3 Position)>();
        OnlineRaceResult second;
        using (var race = OnlineRace.Start(options)!)
        {
            Assert.Null(race.SignIn());
            Assert.Equal(username, AuthService.userAccount!.username);
            Assert.Null(race.Open(trackId));
            var fetched = Assert.Single(GhostReplayer.ghosts!);
            Assert.Equal(username, fetched.username);
            Assert.Equal(recorded.finishTime, fetched.finishTime, 3);
            Assert.Equal(recorded.snapshots.Count, fetched.snapshots.Count);

            // Held at the line for a second and a half, so this run is the slower one.
            var manager = race.Manager!;
            Ghost? ghost = null;
            int heldFrames = 0;
            second = race.Drive(120f, () =>
            {
                // The counter moves only while racing, and the old value is compared, so 75 racing
                // calls pass and the next one starts the autopilot, exactly once.
                if (RaceManager.state == RaceSceneState.Racing && heldFrames++ == 75)
                {
                    race.UseAutopilot();
                }

                ghost ??= manager.ghostReplayer!.LiveGhosts.FirstOrDefault();
                if (ghost != null && RaceManager.state == RaceSceneState.Racing)
                {
                    // Stores the ghost's own replay clock with its position, so the comparison
                    // below does not depend on when this race started.
                    replay.Add((ghost.ReplayTime, ghost.transform.Position));
                }
            });
        }

        Assert.True(second.Finished);
        Assert.True(second.Submitted);
        Assert.Equal(1, second.Ghosts);
        // The car was held for 1.5 s; asking for only 1 s of difference leaves room for small
        // variations between the runs.
        Assert.True(second.Time > first.Time + 1f, $"second run {second.Time} s, first {first.Time} s");

        // The ghost drove the recorded run: where the first run was at each moment, to the end of it.
        Assert.True(replay.Count > 200, replay.Count + " replay frames");
        Assert.True(replay[^1].Time > recorded.finishTime - 1f, $"the replay stopped at {replay[^1].Time} s of {recorded.finishTime} s");
        // Skips the edges of the run: for a recorded time of 30 s, only moments between 0.2 s and
        // 29.6 s are compared.
        foreach (var (time, position) in replay.Where(r => r.Time > 0.2f && r.Time < recorded.finishTime - 0.4f))
        {
            float off = Vector3.Distance(position, RecordedAt(recorded, time));
            Assert.True(off < 0.1f, $"at {time:F2} s the ghost is {off:F2} m from the recorded run");
        }

        // The backend keeps one entry for the player, with the first and better time.
        using var http = new HttpClient();
        var track = Track.FromJson(await http.GetStringAsync($"{_backend.Url}/track/{trackId}"));
        // Exactly one entry may carry this name, so a second entry for the slower run would fail
        // here, before the time is compared.
        var mine = Assert.Single(track.leaderboard, e => e.user?.username == username);
        Assert.Equal(first.Time, mine.time, 3);
    }

    [Fact]
    public void A_stored_token_the_backend_refuses_is_reported_and_kept()
    {
        Directory.CreateDirectory(UserData);
        UserPaths.SetOverride(UserData);
        KeyValueStore.ResetDefault();

        // The account kept for this backend's address, as a --server start reads it.
        Globals.Configure(new OnlineSettings { apiUrl = _backend.Url, accountKey = _backend.Url });
        KeyValueStore.Default.SetString(AuthService.TokenKey, "not-a-token");
        KeyValueStore.Default.Save();

        using var race = OnlineRace.Start(new OnlineRaceOptions { UserData = UserData, TrackId = "x", Server = _backend.Url, Headless = true })!;
        string? error = race.SignIn();

        Assert.StartsWith("Failed to load account. ", error, StringComparison.Ordinal);
        // The refused token must still be there after the failure, so a failed sign-in does not
        // cost the player the account.
        Assert.Equal("not-a-token", AuthService.token);
    }

    [Fact]
    public async Task The_command_line_prints_the_race_line_with_ghosts_and_submitted_and_refuses_two_track_sources()
    {
        string trackId = await SampleTrackId();
        var output = new StringWriter();
        var before = Console.Out;
        // The console writer belongs to the whole process, so it is put back in the finally block
        // even if a command throws.
        Console.SetOut(output);
        int code, both, neither;
        try
        {
            code = Torvane.App.Program.Main(["race", "--track-id", trackId, "--server", _backend.Url, "--headless", "--autopilot", "--user-data", UserData]);
            both = Torvane.App.Program.Main(["race", "--track-id", trackId, "--track", "t.json", "--headless"]);
            neither = Torvane.App.Program.Main(["race", "--headless"]);
        }
        finally
        {
            Console.SetOut(before);
        }

        Assert.Equal(0, code);
        // All three commands wrote to the same text, so the last line that opens a JSON object is
        // taken; the two refused calls must therefore print no such line.
        var line = output.ToString().Split('\n').Select(l => l.Trim()).Last(l => l.StartsWith('{'));
        using var json = JsonDocument.Parse(line);
        var members = json.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // Compares names and order, so adding, renaming or moving a member of the printed line
        // breaks this test.
        Assert.Equal(["finished", "time", "checkpoints", "totalCheckpoints", "laps", "simulatedSeconds", "wallSeconds", "ghosts", "submitted"], members);
        Assert.True(json.RootElement.GetProperty("finished").GetBoolean());
        Assert.True(json.RootElement.GetProperty("submitted").GetBoolean());
        Assert.Equal(0, json.RootElement.GetProperty("ghosts").GetInt32());
        Assert.NotEqual(0, both);
        Assert.NotEqual(0, neither);
    }

    [WindowFact]
    public async Task In_a_window_five_ghosts_drive_with_their_names_and_the_finish_gives_a_trophy_and_a_score_picture()
    {
        string trackId = await SampleTrackId();

        // Five rivals, each held at the line a little longer, so their ghosts spread out along the road.
        for (int i = 0; i < 5; i++)
        {
            // Each rival has its own data folder and so its own account. The holds run from 0.4 s
            // to 2 s, and the cars go 0, 1, 2, 0, 1.
            using var rival = OnlineRace.Start(new OnlineRaceOptions { UserData = Path.Combine(_backend.Root, "rival" + i), TrackId = trackId, Server = _backend.Url, Headless = true, CarId = i % 3 })!;
            Assert.Null(rival.SignIn());
            Assert.Null(rival.Open(trackId));
            Assert.True(DriveHeldBack(rival, 0.4f * (i + 1)).Submitted);
        }

        string shots = Environment.GetEnvironmentVariable("TORVANE_SHOTS_DIR") is { Length: > 0 } d ? Directory.CreateDirectory(d).FullName : _backend.Root;
        string pictures = Directory.CreateDirectory(Path.Combine(_backend.Root, "pictures")).FullName;
        // Set before the share step, which is expected to save its picture below this folder.
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        using var race = OnlineRace.Start(new OnlineRaceOptions { UserData = UserData, TrackId = trackId, Server = _backend.Url })!;
        Assert.Null(race.SignIn());
        Assert.Null(race.Open(trackId));
        Assert.Equal(5, GhostReplayer.ghosts!.Length);
        var manager = race.Manager!;

        // Held longest: the ghosts are ahead of the camera a few seconds in.
        Engine.Image? racing = null;
        var later = new List<Engine.Image>();
        int labelsOnScreen = 0;
        // Negative means that racing has not begun; the first racing call stores the game time,
        // and later calls keep it.
        float released = -1f;
        var first = race.Drive(120f, () =>
        {
            if (RaceManager.state != RaceSceneState.Racing)
            {
                return;
            }

            released = released < 0 ? (float)Time.GameTime : released;
            float since = (float)Time.GameTime - released;
            // 2.4 s is longer than the slowest rival's 2 s, which should leave the player sixth.
            // The null check on the driver keeps the autopilot from being set again on later
            // calls.
            if (since >= 2.4f && manager.carInputManager!.driver is null)
            {
                race.UseAutopilot();
            }

            if (racing is null && since >= 4.2f)
            {
                // Labels are counted in the same call that requests the picture, so the number
                // describes nearly the same moment as the image.
                labelsOnScreen = manager.ghostReplayer!.LiveGhosts.Count(g => g.NameLabel is { activeInHierarchy: true } label && OnScreen(label));
                Renderer.CaptureScreen(img => racing = img);
            }
            else if (later.Count < 2 && since >= 6f + (2f * later.Count))
            {
                Renderer.CaptureScreen(later.Add);
            }
        });
        Assert.True(first.Finished);
        Assert.Equal(5, first.Ghosts);
        Assert.NotNull(racing);
        Save(racing!, Path.Combine(shots, "race-five-ghosts.png"));
        // Loops over what was delivered, since a run that ends early may yield fewer than two
        // later pictures.
        for (int i = 0; i < later.Count; i++)
        {
            Save(later[i], Path.Combine(shots, $"race-five-ghosts-later{i + 1}.png"));
        }
        Assert.True(labelsOnScreen >= 3, labelsOnScreen + " name labels on screen");
        Assert.Equal("6th", manager.menuManager!.noTrophyText!.Content);

        // Again at once: faster than every rival, so the golden trophy.
        manager.menuManager.Restart(true);
        // No hold this time, while even the first rival stood for 0.4 s, which is where the
        // winning margin comes from.
        race.UseAutopilot();
        var second = race.Drive(120f);
        Assert.True(second.Finished && second.Submitted);
        Assert.True(manager.menuManager.goldenTrophy!.activeSelf);
        // Thirty frames are half a second of scene time, run before the finish screen is pictured.
        var finish = Capture(race, 30);
        Save(finish, Path.Combine(shots, "finish-trophy.png"));

        var share = manager.shareScoreImage!;
        share.ShowShareImageGUI();
        Assert.NotEmpty(share.Cameras);
        Assert.NotNull(share.Picture);
        share.OnShareTap();
        Assert.NotNull(share.LastSavedPath);
        Assert.StartsWith(pictures, share.LastSavedPath, StringComparison.Ordinal);
        // Reads the saved file back, so size and colours are checked on what reached the disk and
        // not on the picture in memory.
        var picture = ImageCodec.Decode(File.ReadAllBytes(share.LastSavedPath!));
        Assert.Equal((1280, 960), (picture.Width, picture.Height));
        Assert.True(picture.CountDistinctColors() > 200, picture.CountDistinctColors() + " colours in the score picture");
        File.Copy(share.LastSavedPath!, Path.Combine(shots, "score-image.png"), overwrite: true);
        Save(Capture(race, 5), Path.Combine(shots, "score-window.png"));
    }

    /// <summary>
    /// Turns the hold into whole fixed steps, dropping any fraction, and counts only calls made
    /// while racing, so the time before the start does not shorten it. With 20 steps, the 21st
    /// racing call starts the autopilot; the equality holds once.
    /// </summary>
    private static OnlineRaceResult DriveHeldBack(OnlineRace race, float holdSeconds)
    {
        int held = 0;
        int holdFrames = (int)(holdSeconds / Time.FIXED_DELTA_TIME);
        return race.Drive(120f, () =>
        {
            if (RaceManager.state == RaceSceneState.Racing && held++ == holdFrames)
            {
                race.UseAutopilot();
            }
        });
    }

    /// <summary>
    /// Tests only the centre of the label: one that is partly cut off still counts, one centred
    /// exactly on the border does not.
    /// </summary>
    private static bool OnScreen(GameObject label)
    {
        var r = label.GetComponent<Engine.Gui.RectTransform>()!.ScreenRect;
        var c = r.Center;
        return c.X > 0 && c.Y > 0 && c.X < Engine.Gui.UI.ScreenSize.X && c.Y < Engine.Gui.UI.ScreenSize.Y;
    }

    /// <summary>
    /// Runs the given number of frames first, so the screen can settle, then requests the picture
    /// and runs one more frame to receive it.
    /// </summary>
    private static Engine.Image Capture(OnlineRace race, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            race.Host.RunFrame(1f / 60f);
        }

        Engine.Image? shot = null;
        Renderer.CaptureScreen(img => shot = img);
        race.Host.RunFrame(1f / 60f);
        return shot ?? throw new InvalidOperationException("The window delivered no picture.");
    }

    /// <summary>
    /// The colour check comes before the write, so an almost blank image fails the test and leaves
    /// no file.
    /// </summary>
    private static void Save(Engine.Image image, string path)
    {
        Assert.True(image.CountDistinctColors() > 300, image.CountDistinctColors() + " colours in " + Path.GetFileName(path));
        File.WriteAllBytes(path, ImageCodec.EncodePng(image));
    }

    /// <summary>
    /// Single throws unless exactly one verified track has this name, so a change of seed shows up
    /// here at once.
    /// </summary>
    private async Task<string> SampleTrackId() => (await _backend.VerifiedTracksAsync()).Single(t => t.Name == "Sprint").Id;

    // The recorded position at a moment of the run, between the two samples around it.
    private static Vector3 RecordedAt(GhostData ghost, float time)
    {
        var s = ghost.snapshots;
        int i = s.FindIndex(x => x.t >= time);
        // Index 0 means the time is not after the first sample, which is returned; -1 means it
        // lies past the last sample, which is returned instead.
        if (i <= 0)
        {
            return (i == 0 ? s[0] : s[^1]).Position();
        }

        float span = s[i].t - s[i - 1].t;
        // Samples at 1.0 s and 1.5 s with a time of 1.2 s give 0.4, two fifths of the way. A zero
        // span would divide by zero, so the later sample is taken.
        float k = span > 0 ? (time - s[i - 1].t) / span : 1f;
        return Vector3.Lerp(s[i - 1].Position(), s[i].Position(), k);
    }
}
