using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Image = Torvane.Engine.Gui.Image;
using Torvane.Services;

namespace Torvane.Services;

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
        if (popup == null)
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
                if (UI_Sfx.instance != null)
                {
                    UI_Sfx.instance.Close();
                }
            });
        }
    }

    /// <summary>A confirmation popup is open. It is modal: the screen behind it leaves the keyboard alone until it is answered.</summary>
    public static bool AskingQuestion => TopQuestion() != null;

    /// <summary>Dismisses the question drawn on top as its X does (Escape); true when one was open.</summary>
    public static bool CancelQuestion()
    {
        if (TopQuestion() is not { } question || question.transform.Find("Cancel")?.gameObject.GetComponent<Button>() is not { } cancel)
        {
            return false;
        }

        cancel.OnClick.Invoke();

        // Gone at once, not at the end of the frame: the question under it is the next one Escape answers.
        question.SetActive(false);
        return true;
    }

    // The last one opened draws over the others.
    private static GameObject? TopQuestion()
    {
        var root = GameObject.FindWithTag(Globals.MAIN_CANVAS_TAG);
        if (root == null)
        {
            return null;
        }

        for (int i = root.transform.ChildCount - 1; i >= 0; i--)
        {
            var child = root.transform.GetChild(i).gameObject;
            if (child.activeSelf && child.Name.StartsWith("ConfirmationPopup", StringComparison.Ordinal))
            {
                return child;
            }
        }

        return null;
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
        if (popup != null)
        {
            popup.GetComponent<TransientPopup>()?.Arm();
        }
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
        if (buttonObject == null)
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
            if (UI_Sfx.instance != null)
            {
                UI_Sfx.instance.Click();
            }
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
        root.AddComponent<RectTransform>().Place(Widgets.Bottom, _transientSize, new Vector2(0, 14));
        Widgets.Panel(root, colour);
        root.AddComponent<TransientPopup>();
        Message(root).Inset(32, 16, 32, 16);
        return root;
    }

    public static GameObject Confirmation()
    {
        var root = GameObject.CreateTemplate("ConfirmationPopup");
        root.SetActive(false);

        // A full-screen shade that takes every press, so nothing behind the question reacts.
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);

        // Opaque: over a list the translucent panel let the rows' texts show through the question.
        Widgets.Panel(Widgets.Element(root, "Panel", Widgets.Centre, _confirmationSize, Vector2.Zero), Theme.Panel with { A = 1f });
        Message(root).At(Widgets.Centre, new Vector2(_confirmationSize.X - 80, 220), new Vector2(0, 70));

        var actions = Widgets.Element(root, "Actions", Widgets.Centre, new Vector2(_confirmationSize.X, _buttonSize.Y), new Vector2(0, -120));
        // A row that centres whichever action buttons the question shows.
        var row = actions.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 40;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        AddButton(actions, "Positive", ButtonStyle.Primary);
        AddButton(actions, "Negative", ButtonStyle.Secondary);
        var cancel = Widgets.IconButton(root, "Cancel", null, "X", Widgets.Centre, new Vector2(72, 72),
            new Vector2((_confirmationSize.X / 2) - 52, (_confirmationSize.Y / 2) - 52), ButtonStyle.Secondary with { Radius = Theme.RADIUS_SMALL });
        WrapCaption(cancel);
        return root;
    }

    // The text the popup shows, wrapped: messages are sentences of any length.
    private static Text Message(GameObject root)
    {
        var text = Widgets.Label(root, "Text", "", Theme.FONT_SIZE_BODY, Theme.TextPrimary);
        text.Wrap = true;
        return text;
    }

    private static void AddButton(GameObject parent, string name, ButtonStyle style) =>
        WrapCaption(Widgets.Button(parent, name, "", Widgets.Centre, _buttonSize, Vector2.Zero, style with { Radius = Theme.RADIUS_SMALL }));

    // Captions are set by whoever asks the question, so a long one wraps inside the button's margins.
    private static void WrapCaption(Button button) => button.Caption().Inset(8, 16, 8, 16).Wrap = true;
}
