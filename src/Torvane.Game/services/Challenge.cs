using Torvane.Tracks;

namespace Torvane.Services;

/// <summary>A challenge sent as a link: a track and the player who created it.</summary>
public partial class Challenge
{
    public string _id = "";
    public Track? track;
    public User? user;
}
