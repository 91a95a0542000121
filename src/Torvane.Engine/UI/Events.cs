using System.Numerics;

namespace Torvane.Engine.Gui;

/// <summary>What the pointer did, handed to the pointer handlers. Positions are window pixels, top-left origin.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in window pixels (y down).</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement; y positive scrolls up.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>0 for the primary button or a touch.</summary>
    public int Button { get; internal set; }

    /// <summary>The topmost element under the pointer.</summary>
    public GameObject? Hovered { get; internal set; }

    /// <summary>The object that took the press.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object being dragged.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>A release here still counts as a click (no drag of another object began).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>The canvas of the element under the pointer when it was pressed.</summary>
    public Canvas? Canvas { get; internal set; }
}

/// <summary>Marker of the handler interfaces the event system calls.</summary>
public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect();
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect();
}

/// <summary>Called every frame on the selected object (text fields read the keyboard here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected();
}

/// <summary>An element that draws again over its children (a text field's caret).</summary>
public interface IDrawAfterChildren
{
    void DrawAfterChildren(in UIDrawContext ctx);
}

/// <summary>
/// Pointer events of one object as plain C# events, for code that wires handlers instead of
/// implementing the handler interfaces (hover effects, tap-anywhere-to-close).
/// </summary>
public sealed class PointerEvents : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    [field: NonSerialized]
    public event Action<PointerEventData>? Enter;

    [field: NonSerialized]
    public event Action<PointerEventData>? Exit;

    [field: NonSerialized]
    public event Action<PointerEventData>? Down;

    [field: NonSerialized]
    public event Action<PointerEventData>? Up;

    [field: NonSerialized]
    public event Action<PointerEventData>? Click;

    public void OnPointerEnter(PointerEventData eventData) => Enter?.Invoke(eventData);

    public void OnPointerExit(PointerEventData eventData) => Exit?.Invoke(eventData);

    public void OnPointerDown(PointerEventData eventData) => Down?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => Up?.Invoke(eventData);

    public void OnPointerClick(PointerEventData eventData) => Click?.Invoke(eventData);
}

/// <summary>
/// Routes the pointer to the interface: enter and exit as it moves, down, up and click on the topmost
/// element (handlers are looked up from the element towards its canvas), drags after a small movement,
/// the wheel, and the selected object (focus for text fields).
/// </summary>
public static class EventSystem
{
    /// <summary>Pixels the pointer must travel while pressed before a drag begins.</summary>
    public const float DRAG_THRESHOLD = 8f;

    private static readonly PointerEventData _data = new();
    private static readonly List<GameObject> _hoverChain = [];
    private static GameObject? _selected;
    private static bool _pressed;
    private static Vector2 _lastPosition;
    private static bool _hasLast;
    private static GameObject? _clickCandidate;

    /// <summary>The object that has focus (a text field being edited), or null.</summary>
    public static GameObject? CurrentSelected => _selected == null ? null : _selected;

    /// <summary>The pointer's state, as handed to the handlers.</summary>
    public static PointerEventData Pointer => _data;

    /// <summary>Gives focus to <paramref name="go"/> (null clears it), telling the old and new owners.</summary>
    public static void SetSelectedGameObject(GameObject? go)
    {
        if (go == _selected)
        {
            return;
        }

        var old = _selected;
        _selected = go;
        if (old != null)
        {
            Execute<IDeselectHandler>(old, h => h.OnDeselect());
        }

        if (go != null)
        {
            Execute<ISelectHandler>(go, h => h.OnSelect());
        }
    }

    internal static void Reset()
    {
        _hoverChain.Clear();
        _selected = null;
        _pressed = false;
        _hasLast = false;
        _clickCandidate = null;
        _data.Hovered = null;
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _data.Dragging = false;
        _data.EligibleForClick = false;
        _data.Canvas = null;
    }

    /// <summary>One frame of routing; the engine runs it after layout, before Update.</summary>
    internal static void Process()
    {
        if (_selected is not null && (_selected == null || !_selected.activeInHierarchy))
        {
            SetSelectedGameObject(null);
        }

        Vector2 pos;
        bool down, up;
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            pos = t.Position;
            down = t.Phase == TouchPhase.Began;
            up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        }
        else
        {
            pos = Input.MousePosition;
            down = Input.GetMouseButtonDown(0);
            up = Input.GetMouseButtonUp(0);
        }

        _data.Delta = _hasLast ? pos - _lastPosition : Vector2.Zero;
        _data.Position = pos;
        _data.Button = 0;
        _lastPosition = pos;
        _hasLast = true;

        var hit = UI.Raycast(pos, out var hitCanvas);
        _data.Hovered = hit;
        UpdateHover(hit);

        if (down)
        {
            Press(hit, hitCanvas, pos);
        }

        if (_pressed && _data.Delta != Vector2.Zero)
        {
            Drag(pos);
        }

        if (up && _pressed)
        {
            Release(hit);
        }

        var wheel = Input.MouseScrollDelta;
        if (wheel != Vector2.Zero && hit is not null)
        {
            _data.ScrollDelta = wheel;
            var target = FindHandler<IScrollHandler>(hit);
            if (target is not null)
            {
                Execute<IScrollHandler>(target, h => h.OnScroll(_data));
            }
        }

        _data.ScrollDelta = Vector2.Zero;
        if (_selected != null)
        {
            Execute<IUpdateSelectedHandler>(_selected, h => h.OnUpdateSelected());
        }
    }

    private static void UpdateHover(GameObject? hit)
    {
        var chain = new List<GameObject>();
        for (var t = hit?.transform; t is not null; t = t.parent)
        {
            chain.Add(t.gameObject);
        }

        foreach (var old in _hoverChain.ToArray())
        {
            if (!chain.Contains(old) && old != null)
            {
                Execute<IPointerExitHandler>(old, h => h.OnPointerExit(_data));
            }
        }

        for (int i = chain.Count - 1; i >= 0; i--)
        {
            if (!_hoverChain.Contains(chain[i]))
            {
                Execute<IPointerEnterHandler>(chain[i], h => h.OnPointerEnter(_data));
            }
        }

        _hoverChain.Clear();
        _hoverChain.AddRange(chain);
    }

    private static void Press(GameObject? hit, Canvas? canvas, Vector2 pos)
    {
        _pressed = true;
        _data.PressPosition = pos;
        _data.Canvas = canvas;
        _data.Dragging = false;
        _data.EligibleForClick = true;
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _clickCandidate = null;
        if (hit is null)
        {
            SetSelectedGameObject(null);
            return;
        }

        var press = FindHandler<IPointerDownHandler>(hit);
        _clickCandidate = FindHandler<IPointerClickHandler>(hit);

        // Focus goes to the control that was pressed; pressing anything else takes it away.
        var selectable = FindHandler<ISelectHandler>(hit);
        SetSelectedGameObject(selectable);

        _data.PointerPress = press ?? _clickCandidate;
        if (press is not null)
        {
            Execute<IPointerDownHandler>(press, h => h.OnPointerDown(_data));
        }

        _data.PointerDrag = FindHandler<IDragHandler>(hit);
    }

    private static void Drag(Vector2 pos)
    {
        var drag = _data.PointerDrag;
        if (drag == null)
        {
            return;
        }

        if (!_data.Dragging)
        {
            if (Vector2.Distance(pos, _data.PressPosition) < DRAG_THRESHOLD)
            {
                return;
            }

            _data.Dragging = true;
            Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(_data));

            // Dragging something else (a list under a button) cancels the press: no click follows.
            if (_data.PointerPress is { } press && press != drag)
            {
                Execute<IPointerUpHandler>(press, h => h.OnPointerUp(_data));
                _data.PointerPress = null;
                _data.EligibleForClick = false;
            }
        }

        Execute<IDragHandler>(drag, h => h.OnDrag(_data));
    }

    private static void Release(GameObject? hit)
    {
        _pressed = false;
        var press = _data.PointerPress;
        if (press != null)
        {
            Execute<IPointerUpHandler>(press, h => h.OnPointerUp(_data));
        }

        var click = hit is null ? null : FindHandler<IPointerClickHandler>(hit);
        if (_data.EligibleForClick && click is not null && click == _clickCandidate)
        {
            Execute<IPointerClickHandler>(click, h => h.OnPointerClick(_data));
        }

        if (_data.Dragging && _data.PointerDrag != null)
        {
            Execute<IEndDragHandler>(_data.PointerDrag, h => h.OnEndDrag(_data));
        }

        _data.Dragging = false;
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _clickCandidate = null;
    }

    /// <summary>The first of <paramref name="start"/> and its ancestors with a live handler of the kind.</summary>
    public static GameObject? FindHandler<T>(GameObject start)
        where T : class
    {
        for (var t = start.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
            {
                if (c is T && IsLive(c))
                {
                    return t.gameObject;
                }
            }
        }

        return null;
    }

    /// <summary>Calls <paramref name="call"/> on every live handler of the kind on <paramref name="go"/>.</summary>
    public static void Execute<T>(GameObject go, Action<T> call)
        where T : class
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c is T handler && IsLive(c))
            {
                try
                {
                    call(handler);
                }
                catch (Exception e)
                {
                    Log.Error($"{c.GetType().Name} on '{go.Name}' failed handling {typeof(T).Name}: {e}");
                }
            }
        }
    }

    private static bool IsLive(Component c) => c is Behaviour b ? b.isActiveAndEnabled : c.IsLive;
}
