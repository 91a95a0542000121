using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Image = Torvane.Engine.Gui.Image;
using Torvane.Services;

namespace Torvane.Menu;

/// <summary>
/// Transient error and success popups and the confirmation popup. Each call adds one more popup on top
/// of the others under the scene's interface root (the object tagged "MainCanvas").
/// </summary>
public static class Popup
{
    public const string ERROR_TEMPLATE = "GUI/ErrorPopup";
    public const string SUCCESS_TEMPLATE = "GUI/SuccessPopup";
    public const string CONFIRMATION_TEMPLATE = "GUI/ConfirmationPopup";

    /// <summary>Shows a message on the error colour; a tap removes it, otherwise it goes after 3 s.</summary>
    public static void ShowError(string message) => ShowTransient(ERROR_TEMPLATE, message);

    /// <summary>Shows a message on the success colour; a tap removes it, otherwise it goes after 3 s.</summary>
    public static void ShowSuccess(string message) => ShowTransient(SUCCESS_TEMPLATE, message);

    /// <summary>Asks the player; each action's button is shown only when the action is given. Cancel is always there.</summary>
    public static void ShowConfirmation(string message, Action? positiveAction, string? positiveText, Action? negativeAction, string? negativeText)
    {
        var popup = Create(CONFIRMATION_TEMPLATE, message);
        if (popup is null)
        {
            return;
        }

        SetUpAction(popup, "Actions/Positive", positiveAction, positiveText);
        SetUpAction(popup, "Actions/Negative", negativeAction, negativeText);
        if (popup.transform.Find("Cancel")?.gameObject.GetComponent<Button>() is { } cancel)
        {
            cancel.OnClick.AddListener(() =>
            {
                EngineObject.Destroy(popup);
                UI_Sfx.instance?.Close();
            });
        }
    }

    /// <summary>Registers the three templates unless the content already did; they are built in code with the theme.</summary>
    public static void RegisterTemplates()
    {
        Register(ERROR_TEMPLATE, () => PopupTemplates.Transient("ErrorPopup", Theme.Error));
        Register(SUCCESS_TEMPLATE, () => PopupTemplates.Transient("SuccessPopup", Theme.Success));
        Register(CONFIRMATION_TEMPLATE, PopupTemplates.Confirmation);
    }

    private static void Register(string path, Func<GameObject> build)
    {
        if (!Resources.Contains(path))
        {
            Resources.RegisterFactory(path, build);
        }
    }

    private static void ShowTransient(string template, string message)
    {
        var popup = Create(template, message);
        popup?.GetComponent<TransientPopup>()?.Arm();
    }

    private static GameObject? Create(string templatePath, string message)
    {
        RegisterTemplates();
        var root = GameObject.FindWithTag(Globals.MAIN_CANVAS_TAG);
        if (root == null)
        {
            Log.Error("No interface root tagged " + Globals.MAIN_CANVAS_TAG + " to show a popup on: " + message);
            return null;
        }

        var template = Resources.Load<GameObject>(templatePath);
        if (template == null)
        {
            Log.Error("Popup template " + templatePath + " is missing; message: " + message);
            return null;
        }

        var popup = EngineObject.Instantiate(template, root.transform);
        popup.SetActive(true);
        popup.transform.SetAsLastSibling();
        if (popup.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } text)
        {
            text.Content = message ?? "";
        }

        return popup;
    }

    private static void SetUpAction(GameObject popup, string path, Action? action, string? label)
    {
        var buttonObject = popup.transform.Find(path)?.gameObject;
        if (buttonObject is null)
        {
            return;
        }

        if (action is null)
        {
            buttonObject.SetActive(false);
            return;
        }

        buttonObject.SetActive(true);
        if (buttonObject.GetComponentInChildren<Text>(includeInactive: true) is { } text)
        {
            text.Content = label ?? "";
        }

        buttonObject.GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            action();
            UI_Sfx.instance?.Click();
            EngineObject.Destroy(popup);
        });
    }
}

/// <summary>An error or success popup: gone at the first press on it, or 3 s of real time after it was created.</summary>
public sealed class TransientPopup : Behaviour, IPointerDownHandler
{
    public const float LIFETIME_SECONDS = 3f;

    [NonSerialized]
    private double _expiresAt = double.PositiveInfinity;

    /// <summary>Starts the clock; real time, so a paused game still loses its popups.</summary>
    public void Arm() => _expiresAt = Time.RealtimeSinceStartup + LIFETIME_SECONDS;

    public void OnPointerDown(PointerEventData eventData)
    {
        // Hidden now so it is not drawn again this frame; the event system may still be walking it.
        gameObject.SetActive(false);
        Destroy(gameObject);
    }

    protected override void Update()
    {
        if (Time.RealtimeSinceStartup >= _expiresAt - 1e-9)
        {
            Destroy(gameObject);
        }
    }
}

/// <summary>The popup templates, built in code from the theme.</summary>
internal static class PopupTemplates
{
    // Short enough to sit under a centred window's lowest buttons at the reference height.
    private static readonly Vector2 _transientSize = new(900, 116);
    private static readonly Vector2 _confirmationSize = new(1000, 460);
    private static readonly Vector2 _buttonSize = new(380, 96);

    public static GameObject Transient(string name, Color colour)
    {
        var root = GameObject.CreateTemplate(name);
        root.SetActive(false);
        // Bottom centre: the top of the screen is where windows keep their titles (the finish screen's
        // "FINISH"), so a passing message there hides what the player is reading.
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), _transientSize, new Vector2(0, 14));
        var panel = root.AddComponent<Image>();
        panel.Color = colour;
        panel.CornerRadius = Theme.RADIUS;
        root.AddComponent<TransientPopup>();
        AddText(root, "Text", Theme.FONT_SIZE_BODY, 32);
        return root;
    }

    public static GameObject Confirmation()
    {
        var root = GameObject.CreateTemplate("ConfirmationPopup");
        root.SetActive(false);

        // A full-screen shade that takes every press, so nothing behind the question reacts.
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);

        var panel = Child(root, "Panel");
        panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), _confirmationSize, Vector2.Zero);
        var panelImage = panel.AddComponent<Image>();
        panelImage.Color = Theme.Panel;
        panelImage.CornerRadius = Theme.RADIUS;

        var text = AddText(root, "Text", Theme.FONT_SIZE_BODY, 0);
        text.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(_confirmationSize.X - 80, 220), new Vector2(0, 70));

        var actions = Child(root, "Actions");
        actions.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(_confirmationSize.X, _buttonSize.Y), new Vector2(0, -120));
        // A row that centres whichever action buttons the question shows.
        var row = actions.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 40;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        AddButton(actions, "Positive", Vector2.Zero, Theme.Accent, Theme.OnAccent);
        AddButton(actions, "Negative", Vector2.Zero, Theme.Secondary, Theme.TextPrimary);

        var cancel = AddButton(root, "Cancel", Vector2.Zero, Theme.Secondary, Theme.TextPrimary, "X");
        cancel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(72, 72),
            new Vector2((_confirmationSize.X / 2) - 52, (_confirmationSize.Y / 2) - 52));
        return root;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        return go;
    }

    private static GameObject AddText(GameObject parent, string name, float size, float inset)
    {
        var go = Child(parent, name);
        go.AddComponent<RectTransform>().Stretch(inset, 16, inset, 16);
        var text = go.AddComponent<Text>();
        text.FontSize = size;
        text.Bold = true;
        text.Color = Theme.TextPrimary;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return go;
    }

    private static GameObject AddButton(GameObject parent, string name, Vector2 position, Color colour, Color labelColour, string label = "")
    {
        var go = Child(parent, name);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), _buttonSize, position);
        var image = go.AddComponent<Image>();
        image.Color = colour;
        image.CornerRadius = Theme.RADIUS_SMALL;
        go.AddComponent<Button>();
        var text = AddText(go, "Text", Theme.FONT_SIZE_BUTTON, 8).GetComponent<Text>()!;
        text.Color = labelColour;
        text.Content = label;
        return go;
    }
}
