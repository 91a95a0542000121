/*
 * Runs the game's account, user data and track services against the real backend that the
 * LiveBackendCollection fixture starts. The services answer through callbacks; Call and Get from
 * LiveTest pump the engine until one arrives, so each test reads as a plain sequence of steps.
 * Call returns null on success and the error text otherwise, while Get fails the test on an error.
 * The backend keeps its data between tests, so they make their own accounts and tracks and look
 * for those ids or random names.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Menu;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Services;

[Collection(LiveBackendCollection.NAME)]
public class AccountLiveTests(LiveBackend backend) : LiveTest(backend)
{
    [Fact]
    public void A_new_player_gets_an_anonymous_account_that_loads_and_can_be_renamed()
    {
        Assert.Null(Call((ok, fail) => AuthService.CreateNewAccount(ok, fail)));
        Assert.True(AuthService.isAuthenticated);
        // Creating the account only signs the player in; the account record stays null until
        // LoadMyAccount fetches it.
        Assert.Null(AuthService.userAccount);

        Assert.Null(Call((ok, fail) => AuthService.LoadMyAccount(ok, fail)));
        var me = AuthService.userAccount!;
        Assert.Matches("^[0-9a-f]{24}$", me._id);
        Assert.False(me.hasLinkedEmail);

        // The letter and ten hex digits make 11 characters, inside the allowed 4 to 16, and the
        // random part avoids a clash with other names on the shared backend.
        string name = "P" + Guid.NewGuid().ToString("N")[..10];
        Assert.Null(Call((ok, fail) => AuthService.UpdateUsername(name, ok, fail)));
        Assert.Equal(name, AuthService.userAccount!.username);

        // Two characters are below the minimum of four. The last check shows that a refused name
        // doesn't replace the one held locally.
        string? error = Call((ok, fail) => AuthService.UpdateUsername("ab", ok, fail));
        Assert.Equal("Username should have 4-16 characters", Translations.t(error!));
        Assert.Equal(name, AuthService.userAccount!.username);
    }

    [Fact]
    public void An_email_is_linked_with_a_code_from_the_outbox_and_signs_the_account_in_on_another_device()
    {
        var original = NewAccount();
        string email = "p" + Guid.NewGuid().ToString("N")[..12] + "@example.org";

        Assert.Null(Call((ok, fail) => AuthService.SendEmailCode(EmailCodeIntent.LinkEmail, email, ok, fail)));
        string code = Backend.ReadCode(email);
        // The wrong code must differ from the real one, so the second value is used in the rare
        // case that the real code is the first.
        string wrong = code == "000000" ? "111111" : "000000";
        // The wrong attempt comes first, so the next step also shows that a failed try doesn't use
        // up the real code.
        Assert.Equal("Wrong code", Translations.t(Call((ok, fail) => AuthService.LinkEmail(wrong, ok, fail))!));
        Assert.Null(Call((ok, fail) => AuthService.LinkEmail(code, ok, fail)));
        // Loading again makes the check read the link as the backend stored it.
        Assert.Null(Call((ok, fail) => AuthService.LoadMyAccount(ok, fail)));
        Assert.Equal((true, email), (AuthService.userAccount!.hasLinkedEmail, AuthService.userAccount.email));

        // Another device: signed out, a fresh anonymous account, then the e-mail sign-in.
        AuthService.SignOut();
        Assert.False(AuthService.isAuthenticated);
        var other = NewAccount();
        Assert.NotEqual(original.username, other.username);
        Assert.Null(Call((ok, fail) => AuthService.SendEmailCode(EmailCodeIntent.SignIn, email, ok, fail)));
        // ReadCode takes the newest mail to this address, so it returns the sign-in code and not
        // the earlier link code.
        string signInCode = Backend.ReadCode(email);
        string tokenBefore = AuthService.token;
        Assert.Null(Call((ok, fail) => AuthService.SignIn(email, signInCode, ok, fail)));
        // A sign-in swaps the token and drops the loaded account. The account has to be loaded
        // again before its id can be compared with the first device's.
        Assert.Null(AuthService.userAccount);
        Assert.NotEqual(tokenBefore, AuthService.token);
        Assert.Null(Call((ok, fail) => AuthService.LoadMyAccount(ok, fail)));
        Assert.Equal(original._id, AuthService.userAccount!._id);

        // The random part makes sure that no account has this address.
        string? unknown = Call((ok, fail) => AuthService.SendEmailCode(EmailCodeIntent.SignIn, "nobody-" + Guid.NewGuid().ToString("N")[..8] + "@example.org", ok, fail));
        Assert.Equal("An account with this email doesn't exist", Translations.t(unknown!));
    }

    [Fact]
    public void Without_the_portal_its_sign_in_reports_the_token_failure_and_skips_always()
    {
        var calls = new List<string>();
        AuthService.SignInWithOstrelToken(() => calls.Add("ok"), e => calls.Add(e), () => calls.Add("always"));
        AuthService.LinkOstrelAccount(() => calls.Add("ok"), e => calls.Add(e), () => calls.Add("always"));

        // The engine isn't pumped here, so both failures must be reported before the calls return.
        // Two entries in total, both with the failure text, prove that neither success nor always
        // ran.
        Assert.Equal(2, calls.Count);
        Assert.All(calls, c => Assert.StartsWith("Failed to get Ostrel token: ", c, StringComparison.Ordinal));
    }
}

[Collection(LiveBackendCollection.NAME)]
public class UserDataLiveTests(LiveBackend backend) : LiveTest(backend)
{
    [Fact]
    public void Game_data_profile_notifications_and_multiplayer_rewards_come_from_the_backend()
    {
        var me = NewAccount();
        Assert.Null(Call((ok, fail) => UserService.GetGameData(ok, fail)));
        var data = GameData.data!;
        Assert.Equal(100, data.leveling.linearIncrement);
        Assert.Equal(4, data.rewards.multiplayer._3ffa.Length);
        Assert.True(data.rewards.contests._3h.baseXpReward > 0 && data.rewards.contests._12h.baseXpReward > 0);

        var profile = Get<ProfileData>((ok, fail) => UserService.GetProfileData("self", ok, fail));
        // The id self stands for the signed-in player, who is new and so has no tracks yet.
        Assert.Equal((me._id, me.username, 0), (profile._id, profile.username, profile.totalTracks));

        Assert.Empty(Get<Notification[]>((ok, fail) => NotificationService.GetAllNotifications(ok, fail)));
        var overview = Get<OverviewResponse>((ok, fail) => NotificationService.GetOverview(ok, fail));
        Assert.Equal((0, 0), (overview.pendingRewards.xp, overview.pendingRewards.money));
        // Collecting with nothing pending has to succeed as well.
        Assert.Null(Call((ok, fail) => NotificationService.CollectRewards(false, ok, fail)));

        // Place 0 is the first of the four 3ffa rewards. The account is new, so after this single
        // race its xp must equal that one reward.
        Assert.Null(Call((ok, fail) => MultiplayerService.RaceEnd("3ffa", 0, false, ok, fail)));
        Assert.Null(Call((ok, fail) => AuthService.LoadMyAccount(ok, fail)));
        var reloaded = AuthService.userAccount!;
        Assert.Equal(data.rewards.multiplayer._3ffa[0].xp, reloaded.xp);
        Assert.Equal(User.XpToLevel(reloaded.xp), reloaded.Level);

        // Only the arrival of a list is checked, and an empty one passes, so the test doesn't
        // depend on which contests the backend holds.
        Assert.NotNull(Get<Contest[]>((ok, fail) => ContestService.GetActiveContests(ok, fail)));
        Assert.NotNull(Get<Contest[]>((ok, fail) => ContestService.GetPreviousContests(ok, fail)));
    }

    [Fact]
    public void An_unknown_profile_is_an_error_text_not_a_crash()
    {
        NewAccount();
        // The id has the right form of 24 hex digits but belongs to nobody. If the call succeeded,
        // Call would return null and the check below would fail.
        string? error = Call((ok, fail) => UserService.GetProfileData("000000000000000000000000", _ => ok(), fail));
        Assert.False(string.IsNullOrEmpty(error));
    }
}

[Collection(LiveBackendCollection.NAME)]
public class TrackLiveTests(LiveBackend backend) : LiveTest(backend)
{
    /// <summary>
    /// SaveTrack and FinishTrack are instance methods of this component, so it needs a game object;
    /// the other track calls here are static.
    /// </summary>
    private readonly TrackService _service = new GameObject("Services").AddComponent<TrackService>();

    [Fact]
    public void A_track_is_saved_read_back_with_its_track_file_updated_listed_and_deleted()
    {
        var me = NewAccount();
        var track = NewTrack("Saved " + Guid.NewGuid().ToString("N")[..6]);

        string id = Get<string>((ok, fail) => _service.SaveTrack(track, ok, fail));
        Assert.Matches("^[0-9a-f]{24}$", id);
        Assert.Equal(1, track.editorVersion);
        // With its id set, the next SaveTrack updates this record, which is why the same id is
        // expected back from it.
        track._id = id;

        var loaded = Get<Track>((ok, fail) => TrackService.GetTrack(id, null, null, false, ok, fail));
        Assert.True(loaded.bucketJson);
        // Pieces are compared by kind, x, z and rotation; the height p[1] isn't part of the check.
        Assert.Equal(track.trackPieces.Select(p => (p.id, p.p[0], p.p[2], p.r)), loaded.trackPieces.Select(p => (p.id, p.p[0], p.p[2], p.r)));
        Assert.Equal(me._id, loaded.user!._id);
        // The loaded track's owner is this player, so the player's record is made the current
        // account before IsMine is read.
        AuthService.userAccount = me;
        Assert.True(loaded.IsMine);

        // The local track now has four pieces, and the copy read back must have four too, under a
        // higher version.
        track.trackPieces.Insert(1, new Entity(TrackId.StraightShort, new Vector3(0, 0, 10), 0, []));
        Assert.Equal(id, Get<string>((ok, fail) => _service.SaveTrack(track, ok, fail)));
        var updated = Get<Track>((ok, fail) => TrackService.GetTrack(id, null, null, true, ok, fail));
        Assert.True(updated.version > loaded.version);
        Assert.Equal(track.trackPieces.Count, updated.trackPieces.Count);

        var mine = Get<Track[]>((ok, fail) => TrackService.GetUserTracks("self", LoadUserTracksIntent.MyTracksWindow, ok, fail));
        Assert.Contains(mine, t => t._id == id);
        var newest = Get<Track[]>((ok, fail) => TrackService.GetGlobalTracks(0, 2, Globals.TRACKS_PER_PAGE, ok, fail));
        // Looks for the track anywhere on the page, because other tests save public tracks to the
        // same backend.
        Assert.Contains(newest, t => t._id == id);

        Assert.Null(Call((ok, fail) => TrackService.DeleteTrack(track, ok, fail)));
        // A successful read would make Call return null, so this passes only if the deleted track
        // can no longer be fetched.
        Assert.False(string.IsNullOrEmpty(Call((ok, fail) => TrackService.GetTrack(id, null, null, false, _ => ok(), fail))));
    }

    [Fact]
    public void Thumbnails_download_small_and_large_and_the_small_one_is_then_answered_from_the_cache()
    {
        // The cache is static, so an image left in it could answer the first load without a
        // download.
        ImageCache.CacheItems.Clear();
        NewAccount();
        var track = NewTrack("Pictured");
        track._id = Get<string>((ok, fail) => _service.SaveTrack(track, ok, fail));
        var listed = Get<Track>((ok, fail) => TrackService.GetTrack(track._id, null, null, true, ok, fail));

        var order = new List<string>();
        listed.LoadLowResThumbnail(() => order.Add("complete"), e => order.Add("error:" + e), () => order.Add("always"), null);
        // Waits for both callbacks. After a download, always comes before the outcome.
        Pump.Until(Engine, () => order.Count == 2);
        Assert.Equal(["always", "complete"], order);
        // NewTrack draws the picture 256 pixels wide, so the small version must be narrower than
        // that.
        Assert.True(listed.lowResThumbnail!.Width < 256);
        Assert.Same(listed.lowResThumbnail, ImageCache.GetImage(listed.LowResThumbnailUrl));

        // A second record of the same track and version is served from memory, outcome first.
        order.Clear();
        var again = new Track { _id = listed._id, version = listed.version };
        again.LoadLowResThumbnail(() => order.Add("complete"), e => order.Add("error:" + e), () => order.Add("always"), null);
        // There is no pumping before this check, so a cached image must call back before the load
        // returns, and here the outcome comes before always.
        Assert.Equal(["complete", "always"], order);
        Assert.Same(listed.lowResThumbnail, again.lowResThumbnail);

        var large = Get<Texture2D>((ok, fail) => TrackService.LoadHighResThumbnail(listed._id, listed.version, ok, fail));
        Assert.Equal((256, 144), (large.Width, large.Height));

        // No track has this id, so its image request must fail. Only the first digit after the
        // prefix is checked, so 404 would pass and 500 would not.
        var absent = new Track { _id = "000000000000000000000000" };
        string? error = Call((ok, fail) => absent.LoadLowResThumbnail(ok, fail, null, null));
        Assert.StartsWith(TrackService.IMAGE_SERVER_ERROR + "4", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_thumbnail_whose_screen_closed_before_the_answer_calls_nothing()
    {
        ImageCache.CacheItems.Clear();
        NewAccount();
        var track = NewTrack("Closed");
        track._id = Get<string>((ok, fail) => _service.SaveTrack(track, ok, fail));
        var screen = new GameObject("Row");
        var calls = new List<string>();

        // The last argument is the object the callbacks belong to. It is destroyed before the
        // engine is pumped, so the answer finds it gone.
        track.LoadLowResThumbnail(() => calls.Add("complete"), calls.Add, () => calls.Add("always"), screen);
        EngineObject.DestroyImmediate(screen);
        // No callback is expected, so there is no signal to wait for; a fixed time gives the
        // answer its chance to arrive.
        Pump.For(Engine, TimeSpan.FromMilliseconds(400));

        Assert.Empty(calls);
        // The image of a closed screen isn't kept in the cache either.
        Assert.Empty(ImageCache.CacheItems);
    }

    [Fact]
    public void A_finish_lands_on_the_leaderboard_and_its_ghost_comes_back_from_the_bucket()
    {
        var me = NewAccount();
        var track = NewTrack("Raced");
        track._id = Get<string>((ok, fail) => _service.SaveTrack(track, ok, fail));
        // The 126 samples have i from 0 to 125, so t ends at 12.5, equal to finishTime, and z goes
        // from 5.5 to 14.25, just short of the Finish piece at 15.
        var ghost = new GhostData
        {
            finishTime = 12.5f,
            frequency = 10,
            // The backend takes only a run it could have been: from where the car is placed to the finish, ten samples a second.
            snapshots = [.. Enumerable.Range(0, 126).Select(i => new GhostSnapshot { p = [0, 0.35f, 5.5f + (i * 0.07f)], r = [0, 0, 0, 1], t = i * 0.1f })],
        };

        // Starts as a text that no error would give, so finding it unchanged later shows the
        // callback never ran, not even with null.
        string? error = "pending";
        _service.FinishTrack(ghost, track, e => error = e);
        WaitForLeaderboard(track._id);
        Assert.Equal("pending", error);
        Assert.Equal("12.5", ghost.finishTimeString);

        var raced = Get<Track>((ok, fail) => TrackService.GetTrack(track._id, null, null, false, ok, fail));
        var entry = Assert.Single(raced.leaderboard);
        Assert.Equal((me._id, 12.5f), (entry.user!._id, entry.time));
        // Places count from zero, so 0 is the best one.
        Assert.Equal(0, raced.myBestPlace);

        // Uses the track just read, whose leaderboard already holds the entry, and not the local
        // one.
        var ghosts = Get<GhostData[]>((ok, fail) => TrackService.GetGhosts(raced, ok, fail));
        Assert.Equal((me.username, 126), (Assert.Single(ghosts).username, ghosts[0].snapshots.Count));
    }

    [Fact]
    public async Task Votes_challenges_and_moderation_reach_the_backend_and_roles_are_checked_there()
    {
        var me = NewAccount();
        var track = NewTrack("Voted");
        track._id = Get<string>((ok, fail) => _service.SaveTrack(track, ok, fail));

        Assert.Null(Call((ok, fail) => TrackService.Vote(track, 1, ok, fail)));
        var voted = Get<Track>((ok, fail) => TrackService.GetTrack(track._id, null, null, false, ok, fail));
        // One upvote out of one vote gives 100%.
        Assert.Equal((1, 1, "100%"), (voted.upvotesCount, voted.myVote, voted.GetLikesPercentageAsString()));

        var challenge = Get<Challenge>((ok, fail) => ChallengeService.CreateChallenge(track, ok, fail));
        var opened = Get<Challenge>((ok, fail) => ChallengeService.GetChallenge(challenge._id, ok, fail));
        Assert.Equal((track._id, me._id), (opened.track!._id, opened.user!._id));
        var underChallenge = Get<Track>((ok, fail) => TrackService.GetTrack(track._id, null, opened, false, ok, fail));
        // The challenge passed in is attached as the same object, not as a copy.
        Assert.Same(opened, underChallenge.withChallenge);

        // The player isn't an admin yet, so the backend must refuse.
        Assert.False(string.IsNullOrEmpty(Call((ok, fail) => AdminService.SetTrackIsVerified(track._id, true, ok, fail))));
        // The role is written straight to the backend's database. The player neither signs in
        // again nor reloads, so the calls that follow work only if the backend goes by the stored
        // role.
        Assert.True(await Backend.SetRoleAsync(me.username, "admin"));
        Assert.Null(Call((ok, fail) => AdminService.SetTrackIsVerified(track._id, true, ok, fail)));
        Assert.Null(Call((ok, fail) => AdminService.SetTrackAutoVerify(track._id, true, ok, fail)));
        var verified = Get<Track>((ok, fail) => TrackService.GetTrack(track._id, null, null, false, ok, fail));
        Assert.Equal((true, true), (verified.verified, verified.autoVerify));
        var page = Get<Track[]>((ok, fail) => TrackService.GetVerifiedTracks(0, Globals.TRACKS_PER_PAGE, ok, fail));
        Assert.Equal(track._id, page[0]._id);
    }

    // A finish has no success callback: the board is read until the entry shows up.
    private void WaitForLeaderboard(string trackId)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Each pass reads the track once and then pumps for 20 ms, until an entry appears or
        // Pump.Limit has passed. An error while reading fails the test at once through Get.
        while (watch.Elapsed < Pump.Limit)
        {
            var track = Get<Track>((ok, fail) => TrackService.GetTrack(trackId, null, null, false, ok, fail));
            if (track.leaderboard.Count > 0)
            {
                return;
            }

            Pump.For(Engine, TimeSpan.FromMilliseconds(20));
        }

        throw new TimeoutException("The finish never reached the leaderboard.");
    }

    /// <summary>
    /// Returns a track without an id, so its first SaveTrack creates a new record. Each call draws
    /// its own thumbnail, 256 by 144, the size the large download is checked against.
    /// </summary>
    internal static Track NewTrack(string name)
    {
        var thumbnail = new Texture2D(256, 144);
        for (int y = 0; y < 144; y++)
        {
            for (int x = 0; x < 256; x++)
            {
                // The colour changes with x and y, which gives a gradient. The largest x is 255
                // and the largest y 143, so both fit a byte.
                thumbnail.SetPixel(x, y, new Color32((byte)x, (byte)y, 90, 255));
            }
        }

        return new Track
        {
            name = name,
            isPublic = true,
            canBeCompleted = true,
            lowResThumbnail = thumbnail,
            trackPieces =
            [
                new Entity(TrackId.Start, Vector3.Zero, 0, []),
                new Entity(TrackId.StraightShort, new Vector3(0, 0, 5), 0, [TrackAddition.Checkpoint]),
                new Entity(TrackId.Finish, new Vector3(0, 0, 15), 90, []),
            ],
        };
    }
}
