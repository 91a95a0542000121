using System.Numerics;

namespace Torvane.Protocol;

/// <summary>The thumbnail camera's viewpoint, kept in a track so that saving it again reuses the same picture angle.</summary>
public sealed class ScreenshotCameraPos
{
    public Vector3 position = new(0, 10, 0);

    public Quaternion rotation = Quaternion.Identity;

    /// <summary>The automatic viewpoint chosen, 0..13.</summary>
    public int positionId;

    public bool isSetManually;

    /// <summary>True when position and rotation hold a pose to reuse.</summary>
    public bool hasStoredPosition;

    public ScreenshotCameraPos()
    {
    }

    /// <summary>An automatically chosen viewpoint whose pose is stored for reuse.</summary>
    public ScreenshotCameraPos(Vector3 position, Quaternion rotation, int positionId)
    {
        this.position = position;
        this.rotation = rotation;
        this.positionId = positionId;
        isSetManually = false;
        hasStoredPosition = true;
    }

    public override string ToString() =>
        "[ScreenshotCameraPos] pos: " + position + " rot: " + rotation + " posId: " + positionId +
        " hasStoredPos: " + hasStoredPosition + " isSetManually: " + isSetManually;
}
