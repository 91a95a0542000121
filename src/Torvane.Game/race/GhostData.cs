namespace Torvane.Race;

/// <summary>One sample of a recorded run: position, rotation and race time.</summary>
public partial class GhostSnapshot
{
    /// <summary>World position x, y, z.</summary>
    public float[] p = new float[3];

    /// <summary>World rotation as a unit quaternion x, y, z, w.</summary>
    public float[] r = new float[4];

    /// <summary>Race timer time of the sample, in seconds.</summary>
    public float t;
}

/// <summary>A recorded run with its finish time, car and driver.</summary>
public partial class GhostData
{
    public List<GhostSnapshot> snapshots = [];
    public float finishTime;

    /// <summary>Samples per second used when recording.</summary>
    public float frequency;
    public int carId;
    public int carSkinId;
    public string finishTimeString = "";

    /// <summary>Request digest of the upload.</summary>
    public string i = "";
    public string username = "";
}
