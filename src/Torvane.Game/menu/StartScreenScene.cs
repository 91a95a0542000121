using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Car;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;
using static Torvane.Engine.Gui.Widgets;
using Image = Torvane.Engine.Gui.Image;

namespace Torvane.Menu;

/// <summary>
/// The scene the executable opens until the main menu exists: the practice area, slowly circled, behind a
/// panel with the game's name, the Drive button and the list of verified tracks.
/// </summary>
public static class StartScreenScene
{
    /// <summary>A second, plainer name for the scene; the executable's default name opens it as well.</summary>
    public const string SCENE_NAME = SceneNames.START;

    public const string TITLE = "TORVANE";
    public const string TAGLINE = "Build tracks, race the clock, beat the ghosts.";
    public const string TRACKS_TITLE = "Race a track";

    private const float PANEL_LEFT = 48;
    private const float PANEL_TOP = 48;
    private const float PANEL_WIDTH = 720;
    private const float PANEL_HEIGHT = 984;
    private const float INNER = 40;
    private const float DRIVE_TOP = 252;
    private const float LIST_TOP = 456;
    private const float BACKDROP_DEGREES_PER_SECOND = 3f;
    private static readonly Vector3 BACKDROP_OFFSET = new(-150, 55, -150);

    public static void Build(Scene scene)
    {
        _ = scene;
        BuildBackdrop();
        BuildInterface();
    }

    // The practice area under the race's sun, circled slowly from above its middle, so the first thing a
    // player sees is the place they can drive in. Without the piece catalogue the bare lawn remains.
    private static void BuildBackdrop()
    {
        RaceScene.EnsureContent();
        RenderSettings.Reset();
        var sun = new GameObject("Sun");
        sun.transform.Rotation = MathX.Euler(50, 140, 0);
        // Like a race with the default settings, the backdrop has no shadows: seen from this high, the
        // loop's and the wall's shadows sweep across the picture as large dark patches.
        sun.AddComponent<Light>().Shadows = LightShadows.None;
        RaceScene.BuildGround();

        var pivot = Vector3.Zero;
        if (TracksCatalogue.Load() is { } catalogue)
        {
            var layout = DriveEnvironment.Layout(catalogue).ToList();
            pivot = layout.Aggregate(Vector3.Zero, (sum, e) => sum + e.Position) / Math.Max(1, layout.Count);
            pivot.Y = 0;
            EngineObject.Instantiate(DriveEnvironment.CreateTemplate(catalogue), Vector3.Zero, Quaternion.Identity);
        }

        var cam = new GameObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        cam.transform.Position = pivot + BACKDROP_OFFSET;

        // Turned a little to the left of the middle, so the circled area shows beside the panel.
        cam.transform.Rotation = MathX.AngleAxis(-14f, Vector3.UnitY) * MathX.LookRotation(Vector3.Normalize(pivot - cam.transform.Position));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 900f;
        var orbit = cam.AddComponent<CameraRotation>();
        orbit.pivot = pivot;
        orbit.speed = BACKDROP_DEGREES_PER_SECOND;
    }

    private static void BuildInterface()
    {
        var canvasObject = new GameObject("Canvas") { Tag = Globals.MAIN_CANVAS_TAG };
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();

        var panelObject = Element(canvasObject, "Panel", TopLeft, new Vector2(PANEL_WIDTH, PANEL_HEIGHT), new Vector2(PANEL_LEFT, -PANEL_TOP));
        Panel(panelObject);

        Label(panelObject, "Title", TITLE, 96, Theme.TextPrimary, TextAnchor.MiddleLeft).At(TopLeft, new Vector2(640, 100), new Vector2(INNER, -68));
        Panel(Element(panelObject, "Stripe", TopLeft, new Vector2(120, 8), new Vector2(INNER + 4, -172)), Theme.Accent, 4);
        Plain(Label(panelObject, "Tagline", TAGLINE, Theme.FONT_SIZE_BODY, Theme.TextSecondary, TextAnchor.MiddleLeft)).At(TopLeft, new Vector2(640, 44), new Vector2(INNER, -188));

        // The title keeps clear of the panel's top left corner, which the window smoke test reads as panel colour;
        // the Drive button covers the point (150, 320) that the smoke tests click.
        float inner = PANEL_WIDTH - (2 * INNER);
        var drive = Button(panelObject, "Drive", "Drive", TopLeft, new Vector2(inner, 104), new Vector2(INNER, -DRIVE_TOP), ButtonStyle.Primary with { FontSize = 44 });
        drive.Caption().Inset(36, 0, 0, 0).Alignment = TextAnchor.MiddleLeft;
        Plain(Label(drive.gameObject, "Hint", "Free drive in the practice area", Theme.FONT_SIZE_SMALL, new Color(0.1f, 0.1f, 0.1f, 0.75f), TextAnchor.MiddleRight)).Inset(0, 0, 36, 0);

        Label(panelObject, "TracksTitle", TRACKS_TITLE, Theme.FONT_SIZE_BUTTON, Theme.TextPrimary, TextAnchor.MiddleLeft).At(TopLeft, new Vector2(320, 52), new Vector2(INNER, -(LIST_TOP - 60)));
        var count = Plain(Label(panelObject, "TrackCount", "", Theme.FONT_SIZE_SMALL, Theme.TextSecondary, TextAnchor.MiddleRight))
            .At(TopLeft, new Vector2(PANEL_WIDTH - 360 - INNER, 52), new Vector2(360, -(LIST_TOP - 60)));

        var (scroll, content) = TrackList(panelObject);
        var (loading, loadingText) = LoadingIndicator(panelObject);
        var (errorLine, errorText, retry) = ErrorLine(panelObject);

        var loadingScreen = TrackLoadingScreen.Build(canvasObject);
        var screen = canvasObject.AddComponent<StartScreen>();
        screen.listContent = content;
        screen.scroll = scroll;
        screen.loadingIndicator = loading;
        screen.loadingText = loadingText;
        screen.errorLine = errorLine;
        screen.errorText = errorText;
        screen.retryButton = retry;
        screen.driveButton = drive;
        screen.countText = count;
        screen.trackLoadingScreen = loadingScreen;
    }

    private static (ScrollRect Scroll, RectTransform Content) TrackList(GameObject panel)
    {
        const float left = 24;
        float width = PANEL_WIDTH - (2 * left);
        var view = Element(panel, "TrackList", TopLeft, new Vector2(width, PANEL_HEIGHT - LIST_TOP - 24), new Vector2(left, -LIST_TOP));
        var viewRect = view.GetComponent<RectTransform>()!;
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();

        // The scroll view needs a graphic to catch the wheel and drags between the rows.
        var catcher = view.AddComponent<Image>();
        catcher.Color = new Color(0, 0, 0, 0.001f);

        var content = Element(view, "Content", TopLeft, new Vector2(width, 0), Vector2.Zero).GetComponent<RectTransform>()!;
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(16, 16, 4, 16);
        group.Spacing = 12;
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        content.gameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = viewRect;
        return (scroll, content);
    }

    private static (GameObject Root, Text Text) LoadingIndicator(GameObject panel)
    {
        float inner = PANEL_WIDTH - (2 * INNER);
        var root = Element(panel, "Loading", TopLeft, new Vector2(inner, 120), new Vector2(INNER, -(LIST_TOP + 40)));
        var text = Plain(Label(root, "Text", StartScreen.LOADING_TEXT, Theme.FONT_SIZE_BODY, Theme.TextSecondary)).At(TopLeft, new Vector2(inner, 56), Vector2.Zero);
        float width = 360;
        var track = Element(root, "Bar", TopLeft, new Vector2(width, 12), new Vector2((inner - width) / 2, -72));
        Panel(track, Theme.Secondary, 6);
        track.AddComponent<RectMask2D>();
        var segment = Element(track, "Segment", TopLeft, new Vector2(110, 12), Vector2.Zero);
        Panel(segment, Theme.Accent, 6);
        var bar = track.AddComponent<LoadingBar>();
        bar.segment = segment.GetComponent<RectTransform>();
        bar.width = width;
        return (root, text);
    }

    private static (GameObject Line, Text Text, Button Retry) ErrorLine(GameObject panel)
    {
        float width = PANEL_WIDTH - (2 * INNER);
        var root = Element(panel, "Error", TopLeft, new Vector2(width, 220), new Vector2(INNER, -(LIST_TOP + 24)));
        Panel(root, Theme.Error with { A = 0.16f }, Theme.RADIUS_SMALL);
        var text = Plain(Label(root, "Text", "", Theme.FONT_SIZE_BODY, Theme.Error, TextAnchor.MiddleLeft)).At(TopLeft, new Vector2(width - 48, 100), new Vector2(24, -12));
        text.Wrap = true;
        var retry = Button(root, "Retry", "Retry", TopLeft, new Vector2(220, 76), new Vector2(24, -124), ButtonStyle.Secondary with { Radius = Theme.RADIUS_SMALL });
        root.SetActive(false);
        return (root, text, retry);
    }

    // Secondary lines of the screen are in the regular weight, under the bold titles and buttons.
    internal static Text Plain(Text text)
    {
        text.Bold = false;
        return text;
    }
}

/// <summary>A loading bar without a known end: an amber segment that keeps sweeping across its track.</summary>
public sealed class LoadingBar : Behaviour
{
    public const float SWEEP_SECONDS = 1.2f;

    public RectTransform? segment;

    public float width = 360;

    [NonSerialized]
    private float _phase;

    protected override void Update()
    {
        if (segment == null)
        {
            return;
        }

        // Real time: the bar moves at the same pace whatever the game's time scale.
        _phase = (_phase + (Time.UnscaledDeltaTime / SWEEP_SECONDS)) % 1f;
        float segmentWidth = segment.SizeDelta.X;
        segment.AnchoredPosition = new Vector2((-segmentWidth) + (_phase * (width + segmentWidth)), segment.AnchoredPosition.Y);
    }
}
