using Torvane.Engine;
using Torvane.Menu;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Services;

public class LevelTests : IDisposable
{
    private readonly GameData? _before = GameData.data;

    public void Dispose()
    {
        GameData.data = _before;
        GC.SuppressFinalize(this);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(100)]
    [InlineData(333)]
    [InlineData(1000)]
    [InlineData(12345)]
    public void Level_boundaries_hold_for_any_positive_increment(int inc)
    {
        UseIncrement(inc);

        Assert.Equal([1, 1, 2, 3], new[] { 0, inc - 1, inc, 3 * inc }.Select(User.XpToLevel));
        Assert.Equal((0, inc), (User.LevelToTotalXp(1), User.LevelToTotalXp(2)));
        for (int level = 1; level < 60; level++)
        {
            int start = User.LevelToTotalXp(level);
            Assert.Equal(level, User.XpToLevel(start));
            if (start > 0)
            {
                Assert.Equal(level - 1, User.XpToLevel(start - 1));
            }
        }
    }

    [Fact]
    public void A_player_with_250_xp_at_increment_100_is_level_2_with_150_of_200()
    {
        UseIncrement(100);
        var user = new User { xp = 250 };

        Assert.Equal((2, 150, 200), (user.Level, user.CurrentXpInLevel, user.TotalXpInLevel));
        Assert.Equal(3, new User { xp = 599 }.Level);
        Assert.Equal(4, new User { xp = 600 }.Level);
    }

    [Fact]
    public void Without_game_data_levels_do_not_divide_by_zero()
    {
        GameData.data = null;
        Assert.Equal(1, new User { xp = 50 }.Level);
        UseIncrement(0);
        Assert.Equal(1, new User { xp = 0 }.Level);
    }

    [Theory]
    [InlineData("admin", true, false)]
    [InlineData("moderator", false, true)]
    [InlineData("Admin", false, false)]
    [InlineData(" moderator", false, false)]
    [InlineData("player", false, false)]
    public void Roles_are_compared_exactly(string role, bool admin, bool moderator)
    {
        var me = new MyUser { role = role };
        Assert.Equal((admin, moderator), (me.IsAdmin, me.IsModerator));
    }

    [Fact]
    public void A_track_writes_its_users_with_id_name_and_xp_only()
    {
        UseIncrement(100);
        var player = new User { _id = "u1", username = "Ann", xp = 250 };
        var track = new Track { user = player, leaderboard = [new LeaderboardEntry { _id = "e1", user = player, time = 3 }] };

        using var doc = System.Text.Json.JsonDocument.Parse(track.ToJson());
        var author = doc.RootElement.GetProperty("user");
        var listed = doc.RootElement.GetProperty("leaderboard")[0].GetProperty("user");

        Assert.All(new[] { author, listed }, u => Assert.Equal(["_id", "username", "xp"], u.EnumerateObject().Select(m => m.Name)));
    }

    private static void UseIncrement(int inc) => GameData.data = new GameData { leveling = new s_Leveling { linearIncrement = inc } };
}

public class ContestTimeTests : IDisposable
{
    private static readonly DateTime _now = new(2030, 1, 10, 12, 0, 0, DateTimeKind.Utc);

    public ContestTimeTests() => Clock.SetFixed(_now);

    public void Dispose()
    {
        Clock.UseSystemClock();
        GC.SuppressFinalize(this);
    }

    [Theory]
    [InlineData(2 * 3600 + 5 * 60 + 30, "2h05m left", "ended 2h05m ago")]
    [InlineData(10 * 3600, "10h00m left", "ended 10h00m ago")]
    [InlineData(3 * 3600, "3h00m left", "ended 3h00m ago")]
    [InlineData(45 * 60, "45m left", "ended 45m ago")]
    [InlineData(5 * 60, "5m left", "ended 5m ago")]
    [InlineData(30, " left", "ended  ago")]
    [InlineData(-(3 * 3600 + 10 * 60), "3h10m left", "ended 3h10m ago")]
    [InlineData(-26 * 3600, "2h00m left", "ended 2h00m ago")]
    public void Time_texts_show_trimmed_hours_and_minutes_of_the_day(int seconds, string left, string endedAgo)
    {
        var contest = new Contest { endDate = _now.AddSeconds(seconds) };
        Assert.Equal((left, endedAgo), (contest.TimeLeft, contest.TimeEndedAgo));
    }

    [Fact]
    public void Dates_read_from_the_backend_with_any_offset_compare_as_utc()
    {
        var contests = Json.Deserialize<Contest[]>("[{\"endDate\": \"2030-01-10T14:05:00Z\"}, {\"endDate\": \"2030-01-10T15:05:00+01:00\"}, {\"endDate\": \"2030-01-10T14:05:00\"}]")!;
        Assert.All(contests, c => Assert.Equal("2h05m left", c.TimeLeft));
    }
}

public class HashingTests
{
    [Fact]
    public void H_is_upper_case_sha256_of_the_utf8_text()
    {
        Assert.Equal("BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD", Hashing.H("abc"));
        Assert.Equal(64, Hashing.H("é").Length);
    }

    [Fact]
    public void The_save_digest_reads_ids_image_length_last_20_bytes_backwards_laps_and_piece_count()
    {
        TestAccount.SignIn(id: "u9");
        var image = new byte[5000];
        for (int i = 0; i < image.Length; i++)
        {
            image[i] = (byte)(i % 7);
        }

        image[^2] = 255;
        image[^1] = 217;
        var track = new Track { _id = "abc", lapsCount = 1, trackPieces = [.. Enumerable.Range(0, 37).Select(_ => new Entity())] };

        string tail = string.Concat(Enumerable.Range(0, 20).Select(k => image[image.Length - 1 - k].ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.StartsWith("217255", tail, StringComparison.Ordinal);
        Assert.Equal("abcu95000" + tail + "137", Hashing.TrackUpdateOrCreateInput(track, image));
        Assert.Equal(Hashing.H("abcu95000" + tail + "137"), Hashing.TrackUpdateOrCreateHash(track, image));
    }

    [Fact]
    public void The_finish_digest_has_nothing_for_a_missing_contest()
    {
        TestAccount.SignIn(id: "u9");
        var ghost = new GhostData { snapshots = [new(), new(), new()], finishTimeString = "61.5" };
        var track = new Track { _id = "t1" };

        Assert.Equal("t1u9361.5", Hashing.TrackFinishInput(ghost, track));
        track.withContest = new Contest { _id = "c7" };
        Assert.Equal("t1u9c7361.5", Hashing.TrackFinishInput(ghost, track));
    }

    [Theory]
    [InlineData(61.5f, "61.5")]
    [InlineData(42f, "42")]
    [InlineData(0.25f, ".25")]
    [InlineData(3.25f, "3.25")]
    [InlineData(12.345678f, "12.3457")]
    public void Finish_times_are_written_with_at_most_four_decimals(float time, string text) =>
        Assert.Equal(text, TrackService.FinishTimeText(time));
}

public class ImageCacheTests : IDisposable
{
    public ImageCacheTests() => ImageCache.CacheItems.Clear();

    public void Dispose()
    {
        ImageCache.CacheItems.Clear();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void The_oldest_picture_leaves_first_and_reading_does_not_refresh_it()
    {
        var first = new Texture2D(1, 1);
        ImageCache.PutImage("u0", first);
        for (int i = 1; i < ImageCache.MAXCacheSize; i++)
        {
            ImageCache.PutImage("u" + i, new Texture2D(1, 1));
        }

        Assert.Same(first, ImageCache.GetImage("u0"));
        ImageCache.PutImage("u30", new Texture2D(1, 1));

        Assert.Equal(ImageCache.MAXCacheSize, ImageCache.CacheItems.Count);
        Assert.Null(ImageCache.GetImage("u0"));
        Assert.NotNull(ImageCache.GetImage("u1"));
    }

    [Fact]
    public void A_repeated_address_answers_with_its_oldest_entry()
    {
        var older = new Texture2D(1, 1);
        ImageCache.PutImage("same", older);
        ImageCache.PutImage("same", new Texture2D(2, 2));

        Assert.Same(older, ImageCache.GetImage("same"));
        Assert.Equal(2, ImageCache.CacheItems.Count);
        Assert.Null(ImageCache.GetImage("SAME"));
    }
}
