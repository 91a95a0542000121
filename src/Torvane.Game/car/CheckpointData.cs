using System.Numerics;

namespace Torvane.Car;

/// <summary>A snapshot of the car and its camera to restart from; in memory only.</summary>
public class CheckpointData
{
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 velocity;
    public Vector3 angularVelocity;

    /// <summary>Race timer time when taken, in seconds.</summary>
    public float time;

    /// <summary>In Race mode, the ghost samples recorded so far; null in other modes.</summary>
    public List<GhostSnapshot>? ghostSnapshots;
    public Vector3 cameraPos;
    public Quaternion cameraRot = Quaternion.Identity;

    // The follow camera's own state: enough to put it back exactly where it was.
    public CameraFollow? cameraFollow;
    public Vector3 cameraCurrentUp = Vector3.UnitY;
    public Vector3 cameraTargetUp = Vector3.UnitY;
    public Vector3 cameraCurPos;
    public CameraAngle cameraAngle;
}
