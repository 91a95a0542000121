using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Car;
using Torvane.Menu;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;
using Image = Torvane.Engine.Gui.Image;

namespace Torvane.App;

/// <summary>
/// The scene the executable opens until the main menu exists: the practice area, slowly circled, behind a
/// panel with the game's name, the Drive button and the list of verified tracks.
/// </summary>
internal static class StartScreenScene
{
    /// <summary>A second, plainer name for the scene; the executable's default name opens it as well.</summary>
    public const string SCENE_NAME = Services.SceneNames.START;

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

        var panelObject = Element("Panel", canvasObject, PANEL_LEFT, PANEL_TOP, PANEL_WIDTH, PANEL_HEIGHT);
        var panel = panelObject.AddComponent<Image>();
        panel.Color = Theme.Panel;
        panel.CornerRadius = Theme.RADIUS;

        var title = Label(panelObject, "Title", TITLE, 96, Theme.TextPrimary, TextAnchor.MiddleLeft, INNER, 68, 640, 100);
        title.Bold = true;
        var stripe = Element("Stripe", panelObject, INNER + 4, 172, 120, 8).AddComponent<Image>();
        stripe.Color = Theme.Accent;
        stripe.CornerRadius = 4;
        Label(panelObject, "Tagline", TAGLINE, Theme.FONT_SIZE_BODY, Theme.TextSecondary, TextAnchor.MiddleLeft, INNER, 188, 640, 44);

        // The title keeps clear of the panel's top left corner, which the window smoke test reads as panel colour;
        // the Drive button covers the point (150, 320) that the smoke tests click.
        var drive = PrimaryButton(panelObject, "Drive", "Drive", INNER, DRIVE_TOP, PANEL_WIDTH - (2 * INNER), 104);
        Label(drive.gameObject, "Hint", "Free drive in the practice area", Theme.FONT_SIZE_SMALL, new Color(0.1f, 0.1f, 0.1f, 0.75f), TextAnchor.MiddleRight, 0, 0, PANEL_WIDTH - (2 * INNER) - 36, 104);

        var header = Label(panelObject, "TracksTitle", TRACKS_TITLE, Theme.FONT_SIZE_BUTTON, Theme.TextPrimary, TextAnchor.MiddleLeft, INNER, LIST_TOP - 60, 320, 52);
        header.Bold = true;
        var count = Label(panelObject, "TrackCount", "", Theme.FONT_SIZE_SMALL, Theme.TextSecondary, TextAnchor.MiddleRight, 360, LIST_TOP - 60, PANEL_WIDTH - 360 - INNER, 52);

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
        var view = Element("TrackList", panel, left, LIST_TOP, PANEL_WIDTH - (2 * left), PANEL_HEIGHT - LIST_TOP - 24);
        var viewRect = view.GetComponent<RectTransform>()!;
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();

        // The scroll view needs a graphic to catch the wheel and drags between the rows.
        var catcher = view.AddComponent<Image>();
        catcher.Color = new Color(0, 0, 0, 0.001f);

        var content = Element("Content", view, 0, 0, PANEL_WIDTH - (2 * left), 0).GetComponent<RectTransform>()!;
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
        var root = Element("Loading", panel, INNER, LIST_TOP + 40, PANEL_WIDTH - (2 * INNER), 120);
        var text = Label(root, "Text", StartScreen.LOADING_TEXT, Theme.FONT_SIZE_BODY, Theme.TextSecondary, TextAnchor.MiddleCenter, 0, 0, PANEL_WIDTH - (2 * INNER), 56);
        float width = 360;
        var track = Element("Bar", root, (PANEL_WIDTH - (2 * INNER) - width) / 2, 72, width, 12);
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = Theme.Secondary;
        trackImage.CornerRadius = 6;
        track.AddComponent<RectMask2D>();
        var segment = Element("Segment", track, 0, 0, 110, 12);
        var segmentImage = segment.AddComponent<Image>();
        segmentImage.Color = Theme.Accent;
        segmentImage.CornerRadius = 6;
        var bar = track.AddComponent<LoadingBar>();
        bar.segment = segment.GetComponent<RectTransform>();
        bar.width = width;
        return (root, text);
    }

    private static (GameObject Line, Text Text, Button Retry) ErrorLine(GameObject panel)
    {
        float width = PANEL_WIDTH - (2 * INNER);
        var root = Element("Error", panel, INNER, LIST_TOP + 24, width, 220);
        var background = root.AddComponent<Image>();
        background.Color = new Color(Theme.Error.R, Theme.Error.G, Theme.Error.B, 0.16f);
        background.CornerRadius = Theme.RADIUS_SMALL;
        var text = Label(root, "Text", "", Theme.FONT_SIZE_BODY, Theme.Error, TextAnchor.MiddleLeft, 24, 12, width - 48, 100);
        text.Wrap = true;
        var retry = SecondaryButton(root, "Retry", "Retry", 24, 124, 220, 76);
        root.SetActive(false);
        return (root, text, retry);
    }

    private static Button PrimaryButton(GameObject parent, string name, string caption, float left, float top, float width, float height)
    {
        var go = Element(name, parent, left, top, width, height);
        var image = go.AddComponent<Image>();
        image.Color = Theme.Accent;
        image.CornerRadius = Theme.RADIUS;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Label(go, "Label", caption, 44, Theme.OnAccent, TextAnchor.MiddleLeft, 36, 0, width - 36, height);
        label.Bold = true;
        return button;
    }

    private static Button SecondaryButton(GameObject parent, string name, string caption, float left, float top, float width, float height)
    {
        var go = Element(name, parent, left, top, width, height);
        var image = go.AddComponent<Image>();
        image.Color = Theme.Secondary;
        image.CornerRadius = Theme.RADIUS_SMALL;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Label(go, "Label", caption, Theme.FONT_SIZE_BUTTON, Theme.TextPrimary, TextAnchor.MiddleCenter, 0, 0, width, height);
        label.Bold = true;
        return button;
    }

    /// <summary>A text element that lets the pointer through to what is under it.</summary>
    internal static Text Label(GameObject parent, string name, string content, float fontSize, Color colour, TextAnchor alignment,
        float left, float top, float width, float height)
    {
        var text = Element(name, parent, left, top, width, height).AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = colour;
        text.Alignment = alignment;
        text.Wrap = false;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>An element placed by its top-left corner inside its parent, in canvas units with y down.</summary>
    internal static GameObject Element(string name, GameObject parent, float left, float top, float width, float height)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(width, height), new Vector2(left, -top));
        return go;
    }
}

/// <summary>A loading bar without a known end: an amber segment that keeps sweeping across its track.</summary>
internal sealed class LoadingBar : Behaviour
{
    public const float SWEEP_SECONDS = 1.2f;

    public RectTransform? segment;

    public float width = 360;

    [NonSerialized]
    private float _phase;

    protected override void Update()
    {
        if (segment is null)
        {
            return;
        }

        // Real time: the bar moves at the same pace whatever the game's time scale.
        _phase = (_phase + (Time.UnscaledDeltaTime / SWEEP_SECONDS)) % 1f;
        float segmentWidth = segment.SizeDelta.X;
        segment.AnchoredPosition = new Vector2((-segmentWidth) + (_phase * (width + segmentWidth)), segment.AnchoredPosition.Y);
    }
}
