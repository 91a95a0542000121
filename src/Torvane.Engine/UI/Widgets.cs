using System.Numerics;

namespace Torvane.Engine.Gui;

/// <summary>
/// The widget kit every screen builds its interface from, in the theme's look: elements, panels, labels,
/// buttons, icon buttons and list rows.
/// <para>
/// One coordinate convention: an element hangs from one anchor point of its parent (the named points
/// below, e.g. <see cref="TopLeft"/>), its pivot is that same point unless given, and its position is the
/// pivot's offset from the anchor in canvas units of the 1920×1080 reference, x to the right and y up.
/// So a panel 48 units in from the top-left corner is <c>Element(parent, "Panel", TopLeft, size, new(48, -48))</c>.
/// A label fills its parent; <see cref="At{T}"/> places any widget elsewhere and <see cref="Inset{T}"/>
/// keeps it filling the parent but for margins.
/// </para>
/// <para>
/// Children join their parent's scene, or stay part of a template when the parent is one, so the same
/// calls build live screens and templates to instantiate. Every text is bold, unwrapped and lets the
/// pointer through unless the caller changes it.
/// </para>
/// </summary>
public static class Widgets
{
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 BottomRight = new(1, 0);

    /// <summary>A bare child object, without a rectangle.</summary>
    public static GameObject Child(GameObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        return go;
    }

    /// <summary>An empty element hung from <paramref name="anchor"/> of its parent with a size and offset in canvas units.</summary>
    public static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var go = Child(parent, name);
        go.AddComponent<RectTransform>().Place(anchor, size, position, pivot);
        return go;
    }

    /// <summary>An empty element covering its parent, less the margins (canvas units).</summary>
    public static GameObject Fill(GameObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = Child(parent, name);
        go.AddComponent<RectTransform>().Stretch(left, bottom, right, top);
        return go;
    }

    /// <summary>Gives an element the panel's rounded background; the theme's dark panel unless a colour is given.</summary>
    public static Image Panel(GameObject go, Color? colour = null, float radius = Theme.RADIUS)
    {
        ArgumentNullException.ThrowIfNull(go);
        var image = go.AddComponent<Image>();
        image.Color = colour ?? Theme.Panel;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A one-line bold text filling its parent.</summary>
    public static Text Label(GameObject parent, string name, string content, float size, Color colour, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = Fill(parent, name);
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Bold = true;
        text.Color = colour;
        text.Alignment = alignment;
        text.Wrap = false;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button with a caption (its child "Text") on a face in the style's colours.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position,
        ButtonStyle style, Action? onClick = null)
    {
        var button = Face(parent, name, anchor, size, position, style, onClick);
        Label(button.gameObject, "Text", caption, style.FontSize, style.Caption);
        return button;
    }

    /// <summary>
    /// A small button showing a picture (its child "Icon", kept in proportion) or, without one, a glyph such as
    /// "?" or "X" (its child "Text").
    /// </summary>
    public static Button IconButton(GameObject parent, string name, Texture2D? icon, string glyph, Vector2 anchor, Vector2 size, Vector2 position,
        ButtonStyle style, Action? onClick = null)
    {
        var button = Face(parent, name, anchor, size, position, style, onClick);
        if (icon is null)
        {
            Label(button.gameObject, "Text", glyph, style.FontSize, style.Caption);
            return button;
        }

        float margin = MathF.Min(size.X, size.Y) * 0.12f;
        var picture = Fill(button.gameObject, "Icon", margin, margin, margin, margin).AddComponent<Image>();
        picture.Texture = icon;
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// A row of a vertical list: hung from its parent's top left (a layout group moves it), its height kept by
    /// the group, on a rounded background when a colour is given, and a button over the whole row when clickable.
    /// A null parent makes a row template.
    /// </summary>
    public static GameObject ListRow(GameObject? parent, string name, Vector2 size, Color? background = null, bool clickable = false)
    {
        var go = parent is null ? GameObject.CreateTemplate(name) : Child(parent, name);
        go.AddComponent<RectTransform>().Place(TopLeft, size, Vector2.Zero);
        go.AddComponent<LayoutElement>().PreferredHeight = size.Y;
        Image? face = background is { } colour ? Panel(go, colour, Theme.RADIUS_SMALL) : null;
        if (clickable)
        {
            go.AddComponent<Button>().TargetGraphic = face;
        }

        return go;
    }

    /// <summary>Places a widget at an anchor point of its parent (the kit's one convention); returns the widget.</summary>
    public static T At<T>(this T widget, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
        where T : Component
    {
        RectOf(widget).Place(anchor, size, position, pivot);
        return widget;
    }

    /// <summary>Makes a widget cover its parent less the margins (canvas units); returns the widget.</summary>
    public static T Inset<T>(this T widget, float left, float bottom, float right, float top)
        where T : Component
    {
        RectOf(widget).Stretch(left, bottom, right, top);
        return widget;
    }

    /// <summary>The caption of a button the kit built.</summary>
    public static Text Caption(this Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        return button.transform.Find("Text")?.gameObject.GetComponent<Text>()
            ?? throw new InvalidOperationException($"'{button.gameObject.Name}' has no caption.");
    }

    private static Button Face(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, ButtonStyle style, Action? onClick)
    {
        var go = Element(parent, name, anchor, size, position);
        var face = Panel(go, style.Face, style.Radius);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        return button;
    }

    /// <summary>The size of a <see cref="Switch"/>, canvas units.</summary>
    public static readonly Vector2 SwitchSize = new(104, 56);

    /// <summary>
    /// An on/off switch: a pill-shaped track, dark with its knob on the left when off, amber with the knob on the
    /// right when on. Clicking anywhere on it flips it.
    /// </summary>
    public static Toggle Switch(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2? pivot = null)
    {
        var go = Element(parent, name, anchor, SwitchSize, position, pivot);
        var track = Panel(go, Theme.Secondary, SwitchSize.Y / 2);
        var knobObject = Element(go, "Knob", Left, new Vector2(SwitchSize.Y - 12, SwitchSize.Y - 12), new Vector2(6, 0));
        var knob = Panel(knobObject, Theme.TextSecondary, (SwitchSize.Y - 12) / 2);
        knob.RaycastTarget = false;
        var toggle = go.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        var look = go.AddComponent<SwitchLook>();
        look.toggle = toggle;
        look.track = track;
        look.knob = knob;
        return toggle;
    }

    private static RectTransform RectOf(Component widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        return widget.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException($"'{widget.gameObject.Name}' has no rectangle to place.");
    }
}

/// <summary>How a button looks: face and caption colours, corner radius and caption size (canvas units).</summary>
public readonly record struct ButtonStyle(Color Face, Color Caption, float Radius = Theme.RADIUS, float FontSize = Theme.FONT_SIZE_BUTTON)
{
    /// <summary>The amber call to action.</summary>
    public static ButtonStyle Primary => new(Theme.Accent, Theme.OnAccent);

    /// <summary>Every other action.</summary>
    public static ButtonStyle Secondary => new(Theme.Secondary, Theme.TextPrimary);

    /// <summary>A small toggle-like button on the dark panel colour, such as the race's camera angles.</summary>
    public static ButtonStyle Flat => new(Theme.Panel, Theme.TextPrimary, Theme.RADIUS_SMALL, Theme.FONT_SIZE_SMALL);
}

/// <summary>Keeps a <see cref="Widgets.Switch"/>'s track colour and knob side in step with its toggle, however it was set.</summary>
public sealed class SwitchLook : Behaviour
{
    public Toggle? toggle;
    public Image? track;
    public Image? knob;

    [NonSerialized]
    private bool? _shown;

    /// <summary>The knob sits at the right end of the track: the switch shows on.</summary>
    public bool ShowsOn => _shown == true;

    protected override void OnEnable() => Apply();

    protected internal override void LateUpdate() => Apply();

    private void Apply()
    {
        if (toggle == null || toggle.IsOn == _shown)
        {
            return;
        }

        bool on = toggle.IsOn;
        _shown = on;
        if (track != null)
        {
            track.Color = on ? Theme.Accent : Theme.Secondary;
        }

        if (knob != null)
        {
            knob.Color = on ? Theme.TextPrimary : Theme.TextSecondary;
            var rect = knob.GetComponent<RectTransform>();
            if (rect != null)
            {
                // The anchor moves with the pivot, so the knob keeps the same 6-unit inset at either end.
                var side = on ? Widgets.Right : Widgets.Left;
                rect.AnchorMin = side;
                rect.AnchorMax = side;
                rect.Pivot = side;
                rect.AnchoredPosition = new Vector2(on ? -6 : 6, 0);
            }
        }
    }
}
