using System.Numerics;

namespace Torvane.Protocol;

/// <summary>The editor camera rig's pose, kept in a track so the editor reopens where the player left it.</summary>
public sealed class BuildCameraPos
{
    /// <summary>The rig's world position.</summary>
    public Vector3 position;

    /// <summary>The rig's yaw in whole degrees, 0 to 360.</summary>
    public int rotationY;

    /// <summary>The zoom slider's value.</summary>
    public float zoom;
}
