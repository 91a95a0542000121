/*
 * Builds interface objects in code, the larger builders resting on the smaller: Button calls
 * Element, Panel and Label, while Element and Label both start from Child. Child and Element
 * return the new object; the others return the component they added, so a caller can still adjust
 * it. No state is kept between calls.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Image = Torvane.Engine.Gui.Image;

namespace Torvane.Race;

/// <summary>
/// Small builders for the race interface, in the theme's look: dark rounded panels, amber primary buttons,
/// bold text. Children join their parent's scene, or stay templates when the parent is one.
/// </summary>
internal static class RaceWidgets
{
    public static GameObject Child(GameObject parent, string name)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        return go;
    }

    public static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var go = Child(parent, name);
        go.AddComponent<RectTransform>().Place(anchor, size, position, pivot);
        return go;
    }

    /// <summary>
    /// Draws on the given object itself and adds no child; a null colour means the theme's panel
    /// colour.
    /// </summary>
    public static Image Panel(GameObject go, Color? colour = null, float radius = Theme.RADIUS)
    {
        var img = go.AddComponent<Image>();
        img.Color = colour ?? Theme.Panel;
        img.CornerRadius = radius;
        return img;
    }

    public static Text Label(GameObject parent, string name, string content, float size, Color colour, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = Child(parent, name);
        // Label takes no size or position: the text stretches over its parent, so resize the
        // parent instead.
        go.AddComponent<RectTransform>().Stretch();
        var t = go.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Bold = true;
        t.Color = colour;
        t.Alignment = alignment;
        t.Wrap = false;
        // The caption lies over its button's image, so it must not catch the pointer itself.
        t.RaycastTarget = false;
        return t;
    }

    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position, bool primary, Action onClick)
    {
        var go = Element(parent, name, anchor, size, position);
        // The image comes first because the button needs it as its target graphic; primary also
        // picks the matching caption colour below.
        var img = Panel(go, primary ? Theme.Accent : Theme.Secondary);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = img;
        button.OnClick.AddListener(onClick);
        Label(go, "Text", caption, Theme.FONT_SIZE_BUTTON, primary ? Theme.OnAccent : Theme.TextPrimary);
        return button;
    }
}
