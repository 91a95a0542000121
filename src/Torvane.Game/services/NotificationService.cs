using System.Text.Json.Serialization;
using Torvane.Engine;
using Torvane.Tracks;

namespace Torvane.Services;

/// <summary>A contest result sent to the player.</summary>
public sealed class Notification
{
    public string _id = "";
    public Track? track;
    public LeaderboardEntry? leaderboardEntry;
    public Contest? contest;
    public int finishPlace;
    public int xp;
    public int money;

    /// <summary>Age in milliseconds when the server answered.</summary>
    public double ageMs;

    [JsonIgnore]
    public string TimeAgo => Utils.MsToTimeAgo(ageMs);
}

public sealed class OverviewResponse
{
    /// <summary>Id of the player's newest notification; empty when there is none.</summary>
    public string lastNotificationId = "";
    public PendingRewards pendingRewards = new();
}

/// <summary>Rewards earned and not yet collected.</summary>
public sealed class PendingRewards
{
    public int xp;
    public int money;
}

/// <summary>The player's notifications, the overview with pending rewards, and collecting them.</summary>
public static class NotificationService
{
    /// <summary>This subsystem's tracing lines, written while its level is debug (here info by default).</summary>
    public static readonly LogChannel DebugLog = new("Notifications", LogLevel.Info);

    /// <summary>Whether the tracing lines are written: a view of <see cref="DebugLog"/>'s level.</summary>
    public static bool debug
    {
        get => DebugLog.IsDebugEnabled;
        set => DebugLog.Level = value ? LogLevel.Debug : LogLevel.Info;
    }

    public static void GetAllNotifications(Action<Notification[]> success, Action<string> error, Action? always = null)
    {
        var req = WebRequest.Get(ServiceHelper.Api("/notification/all"));
        ServiceHelper.SendRequest(req, body =>
        {
            DebugLog.Debug("All notifications loaded " + body);
            if (ServiceHelper.TryParse(body, req, out Notification[] list))
            {
                success(list);
            }
            else
            {
                error(ServiceHelper.UNEXPECTED_ANSWER);
            }
        }, error, always);
    }

    public static void GetOverview(Action<OverviewResponse> success, Action<string> error, Action? always = null)
    {
        var req = WebRequest.Get(ServiceHelper.Api("/notification/overview"));
        ServiceHelper.SendRequest(req, body =>
        {
            DebugLog.Debug("Overview loaded " + body);
            if (ServiceHelper.TryParse(body, req, out OverviewResponse overview))
            {
                success(overview);
            }
            else
            {
                error(ServiceHelper.UNEXPECTED_ANSWER);
            }
        }, error, always);
    }

    /// <summary>Collects the pending rewards; reload the account afterwards to see them in its XP.</summary>
    public static void CollectRewards(bool doubleRewards, Action success, Action<string> onError, Action? always = null)
    {
        var req = WebRequest.PostForm(ServiceHelper.Api("/notification/collectRewards"), [new("doubleRewards", ServiceHelper.Bool(doubleRewards))]);
        ServiceHelper.SendRequest(req, _ =>
        {
            success();
            Log.Info("Rewards collected!");
        }, onError, always);
    }
}
