/*
 * Tests how shared links are parsed and when they are opened, and what time text a track row
 * shows. Links that arrive before the user account is known are held in
 * CheckSharedLink.PendingLink, and OnUserAccountLoaded then opens the one that is waiting. The row
 * tests work on plain track records and need no engine host.
 */
using Torvane.Engine;
using Torvane.Menu;
using Torvane.Services;

namespace Torvane.Game.Tests.Menu;

public sealed class SharedLinkTests : IDisposable
{
    /// <summary>
    /// Exactly 24 lower-case hex characters, the shape the parser accepts. Being a constant, it can
    /// be joined into the attribute arguments below.
    /// </summary>
    private const string ID = "0123456789abcdef01234567";

    private readonly EngineHost _host = EngineHost.Create(headless: true);

    public void Dispose()
    {
        Platform.Reset();
        _host.Shutdown();
    }

    /// <summary>
    /// Scheme and host do not matter, but the key must follow a "?" and the id must end at the end
    /// of the link or at a separator such as "&amp;", "#" or a second "?". An id with a 25th
    /// character is refused, not cut to 24. Where two ids appear, the first wins.
    /// </summary>
    [Theory]
    [InlineData("http://example.org/?t=" + ID, SharedLinkKind.Track, ID)]
    [InlineData("torvane://open?c=" + ID, SharedLinkKind.Challenge, ID)]
    [InlineData("torvane://open?u=" + ID + "&utm=share", SharedLinkKind.Profile, ID)]
    [InlineData("https://torvane.example/?t=" + ID + "?u=ffffffffffffffffffffffff", SharedLinkKind.Track, ID)]
    [InlineData("https://torvane.example/?t=" + ID + "#top", SharedLinkKind.Track, ID)]
    [InlineData("https://torvane.example/?t=0123456789", null, null)]
    [InlineData("https://torvane.example/?t=0123456789ABCDEF01234567", null, null)]
    [InlineData("https://torvane.example/?t=0123456789abcdef0123456z", null, null)]
    [InlineData("https://torvane.example/?t=../../admin/track/000000", null, null)]
    [InlineData("https://torvane.example/?t=" + ID + "0", null, null)]
    [InlineData("https://torvane.example/?x=" + ID, null, null)]
    [InlineData("https://torvane.example/t=" + ID, null, null)]
    [InlineData("", null, null)]
    [InlineData(null, null, null)]
    public void Only_ids_of_24_lower_case_hex_characters_after_a_known_key_are_taken(string? link, SharedLinkKind? kind, string? id)
    {
        bool parsed = CheckSharedLink.TryParse(link, out var gotKind, out var gotId);

        // A null kind in the row means the link must be refused, and the out values are then left
        // unchecked.
        Assert.Equal(kind is not null, parsed);
        if (parsed)
        {
            Assert.Equal((kind, id), ((SharedLinkKind?)gotKind, gotId));
        }
    }

    [Fact]
    public void Links_before_the_account_wait_only_the_latest_and_one_after_it_opens_at_once()
    {
        AuthService.userAccount = null;
        CheckSharedLink.Start();
        Platform.ReceiveDeepLink("torvane://open?t=" + ID);
        Platform.ReceiveDeepLink("torvane://open?u=" + ID);
        _host.RunFrame(Time.FIXED_DELTA_TIME);
        // The profile link has replaced the track link that came before it, so one link waits, not
        // a queue.
        Assert.Equal("torvane://open?u=" + ID, CheckSharedLink.PendingLink);

        // Not in the menu: the profile cannot open and says so in the log; the waiting link is used up.
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            AuthService.userAccount = new MyUser { _id = "me" };
            CheckSharedLink.OnUserAccountLoaded();
            Assert.Empty(CheckSharedLink.PendingLink);
            Assert.Contains((LogLevel.Error, "Canvas not found when trying to open shared profile!"), log.Lines);

            // A second start of the menu listens once, however often it subscribes.
            CheckSharedLink.Start();
            CheckSharedLink.Start();
            Platform.ReceiveDeepLink("torvane://open?u=" + ID);
            _host.RunFrame(Time.FIXED_DELTA_TIME);
            // One line comes from the waiting link and one from the link just received. Start has
            // run three times by now, so a subscription per call would have given 1 + 3 = 4 lines.
            Assert.Equal(2, log.Lines.Count(l => l.Line == "Canvas not found when trying to open shared profile!"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}

public sealed class TrackRowTextTests
{
    /// <summary>
    /// In the second row the best place is 3, yet the player's entry is second of two on the
    /// leaderboard, so the time must be found by user id and not by place. "other" has a place but
    /// no entry, which leaves just "Raced".
    /// </summary>
    [Theory]
    [InlineData("me", -1, "Not raced yet")]
    [InlineData("me", 3, "Your best " + "00:41:50")]
    [InlineData("other", 3, "Raced")]
    [InlineData(null, -1, "Not raced yet")]
    public void A_row_shows_the_player_s_own_best_time_from_the_leaderboard(string? me, int bestPlace, string shown)
    {
        var track = new Track { myBestPlace = bestPlace };
        track.leaderboard.Add(new LeaderboardEntry { time = 30f, user = new User { _id = "first" } });
        if (bestPlace >= 0)
        {
            track.leaderboard.Add(new LeaderboardEntry { time = 41.5f, user = new User { _id = "me" } });
        }

        // The time in the expected text is replaced by the output of FormatTime, so this test does
        // not fix the time format itself.
        Assert.Equal(shown.Replace("00:41:50", Torvane.Tracks.Utils.FormatTime(41.5f), StringComparison.Ordinal), TrackListItemBase.BestTimeText(track, me));
    }

    [Fact]
    public void A_list_row_without_a_leaderboard_shows_the_best_time_the_record_carries()
    {
        // The leaderboard has no entries here, so the text has to come from myBestTime.
        var track = new Track { myBestPlace = 2, myBestTime = 41.5f };

        Assert.Equal("Your best " + Torvane.Tracks.Utils.FormatTime(41.5f), TrackListItemBase.BestTimeText(track, "me"));
    }
}
