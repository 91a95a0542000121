using Torvane.Engine;

namespace Torvane.Services;

/// <summary>A player's public totals as the profile shows them.</summary>
public sealed class ProfileData : User
{
    public int totalPlays;
    public int totalLikes;
    public int totalTracks;
}

/// <summary>The shared game data and public profiles.</summary>
public static class UserService
{
    public static void GetGameData(Action onGameDataLoaded, Action<string> onError, Action? always = null) =>
        ServiceHelper.SendRequest<GameData>(WebRequest.Get(ServiceHelper.Api("/gameData")), loaded =>
        {
            GameData.data = loaded;
            onGameDataLoaded();
        }, onError, always);

    /// <summary>The profile of <paramref name="userId"/>; "self" asks for the signed-in player's own.</summary>
    public static void GetProfileData(string userId, Action<ProfileData> onProfileLoaded, Action<string> onError, Action? always = null) =>
        ServiceHelper.SendRequest(WebRequest.Get(ServiceHelper.Api("/user/profile/" + ServiceHelper.Segment(userId))), onProfileLoaded, onError, always);
}
