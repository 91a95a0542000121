using System.Numerics;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using Torvane.Tracks;
using Image = Torvane.Engine.Gui.Image;

namespace Torvane.Race;

// Spawning one ghost car per recorded run when the countdown ends, and keeping the player's best run of
// the visit among them.
public partial class GhostReplayer
{
    /// <summary>This subsystem's tracing lines, written while its level is debug (here debug by default).</summary>
    public static readonly LogChannel DebugLog = new("Ghost replay", LogLevel.Debug);

    /// <summary>Whether the tracing lines are written: a view of <see cref="DebugLog"/>'s level.</summary>
    public static bool debug
    {
        get => DebugLog.IsDebugEnabled;
        set => DebugLog.Level = value ? LogLevel.Debug : LogLevel.Info;
    }

    public CarDataCatalogue? carsData;

    /// <summary>The label made per ghost: a child "Text" with a text element, and an opacity group.</summary>
    public GameObject? nameLabelTemplate;
    public RectTransform? canvasRect;
    public Camera? mainCamera;

    [NonSerialized]
    public List<GameObject> ghostCars = [];

    /// <summary>The live ghost components of the last spawn.</summary>
    public IEnumerable<Ghost> LiveGhosts => ghostCars.Where(g => g != null).Select(g => g.GetComponent<Ghost>()).OfType<Ghost>();

    public void SpawnGhosts(Transform playerCarTransform, CheckpointData? checkpointData)
    {
        if (!Settings.instance.showGhosts)
        {
            return;
        }

        if (ghosts is null)
        {
            DebugLog.Debug("Ghost list is null, not spawning ghosts!");
            return;
        }

        var catalogue = carsData ?? CarDataCatalogue.Load();
        if (catalogue is null || catalogue.cars.Length == 0)
        {
            Log.Error("No car catalogue for the ghosts.");
            return;
        }

        foreach (var g in ghosts)
        {
            if (g is null)
            {
                continue;
            }

            var car = catalogue.GetCarByCarId(g.carId);
            if (car is null)
            {
                DebugLog.Debug("Missing car id " + g.carId + " for ghost, using first car model");
                car = catalogue.cars[0];
            }

            if (car.carTemplate == null)
            {
                continue;
            }

            var copy = Instantiate(car.carTemplate);
            ghostCars.Add(copy);
            GameObject? label = nameLabelTemplate != null ? Instantiate(nameLabelTemplate, canvasRect.Live()?.transform) : null;
            label.Live()?.SetActive(true);
            var ghost = copy.GetComponent<Ghost>() ?? copy.AddComponent<Ghost>();
            ghost.Init(g, label, mainCamera, playerCarTransform, checkpointData?.time ?? 0f);
        }
    }

    public void DestroyGhosts()
    {
        foreach (var car in ghostCars)
        {
            if (car != null && car.GetComponent<Ghost>() is { } ghost)
            {
                ghost.DestroyGhost();
            }
        }

        ghostCars.Clear();
    }

    /// <summary>Keeps the player's best run of this visit among the ghosts to show.</summary>
    public static void UpdateOfflineGhost(GhostData ghostData)
    {
        if (ghosts is null)
        {
            DebugLog.Debug("ghosts list is null, adding ghost to it instantly.");
            ghosts = [ghostData];
            return;
        }

        string me = AuthService.userAccount?.username ?? ghostData.username;
        for (int i = 0; i < ghosts.Length; i++)
        {
            var existing = ghosts[i];
            if (existing is null || !string.Equals(existing.username, me, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            if (existing.finishTime < ghostData.finishTime)
            {
                DebugLog.Debug("Offline player ghost not updated because it has a better score");
            }
            else
            {
                ghosts[i] = ghostData;
                DebugLog.Debug("Updated the existing offline ghost with the new one");
            }

            return;
        }

        DebugLog.Debug("Adding ghost to list because it doesn't exist");
        ghosts = [.. ghosts, ghostData];
    }

    /// <summary>The name label: a small dark pill with the driver's name, for <see cref="nameLabelTemplate"/>.</summary>
    public static GameObject CreateNameLabelTemplate()
    {
        var label = GameObject.CreateTemplate("GhostName");
        label.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(260, 52), Vector2.Zero, new Vector2(0.5f, 0f));
        var group = label.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var background = label.AddComponent<Image>();
        background.Color = Theme.Panel with { A = 0.6f };
        background.CornerRadius = 26f;
        background.RaycastTarget = false;
        Widgets.Label(label, "Text", "", Theme.FONT_SIZE_BODY, Theme.TextPrimary).Inset(8, 2, 8, 2).RichText = false;
        return label;
    }
}
