using System.Numerics;
using Torvane.Engine;

namespace Torvane.Car;

/// <summary>Puts a wheel's visible model onto the pose of the physics wheel on the same object, every frame.</summary>
[VisualOnly]
public sealed class WheelPosition : Behaviour
{
    /// <summary>The visible wheel.</summary>
    public GameObject? wheelModel;

    /// <summary>Extra rotation of the visible wheel in its own axes, Euler angles in degrees.</summary>
    public Vector3 localRotOffset;

    /// <summary>Extra offset of the visible wheel in its parent's axes.</summary>
    public Vector3 posOffset;

    [NonSerialized]
    private WheelCollider? _wheelCollider;

    protected override void Start() => _wheelCollider = gameObject.GetComponent<WheelCollider>();

    protected override void Update()
    {
        if (_wheelCollider == null || wheelModel == null)
        {
            return;
        }

        _wheelCollider.GetWorldPose(out var position, out var rotation);
        var t = wheelModel.transform;
        t.Rotation = rotation;
        t.LocalRotation *= MathX.Euler(localRotOffset);
        t.Position = position;
        t.LocalPosition += posOffset;
    }
}
