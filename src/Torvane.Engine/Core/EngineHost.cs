using System.Diagnostics;

namespace Torvane.Engine;

/// <summary>Points in the frame where engine services (input, UI, renderer) plug in.</summary>
public enum FrameStage
{
    /// <summary>First thing in a frame: poll devices.</summary>
    Input,

    /// <summary>After queued main-thread callbacks ran: network services that pump their own queues.</summary>
    Callbacks,

    /// <summary>Just before Update: pointer routing for the user interface.</summary>
    PreUpdate,

    /// <summary>After LateUpdate: draw the 3D scene and then the interface.</summary>
    Render,

    /// <summary>After end-of-frame waits: hand the picture to the window.</summary>
    Present,
}

/// <summary>
/// The frame loop. One frame: poll input, deliver main-thread callbacks, physics steps (FixedUpdate, scene
/// systems, "next physics step" waits), Start, Update, frame and timed waits, LateUpdate, render,
/// end-of-frame waits, destroys, then a requested scene load. Created once per process (or per test).
/// </summary>
public sealed class EngineHost
{
    private readonly Dictionary<FrameStage, List<Action>> _hooks = [];
    private static readonly Dictionary<Type, object> _hostless = [];
    private readonly List<Action> _shutdown = [];
    private readonly Dictionary<Type, object> _scoped = [];
    private double _accumulator;
    private bool _quit;
    private bool _simulationOnly;

    private EngineHost(bool headless)
    {
        Headless = headless;
        foreach (var stage in Enum.GetValues<FrameStage>())
        {
            _hooks[stage] = [];
        }
    }

    public static EngineHost? Current { get; private set; }

    /// <summary>True when nothing is drawn: tests and the headless command line.</summary>
    public bool Headless { get; }

    /// <summary>
    /// A headless run that wants only what is simulated: behaviours marked <see cref="VisualOnlyAttribute"/>
    /// get no per-frame calls, and the interface is neither laid out nor routed each frame. Set it before
    /// the scene loads; a windowed host ignores it.
    /// </summary>
    public bool SimulationOnly
    {
        get => _simulationOnly && Headless;
        set => _simulationOnly = value;
    }

    /// <summary>Most physics steps one frame may run; beyond it game time falls behind real time.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 16;

    public bool QuitRequested => _quit;

    /// <summary>Creates the engine and resets every static part of it to its starting state.</summary>
    public static EngineHost Create(bool headless)
    {
        Current?.Shutdown();
        SceneManager.Reset();
        Destruction.Clear();
        Activation.Reset();
        SequenceScheduler.Reset();
        Time.Reset();
        MainThread.BindToCurrentThread();
        LayerMask.ResetNames();
        Resources.Clear();
        EngineObject.ResetInstanceIds();
        Platform.Reset();
        Clock.UseSystemClock();
        Rng.ResetShared();
        _hostless.Clear();
        var host = new EngineHost(headless);
        Current = host;
        return host;
    }

    /// <summary>
    /// The one <typeparamref name="T"/> of the current host, made by <paramref name="create"/> on first use:
    /// how the layers above the engine keep what lives across scenes without statics that outlive the host.
    /// Outside any host one shared instance serves until the next host is created.
    /// </summary>
    public static T Scoped<T>(Func<T> create)
        where T : class
    {
        var map = Current?._scoped ?? _hostless;
        if (!map.TryGetValue(typeof(T), out var value))
        {
            value = create();
            map[typeof(T)] = value;
        }

        return (T)value;
    }

    public void AddHook(FrameStage stage, Action action) => _hooks[stage].Add(action);

    /// <summary>Registers cleanup that runs once when the host shuts down (close the window, audio device).</summary>
    public void OnShutdown(Action action) => _shutdown.Add(action);

    /// <summary>Loads a scene at once, outside the frame; used at start-up and by tests.</summary>
    public void LoadScene(string name, object? arguments = null) => SceneManager.LoadNow(name, arguments);

    public void Quit() => _quit = true;

    /// <summary>Runs one frame in which <paramref name="unscaledDelta"/> seconds of real time passed.</summary>
    public void RunFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0 || !float.IsFinite(unscaledDelta))
        {
            unscaledDelta = 0;
        }

        Time.UnscaledDeltaTime = unscaledDelta;
        Time.RealtimeSinceStartup += unscaledDelta;
        float scaled = MathF.Min(unscaledDelta, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.FrameDeltaTime = scaled;
        Time.GameTime += scaled;

        RunHooks(FrameStage.Input);
        MainThread.RunPending();
        RunHooks(FrameStage.Callbacks);

        SequenceScheduler.InFrameCalls = true;
        ForEachScene(static s => s.RunStarts());
        SequenceScheduler.InFrameCalls = false;
        _accumulator += scaled;
        int steps = 0;
        while (_accumulator >= Time.FIXED_DELTA_TIME - 1e-7 && steps < MaxPhysicsStepsPerFrame)
        {
            _accumulator -= Time.FIXED_DELTA_TIME;
            steps++;
            RunPhysicsStep();
        }

        if (steps == MaxPhysicsStepsPerFrame)
        {
            // Dropping the backlog keeps a slow frame from snowballing into ever longer ones.
            _accumulator = Math.Min(_accumulator, Time.FIXED_DELTA_TIME);
        }

        SequenceScheduler.InFrameCalls = true;
        ForEachScene(static s => s.RunStarts());
        RunHooks(FrameStage.PreUpdate);
        ForEachScene(static s => s.RunUpdates());
        SequenceScheduler.InFrameCalls = false;
        SequenceScheduler.Resume(WaitKind.Frame);
        ForEachScene(static s => s.RunLateUpdates());

        RunHooks(FrameStage.Render);
        SequenceScheduler.Resume(WaitKind.EndOfFrame);
        Destruction.Flush();
        SceneManager.LoadRequested();
        Time.FrameCount++;
        RunHooks(FrameStage.Present);
    }

    /// <summary>Runs frames of a fixed delta; a test's way of letting time pass.</summary>
    public void RunFrames(int count, float delta = Time.FIXED_DELTA_TIME)
    {
        for (int i = 0; i < count && !_quit; i++)
        {
            RunFrame(delta);
        }
    }

    /// <summary>Runs frames until game time has advanced by at least <paramref name="seconds"/>.</summary>
    public void RunFor(float seconds, float delta = Time.FIXED_DELTA_TIME)
    {
        double end = Time.RealtimeSinceStartup + seconds - 1e-9;
        while (Time.RealtimeSinceStartup < end && !_quit)
        {
            RunFrame(delta);
        }
    }

    /// <summary>Runs frames in real time until Quit or until <paramref name="shouldStop"/> says so.</summary>
    public void Run(Func<bool>? shouldStop = null)
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        while (!_quit && !(shouldStop?.Invoke() ?? false))
        {
            double now = clock.Elapsed.TotalSeconds;
            RunFrame((float)(now - last));
            last = now;
        }
    }

    public void Shutdown()
    {
        if (Current == this)
        {
            SceneManager.Reset();
            Destruction.Flush();
            Current = null;
        }

        foreach (var a in Enumerable.Reverse(_shutdown))
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Error($"Shutting down failed: {e}");
            }
        }

        _shutdown.Clear();
        _scoped.Clear();
    }

    private void RunPhysicsStep()
    {
        Time.InFixedStep = true;
        try
        {
            ForEachScene(static s => s.RunFixedUpdates());
            ForEachScene(static s => s.StepSystems(Time.FIXED_DELTA_TIME));
            Time.PhysicsStepCount++;
        }
        finally
        {
            Time.InFixedStep = false;
        }

        SequenceScheduler.Resume(WaitKind.Physics);
    }

    private void RunHooks(FrameStage stage)
    {
        foreach (var hook in _hooks[stage])
        {
            try
            {
                hook();
            }
            catch (Exception e)
            {
                Log.Error($"The {stage} stage failed: {e}");
            }
        }
    }

    private static void ForEachScene(Action<Scene> action)
    {
        // The persistent scene first, then the active one; read both up front because a call may load a scene.
        var persistent = SceneManager.PersistentScene;
        var active = SceneManager.ActiveScene;
        if (persistent is not null)
        {
            action(persistent);
        }

        if (active is not null && active.IsLoaded)
        {
            action(active);
        }
    }
}
