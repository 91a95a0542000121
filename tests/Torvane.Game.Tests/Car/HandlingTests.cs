/*
 * Runs a car on the headless race scene through the manoeuvres of HandlingTrials and checks what
 * is measured against limits. The first test takes the whole set of figures from Measure for each
 * car id, while the other two call Start, let some frames run, put the car in a chosen pose and
 * speed with Place, and then watch its motion. The harness owns the host and is disposed at the
 * end of each test.
 */
using System.Numerics;
using Torvane.Car;
using Torvane.Game.Tests.Race;
using Torvane.Race;
using Xunit.Abstractions;

namespace Torvane.Game.Tests.Car;

/// <summary>Every car through the fixed manoeuvres of `tools handling`, with the limits a broken world would miss.</summary>
public sealed class HandlingTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_car_meets_the_handling_limits(int carId)
    {
        using var h = new RaceHarness();
        var f = HandlingTrials.Measure(h.Host, carId);
        output.WriteLine(System.Text.Json.JsonSerializer.Serialize(f));

        Assert.InRange(f.topSpeedRoad, 140f, 230f);
        Assert.True(f.topSpeedGrass <= 0.55f * f.topSpeedRoad, $"grass {f.topSpeedGrass:F0} km/h against road {f.topSpeedRoad:F0}");
        Assert.True(f.topSpeedGrass > 40f, "the lawn is slow, not a wall");
        // A missing time becomes NaN, which lies in no range, so a car that never reaches 100
        // fails here.
        Assert.InRange(f.zeroTo100 ?? float.NaN, 2f, 6f);
        Assert.InRange(f.braking100, 10f, 45f);
        Assert.True(f.keptAfter15 >= 0.7f, $"kept {f.keptAfter15:F2} along the kerb after 15 degrees");
        Assert.True(f.keptAfter30 >= 0.7f, $"kept {f.keptAfter30:F2} along the kerb after 30 degrees");
        // The pattern does not match null, so a car that never gets free fails as well, and the
        // message then says "never".
        Assert.True(f.freeAfterHeadOn is <= 1.0f, $"free after a head-on stop in {f.freeAfterHeadOn?.ToString() ?? "never"} s");
        Assert.True(f.recoverAfterFall is <= 5f, $"back on the track after a fall in {f.recoverAfterFall?.ToString() ?? "never"} s");
    }

    // A car with no pedal held rolls on its wheels without resistance: let go at a crawl it crept on at the
    // same pace for seconds (off a wall it bounced from, straight back at it). It comes to rest; faster, it coasts.
    [Theory]
    [InlineData(2.5f, true)]
    [InlineData(-2.5f, true)]
    [InlineData(6f, false)]
    public void A_car_let_go_at_a_crawl_comes_to_rest_and_faster_it_coasts(float kmh, bool rests)
    {
        using var h = new RaceHarness();
        var m = HandlingTrials.Start(h.Host, HandlingTrials.StraightRoad(2), 1, new HandlingTrials.HeldKeys(0, 0));
        var car = m.PlayerCar!;
        h.Host.RunFrames(25);
        // Place takes metres per second: 2.5 km/h is about 0.69 m/s, which would cover some 0.69 m
        // in the second that follows, well past the 0.3 m allowed to a car that rests.
        HandlingTrials.Place(car, car.transform.Position, 0, kmh / 3.6f);
        var from = car.transform.Position;
        h.Run(1f);

        float moved = Vector3.Distance(from, car.transform.Position);
        if (rests)
        {
            Assert.True(MathF.Abs(car.Speed) < 0.2f && moved < 0.3f, $"still rolling at {car.Speed:F2} km/h after {moved:F2} m");
        }
        else
        {
            Assert.True(car.Speed > 0.9f * kmh, $"braked from {kmh} to {car.Speed:F2} km/h without a pedal");
        }
    }

    [Fact]
    public void After_a_glancing_hit_the_car_slides_along_the_kerb_and_steers_away()
    {
        using var h = new RaceHarness();
        var driver = new HandlingTrials.HeldKeys(1, 0);
        var m = HandlingTrials.Start(h.Host, HandlingTrials.StraightRoad(8), 0, driver);
        var car = m.PlayerCar!;
        h.Host.RunFrames(25);
        // At 25 degrees, 100 km/h (27.8 m/s) has a sideways part of about 11.7 m/s, so the 2.5 m
        // of the next check are soon crossed.
        HandlingTrials.Place(car, car.transform.Position with { X = 0, Z = 60 }, 25, 100f / 3.6f);
        float closest = h.RunUntil(() => car.transform.Position.X > 2.5f, 2f);
        Assert.True(closest < 2f, "the car never reached the kerb");

        // The running car reads this same driver object, so changing it here steers the car from
        // the next frames on.
        driver.Horizontal = -1;
        h.Run(1.5f);
        Assert.True(car.transform.Position.X < 1.5f, $"still at the kerb: {car.transform.Position}");
        Assert.True(car.Speed > 60f, $"lost its speed: {car.Speed:F0} km/h");
        Assert.True(car.IsGrounded && Vector3.Dot(car.transform.Up, Vector3.UnitY) > 0.95f);
    }
}
