using System.Numerics;
using Torvane.Engine;

namespace Torvane.Car;

/// <summary>
/// Turns its object about a vertical axis at <see cref="speed"/> degrees per second: the one through the
/// origin unless a backdrop sets <see cref="pivot"/> to circle a scene centred elsewhere.
/// </summary>
public sealed class CameraRotation : Behaviour
{
    public float speed = 10f;
    public Vector3 pivot;

    protected override void Update()
    {
        var turn = MathX.AngleAxis(speed * Time.DeltaTime, Vector3.UnitY);
        transform.Position = pivot + Vector3.Transform(transform.Position - pivot, turn);
        transform.Rotation = turn * transform.Rotation;
    }
}
