using Torvane.Engine;
using Torvane.Engine.Gui;
using Image = Torvane.Engine.Gui.Image;

namespace Torvane.Build;

/// <summary>Tells a tap (released within 0.3 s) from a hold (every frame after 0.75 s); a release in between does neither.</summary>
public sealed class TapAndHoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public const float TAP_SECONDS = 0.3f;
    public const float HOLD_SECONDS = 0.75f;

    public Action? callbackOnTap;
    public Action? callbackOnHold;
    public Image? targetImage;
    public Color defaultColor = Color.White;
    public Color hoverColor = Color.White;
    public Color pressedColor = Color.White;

    [NonSerialized]
    private bool _pressed;

    [NonSerialized]
    private double _pressTime;

    protected override void Awake() => Tint(defaultColor);

    public void OnPointerDown(PointerEventData eventData)
    {
        Tint(pressedColor);
        // Real time: a paused game must not stretch a press into a hold.
        _pressTime = Time.RealtimeSinceStartup;
        _pressed = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        Tint(defaultColor);
        if (_pressed && Time.RealtimeSinceStartup - _pressTime < TAP_SECONDS)
        {
            callbackOnTap?.Invoke();
        }

        _pressed = false;
    }

    public void OnPointerEnter(PointerEventData eventData) => Tint(hoverColor);

    public void OnPointerExit(PointerEventData eventData)
    {
        Tint(defaultColor);
        _pressed = false;
    }

    protected override void Update()
    {
        if (_pressed && Time.RealtimeSinceStartup - _pressTime > HOLD_SECONDS)
        {
            callbackOnHold?.Invoke();
        }
    }

    private void Tint(Color colour)
    {
        if (targetImage != null)
        {
            targetImage.Color = colour;
        }
    }
}

/// <summary>A button that reports its press and its release, for the hold-to-repeat move buttons.</summary>
public sealed class PressButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public Action? onDown;
    public Action? onUp;

    [NonSerialized]
    private bool _down;

    public void OnPointerDown(PointerEventData eventData)
    {
        _down = true;
        onDown?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_down)
        {
            _down = false;
            onUp?.Invoke();
        }
    }
}
