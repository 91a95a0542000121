using System.Globalization;
using System.Text.Json.Serialization;
using Torvane.Engine;
using Torvane.Tracks;

namespace Torvane.Services;

/// <summary>A timed contest on one track, with its own leaderboard.</summary>
public partial class Contest
{
    private static readonly char[] _leadingTrim = [' ', 'h', 'm', '0'];

    public string _id = "";
    public DateTime startDate;
    public DateTime endDate;
    public int durationHours;
    public Track? track;
    public LeaderboardEntry[] leaderboard = [];

    /// <summary>Hours and minutes until the end, e.g. "2h05m left"; whole days are not shown.</summary>
    [JsonIgnore]
    public string TimeLeft => Remaining() + " left";

    /// <summary>Hours and minutes since the end, e.g. "ended 3h10m ago".</summary>
    [JsonIgnore]
    public string TimeEndedAgo => "ended " + Remaining() + " ago";

    private string Remaining()
    {
        var difference = AsUtc(endDate) - Clock.UtcNow;

        // The custom pattern shows the hours of the day and the minutes without a sign.
        return difference.ToString(@"hh\hmm\m", CultureInfo.InvariantCulture).TrimStart(_leadingTrim);
    }

    // Dates with an offset come out of the reader in local time; ones without a zone are UTC by contract.
    private static DateTime AsUtc(DateTime date) => date.Kind switch
    {
        DateTimeKind.Local => date.ToUniversalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(date, DateTimeKind.Utc),
        _ => date,
    };
}

/// <summary>The running and the ended contests.</summary>
public static class ContestService
{
    public static void GetActiveContests(Action<Contest[]> onContestsLoaded, Action<string> onError, Action? always = null) =>
        ServiceHelper.SendRequest(WebRequest.Get(ServiceHelper.Api("/contest/active")), onContestsLoaded, onError, always);

    public static void GetPreviousContests(Action<Contest[]> onContestsLoaded, Action<string> onError, Action? always = null) =>
        ServiceHelper.SendRequest(WebRequest.Get(ServiceHelper.Api("/contest/previous")), onContestsLoaded, onError, always);
}
