/*
 * Exercises the in-memory side of a track: snapping and turning pieces, the offline leaderboard,
 * votes, authorship, share links and time text. Several results depend on static state in
 * AuthService, KeyValueStore, Globals, Log and RaceManager, so those tests set that state first
 * and then act on a fresh Track. The constructor and Dispose sign out around each test, while
 * Globals and the log sink are restored in finally blocks. Row builds short leaderboard entries
 * whose username repeats the user id.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Tracks;

public sealed class TrackOperationTests : IDisposable
{
    public TrackOperationTests() => TestAccount.SignOut();

    public void Dispose() => TestAccount.SignOut();

    private static LeaderboardEntry Row(string userId, float time, string id = "") =>
        new() { _id = id, user = new User { _id = userId, username = userId }, time = time };

    /// <summary>
    /// Halves go to the even neighbour: 12.5 gives 12, 13.5 gives 14 and -2.5 gives -2; other
    /// fractions go to the nearest integer, as -0.51 to -1.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 0f, -7.5f, 12, 0, -8)]
    [InlineData(13.5f, 5f, 7.5f, 14, 5, 8)]
    [InlineData(2.5f, 3.5f, -2.5f, 2, 4, -2)]
    [InlineData(4.49f, -0.51f, 9.99f, 4, -1, 10)]
    public void An_entity_snaps_its_position_halves_to_even(float x, float y, float z, int px, int py, int pz)
    {
        var source = new List<TrackAddition> { TrackAddition.Ramp };
        var e = new Entity(TrackId.Loop, new Vector3(x, y, z), 270, source);
        // Changing the source afterwards shows that the entity holds its own copy of the list.
        source.Add(TrackAddition.Booster);

        Assert.Equal([px, py, pz], e.p);
        Assert.Equal(new Vector3(px, py, pz), e.Position);
        Assert.Equal(270, e.r);
        Assert.Equal([TrackAddition.Ramp], e.additions);
    }

    [Fact]
    public void An_entity_rotation_turns_forward_by_its_heading_only()
    {
        var e = new Entity(TrackId.Start, Vector3.Zero, 90, null);

        var forward = Vector3.Transform(Vector3.UnitZ, e.Rotation);

        // A heading of 90 degrees turns +Z onto +X; the null list passed above becomes an empty
        // one.
        Assert.Equal(1f, forward.X, 5);
        Assert.Equal(0f, forward.Y, 5);
        Assert.Equal(0f, forward.Z, 5);
        Assert.Empty(e.additions);
    }

    [Fact]
    public void Sorting_keeps_the_earlier_of_equal_times_first()
    {
        // Rows 1, 3 and 5 tie at 30 and must keep that order, which List<T>.Sort alone does not
        // guarantee.
        var track = new Track { leaderboard = [Row("a", 30, "1"), Row("b", 20, "2"), Row("c", 30, "3"), Row("d", 10, "4"), Row("e", 30, "5")] };

        track.SortLeaderboard();

        Assert.Equal(["4", "2", "1", "3", "5"], track.leaderboard.Select(e => e._id));
    }

    /// <summary>
    /// The starting list may be out of order: in the third case 15 stands after 20, and the new 10
    /// must still move to the front. An equal time, 25 against 25, leaves one entry.
    /// </summary>
    [Theory]
    [InlineData(30f, 25f, new[] { "x:20", "me:25", "y:40" })]
    [InlineData(35f, 30f, new[] { "x:20", "me:30", "y:40" })]
    [InlineData(15f, 10f, new[] { "me:10", "x:20", "y:40" })]
    [InlineData(25f, 25f, new[] { "x:20", "me:25", "y:40" })]
    public void A_new_time_replaces_the_players_entry_only_when_it_is_not_worse(float existing, float finish, string[] expected)
    {
        TestAccount.SignIn();
        var track = new Track { leaderboard = [Row("x", 20), Row("me", existing), Row("y", 40)], leaderboardTotalCount = 3 };

        track.UpdateOfflineLeaderboardWithMyTime(finish);

        Assert.Equal(expected, track.leaderboard.Select(e => $"{e.user!._id}:{e.time}"));
        Assert.Equal(3, track.leaderboardTotalCount);
    }

    [Fact]
    public void A_first_time_is_appended_as_a_plain_user_and_sorted_without_changing_the_total()
    {
        var me = TestAccount.SignIn(xp: 77);
        var track = new Track { leaderboard = [Row("x", 20), Row("y", 40)], leaderboardTotalCount = 120 };

        track.UpdateOfflineLeaderboardWithMyTime(30);

        var mine = track.leaderboard[1];
        Assert.Equal(["x", "me", "y"], track.leaderboard.Select(e => e.user!._id));
        Assert.Equal(30f, mine.time);
        Assert.Equal("", mine._id);
        Assert.Equal(0, mine.version);
        Assert.Equal(77, mine.user!.xp);
        // A MyUser would fit the field too, but would put account data such as the email into the
        // leaderboard row.
        Assert.IsNotType<MyUser>(mine.user);
        Assert.Equal(120, track.leaderboardTotalCount);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_signed_in_account_the_leaderboard_only_logs(bool token, bool account)
    {
        TestAccount.SignOut(keepToken: token);
        if (account)
        {
            AuthService.userAccount = new MyUser { _id = "me" };
        }

        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            var track = new Track { leaderboard = [Row("me", 50)] };
            track.UpdateOfflineLeaderboardWithMyTime(10);

            // 10 would beat 50, so the unchanged row shows that half an account, only token or
            // only record, stops the update.
            Assert.Equal(50f, track.leaderboard[0].time);
            Assert.Contains((LogLevel.Error, "Somehow user is not authenticated, or missing userAccount in AuthService when updating offline leaderboard"), log.Lines);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// Likes over all votes, rounded up: 1 of 3 is 33.3 and gives 34, 1 of 1000 gives 1. Without
    /// votes there is no ratio, hence n/a. Two int.MaxValue counts overflow an int sum, so the sum
    /// needs a wider type.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "0%")]
    [InlineData(0, 0, "n/a%")]
    [InlineData(1, 2, "34%")]
    [InlineData(3, 0, "100%")]
    [InlineData(1, 1, "50%")]
    [InlineData(7, 3, "70%")]
    [InlineData(999, 1, "100%")]
    [InlineData(1, 999, "1%")]
    [InlineData(int.MaxValue, int.MaxValue, "50%")]
    public void Likes_percentage_rounds_up(int up, int down, string expected) =>
        Assert.Equal(expected, new Track { upvotesCount = up, downvotesCount = down }.GetLikesPercentageAsString());

    [Theory]
    [InlineData(true, true, "me", true)]
    [InlineData(true, true, "other", false)]
    [InlineData(true, false, "me", false)]
    [InlineData(false, true, "me", false)]
    [InlineData(true, true, null, false)]
    public void IsMine_needs_a_token_a_loaded_account_and_the_same_author(bool token, bool account, string? authorId, bool expected)
    {
        TestAccount.SignOut(keepToken: token);
        if (account)
        {
            AuthService.userAccount = new MyUser { _id = "me" };
        }

        var track = new Track { user = authorId is null ? null : new User { _id = authorId } };

        Assert.Equal(expected, track.IsMine);
    }

    [Fact]
    public void An_author_record_of_defaults_matches_no_account_even_one_with_an_empty_id()
    {
        // An empty account id could equal an author id that was never filled in, and that match
        // must not count.
        TestAccount.SignIn(id: "");

        Assert.False(new Track { user = new User() }.IsMine);
    }

    [Fact]
    public void The_last_played_track_is_marked_by_id()
    {
        RaceManager.lastPlayedTrackId = "t2";

        Assert.True(new Track { _id = "t2" }.IsLastPlayed());
        Assert.False(new Track { _id = "t3" }.IsLastPlayed());
    }

    [Fact]
    public void A_share_link_is_the_web_address_with_the_track_id()
    {
        var before = Globals.Online;
        try
        {
            Globals.Configure(new OnlineSettings { websiteUrl = "https://play.example/" });

            Assert.Equal("https://play.example/?t=65a1b2c3d4e5f60718293a4b", new Track { _id = "65a1b2c3d4e5f60718293a4b" }.GetShareLink());
            // Unescaped, the & would end the t parameter early; it becomes %26 and = becomes %3D.
            Assert.Equal("https://play.example/?t=a%26u%3Dx", new Track { _id = "a&u=x" }.GetShareLink());
        }
        finally
        {
            Globals.Configure(before);
        }
    }

    /// <summary>
    /// 75.45 seconds is 1 minute, 15 seconds and 45 hundredths.
    /// </summary>
    [Fact]
    public void A_leaderboard_entry_shows_its_time_in_the_race_format() =>
        Assert.Equal("01:15:45", new LeaderboardEntry { time = 75.45f }.FormattedTime);
}
