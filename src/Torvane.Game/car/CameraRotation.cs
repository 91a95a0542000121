using System.Numerics;
using Torvane.Engine;

namespace Torvane.Car;

/// <summary>Turns its object about the world's vertical axis through the origin at <see cref="speed"/> degrees per second.</summary>
public sealed class CameraRotation : Behaviour
{
    public float speed = 10f;

    protected override void Update()
    {
        var turn = MathX.AngleAxis(speed * Time.DeltaTime, Vector3.UnitY);
        transform.Position = Vector3.Transform(transform.Position, turn);
        transform.Rotation = turn * transform.Rotation;
    }
}
