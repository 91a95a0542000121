using Torvane.Engine;

namespace Torvane.Race;

/// <summary>Replays recorded runs beside the player's car.</summary>
public partial class GhostReplayer : Behaviour
{
    /// <summary>Ghosts to show in this scene (a view onto the race setup); never null.</summary>
    public static GhostData[] ghosts
    {
        get => RaceSession.Current.Setup.Ghosts;
        set => RaceSession.Current.Setup = RaceSession.Current.Setup with { Ghosts = value ?? [] };
    }
}
