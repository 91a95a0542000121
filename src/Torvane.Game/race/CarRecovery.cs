using System.Collections;
using System.Numerics;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using Image = Torvane.Engine.Gui.Image;

namespace Torvane.Race;

/// <summary>
/// Keeps a car in the race whatever happens to it. A stranded car (on its roof, its side, or propped on a
/// barrier for <see cref="STRANDED_SECONDS"/>) is set upright where it lies. A car that has left the world
/// (fallen below the lowest road, off the edge of the lawn, or in water for <see cref="WATER_SECONDS"/>) is
/// put back at the last checkpoint as R does, behind a short fade with a message. A car pinned nose-first
/// against a wall turns the way the player steers while throttle is held, and one that gets nowhere with the
/// throttle held for <see cref="STUCK_SECONDS"/> is taken back as well. A car driven on the lawn is never
/// taken back, since the player may mean it; on the clock, a line reminds them after a while how R gets back.
/// </summary>
public sealed class CarRecovery : Behaviour
{
    public const float STRANDED_SECONDS = 2.5f;

    /// <summary>
    /// Below this (about 30 degrees) a car that is also off its wheels is stranded too: propped on a barrier
    /// or a gate post, its wheels spin in the air and throttle does nothing.
    /// </summary>
    public const float PROPPED_DOT = 0.85f;

    /// <summary>Above this speed in km/h the car is still tumbling or sliding and may land on its wheels by itself.</summary>
    public const float STILL_KMH = 5f;

    public const float LIFT = 1.5f;

    /// <summary>How far below the lowest road or the lawn a falling car is given up, metres.</summary>
    public const float FALL_MARGIN = 10f;

    /// <summary>Metres below the lawn's top at which a car that has just left the water has sunk through it.</summary>
    public const float UNDER_LAWN = 0.5f;

    /// <summary>Seconds in water before the car is taken out of it.</summary>
    public const float WATER_SECONDS = 3f;

    /// <summary>Seconds the screen takes to fade out, and again to fade back in.</summary>
    public const float FADE_SECONDS = 0.35f;

    /// <summary>
    /// Below this speed and gaining less than <see cref="PINNED_GAIN_KMH"/> a step, throttle and steering held
    /// this long turn the car at <see cref="PINNED_YAW"/>: a car free to move gains more than that from a standstill.
    /// </summary>
    public const float PINNED_KMH = 4f;
    public const float PINNED_SECONDS = 0.12f;
    public const float PINNED_GAIN_KMH = 0.2f;

    /// <summary>How long one such turn lasts: about 50 degrees.</summary>
    public const float PINNED_TURN_SECONDS = 0.3f;

    /// <summary>Throttle held this long without the car getting this far, and it is taken back to the last checkpoint.</summary>
    public const float STUCK_SECONDS = 5f;
    public const float STUCK_DISTANCE = 3f;

    /// <summary>rad/s.</summary>
    public const float PINNED_YAW = 3f;

    /// <summary>Seconds with every wheel on the lawn, on the clock, before the reminder shows.</summary>
    public const float OFF_ROAD_HINT_SECONDS = 8f;

    public const string OFF_TRACK_MESSAGE = "Off the track";
    public const string WATER_MESSAGE = "Into the water";
    public const string STUCK_MESSAGE = "Stuck";
    public const string BACK_TO_CHECKPOINT = "Back to the last checkpoint";
    public const string BACK_TO_START = "Back to the start";

    public RaceManager? manager;

    /// <summary>The full-screen fade with its message; made on the main canvas when not set.</summary>
    public CanvasGroup? fade;
    public Text? fadeText;

    /// <summary>The reminder that R gets back to the road; made on the main canvas when not set.</summary>
    public GameObject? offRoadHint;

    [NonSerialized]
    private float _stranded;

    [NonSerialized]
    private float _inWater;

    [NonSerialized]
    private float _pinned;

    [NonSerialized]
    private float _lastSpeed;

    [NonSerialized]
    private float _turning;

    [NonSerialized]
    private Vector3 _stuckAt;

    [NonSerialized]
    private float _stuckFor;

    [NonSerialized]
    private bool _recovering;

    [NonSerialized]
    private float _onLawn;

    [NonSerialized]
    private float? _lowest;

    [NonSerialized]
    private (Vector2 Min, Vector2 Max, float Top)? _groundArea;

    /// <summary>True while the fade and the restart behind it run.</summary>
    public bool Recovering => _recovering;

    /// <summary>The reminder's words, with the player's key for the last checkpoint.</summary>
    public static string OffRoadHintText() =>
        "Off the road: " + GameActions.HintKey(GameAction.RestartFromCheckpoint) + " takes you back to the last checkpoint";

    /// <summary>Whether a car with this up vector and speed, not standing on all its wheels, cannot drive away by itself.</summary>
    public static bool IsStranded(Vector3 carUp, float speedKmh) =>
        Vector3.Dot(carUp, Vector3.UnitY) < PROPPED_DOT && MathF.Abs(speedKmh) < STILL_KMH;

    /// <summary>Whether a car at this point has left the world: below <paramref name="lowest"/>, or outside the lawn's area seen from above.</summary>
    public static bool IsOffWorld(Vector3 p, float lowest, Vector2 groundMin, Vector2 groundMax) =>
        p.Y < lowest || p.X < groundMin.X || p.X > groundMax.X || p.Z < groundMin.Y || p.Z > groundMax.Y;

    protected override void Start()
    {
        if (fade == null)
        {
            BuildFade();
        }

        if (offRoadHint == null)
        {
            BuildOffRoadHint();
        }
    }

    protected override void FixedUpdate()
    {
        var car = manager.Live()?.PlayerCar;
        if (_recovering || car == null || car.Body is not { } body || RaceManager.state != RaceSceneState.Racing)
        {
            _stranded = 0;
            _inWater = 0;
            _pinned = 0;
            _turning = 0;
            _stuckFor = 0;
            _onLawn = 0;
            ShowOffRoadHint(false);
            return;
        }

        ShowOffRoadHint(RemindOffRoad(car));

        float wasInWater = _inWater;
        _inWater = car.InWater ? _inWater + Time.FixedDeltaTime : 0;
        _lowest ??= LowestLevel();
        _groundArea ??= GroundArea();
        var (min, max, top) = _groundArea.Value;

        // The lawn lets a sinking car through and the pool's bed ends at its rim: a car that sank at the rim
        // and slid out of the water under the lawn would only fall.
        bool outUnderLawn = wasInWater > 0 && !car.InWater && car.transform.Position.Y < top - UNDER_LAWN;
        if (IsOffWorld(car.transform.Position, _lowest.Value, min, max) || _inWater >= WATER_SECONDS || outUnderLawn)
        {
            StartSequence(Recover(_inWater >= WATER_SECONDS || outUnderLawn ? WATER_MESSAGE : OFF_TRACK_MESSAGE));
            return;
        }

        if (IsStuck(car))
        {
            StartSequence(Recover(STUCK_MESSAGE));
            return;
        }

        TurnWhenPinned(car, body);
        SetUprightWhenStranded(car, body);
    }

    private void SetUprightWhenStranded(PlayerCarControl car, RigidBody body)
    {
        if (car.IsGrounded || !IsStranded(car.transform.Up, car.Speed))
        {
            _stranded = 0;
            return;
        }

        _stranded += Time.FixedDeltaTime;
        if (_stranded < STRANDED_SECONDS)
        {
            return;
        }

        _stranded = 0;
        var forward = car.transform.Forward with { Y = 0 };
        if (forward.LengthSquared() < 1e-4f)
        {
            // Nose straight up or down: the roof's direction is the heading it had.
            forward = -car.transform.Up with { Y = 0 };
        }

        var rotation = forward.LengthSquared() < 1e-4f ? Quaternion.Identity : MathX.LookRotation(Vector3.Normalize(forward));
        body.Position = car.transform.Position + new Vector3(0, LIFT, 0);
        body.Rotation = rotation;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        Log.Info("Car set back on its wheels");
    }

    // Square against a wall or a post the car cannot pivot: one front corner would have to go into it,
    // and the throttle holds it there. A player holding throttle and a direction means to turn that way.
    private void TurnWhenPinned(PlayerCarControl car, RigidBody body)
    {
        var input = manager!.carInputManager;
        float steer = input.Live()?.horizontalAxis ?? 0f;
        float speed = MathF.Abs(car.Speed);
        bool pushing = input is { verticalAxis: > 0f } && steer != 0f && speed < PINNED_KMH && speed - _lastSpeed < PINNED_GAIN_KMH &&
            Vector3.Dot(car.transform.Up, Vector3.UnitY) > 0.5f;
        _lastSpeed = speed;
        _pinned = pushing ? _pinned + Time.FixedDeltaTime : 0f;
        if (_pinned >= PINNED_SECONDS)
        {
            _pinned = 0f;
            _turning = PINNED_TURN_SECONDS;
        }

        // Once begun, the turn goes on while the keys are held, whatever the wall does to the speed meanwhile.
        if (_turning > 0f && input is { verticalAxis: > 0f } && steer != 0f)
        {
            _turning -= Time.FixedDeltaTime;
            var up = car.transform.Up;
            var w = body.AngularVelocity;
            body.AngularVelocity = w - (up * Vector3.Dot(w, up)) + (up * MathF.Sign(steer) * PINNED_YAW);
        }
    }

    // On the lawn beside a walled road a car may find no way back through the kerbs, and a new player may
    // not know R; one who means to be there loses only time, so nothing is done to the car.
    private bool RemindOffRoad(PlayerCarControl car)
    {
        bool onLawn = RaceManager.Mode.ShowsClock && car.GetComponent<SurfaceDrag>() is { OnGrass: >= 1f };
        _onLawn = onLawn ? _onLawn + Time.FixedDeltaTime : 0f;
        return _onLawn >= OFF_ROAD_HINT_SECONDS;
    }

    private void ShowOffRoadHint(bool show)
    {
        if (offRoadHint != null && offRoadHint.activeSelf != show)
        {
            offRoadHint.SetActive(show);
        }
    }

    // Whatever holds a car that the player is trying to drive, five seconds without getting anywhere is enough.
    private bool IsStuck(PlayerCarControl car)
    {
        var p = car.transform.Position;
        if (manager!.carInputManager is not { verticalAxis: not 0f } || Vector3.Distance(p, _stuckAt) > STUCK_DISTANCE)
        {
            _stuckAt = p;
            _stuckFor = 0f;
            return false;
        }

        _stuckFor += Time.FixedDeltaTime;
        return _stuckFor >= STUCK_SECONDS;
    }

    private IEnumerator Recover(string what)
    {
        _recovering = true;

        // Held where it is behind the fade: a car that left the world would be seen falling on.
        if (manager!.PlayerCar.Live()?.Body is { } body)
        {
            body.IsKinematic = true;
        }

        bool toCheckpoint = manager!.lastCheckpointData is not null;
        Log.Info("Car recovered: " + what);
        if (fadeText != null)
        {
            fadeText.Content = what + "\n" + (toCheckpoint ? BACK_TO_CHECKPOINT : BACK_TO_START);
        }

        fade.Live()?.gameObject.SetActive(true);
        for (float t = 0; t < FADE_SECONDS; t += Time.DeltaTime)
        {
            SetFade(t / FADE_SECONDS);
            yield return null;
        }

        SetFade(1);
        if (manager.menuManager is { } menu)
        {
            menu.Restart(false);
        }
        else
        {
            manager.Restart(false);
        }

        // The message stays while the countdown starts, then the picture comes back.
        yield return Wait.Seconds(FADE_SECONDS);
        for (float t = 0; t < FADE_SECONDS; t += Time.DeltaTime)
        {
            SetFade(1 - (t / FADE_SECONDS));
            yield return null;
        }

        SetFade(0);
        fade.Live()?.gameObject.SetActive(false);
        _recovering = false;
    }

    private void SetFade(float alpha)
    {
        if (fade != null)
        {
            fade.Alpha = Math.Clamp(alpha, 0f, 1f);
        }
    }

    // The lowest road of the track or practice area, or the lawn when that is lower.
    private float LowestLevel()
    {
        float lowest = 0f;
        foreach (var piece in manager!.BuiltPieces)
        {
            if (piece != null)
            {
                lowest = MathF.Min(lowest, piece.transform.Position.Y);
            }
        }

        if (manager.Environment.Live()?.GetComponent<DriveEnvironment>() is { } practice)
        {
            foreach (var piece in practice.Built)
            {
                lowest = MathF.Min(lowest, piece.transform.Position.Y);
            }
        }

        return lowest - FALL_MARGIN;
    }

    private static (Vector2, Vector2, float) GroundArea()
    {
        if (GameObject.FindWithTag("Ground")?.GetComponent<BoxCollider>() is not { } box)
        {
            return (new Vector2(float.NegativeInfinity), new Vector2(float.PositiveInfinity), float.NegativeInfinity);
        }

        var centre = box.transform.TransformPoint(box.Center);
        var half = box.Size / 2f;
        return (new Vector2(centre.X - half.X, centre.Z - half.Z), new Vector2(centre.X + half.X, centre.Z + half.Z), centre.Y + half.Y);
    }

    // Bottom centre, just above the keys hint, on the same dark pill so it reads over the grass.
    private void BuildOffRoadHint()
    {
        if (GameObject.FindWithTag(Globals.MAIN_CANVAS_TAG) is not { } canvas)
        {
            return;
        }

        offRoadHint = Widgets.Element(canvas, "OffRoadHint", new Vector2(0.5f, 0), new Vector2(900, 48), new Vector2(0, 80));
        Widgets.Panel(offRoadHint, Theme.Panel, 24f).RaycastTarget = false;
        Widgets.Label(offRoadHint, "Text", OffRoadHintText(), Theme.FONT_SIZE_SMALL, Theme.TextPrimary);
        offRoadHint.SetActive(false);
    }

    private void BuildFade()
    {
        if (GameObject.FindWithTag(Globals.MAIN_CANVAS_TAG) is not { } canvas)
        {
            return;
        }

        var go = new GameObject("RecoveryFade");
        go.transform.SetParent(canvas.transform, false);
        go.AddComponent<RectTransform>().Stretch();
        var image = go.AddComponent<Image>();
        image.Color = new Color(0.03f, 0.04f, 0.06f, 1f);
        image.RaycastTarget = false;
        fade = go.AddComponent<CanvasGroup>();
        fade.BlocksRaycasts = false;
        fade.Interactable = false;

        var label = new GameObject("Message");
        label.transform.SetParent(go.transform, false);
        label.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(1400, 260), Vector2.Zero);
        fadeText = label.AddComponent<Text>();
        fadeText.FontSize = Theme.FONT_SIZE_TITLE;
        fadeText.Bold = true;
        fadeText.Color = Theme.TextPrimary;
        fadeText.Alignment = TextAnchor.MiddleCenter;
        fadeText.RaycastTarget = false;
        go.SetActive(false);
    }
}
