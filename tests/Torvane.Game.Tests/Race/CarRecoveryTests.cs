using System.Numerics;
using Torvane.Engine;
using Torvane.Race;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Race;

public sealed class CarRecoveryTests
{
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, false)] // upright and parked
    [InlineData(0f, -1f, 0f, 0f, true)] // on its roof
    [InlineData(1f, 0f, 0f, 3f, true)] // on its side, rocking
    [InlineData(0f, -1f, 0f, 30f, false)] // still sliding: it may yet land on its wheels
    [InlineData(0.64f, 0.77f, 0f, 0f, true)] // propped on a barrier at 40 degrees
    [InlineData(0.5f, 0.86f, 0f, 0f, false)] // leaning on a bank
    public void Only_a_car_that_cannot_drive_away_is_stranded(float upX, float upY, float upZ, float kmh, bool stranded) =>
        Assert.Equal(stranded, CarRecovery.IsStranded(Vector3.Normalize(new Vector3(upX, upY, upZ)), kmh));

    [Fact]
    public void A_car_left_on_its_roof_is_set_upright_where_it_lies_facing_its_heading()
    {
        using var h = new RaceHarness();
        var track = RaceHarness.Layout().Add(TrackId.Start).Add(TrackId.StraightLong).Add(TrackId.StraightLong)
            .Add(TrackId.Finish).ToTrack("flat", "Flat");
        var m = h.Load(track);
        m.carInputManager!.driver = new FixedDriver(0, 0);
        h.RunCountdown();
        var body = h.Car.Body!;
        var spot = new Vector3(0, 1.2f, 40);
        body.Position = spot;
        body.Rotation = MathX.Euler(0, 90, 180);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;

        h.Run(1.5f);
        Assert.True(Vector3.Dot(h.Car.transform.Up, Vector3.UnitY) < 0, "still on its roof before the wait is over");

        h.RunUntil(() => Vector3.Dot(h.Car.transform.Up, Vector3.UnitY) > 0.95f && h.Car.IsGrounded, 4f);
        Assert.True(h.Car.IsGrounded, "back on its wheels");
        Assert.True(Vector3.Distance(spot with { Y = 0 }, h.Car.transform.Position with { Y = 0 }) < 1.5f, "where it lay: " + h.Car.transform.Position);
        Assert.True(Vector3.Dot(h.Car.transform.Forward, Vector3.UnitX) > 0.95f, "facing its heading: " + h.Car.transform.Forward);
        Assert.Contains(h.LogSink.Lines, l => l.Line == "Car set back on its wheels");
    }
}
