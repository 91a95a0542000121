using Torvane.Engine;

namespace Torvane.Race;

/// <summary>Replays recorded runs beside the player's car.</summary>
public partial class GhostReplayer : Behaviour
{
    /// <summary>Ghosts to show in this scene; never null.</summary>
    public static GhostData[] ghosts = [];
}
