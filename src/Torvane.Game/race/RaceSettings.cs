/*
 * Builds the settings panel and ties its controls to two stores: the switches write to the player
 * settings, while volume, full screen and quality write to the preferences. Build creates the
 * window, fills the component's control fields and leaves the window hidden. Start then shows the
 * stored values and attaches the listeners, so the fields must be filled before it runs. From then
 * on each listener writes its value into the store and saves it, and Update keeps the full screen
 * switch in step with the window.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using static Torvane.Engine.Gui.Widgets;

namespace Torvane.Race;

/// <summary>
/// The settings panel: eight switches bound to the player settings, the master volume, full screen and
/// the quality level bound to the preferences, and the keys of a race; each change saved at once, and a
/// reload control that re-enters the race so the changes take effect. <see cref="Build"/> makes the
/// panel for any screen.
/// </summary>
public sealed class RaceSettings : Behaviour
{
    /// <summary>
    /// Takes the place of the reload hint inside a multiplayer room, where Start hides the reload
    /// button.
    /// </summary>
    public const string NEXT_RACE_HINT = "Changes will be applied on next race";

    /// <summary>True while the game is in a multiplayer room; the room code sets it.</summary>
    public static Func<bool> inMultiplayerRoom
    {
        // Hands back the session's delegate, not its answer, so callers invoke the result as Start
        // does with inMultiplayerRoom(). Until something is assigned, the session's default
        // compares the race mode with Multiplayer.
        get => RaceSession.Current.InMultiplayerRoom;
        set => RaceSession.Current.InMultiplayerRoom = value;
    }

    /// <summary>
    /// Build fills these controls. Start tolerates a null in any of them and leaves that setting
    /// unbound.
    /// </summary>
    public Toggle? showGhosts;
    public Toggle? showGhostName;
    public Toggle? shadows;
    public Toggle? carDebugInfo;
    public Toggle? showFPS;
    public Toggle? batchRendering;
    public Toggle? buildStrippedGrass;
    public Toggle? buildShowGrid;
    /// <summary>
    /// This and the hint text stay null when Build gets no reload action, so code that uses them
    /// has to allow for null.
    /// </summary>
    public GameObject? reloadButton;
    public Text? reloadTextInfo;

    public Slider? masterVolume;
    public Text? masterVolumeText;
    public Toggle? fullscreen;
    public Button? quality;
    public Text? qualityText;

    // Whichever screen opens the panel, it covers that screen's other windows and tool panels.
    protected override void OnEnable() => transform.SetAsLastSibling();

    protected override void Start()
    {
        // The room is asked only once, when the panel starts; entering or leaving a room later
        // does not change the button or the hint.
        if (inMultiplayerRoom())
        {
            reloadButton.Live()?.SetActive(false);
            if (reloadTextInfo != null)
            {
                reloadTextInfo.Content = NEXT_RACE_HINT;
            }
        }

        // The listeners capture this one instance and write to it for as long as the panel lives.
        var s = Settings.instance;
        Bind(showGhosts, s.showGhosts, v => s.showGhosts = v);
        Bind(showGhostName, s.showGhostName, v => s.showGhostName = v);
        Bind(shadows, s.raceSceneShadows, v => s.raceSceneShadows = v);
        Bind(carDebugInfo, s.carDebugInfo, v => s.carDebugInfo = v);
        Bind(showFPS, s.showFps, v => s.showFps = v);
        Bind(batchRendering, s.batchRendering, v => s.batchRendering = v);
        Bind(buildStrippedGrass, s.buildStrippedGrass, v => s.buildStrippedGrass = v);
        Bind(buildShowGrid, s.buildShowGrid, v => s.buildShowGrid = v);

        // The volume and quality listeners write through this reference, but ShowVolume and
        // ShowQuality read Preferences.instance again, so the captions are right only while both
        // are the same object.
        var p = Preferences.instance;
        if (masterVolume != null)
        {
            // Set without notifying and before the listener is added, so showing the stored volume
            // does not apply or save it again.
            masterVolume.SetValueWithoutNotify(p.masterVolume);
            ShowVolume();
            masterVolume.OnValueChanged.AddListener(v =>
            {
                // The value has to be stored first, because ShowVolume, Apply and Save take no
                // volume and work from the preferences. Unlike the switches, the slider plays no
                // tick.
                p.masterVolume = v;
                ShowVolume();
                Preferences.Apply(window: false);
                Preferences.Save();
            });
        }

        if (fullscreen != null)
        {
            // Shows the state the window really has, which can differ from the stored preference.
            fullscreen.SetIsOnWithoutNotify(Preferences.IsFullscreen);
            fullscreen.OnValueChanged.AddListener(v =>
            {
                p.fullscreen = v;
                Preferences.Apply();
                Preferences.Save();
                UI_Sfx.instance.Live()?.Tick();
            });
        }

        ShowQuality();
        quality.Live()?.OnClick.AddListener(() =>
        {
            // Steps to the next level and wraps from the last one back to value 0. This relies on
            // the enum's values running from 0 without gaps; a level added with a gap in its
            // number would break the cycle.
            p.quality = (QualityLevel)(((int)p.quality + 1) % Enum.GetValues<QualityLevel>().Length);
            ShowQuality();
            Preferences.Save();
            UI_Sfx.instance.Live()?.Tick();
        });
    }

    // F11 switches the window while the panel may be open.
    protected override void Update()
    {
        // Compares on each update and corrects the switch without notifying; a notifying change
        // would run the listener above, which applies and saves the preference and plays a tick.
        if (fullscreen != null && fullscreen.IsOn != Preferences.IsFullscreen)
        {
            fullscreen.SetIsOnWithoutNotify(Preferences.IsFullscreen);
        }
    }

    /// <summary>The caption of a quality level as the panel shows it.</summary>
    public static string QualityCaption(QualityLevel level) => level switch
    {
        QualityLevel.Auto => "AUTO",
        QualityLevel.Low => "LOW",
        QualityLevel.Medium => "MEDIUM",
        _ => "HIGH",
    };

    private void ShowQuality()
    {
        if (qualityText != null)
        {
            qualityText.Content = QualityCaption(Preferences.instance.quality);
        }
    }

    private void ShowVolume()
    {
        if (masterVolumeText != null)
        {
            // The stored volume is a fraction, shown as a whole percentage with halves rounded
            // away from zero: 0.125 gives 12.5 and reads "13 %".
            masterVolumeText.Content = $"{MathX.RoundAwayFromZero(Preferences.instance.masterVolume * 100f):0} %";
        }
    }

    // The stored value is shown before listening, so opening the panel saves nothing and plays no tick.
    private static void Bind(Toggle? toggle, bool stored, Action<bool> write)
    {
        if (toggle == null)
        {
            return;
        }

        toggle.SetIsOnWithoutNotify(stored);
        toggle.OnValueChanged.AddListener(v =>
        {
            // The write must come before the save, since SaveSettings is given no value and saves
            // what the settings hold.
            write(v);
            Settings.SaveSettings();
            UI_Sfx.instance.Live()?.Tick();
        });
    }

    /// <summary>
    /// The panel as a window under <paramref name="canvas"/>, hidden until shown: switches on the left,
    /// volume, window mode, quality and the race's keys on the right, and Close (plus Apply now when
    /// <paramref name="reload"/> is given, for a screen that must be entered again to apply changes).
    /// </summary>
    public static RaceSettings Build(GameObject canvas, Action? reload, Vector2? position = null)
    {
        var window = Element(canvas, "Settings", Top, new Vector2(1320, 840), position ?? new Vector2(0, -144), Top);
        // Opaque: the menu's or the race's own buttons behind it would read through as clutter.
        Panel(window, Theme.Panel with { A = 1f });
        var title = Element(window, "Title", Top, new Vector2(1260, 70), new Vector2(0, -20));
        Label(title, "Text", "SETTINGS", Theme.FONT_SIZE_TITLE, Theme.Accent);
        var settings = window.AddComponent<RaceSettings>();
        var left = Element(window, "Switches", TopLeft, new Vector2(600, 600), new Vector2(30, -100), TopLeft);
        // The order here must match the tuple assignment below: captions[3], "Car debug info",
        // becomes toggles[3] and so carDebugInfo. Moving a caption alone would put it beside
        // another setting's switch.
        string[] captions = ["Show ghosts", "Ghost names", "Shadows even when slow", "Car debug info", "Show FPS", "Batch rendering", "Striped grass (editor)", "Grid (editor)"];
        var toggles = new Toggle[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            // Rows are 64 high and 70 apart. The eighth starts at -490 and ends at -554, inside
            // the 600 high column; a ninth would run past it.
            toggles[i] = ToggleRow(left, "Toggle" + i, captions[i], -(i * 70));
        }

        (settings.showGhosts, settings.showGhostName, settings.shadows, settings.carDebugInfo, settings.showFPS, settings.batchRendering, settings.buildStrippedGrass, settings.buildShowGrid) =
            (toggles[0], toggles[1], toggles[2], toggles[3], toggles[4], toggles[5], toggles[6], toggles[7]);

        var right = Element(window, "Preferences", TopRight, new Vector2(620, 600), new Vector2(-30, -100), TopRight);
        var volumeRow = Element(right, "Volume", Top, new Vector2(620, 64), Vector2.Zero, Top);
        Label(volumeRow, "Label", "Volume", Theme.FONT_SIZE_BODY, Theme.TextPrimary, TextAnchor.MiddleLeft);
        var volumeValue = Element(volumeRow, "Value", Right, new Vector2(100, 64), Vector2.Zero, Right);
        settings.masterVolumeText = Label(volumeValue, "Text", "", Theme.FONT_SIZE_BODY, Theme.TextSecondary, TextAnchor.MiddleRight);
        // The slider's right edge lies 136 from the row's right edge, which leaves 36 free beside
        // the 100 wide percentage.
        settings.masterVolume = SliderWidget(volumeRow, new Vector2(-136, 0), new Vector2(280, 24));
        settings.fullscreen = ToggleRow(right, "Fullscreen", "Full screen (F11)", -70);
        var qualityRow = Element(right, "Quality", Top, new Vector2(620, 64), new Vector2(0, -140), Top);
        Label(qualityRow, "Label", "Quality", Theme.FONT_SIZE_BODY, Theme.TextPrimary, TextAnchor.MiddleLeft);
        // The click action is empty because Start attaches the real one, and the "AUTO" caption
        // only stands until Start calls ShowQuality.
        settings.quality = Button(qualityRow, "Level", "AUTO", Right, new Vector2(220, 60), Vector2.Zero, ButtonStyle.Secondary, () => { });
        settings.qualityText = settings.quality.Caption();

        var keysTitle = Element(right, "KeysTitle", Top, new Vector2(620, 50), new Vector2(0, -220), Top);
        Label(keysTitle, "Text", "KEYS", Theme.FONT_SIZE_BODY, Theme.Accent, TextAnchor.MiddleLeft);
        int line = 0;
        // Rows start at -272 and follow every 40, so the second is at -312. Eight fit the 600 high
        // column, the last ending at -592.
        foreach (var (label, keys) in GameActions.Map.HelpLines(GameActions.Race, withGamepad: false))
        {
            var row = Element(right, "Key" + line, Top, new Vector2(620, 40), new Vector2(0, -272 - (line * 40)), Top);
            Label(row, "Action", label, Theme.FONT_SIZE_SMALL, Theme.TextSecondary, TextAnchor.MiddleLeft);
            Label(row, "Keys", keys, Theme.FONT_SIZE_SMALL, Theme.TextPrimary, TextAnchor.MiddleRight);
            line++;
        }

        if (reload is not null)
        {
            // With both buttons present their centres lie at -170 and 170; at 300 wide each, that
            // leaves a gap of 40. Without a reload action, Close sits in the middle.
            var apply = Button(window, "Reload", "APPLY NOW", Bottom, new Vector2(300, 76), new Vector2(-170, 30), ButtonStyle.Primary, reload);
            settings.reloadButton = apply.gameObject;
            var hint = Element(window, "ReloadHint", Bottom, new Vector2(1260, 40), new Vector2(0, 116));
            settings.reloadTextInfo = Label(hint, "Text", "Some changes apply after a reload", Theme.FONT_SIZE_SMALL, Theme.TextSecondary);
        }

        // Closing only hides the window, so the component and its listeners stay for the next time
        // it is shown. Nothing needs saving here, as each change was saved when made.
        Button(window, "Close", "CLOSE", Bottom, new Vector2(300, 76), new Vector2(reload is null ? 0 : 170, 30), ButtonStyle.Secondary, () => window.SetActive(false));
        window.SetActive(false);
        return settings;
    }

    /// <summary>
    /// The row takes its width from the parent, 600 in the left column and 620 in the right, so the
    /// parent must already have its RectTransform and size.
    /// </summary>
    private static Toggle ToggleRow(GameObject parent, string name, string caption, float y)
    {
        var row = Element(parent, name, Top, new Vector2(parent.GetComponent<RectTransform>()!.SizeDelta.X, 64), new Vector2(0, y), Top);
        Label(row, "Label", caption, Theme.FONT_SIZE_BODY, Theme.TextPrimary, TextAnchor.MiddleLeft);
        return Switch(row, "Switch", Right, Vector2.Zero, Right);
    }

    private static Slider SliderWidget(GameObject row, Vector2 position, Vector2 size)
    {
        var go = Element(row, "Slider", Right, size, position, Right);
        // A corner radius of half the height gives round ends: 12 for the 24 high slider. The 36
        // wide handle gets 18 and becomes a circle.
        Panel(go, Theme.Field, size.Y / 2);
        var slider = go.AddComponent<Slider>();
        var fill = Element(go, "Fill", Left, Vector2.Zero, Vector2.Zero);
        var fillRect = fill.GetComponent<RectTransform>()!.Stretch();
        // The fill and the handle ignore the pointer, so presses on them reach the slider object
        // beneath.
        Panel(fill, Theme.Accent, size.Y / 2).RaycastTarget = false;
        slider.FillRect = fillRect;
        var handle = Element(go, "Handle", Left, new Vector2(36, 36), Vector2.Zero);
        var handleRect = handle.GetComponent<RectTransform>()!;
        // Both anchors share one point at mid-height, so the handle keeps its own 36 by 36 size
        // instead of stretching with the slider.
        handleRect.AnchorMin = new Vector2(0, 0.5f);
        handleRect.AnchorMax = new Vector2(0, 0.5f);
        Panel(handle, Theme.TextPrimary, 18f).RaycastTarget = false;
        slider.HandleRect = handleRect;
        return slider;
    }
}
