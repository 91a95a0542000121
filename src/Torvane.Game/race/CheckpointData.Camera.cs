using System.Numerics;
using Torvane.Car;

namespace Torvane.Race;

// The camera part of a snapshot: enough to put the follow camera back exactly where it was.
public partial class CheckpointData
{
    public CameraFollow? cameraFollow;
    public Vector3 cameraCurrentUp = Vector3.UnitY;
    public Vector3 cameraTargetUp = Vector3.UnitY;
    public Vector3 cameraCurPos;
    public CameraAngle cameraAngle;
}
