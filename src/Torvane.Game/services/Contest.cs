using Torvane.Tracks;

namespace Torvane.Services;

/// <summary>A timed contest on one track, with its own leaderboard.</summary>
public partial class Contest
{
    public string _id = "";
    public DateTime startDate;
    public DateTime endDate;
    public int durationHours;
    public Track? track;
    public LeaderboardEntry[] leaderboard = [];
}
