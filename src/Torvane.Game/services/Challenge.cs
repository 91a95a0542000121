using System.Text.Json;
using Torvane.Engine;
using Torvane.Tracks;

namespace Torvane.Services;

/// <summary>A challenge sent as a link: a track and the player who created it.</summary>
public partial class Challenge
{
    public string _id = "";
    public Track? track;
    public User? user;
}

/// <summary>Creating a challenge on a track and opening one from its id.</summary>
public static class ChallengeService
{
    /// <summary>This subsystem's tracing lines, written while its level is debug (here debug by default).</summary>
    public static readonly LogChannel DebugLog = new("Challenges", LogLevel.Debug);

    /// <summary>Whether the tracing lines are written: a view of <see cref="DebugLog"/>'s level.</summary>
    public static bool debug
    {
        get => DebugLog.IsDebugEnabled;
        set => DebugLog.Level = value ? LogLevel.Debug : LogLevel.Info;
    }

    public static void CreateChallenge(Track track, Action<Challenge> onSuccess, Action<string> onError, Action? always = null)
    {
        ArgumentNullException.ThrowIfNull(track);
        var req = WebRequest.PostJson(ServiceHelper.Api("/challenge"), ChallengeBody(track._id));
        ServiceHelper.SendRequest<Challenge>(req, challenge =>
        {
            onSuccess(challenge);
            DebugLog.Debug("Challenge created id: " + challenge._id);
        }, onError, always);
    }

    public static void GetChallenge(string id, Action<Challenge> onSuccess, Action<string> onError, Action? always = null) =>
        ServiceHelper.SendRequest(WebRequest.Get(ServiceHelper.Api("/challenge/" + ServiceHelper.Segment(id))), onSuccess, onError, always);

    /// <summary>
    /// {"trackId": "ID"} with one space after the colon. The id is written as a JSON string, so quotes or
    /// backslashes in it stay inside the value; an id of letters and digits is written as it is.
    /// </summary>
    public static string ChallengeBody(string? trackId) => "{\"trackId\": " + JsonSerializer.Serialize(trackId ?? "") + "}";
}
