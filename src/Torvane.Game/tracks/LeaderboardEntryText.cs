namespace Torvane.Tracks;

/// <summary>A leaderboard row as the screens print it.</summary>
public static class LeaderboardEntryText
{
    extension(LeaderboardEntry entry)
    {
        public string FormattedTime => Utils.FormatTime(entry.time);
    }
}
