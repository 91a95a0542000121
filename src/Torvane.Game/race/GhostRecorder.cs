using Torvane.Car;
using Torvane.Engine;

namespace Torvane.Race;

/// <summary>
/// Records the player's run as ghost samples. The race and the car snapshots read what was recorded so
/// far through <see cref="GhostSnapshots"/>; sampling itself comes with the ghosts.
/// </summary>
public partial class GhostRecorder : Behaviour, IGhostRecorder
{
    [NonSerialized]
    protected readonly List<GhostSnapshot> recorded = [];

    /// <summary>A new list of the samples recorded so far.</summary>
    public List<GhostSnapshot> GhostSnapshots => [.. recorded];
}
