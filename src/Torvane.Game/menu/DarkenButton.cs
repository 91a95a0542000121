using Torvane.Engine;
using Torvane.Engine.Gui;
using Image = Torvane.Engine.Gui.Image;

namespace Torvane.Menu;

/// <summary>Darkens an image button while the pointer is over it.</summary>
public sealed class DarkenButton : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Translucent black that replaces the image colour under the pointer.</summary>
    public static readonly Color darkColor = new(0f, 0f, 0f, 0.4f);

    public Image? image;
    public Color initialColor;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (image != null)
        {
            image.Color = darkColor;
        }
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (image != null)
        {
            image.Color = initialColor;
        }
    }

    protected override void Start()
    {
        if (image == null)
        {
            image = GetComponent<Image>();
        }
        if (image != null)
        {
            initialColor = image.Color;
        }
    }
}
