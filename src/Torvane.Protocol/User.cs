namespace Torvane.Protocol;

/// <summary>
/// The public record of a player, shared by leaderboards, challenges and profiles; the game works its levels
/// out from the XP.
/// </summary>
public class User
{
    public string _id = "";
    public string username = "";

    /// <summary>Total experience points.</summary>
    public int xp;
}
