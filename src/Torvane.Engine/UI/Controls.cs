using System.Numerics;

namespace Torvane.Engine.Gui;

/// <summary>
/// Base of the controls: tracks hover, press and focus, tints its target graphic for the state, and is
/// interactable only when it and every canvas group above it are.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    [NonSerialized]
    private bool _hovered;

    [NonSerialized]
    private bool _pressed;

    [NonSerialized]
    private bool _selected;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted for the state; usually the control's background image.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = Theme.ButtonColors;

    public bool IsHovered => _hovered;

    public bool IsPressed => _pressed;

    public bool IsSelected => _selected;

    /// <summary>Interactable here and through every canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!Interactable)
        {
            return false;
        }

        for (var t = transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
            {
                if (c is CanvasGroup { isActiveAndEnabled: true } g)
                {
                    if (!g.Interactable)
                    {
                        return false;
                    }

                    if (g.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _pressed = IsInteractable();
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        ApplyTint();
    }

    public virtual void OnSelect()
    {
        _selected = true;
        ApplyTint();
    }

    public virtual void OnDeselect()
    {
        _selected = false;
        ApplyTint();
    }

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnDisable()
    {
        _hovered = false;
        _pressed = false;
        ApplyTint();
    }

    protected internal override void LateUpdate() => ApplyTint();

    /// <summary>Sets the target graphic's tint for the current state.</summary>
    protected void ApplyTint()
    {
        if (TargetGraphic == null)
        {
            return;
        }

        var colors = Colors;
        TargetGraphic!.Tint = !IsInteractable() ? colors.Disabled
            : _pressed ? colors.Pressed
            : _hovered ? colors.Highlighted
            : _selected ? colors.Selected
            : colors.Normal;
    }
}

/// <summary>A push button: <see cref="OnClick"/> runs when a press is released over it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [field: NonSerialized]
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    [NonSerialized]
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn && t.isActiveAndEnabled);

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t))
        {
            _toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t != on && t.IsOn)
            {
                t.IsOn = false;
            }
        }
    }
}

/// <summary>An on/off switch; clicking flips it. <see cref="Graphic"/> (the checkmark) shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    private ToggleGroup? _group;

    private Graphic? _graphic;

    [field: NonSerialized]
    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The checkmark, enabled while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            UpdateGraphic();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (isActiveAndEnabled)
            {
                _group?.Register(this);
            }

            if (_isOn)
            {
                _group?.NotifyOn(this);
            }
        }
    }

    /// <summary>Setting a new value notifies the listeners.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without calling the listeners (restoring stored values).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        // In a group that must keep one toggle on, clicking the one that is on leaves it on.
        if (IsInteractable() && !(_isOn && _group is { AllowSwitchOff: false }))
        {
            IsOn = !_isOn;
        }
    }

    protected override void OnEnable()
    {
        _group?.Register(this);
        UpdateGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    private void Set(bool value, bool notify)
    {
        if (value == _isOn)
        {
            return;
        }

        _isOn = value;
        if (value)
        {
            _group?.NotifyOn(this);
        }

        UpdateGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateGraphic()
    {
        if (_graphic != null)
        {
            _graphic!.enabled = _isOn;
        }
    }
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or dragging along
/// it, left (minimum) to right. The fill rectangle's right anchor and the handle's anchors follow the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;

    [field: NonSerialized]
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>Stretched from the left to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Anchored at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>Clamped to the range (and rounded with whole numbers); a change notifies the listeners.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + ((_max - _min) * Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    protected override void OnEnable() => UpdateVisuals();

    private void SetFromPointer(Vector2 screen)
    {
        // The track is the area the fill or handle moves in; the slider itself when neither is set.
        var track = (HandleRect?.transform.parent ?? FillRect?.transform.parent)?.gameObject.GetComponent<RectTransform>() ?? GetComponent<RectTransform>();
        if (track is null || track.ScreenRect.Width <= 0)
        {
            return;
        }

        var r = track.ScreenRect;
        NormalizedValue = (screen.X - r.X) / r.Width;
    }

    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value))
        {
            return;
        }

        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(value, lo, hi);
        if (_wholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == _value)
        {
            UpdateVisuals();
            return;
        }

        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect != null)
        {
            FillRect!.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y);
        }

        if (HandleRect != null)
        {
            HandleRect!.AnchorMin = new Vector2(t, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(t, HandleRect.AnchorMax.Y);
        }
    }
}
