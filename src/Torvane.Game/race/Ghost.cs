using Torvane.Engine;

namespace Torvane.Race;

/// <summary>
/// The ghost behaviour every car template carries; the player's car removes it. Replaying a recorded
/// run is added with the ghosts.
/// </summary>
public partial class Ghost : Behaviour
{
}
