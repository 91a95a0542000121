using System.Numerics;
using Torvane.Services;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Image = Torvane.Engine.Gui.Image;

namespace Torvane.Menu;

/// <summary>
/// The menu's building blocks on the theme: elements placed by their top-left corner in canvas units
/// (1920x1080, y down), panels, labels, buttons, fields, scroll lists and loading bars.
/// </summary>
public static class MenuWidgets
{
    /// <summary>An element placed by its top-left corner, the kit's <see cref="Widgets.Element"/> from the top-left anchor.</summary>
    public static GameObject Element(string name, GameObject parent, float left, float top, float width, float height) =>
        Widgets.Element(parent, name, Widgets.TopLeft, new Vector2(width, height), new Vector2(left, -top));

    /// <summary>An element filling its parent.</summary>
    public static GameObject Fill(string name, GameObject parent) => Widgets.Fill(parent, name);

    public static Image Panel(GameObject parent, string name, float left, float top, float width, float height, Color? colour = null, float radius = Theme.RADIUS) =>
        Widgets.Panel(Element(name, parent, left, top, width, height), colour, radius);

    /// <summary>
    /// A label that lets the pointer through. <paramref name="plain"/> is for text a player typed (track
    /// names, usernames): markup in it is shown as the characters it is, never as colours.
    /// </summary>
    public static Text Label(GameObject parent, string name, string content, float left, float top, float width, float height,
        float size = Theme.FONT_SIZE_BODY, Color? colour = null, TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false, bool plain = false)
    {
        var text = Widgets.Label(Element(name, parent, left, top, width, height), "Text", "", size, colour ?? Theme.TextPrimary, alignment);
        text.RichText = !plain;
        text.Content = content;
        text.Bold = bold;
        if (plain)
        {
            OneLine(text);
        }

        return text;
    }

    /// <summary>Keeps a text to the one line its rectangle holds, ending in an ellipsis when it is longer.</summary>
    public static Text OneLine(Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        text.Wrap = true;
        text.Overflow = VerticalOverflow.Ellipsis;
        return text;
    }

    /// <summary>The kit's button, placed by its top-left corner, with the click sound before the action.</summary>
    public static Button Button(GameObject parent, string name, string caption, float left, float top, float width, float height, Action onClick,
        bool primary = false, float size = Theme.FONT_SIZE_BUTTON)
    {
        var style = (primary ? ButtonStyle.Primary : ButtonStyle.Secondary) with { Radius = Theme.RADIUS_SMALL, FontSize = size };
        return Widgets.Button(parent, name, caption, Widgets.TopLeft, new Vector2(width, height), new Vector2(left, -top), style, () =>
        {
            UI_Sfx.instance.Live()?.Click();
            onClick();
        });
    }

    /// <summary>The caption of a button made by <see cref="Button"/>.</summary>
    public static Text? Caption(Button button) => button.transform.Find("Text")?.gameObject.GetComponent<Text>();

    public static InputField Field(GameObject parent, string name, float left, float top, float width, float height, string placeholder)
    {
        var go = Element(name, parent, left, top, width, height);
        var background = go.AddComponent<Image>();
        background.Color = Theme.Field;
        background.CornerRadius = Theme.RADIUS_SMALL;
        var field = go.AddComponent<InputField>();
        field.TargetGraphic = background;
        var text = Label(go, "Text", "", 0, 0, width, height, plain: true);
        text.GetComponent<RectTransform>()!.Stretch(20, 0, 20, 0);
        var hint = Label(go, "Placeholder", placeholder, 0, 0, width, height, colour: Theme.TextPlaceholder);
        hint.GetComponent<RectTransform>()!.Stretch(20, 0, 20, 0);
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>A vertical scroll list; rows go under the returned content.</summary>
    public static (ScrollRect Scroll, GameObject Content) ScrollList(GameObject parent, string name, float left, float top, float width, float height, float spacing = 12)
    {
        var view = Element(name, parent, left, top, width, height);
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();

        // The scroll view needs a graphic to catch the wheel and drags between the rows.
        view.AddComponent<Image>().Color = new Color(0, 0, 0, 0.001f);
        var content = Element("Content", view, 0, 0, width, 0);
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(8, 8, 4, 12);
        group.Spacing = spacing;
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content.GetComponent<RectTransform>();
        scroll.Viewport = view.GetComponent<RectTransform>();
        return (scroll, content);
    }

    /// <summary>A row for a scroll list: the kit's list row on the raised panel colour.</summary>
    public static GameObject Row(GameObject content, string name, float width, float height, bool button = false) =>
        Widgets.ListRow(content, name, new Vector2(width, height), Theme.PanelRaised, button);

    /// <summary>A loading bar without a known end, with an optional line above it.</summary>
    public static GameObject LoadingIndicator(GameObject parent, string name, float left, float top, float width, string text = "Loading...")
    {
        var root = Element(name, parent, left, top, width, 90);
        if (text.Length > 0)
        {
            Label(root, "Text", text, 0, 0, width, 48, colour: Theme.TextSecondary, alignment: TextAnchor.MiddleCenter);
        }

        float barWidth = Math.Min(360, width);
        var track = Element("Bar", root, (width - barWidth) / 2, 60, barWidth, 12);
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
        bar.width = barWidth;
        return root;
    }

    /// <summary>A small spinner-like bar for buttons and rows.</summary>
    public static GameObject SmallLoading(GameObject parent, string name, float left, float top, float width)
    {
        var track = Element(name, parent, left, top, width, 10);
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = Theme.Secondary;
        trackImage.CornerRadius = 5;
        track.AddComponent<RectMask2D>();
        var segment = Element("Segment", track, 0, 0, width / 3, 10);
        var segmentImage = segment.AddComponent<Image>();
        segmentImage.Color = Theme.Accent;
        segmentImage.CornerRadius = 5;
        var bar = track.AddComponent<LoadingBar>();
        bar.segment = segment.GetComponent<RectTransform>();
        bar.width = width;
        track.SetActive(false);
        return track;
    }

    /// <summary>
    /// A centred window with a title and a close button; the returned root is hidden until shown.
    /// </summary>
    public static (GameObject Root, GameObject Body, Text Title) Window(GameObject canvas, string name, string title, float width, float height, Action onClose)
    {
        var root = Fill(name, canvas);
        var shade = root.AddComponent<Image>();
        shade.Color = new Color(0.02f, 0.03f, 0.05f, 0.55f);
        var body = Element("Body", root, (1920 - width) / 2, (1080 - height) / 2, width, height);
        var image = body.AddComponent<Image>();
        image.Color = new Color(0.08f, 0.09f, 0.13f, 1f);
        image.CornerRadius = Theme.RADIUS;
        var titleText = Label(body, "Title", title, 40, 24, width - 240, 64, Theme.FONT_SIZE_TITLE, bold: true);
        Button(body, "Close", "X", width - 100, 24, 64, 64, onClose);
        root.SetActive(false);
        return (root, body, titleText);
    }

    /// <summary>Destroys every child of <paramref name="content"/> now-hidden, so the layout skips them this frame.</summary>
    public static void Clear(GameObject content, string? tag = null)
    {
        foreach (var child in content.transform.Children.ToList())
        {
            if (tag is null || child.gameObject.Tag == tag)
            {
                child.gameObject.SetActive(false);
                EngineObject.Destroy(child.gameObject);
            }
        }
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
