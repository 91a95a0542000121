/*
 * Pins down the order in which a frame calls behaviours, steps physics, resumes sequences,
 * destroys objects and swaps scenes. Small behaviours and render hooks write their names into one
 * shared list, and the tests compare that list with the expected order after running frames by
 * hand. Load registers a builder and loads it at once; tests then often clear the list, so that
 * the calls made during loading do not mix with those of the frame under test.
 */
using System.Collections;
using Torvane.Engine;

namespace Torvane.Engine.Tests.Core;

public sealed class FrameLoopTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create(headless: true);
    /// <summary>
    /// Static, so that the nested behaviours and static iterators can reach it. The constructor
    /// empties it before each test, which works because tests in this class do not run at the same
    /// time.
    /// </summary>
    private static readonly List<string> _calls = [];

    public FrameLoopTests() => _calls.Clear();

    public void Dispose() => _host.Shutdown();

    /// <summary>
    /// Logs each engine callback under its Id. Builders assign the Id after AddComponent, which is
    /// early enough because Awake waits until the builder has returned.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public string Id = "";

        protected override void Awake() => _calls.Add($"{Id}.Awake");

        protected override void OnEnable() => _calls.Add($"{Id}.OnEnable");

        protected override void Start() => _calls.Add($"{Id}.Start");

        protected internal override void FixedUpdate() => _calls.Add($"{Id}.FixedUpdate");

        protected internal override void Update() => _calls.Add($"{Id}.Update");

        protected internal override void LateUpdate() => _calls.Add($"{Id}.LateUpdate");

        protected override void OnDisable() => _calls.Add($"{Id}.OnDisable");

        protected override void OnDestroy() => _calls.Add($"{Id}.OnDestroy");
    }

    /// <summary>
    /// Uses the host's own LoadScene, which finishes before it returns, unlike
    /// SceneManager.LoadScene, which waits for the end of the frame.
    /// </summary>
    private void Load(Action<Scene> build)
    {
        SceneManager.Register("Test", build);
        _host.LoadScene("Test");
    }

    [Fact]
    public void A_frame_calls_behaviours_in_the_documented_order()
    {
        Load(_ => new GameObject("a").AddComponent<Recorder>().Id = "a");
        _host.AddHook(FrameStage.Render, () => _calls.Add("render"));

        // Loading alone runs Awake and OnEnable; Start waits for the first frame.
        Assert.Equal(["a.Awake", "a.OnEnable"], _calls);
        _calls.Clear();
        // A frame of 0.02 s holds exactly one physics step, so FixedUpdate appears once in the
        // expected list.
        _host.RunFrame(0.02f);

        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "render"], _calls);
    }

    /// <summary>
    /// Records its calls like Recorder but carries the attribute that a simulation-only run looks
    /// at. Start is recorded too, since it still runs in that mode.
    /// </summary>
    [VisualOnly]
    private sealed class Effect : Behaviour
    {
        protected override void Start() => _calls.Add("fx.Start");

        protected internal override void FixedUpdate() => _calls.Add("fx.FixedUpdate");

        protected internal override void Update() => _calls.Add("fx.Update");

        protected internal override void LateUpdate() => _calls.Add("fx.LateUpdate");
    }

    [Theory]
    [InlineData(false, new[] { "a.Start", "fx.Start", "a.FixedUpdate", "fx.FixedUpdate", "a.Update", "fx.Update", "a.LateUpdate", "fx.LateUpdate" })]
    [InlineData(true, new[] { "a.Start", "fx.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" })]
    public void A_simulation_only_run_gives_visual_only_behaviours_no_frame_calls(bool simulationOnly, string[] expected)
    {
        // The mode is set before loading, so the behaviours are created under it.
        _host.SimulationOnly = simulationOnly;
        Load(_ =>
        {
            var go = new GameObject("car");
            go.AddComponent<Recorder>().Id = "a";
            go.AddComponent<Effect>();
        });
        _calls.Clear();
        _host.RunFrame(0.02f);

        Assert.Equal(expected, _calls);
    }

    [Fact]
    public void Builder_references_are_wired_before_awake_runs()
    {
        // Stays null if Awake runs inside AddComponent, because neither Partner nor OnAwake is set
        // by then.
        Recorder? seenPartner = null;
        Load(_ =>
        {
            var probe = new GameObject("probe").AddComponent<AwakeProbe>();
            probe.Partner = new GameObject("partner").AddComponent<Recorder>();
            probe.OnAwake = p => seenPartner = p.Partner;
        });

        Assert.NotNull(seenPartner);
    }

    private sealed class AwakeProbe : Behaviour
    {
        public Recorder? Partner;
        public Action<AwakeProbe>? OnAwake;

        protected override void Awake() => OnAwake?.Invoke(this);
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_and_start_comes_first()
    {
        Load(_ => new GameObject("a").AddComponent<Recorder>().Id = "a");
        _calls.Clear();

        _host.RunFrame(0.05f); // 2 steps, 0.01 carried over
        _host.RunFrame(0.01f); // carried 0.01 + 0.01 = one more step
        Assert.Equal("a.Start", _calls[0]);
        Assert.Equal(3, _calls.Count(c => c == "a.FixedUpdate"));
        Assert.Equal(2, _calls.Count(c => c == "a.Update"));

        _calls.Clear();
        // With time stopped no physics step falls due, yet Update still runs once per frame.
        Time.TimeScale = 0;
        _host.RunFrames(10);
        Assert.DoesNotContain("a.FixedUpdate", _calls);
        Assert.Equal(10, _calls.Count(c => c == "a.Update"));
    }

    [Fact]
    public void A_new_host_forgets_the_time_settings_of_the_last_one()
    {
        // These settings are static, so they would carry over to the next host unless creating it
        // reset them.
        Time.TimeScale = 0.5f;
        Time.MaximumDeltaTime = 0.02f;
        Time.TargetFrameRate = 30;

        var host = EngineHost.Create(headless: true);
        try
        {
            SceneManager.Register("Test", _ => new GameObject("a").AddComponent<Recorder>().Id = "a");
            host.LoadScene("Test");
            _calls.Clear();
            // The frame holds 0.2 / 0.02 = 10 steps. Under the old settings it would be cut to
            // 0.02 s and then halved, which is less than one step.
            host.RunFrame(0.2f);

            Assert.Equal(10, _calls.Count(c => c == "a.FixedUpdate"));
            Assert.Equal((1f, 60), (Time.TimeScale, Time.TargetFrameRate));
        }
        finally
        {
            host.Shutdown();
        }
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_immediate_destroys_at_once()
    {
        GameObject? a = null, b = null;
        Load(_ =>
        {
            a = new GameObject("a");
            a.AddComponent<Recorder>().Id = "a";
            b = new GameObject("b");
            b.AddComponent<Recorder>().Id = "b";
        });
        _host.RunFrame(0.02f);
        _calls.Clear();

        bool aliveAtRender = false;
        // The comparison uses the engine's own equality, which treats a destroyed object as null.
        // Render comes after Update, so this shows that the object outlives the frame's behaviour
        // calls.
        _host.AddHook(FrameStage.Render, () => aliveAtRender = a != null);
        // Created between frames, so its Update asks for the destruction in the middle of the next
        // one.
        var killer = new GameObject("killer").AddComponent<Killer>();
        killer.Target = a;
        _host.RunFrame(0.02f);

        Assert.True(aliveAtRender);
        Assert.True(a == null);
        Assert.Contains("a.OnDestroy", _calls);
        Assert.Null(GameObject.Find("a"));

        _calls.Clear();
        // No frame is run here: both callbacks must have been made by the time the call returns,
        // OnDisable first.
        EngineObject.DestroyImmediate(b);
        Assert.True(b == null);
        Assert.Equal(["b.OnDisable", "b.OnDestroy"], _calls);
    }

    /// <summary>
    /// Asks for destruction from inside Update, where other behaviours may still use the target in
    /// the same frame.
    /// </summary>
    private sealed class Killer : Behaviour
    {
        public GameObject? Target;

        protected internal override void Update()
        {
            Destroy(Target);
            Assert.True(Target != null); // still there for the rest of the frame
        }
    }

    [Fact]
    public void Deactivating_calls_on_disable_and_reactivating_does_not_start_again()
    {
        GameObject? a = null;
        Load(_ =>
        {
            a = new GameObject("a");
            a.AddComponent<Recorder>().Id = "a";
        });
        _host.RunFrame(0.02f);
        _calls.Clear();

        a!.SetActive(false);
        // This frame adds nothing to the list, as an inactive object gets no calls.
        _host.RunFrame(0.02f);
        a.SetActive(true);
        _host.RunFrame(0.02f);

        // OnEnable comes again but Start does not, since it runs once in the life of a behaviour.
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.FixedUpdate", "a.Update", "a.LateUpdate"], _calls);
    }

    /// <summary>
    /// Has no callbacks of its own; it exists to own sequences, which need a behaviour to run on.
    /// </summary>
    private sealed class SequenceHost : Behaviour
    {
    }

    /// <summary>
    /// Logs before each wait, so the entries number one more than the waits completed so far. The
    /// wait comes from a function, which gives each round a fresh wait object.
    /// </summary>
    private static IEnumerator Counter(List<string> log, string name, Func<object?> wait, int n)
    {
        for (int i = 0; i < n; i++)
        {
            log.Add($"{name}{i}");
            yield return wait();
        }
    }

    [Fact]
    public void Game_time_waits_stop_at_time_scale_zero_while_real_time_waits_go_on()
    {
        SequenceHost? host = null;
        Load(_ => host = new GameObject("s").AddComponent<SequenceHost>());
        var log = new List<string>();
        host!.StartSequence(Counter(log, "game", () => Wait.Seconds(0.1f), 100));
        host.StartSequence(Counter(log, "real", () => Wait.RealSeconds(0.1f), 100));
        Assert.Equal(["game0", "real0"], log); // a sequence runs at once to its first wait

        Time.TimeScale = 0;
        _host.RunFor(1f);

        Assert.Equal(["game0"], log.Where(l => l.StartsWith("game", StringComparison.Ordinal)));
        // One second holds ten waits of 0.1 s on top of the entry logged at the start. The last
        // one may fall just past the end, depending on how the frames line up, so 10 is accepted
        // as well as 11.
        Assert.InRange(log.Count(l => l.StartsWith("real", StringComparison.Ordinal)), 10, 11);
    }

    [Fact]
    public void Stopping_a_name_stops_every_pending_sequence_of_that_name_only()
    {
        SequenceHost? host = null;
        Load(_ => host = new GameObject("s").AddComponent<SequenceHost>());
        var log = new List<string>();
        // Two sequences share a name on purpose, to show that stopping the name ends both.
        host!.StartSequence(Counter(log, "a", () => null, 100), "blink");
        host.StartSequence(Counter(log, "b", () => null, 100), "blink");
        host.StartSequence(Counter(log, "c", () => null, 100), "other");

        _host.RunFrames(3);
        host.StopSequences("blink");
        int before = log.Count;
        _host.RunFrames(3);

        var after = log.Skip(before).ToList();
        Assert.All(after, l => Assert.StartsWith("c", l));
        // A null wait lasts one frame, so the surviving sequence logs once in each of the three
        // frames.
        Assert.Equal(3, after.Count);
    }

    [Fact]
    public void Waits_resume_at_their_point_in_the_frame()
    {
        SequenceHost? host = null;
        Load(_ =>
        {
            host = new GameObject("s").AddComponent<SequenceHost>();
            new GameObject("a").AddComponent<Recorder>().Id = "a";
        });
        _host.AddHook(FrameStage.Render, () => _calls.Add("render"));
        // This frame gets Start out of the way, so that the expected list holds only calls that
        // repeat.
        _host.RunFrame(0.02f);
        _calls.Clear();

        // Started between frames, the sequence stops at its first yield and resumes after the next
        // Update.
        host!.StartSequence(Marks());
        _host.RunFrame(0.02f);
        _host.RunFrame(0.02f);

        Assert.Equal(
            ["a.FixedUpdate", "a.Update", "frame", "a.LateUpdate", "render", "end", "a.FixedUpdate", "physics", "a.Update", "nested", "a.LateUpdate", "render"],
            _calls);

        // Each yield moves to another point: null resumes after Update, EndOfFrame after
        // rendering, and NextPhysicsStep after the next FixedUpdate, which here falls in the
        // second frame.
        static IEnumerator Marks()
        {
            yield return null;
            _calls.Add("frame");
            yield return Wait.EndOfFrame;
            _calls.Add("end");
            yield return Wait.NextPhysicsStep;
            _calls.Add("physics");
            // The inner sequence starts at once, still in the physics part of the frame, so its
            // null wait ends after Update of that same frame.
            yield return Inner();
        }

        static IEnumerator Inner()
        {
            yield return null;
            _calls.Add("nested");
        }
    }

    [Theory]
    [InlineData("Start", 1)]
    [InlineData("Update", 1)]
    [InlineData("LateUpdate", 1)]

    // A physics step comes before the frame's resume point, so that point is still ahead.
    [InlineData("FixedUpdate", 0)]
    public void A_sequence_that_yields_null_goes_on_at_the_next_resume_point_after_its_call(string startedIn, int framesLater)
    {
        Starter? starter = null;
        Load(_ => starter = new GameObject("s").AddComponent<Starter>());
        // Set after loading but before the first frame, which is in time for Start as well.
        starter!.StartIn = startedIn;

        // One frame starts the sequence and the second gives it room to resume a frame later.
        _host.RunFrame(0.02f);
        _host.RunFrame(0.02f);

        Assert.Equal([$"started {starter.StartFrame}", $"resumed {starter.StartFrame + framesLater}"], _calls);
    }

    /// <summary>
    /// Starts one sequence from the callback named in StartIn and keeps the number of the frame in
    /// which that happened.
    /// </summary>
    private sealed class Starter : Behaviour
    {
        public string StartIn = "";
        public int StartFrame = -1;

        protected override void Start() => Begin(nameof(Start));

        protected internal override void FixedUpdate() => Begin(nameof(FixedUpdate));

        protected internal override void Update() => Begin(nameof(Update));

        protected internal override void LateUpdate() => Begin(nameof(LateUpdate));

        private void Begin(string where)
        {
            // The callbacks repeat in each frame, so StartFrame, at -1 until the first start,
            // keeps a second sequence from being started.
            if (where == StartIn && StartFrame < 0)
            {
                StartFrame = Time.FrameCount;
                StartSequence(Run());
            }
        }

        private static IEnumerator Run()
        {
            _calls.Add($"started {Time.FrameCount}");
            yield return null;
            _calls.Add($"resumed {Time.FrameCount}");
        }
    }

    [Fact]
    public void Sequences_end_with_their_object()
    {
        SequenceHost? host = null;
        Load(_ => host = new GameObject("s").AddComponent<SequenceHost>());
        var log = new List<string>();
        host!.StartSequence(Counter(log, "x", () => null, 100));
        _host.RunFrames(2);
        // Deactivating the owner ends its sequence; the later frames must not add to the log.
        host.gameObject.SetActive(false);
        int n = log.Count;
        _host.RunFrames(3);

        Assert.Equal(n, log.Count);
    }

    [Fact]
    public void Loading_a_scene_happens_at_the_end_of_the_frame_and_keeps_statics()
    {
        SceneManager.Register("One", _ => new GameObject("one").AddComponent<Recorder>().Id = "one");
        SceneManager.Register("Two", _ => new GameObject("two").AddComponent<Recorder>().Id = "two");
        _host.LoadScene("One");
        _host.RunFrame(0.02f);
        _calls.Clear();

        // This only asks for the load, so the active scene is still One until the next frame ends.
        SceneManager.LoadScene("Two");
        Assert.Equal("One", SceneManager.ActiveScene!.Name);
        _host.RunFrame(0.02f);

        Assert.Equal("Two", SceneManager.ActiveScene!.Name);
        Assert.Contains("one.OnDestroy", _calls);
        // The old scene is fully taken down before the new one wakes. The static list keeps
        // entries from both, which makes the order visible.
        Assert.Equal("two.Awake", _calls[_calls.IndexOf("one.OnDestroy") + 1]);
        Assert.NotNull(GameObject.Find("two"));
        Assert.Null(GameObject.Find("one"));
    }

    [Fact]
    public void An_object_kept_across_loads_goes_on_updating_without_being_switched_off()
    {
        SceneManager.Register("One", _ =>
        {
            var keeper = new GameObject("keeper");
            keeper.AddComponent<Recorder>().Id = "k";
            // Marked inside the builder, so the object is already kept when the scene is first
            // replaced.
            EngineObject.DontDestroyOnLoad(keeper);
        });
        SceneManager.Register("Two", _ => { });
        _host.LoadScene("One");
        _host.RunFrame(0.02f);
        _calls.Clear();

        SceneManager.LoadScene("Two");
        // The first frame ends with the swap and the second runs in the new scene, so two Update
        // calls show that no frame was missed.
        _host.RunFrame(0.02f);
        _host.RunFrame(0.02f);

        Assert.NotNull(GameObject.Find("keeper"));
        Assert.DoesNotContain("k.OnDisable", _calls);
        Assert.DoesNotContain("k.OnDestroy", _calls);
        Assert.Equal(2, _calls.Count(c => c == "k.Update"));
    }
}
