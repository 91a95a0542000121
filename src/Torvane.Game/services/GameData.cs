using Torvane.Engine;

namespace Torvane.Services;

/// <summary>Reward tables and the leveling rule, served by "/gameData" and loaded before the account.</summary>
public sealed class GameData
{
    /// <summary>The loaded game data; null until <see cref="UserService.GetGameData"/> succeeds, then kept.</summary>
    public static GameData? data
    {
        get => GameSession.Current.gameData;
        set => GameSession.Current.gameData = value;
    }

    public s_Rewards rewards = new();
    public s_Leveling leveling = new();

    /// <summary>Only the editor of the original tools could fill these; a game build says so.</summary>
    public static void LoadDummyData() => Log.Error("Cannot populate dummy data outside editor, something went wrong");
}

// The record names are the ones the reward tables have always had; the backend's JSON does not name them.
#pragma warning disable IDE1006
public sealed class s_Leveling
{
    /// <summary>XP added to each successive level's span; positive.</summary>
    public int linearIncrement;
}

public sealed class s_Rewards
{
    public s_Multiplayer multiplayer = new();
    public s_Contests contests = new();
}

public sealed class s_Multiplayer
{
    /// <summary>Rewards of a three-player race by place, first place first; the last entry also serves non-finishers.</summary>
    public s_RewardsData[] _3ffa = [];
}

public sealed class s_Contests
{
    public s_ContestRewardsData _3h = new();
    public s_ContestRewardsData _6h = new();
    public s_ContestRewardsData _12h = new();
}

public sealed class s_RewardsData
{
    public int xp;
}

public sealed class s_ContestRewardsData
{
    public int baseXpReward;
}
#pragma warning restore IDE1006
