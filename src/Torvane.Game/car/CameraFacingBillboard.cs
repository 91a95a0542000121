using Torvane.Engine;

namespace Torvane.Car;

/// <summary>Keeps its object facing the main camera's image plane: its forward is always the camera's forward.</summary>
[VisualOnly]
public sealed class CameraFacingBillboard : Behaviour
{
    [NonSerialized]
    private Camera? _camera;

    protected override void Start() => _camera = Camera.Main;

    protected override void LateUpdate()
    {
        if (_camera == null)
        {
            _camera = Camera.Main;
            if (_camera == null)
            {
                return;
            }
        }

        transform.Rotation = FacingRotation(_camera.transform);
    }

    /// <summary>The rotation whose forward and up are the camera's.</summary>
    public static System.Numerics.Quaternion FacingRotation(Transform cam) =>
        MathX.LookRotation(System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, cam.Rotation),
            System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, cam.Rotation));
}
