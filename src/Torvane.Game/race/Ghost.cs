using Torvane.Car;
using Torvane.Engine;

namespace Torvane.Race;

/// <summary>
/// Replays a recorded run on a copy of a car template. The ghost replayer adds it to each copy it spawns,
/// or uses the one a template brings with its part lists filled in.
/// </summary>
public partial class Ghost : Behaviour, IGhostComponent
{
}
