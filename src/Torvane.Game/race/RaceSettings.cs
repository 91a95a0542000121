using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;

namespace Torvane.Race;

/// <summary>
/// The race interface's settings panel: eight switches bound to the player settings, each change saved at
/// once, and a reload control that re-enters the race so the changes take effect.
/// </summary>
public sealed class RaceSettings : Behaviour
{
    public const string NEXT_RACE_HINT = "Changes will be applied on next race";

    /// <summary>True while the game is in a multiplayer room; the room code sets it.</summary>
    public static Func<bool> inMultiplayerRoom
    {
        get => RaceSession.Current.InMultiplayerRoom;
        set => RaceSession.Current.InMultiplayerRoom = value;
    }

    public Toggle? showGhosts;
    public Toggle? showGhostName;
    public Toggle? shadows;
    public Toggle? carDebugInfo;
    public Toggle? showFPS;
    public Toggle? batchRendering;
    public Toggle? buildStrippedGrass;
    public Toggle? buildShowGrid;
    public GameObject? reloadButton;
    public Text? reloadTextInfo;

    protected override void Start()
    {
        if (inMultiplayerRoom())
        {
            reloadButton?.SetActive(false);
            if (reloadTextInfo is not null)
            {
                reloadTextInfo.Content = NEXT_RACE_HINT;
            }
        }

        var s = Settings.instance;
        Bind(showGhosts, s.showGhosts, v => s.showGhosts = v);
        Bind(showGhostName, s.showGhostName, v => s.showGhostName = v);
        Bind(shadows, s.raceSceneShadows, v => s.raceSceneShadows = v);
        Bind(carDebugInfo, s.carDebugInfo, v => s.carDebugInfo = v);
        Bind(showFPS, s.showFps, v => s.showFps = v);
        Bind(batchRendering, s.batchRendering, v => s.batchRendering = v);
        Bind(buildStrippedGrass, s.buildStrippedGrass, v => s.buildStrippedGrass = v);
        Bind(buildShowGrid, s.buildShowGrid, v => s.buildShowGrid = v);
    }

    // The stored value is shown before listening, so opening the panel saves nothing and plays no tick.
    private static void Bind(Toggle? toggle, bool stored, Action<bool> write)
    {
        if (toggle is null)
        {
            return;
        }

        toggle.SetIsOnWithoutNotify(stored);
        toggle.OnValueChanged.AddListener(v =>
        {
            write(v);
            Settings.SaveSettings();
            UI_Sfx.instance?.Tick();
        });
    }
}
