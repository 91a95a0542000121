using System.Globalization;
using Torvane.Engine;

namespace Torvane.Services;

/// <summary>The reward request at the end of a multiplayer race.</summary>
public static class MultiplayerService
{
    /// <summary>
    /// Claims the reward of <paramref name="place"/> (0 is first; a racer who did not finish sends the reward
    /// table's last index) in the room mode <paramref name="mode"/>, "3ffa".
    /// </summary>
    public static void RaceEnd(string mode, int place, bool doubleRewards, Action success, Action<string> onError, Action? always = null)
    {
        var req = WebRequest.PostForm(ServiceHelper.Api("/multiplayer/end"),
        [
            new("mode", mode ?? ""),
            new("place", place.ToString(CultureInfo.InvariantCulture)),
            new("doubleRewards", ServiceHelper.Bool(doubleRewards)),
        ]);
        ServiceHelper.SendRequest(req, _ =>
        {
            success();
            Log.Info("Multiplayer rewards collected!");
        }, onError, always);
    }
}
