namespace Torvane.Services;

/// <summary>The public record of a player, shared by leaderboards, challenges and profiles.</summary>
public partial class User
{
    public string _id = "";
    public string username = "";

    /// <summary>Total experience points.</summary>
    public int xp;
}
