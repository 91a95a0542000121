using System.Numerics;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Race;

/// <summary>What one car did in the fixed manoeuvres; null where the car never got there.</summary>
public sealed record HandlingFigures
{
    public int car { get; init; }
    public string name { get; init; } = "";

    /// <summary>km/h after half a minute of full throttle on a long straight.</summary>
    public float topSpeedRoad { get; init; }

    /// <summary>km/h after half a minute of full throttle on the lawn.</summary>
    public float topSpeedGrass { get; init; }

    /// <summary>Seconds from standstill to 100 km/h on the road.</summary>
    public float? zeroTo100 { get; init; }

    /// <summary>Metres from 100 km/h to standstill with the brake held.</summary>
    public float braking100 { get; init; }

    /// <summary>Share (0..1) of the speed before the hit that is left along the barrier half a second after a 15 degree hit at 100 km/h.</summary>
    public float keptAfter15 { get; init; }

    public float keptAfter30 { get; init; }

    /// <summary>Seconds of throttle and steering from a head-on stop at a barrier to driving away.</summary>
    public float? freeAfterHeadOn { get; init; }

    /// <summary>Seconds from leaving the world to driving again.</summary>
    public float? recoverAfterFall { get; init; }
}

/// <summary>
/// Drives a car through fixed manoeuvres in the real race scene, by physics alone: flat-out on the road
/// and on the lawn, a stop from 100 km/h, glancing and head-on hits on a kerbed straight, and a drive off
/// the edge of the world. The race scene must be registered under its name on the host.
/// </summary>
public static class HandlingTrials
{
    private const float DT = Time.FIXED_DELTA_TIME;
    private const float KMH = 3.6f;
    private const float HIT_SPEED = 100f / KMH;

    /// <summary>Half a second after the car first met the barrier is when the kept share is read.</summary>
    public const float KEPT_READ_AFTER = 0.5f;

    /// <summary>Moving forward at this speed with its nose turned at least 30 degrees from the wall, the car counts as free.</summary>
    public const float FREE_KMH = 10f;
    public static readonly float FREE_COS = MathF.Cos(30f * MathX.DEG2RAD);

    public static HandlingFigures Measure(EngineHost host, int carId)
    {
        var (top, zeroTo100, name) = Straight(host, carId);
        return new HandlingFigures
        {
            car = carId,
            name = name,
            topSpeedRoad = top,
            zeroTo100 = zeroTo100,
            braking100 = Braking(host, carId),
            topSpeedGrass = Grass(host, carId),
            keptAfter15 = Glancing(host, carId, 15f),
            keptAfter30 = Glancing(host, carId, 30f),
            freeAfterHeadOn = HeadOn(host, carId),
            recoverAfterFall = Fall(host, carId),
        };
    }

    /// <summary>A start and straight road ahead, heading +z from the origin; no finish, so nothing ends the run.</summary>
    public static Track StraightRoad(int straights)
    {
        var layout = TrackLayout.StartAt(Catalogue(), Vector3.Zero).Add(TrackId.Start);
        for (int i = 0; i < straights; i++)
        {
            layout.Add(TrackId.StraightLong);
        }

        return layout.ToTrack("handling", "Handling");
    }

    /// <summary>Loads the race scene with a track in play-test mode and runs the countdown; the car holds still.</summary>
    public static RaceManager Start(EngineHost host, Track track, int carId, ICarDriver driver)
    {
        KeyValueStore.Default.SetInt(Globals.CAR_ID_KEY, carId);
        RaceManager.track = track;
        RaceManager.mode = RaceSceneMode.PlayTest;
        host.LoadScene(SceneManager.SCENE_NAME);
        host.RunFrame(DT);
        var manager = RaceScene.Current;
        if (manager == null)
        {
            throw new InvalidOperationException("The race scene did not start.");
        }

        manager.carInputManager!.driver = driver;
        for (int i = 0; i < 400 && RaceManager.state == RaceSceneState.Countdown; i++)
        {
            host.RunFrame(DT);
        }

        return manager;
    }

    /// <summary>Puts the car at a pose with a velocity along its nose, wheels rolling with it.</summary>
    public static void Place(PlayerCarControl car, Vector3 position, float heading, float speed)
    {
        var rotation = MathX.Euler(0, heading, 0);
        var body = car.Body!;
        body.Position = position;
        body.Rotation = rotation;
        body.Velocity = Vector3.Transform(Vector3.UnitZ, rotation) * speed;
        body.AngularVelocity = Vector3.Zero;
    }

    private static (float Top, float? ZeroTo100, string Name) Straight(EngineHost host, int carId)
    {
        var driver = new HeldKeys(1, 0);
        var m = Start(host, StraightRoad(60), carId, driver);
        var car = m.PlayerCar!;
        float? zeroTo100 = null;
        float top = 0;
        for (int i = 0; i < 30 / DT; i++)
        {
            host.RunFrame(DT);
            top = MathF.Max(top, car.Speed);
            if (zeroTo100 is null && car.Speed >= 100f)
            {
                zeroTo100 = (i + 1) * DT;
            }
        }

        return (top, zeroTo100, car.carName);
    }

    private static float Braking(EngineHost host, int carId)
    {
        var driver = new HeldKeys(0, 0);
        var m = Start(host, StraightRoad(8), carId, driver);
        var car = m.PlayerCar!;
        host.RunFrames(25);
        Place(car, car.transform.Position, 0, HIT_SPEED);
        host.RunFrames(2);
        var from = car.transform.Position;
        driver.Vertical = -1;
        for (int i = 0; i < 10 / DT && car.Speed > PlayerCarControl.BRAKE_SPEED_THRESHOLD; i++)
        {
            host.RunFrame(DT);
        }

        return Vector3.Distance(from, car.transform.Position);
    }

    private static float Grass(EngineHost host, int carId)
    {
        var driver = new HeldKeys(1, 0);
        var m = Start(host, StraightRoad(1), carId, driver);
        var car = m.PlayerCar!;

        // Well clear of the road, with a kilometre and a half of lawn ahead.
        Place(car, new Vector3(300, 0.5f, -1000), 0, 0);
        float top = 0;
        for (int i = 0; i < 30 / DT; i++)
        {
            host.RunFrame(DT);
            top = MathF.Max(top, car.Speed);
        }

        return top;
    }

    /// <summary>Coasting at 100 km/h into the right-hand kerb of a straight at an angle; the share of the speed left along it.</summary>
    public static float Glancing(EngineHost host, int carId, float angle)
    {
        var driver = new HeldKeys(0, 0);
        var m = Start(host, StraightRoad(8), carId, driver);
        var car = m.PlayerCar!;
        host.RunFrames(25);
        Place(car, car.transform.Position with { X = 0, Z = 60 }, angle, HIT_SPEED);
        float across = car.Body!.Velocity.X;
        float? sinceHit = null;
        for (int i = 0; i < 5 / DT; i++)
        {
            host.RunFrame(DT);
            if (sinceHit is null && car.Body.Velocity.X < 0.5f * across)
            {
                sinceHit = 0;
            }
            else if (sinceHit is not null && (sinceHit += DT) >= KEPT_READ_AFTER)
            {
                break;
            }
        }

        return Math.Clamp(car.Body.Velocity.Z / HIT_SPEED, 0f, 1f);
    }

    /// <summary>Straight into the kerb at 100 km/h; once stopped, seconds of throttle and full steering until the car drives away.</summary>
    public static float? HeadOn(EngineHost host, int carId)
    {
        var driver = new HeldKeys(0, 0);
        var m = Start(host, StraightRoad(8), carId, driver);
        var car = m.PlayerCar!;
        host.RunFrames(25);
        Place(car, car.transform.Position with { X = 0, Z = 60 }, 90, HIT_SPEED);
        for (int i = 0; i < 3 / DT && (i < 10 || car.Body!.Velocity.Length() * KMH > PlayerCarControl.BRAKE_SPEED_THRESHOLD); i++)
        {
            host.RunFrame(DT);
        }

        driver.Vertical = 1;
        driver.Horizontal = -1;
        for (int i = 1; i <= 5 / DT; i++)
        {
            host.RunFrame(DT);
            if (car == null)
            {
                return null;
            }

            // Driving, and no longer at the wall (+x) it hit: turned well away from it.
            if (car.Speed >= FREE_KMH && Vector3.Dot(car.transform.Forward, Vector3.UnitX) <= FREE_COS)
            {
                return i * DT;
            }
        }

        return null;
    }

    /// <summary>Driven off the far edge of the lawn; seconds until a car is released on the track again.</summary>
    public static float? Fall(EngineHost host, int carId)
    {
        var driver = new HeldKeys(1, 0);
        var m = Start(host, StraightRoad(2), carId, driver);
        var car = m.PlayerCar!;
        host.RunFrames(25);
        Place(car, new Vector3(0, 1f, 1505f), 0, 25f);
        for (int i = 1; i <= 30 / DT; i++)
        {
            host.RunFrame(DT);
            if (m.PlayerCar is { } now && now != car && RaceManager.state == RaceSceneState.Racing && now.IsGrounded)
            {
                return i * DT;
            }
        }

        return null;
    }

    private static TracksCatalogue Catalogue() =>
        TracksCatalogue.Load() ?? throw new InvalidOperationException("No piece catalogue is registered.");

    /// <summary>Two axes held like keys, changed between frames by the trial.</summary>
    public sealed class HeldKeys(float vertical, float horizontal) : ICarDriver
    {
        public float Vertical { get; set; } = vertical;

        public float Horizontal { get; set; } = horizontal;

        public void Drive(CarInputManager input)
        {
            input.verticalAxis = Vertical;
            input.horizontalAxis = Horizontal;
        }
    }
}
