using System.Numerics;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.RoadGen;
using Torvane.Services;
using Torvane.Tracks;
using static Torvane.Engine.Gui.Widgets;

namespace Torvane.Race;

/// <summary>
/// Builds the race scene: sky and light, the ground, the race camera, the interface (countdown digits,
/// timer, lap counter, checkpoint banner, debug text), the sounds, the car input, and the race manager
/// wired to all of it. The race manager builds the track (or the practice area) in its first frame.
/// </summary>
public static class RaceScene
{
    /// <summary>The race manager of the scene being built last; tests and the race command drive through it.</summary>
    public static RaceManager? Current
    {
        get => RaceSession.Current.Manager;
        private set => RaceSession.Current.Manager = value;
    }

    /// <summary>Registers the piece and car catalogues unless the executable already did.</summary>
    public static void EnsureContent()
    {
        if (!Resources.Contains(TracksCatalogue.RESOURCE_PATH))
        {
            PieceTemplateBuilder.Register();
        }

        if (!Resources.Contains(CarDataCatalogue.RESOURCE_PATH))
        {
            CarTemplateBuilder.Register();
        }
    }

    public static void Build(Scene scene)
    {
        RaceSession.Enter(scene);
        EnsureContent();
        RenderSettings.Reset();

        var light = BuildSun();
        BuildGround();

        var cameraObject = new GameObject("RaceCamera") { Tag = Camera.MAIN_CAMERA_TAG };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 900f;
        var follow = cameraObject.AddComponent<CameraFollow>();
        follow.enabled = false;

        var audio = new GameObject("Audio");
        var engineSource = audio.AddComponent<AudioSource>();
        var engine = audio.AddComponent<EngineSound>();
        engine.Clip = SoundSynth.EngineLoop();
        _ = engineSource;
        var boost = Sound(audio, "Boost", SoundSynth.Whoosh());
        var checkpointSound = Sound(audio, "Checkpoint", SoundSynth.Chime());
        var finishSound = Sound(audio, "Finish", SoundSynth.Chime());

        var ui = BuildInterface(out var countdown, out var timerObject, out var timerText, out var lapText, out var banner, out var debugText, out var markers);

        var input = new GameObject("CarInput").AddComponent<CarInputManager>();
        // The clock lives beside the display, not on it: hiding the display must not stop the clock.
        var timer = new GameObject("RaceTimer").AddComponent<Timer>();
        timer.timerObject = timerObject;
        timer.timerText = timerText;
        var popper = banner.AddComponent<CheckpointPopper>();
        popper.text = banner.transform.Find("Text")!.gameObject.GetComponent<Text>();
        banner.SetActive(false);

        var cameraManager = new GameObject("CameraPositionManager").AddComponent<CameraPositionManager>();
        cameraManager.cameraFollow = follow;
        cameraManager.selectedCameraBorder = markers;
        for (int i = 0; i < markers.Length; i++)
        {
            int angle = i;
            ui.transform.Find("CameraAngles/Angle" + i)?.gameObject.GetComponent<Button>()?.OnClick.AddListener(() => cameraManager.ChangeCameraPosition(angle));
        }

        var managerObject = new GameObject("RaceManager");
        var batch = managerObject.AddComponent<BatchRenderer>();
        var recorder = managerObject.AddComponent<GhostRecorder>();
        var replayer = managerObject.AddComponent<GhostReplayer>();
        var playTest = managerObject.AddComponent<PlayTestAdditions>();
        var manager = managerObject.AddComponent<RaceManager>();
        managerObject.AddComponent<CarRecovery>().manager = manager;
        var catalogue = TracksCatalogue.Load();
        manager.tracksCatalogue = catalogue;
        manager.carDataCatalogue = CarDataCatalogue.Load();
        manager.light = light;
        manager.cameraFollow = follow;
        manager.cameraTransform = cameraObject.transform;
        manager.cameraPositionManager = cameraManager;
        manager.startTimerContainer = countdown;
        manager.carInputManager = input;
        manager.carDebugInfoText = debugText;
        manager.carAudio = engine;
        manager.boostAudio = boost;
        manager.checkpointAudio = checkpointSound;
        manager.finishAudio = finishSound;
        manager.lapsCounterText = lapText;
        manager.checkpointPopper = popper;
        manager.timer = timer;
        manager.batchRenderer = batch;
        manager.ghostRecorder = recorder;
        manager.ghostReplayer = replayer;
        manager.playTestAdditions = playTest;
        manager.practiceEnvironmentTemplate = catalogue is null ? null : DriveEnvironment.CreateTemplate(catalogue);
        lapText.gameObject.transform.parent!.gameObject.SetActive(RaceManager.track is { lapsCount: > 0 } && RaceManager.Mode.BuildsTrack);
        _ = ui;
        RaceSceneAdditions.Build(manager, ui, camera);
        Current = manager;
    }

    /// <summary>The sun every race is lit by; its shadows follow the player's setting once the race starts.</summary>
    public static Light BuildSun()
    {
        var sun = new GameObject("Sun");
        sun.transform.Rotation = MathX.Euler(50, 140, 0);
        return sun.AddComponent<Light>();
    }

    /// <summary>The endless lawn every race stands on: a collider tagged "Ground" under a striped surface.</summary>
    public static void BuildGround()
    {
        var ground = new GameObject("Ground") { Tag = "Ground" };
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(3000, 2, 3000);
        box.Center = new Vector3(0, -1, 0);
        var surface = new GameObject("GroundSurface");
        surface.transform.SetParent(ground.transform, false);
        surface.transform.LocalPosition = new Vector3(0, -0.01f, 0);
        var r = surface.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreatePlane(3000, 3000, 300);
        r.CastShadows = false;
        r.SharedMaterial = new Material(MaterialKind.Lit, Color.White)
        {
            Name = "Grass",
            MainTexture = Grass(),
        };
    }

    /// <summary>
    /// The mown-grass stripes of the ground, filtered so that far stripes blend into an even green rather
    /// than shimmering.
    /// </summary>
    public static Texture2D Grass()
    {
        var grass = TextureFactory.Stripes(64, Color.FromHex("#6CBF4A"), Color.FromHex("#5FB043"), 1);
        grass.FilterMode = FilterMode.Trilinear;
        return grass;
    }

    private static AudioSource Sound(GameObject parent, string name, AudioClip clip)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    private static GameObject BuildInterface(out GameObject countdown, out GameObject timerObject, out Text timerText, out Text lapText,
        out GameObject banner, out Text debugText, out GameObject[] markers)
    {
        var canvasObject = new GameObject("Canvas") { Tag = Globals.MAIN_CANVAS_TAG };
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();

        // Timer: top centre, large tabular digits on a dark panel.
        timerObject = Element(canvasObject, "Timer", Top, new Vector2(360, 96), new Vector2(0, -28));
        Panel(timerObject);
        timerText = Label(timerObject, "Text", "00:00:00", 64, Theme.TextPrimary);

        // Lap counter: a small caption on the left of the box says what the bare "1/3" counts.
        var laps = Element(canvasObject, "Laps", TopRight, new Vector2(250, 96), new Vector2(-36, -28));
        Panel(laps);
        Label(laps, "Caption", "LAP", 26, Theme.TextSecondary, TextAnchor.MiddleLeft).At(Left, new Vector2(70, 96), new Vector2(20, 0));
        lapText = Label(laps, "Text", "1/1", 56, Theme.Accent).At(Right, new Vector2(160, 96), new Vector2(-12, 0));

        // Between the start gate's sign, which fills the upper middle of the picture at the start, and the car.
        countdown = Element(canvasObject, "Countdown", Centre, new Vector2(400, 300), new Vector2(0, -40));
        foreach (var (digit, text) in new[] { ("3", "3"), ("2", "2"), ("1", "1"), ("0", "GO!") })
        {
            var d = Element(countdown, digit, Centre, new Vector2(400, 300), Vector2.Zero);
            Label(d, "Text", text, digit == "0" ? 130 : 170, digit == "0" ? Theme.Xp : Theme.Accent);
            d.SetActive(false);
        }

        countdown.SetActive(false);

        banner = Element(canvasObject, "CheckpointBanner", Top, new Vector2(620, 110), new Vector2(0, -170));
        Panel(banner, Theme.Accent);
        // Long lap and checkpoint counts go onto a second line rather than past the banner's ends.
        Label(banner, "Text", "CHECKPOINT 1/1", 56, Theme.OnAccent).Wrap = true;

        // Bottom left, clear of the buttons and the leaderboard above it and of the centred keys hint,
        // on a dark backing so the lines stay readable over sky and grass. The car shows or hides the
        // text itself; the backing follows the same setting, which the car also reads when it is placed.
        var debug = Element(canvasObject, "DebugInfo", BottomLeft, new Vector2(440, 250), new Vector2(28, 28));
        Panel(debug).RaycastTarget = false;
        debugText = Label(debug, "Text", "", 24, Theme.TextPrimary, TextAnchor.MiddleLeft).At(Centre, new Vector2(408, 226), Vector2.Zero);
        debugText.Bold = false;
        debugText.Wrap = true;
        debugText.gameObject.SetActive(false);
        debug.SetActive(Settings.instance.carDebugInfo);

        // One button per camera angle, each with the marker that shows which angle is in use.
        var angles = Element(canvasObject, "CameraAngles", BottomRight, new Vector2(300, 90), new Vector2(-28, 28));
        markers = new GameObject[3];
        string[] angleNames = ["FAR", "NEAR", "DRIVER"];
        for (int i = 0; i < 3; i++)
        {
            Button(angles, "Angle" + i, angleNames[i], Left, new Vector2(84, 56), new Vector2(12 + (i * 96), 10), ButtonStyle.Flat with { FontSize = 20 });
            var m = Element(angles, "Selected" + i, Left, new Vector2(84, 12), new Vector2(12 + (i * 96), -30));
            Panel(m, Theme.Accent, 6).RaycastTarget = false;
            markers[i] = m;
        }

        return canvasObject;
    }
}
