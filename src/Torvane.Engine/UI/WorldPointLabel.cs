using System.Numerics;

namespace Torvane.Engine.Gui;

/// <summary>
/// Keeps an interface element over a point of the 3D world (a ghost's name over its car): every frame
/// its rectangle is anchored at the camera's projection of the target, and it is hidden while the point
/// is behind the camera. Put these labels on a canvas with a low sort order so they draw behind the rest
/// of the interface; they never catch the pointer.
/// </summary>
[VisualOnly]
public sealed class WorldPointLabel : Behaviour
{
    [NonSerialized]
    private CanvasGroup? _group;

    public Transform? Target { get; set; }

    /// <summary>Added to the target's position, in world units (e.g. up above a car's roof).</summary>
    public Vector3 WorldOffset { get; set; }

    /// <summary>Added on the screen, in canvas units (y up).</summary>
    public Vector2 CanvasOffset { get; set; }

    /// <summary>The camera that projects the point; the main camera when not set.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Whether the point was in front of the camera at the last update.</summary>
    public bool IsInFront { get; private set; }

    protected override void Awake()
    {
        _group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        _group.BlocksRaycasts = false;
    }

    protected internal override void LateUpdate() => Follow();

    /// <summary>Moves the label now; normally done after every frame's LateUpdate of the game.</summary>
    public void Follow()
    {
        var cam = Camera ?? Camera.Main;
        var rt = GetComponent<RectTransform>();
        var canvas = GetComponentInParent<Canvas>();
        if (_group is null || rt is null || canvas is null || Target == null || cam == null)
        {
            SetShown(false);
            return;
        }

        var p = cam!.WorldToScreenPoint(Target!.Position + WorldOffset);
        if (p.Z <= 0 || !float.IsFinite(p.X) || !float.IsFinite(p.Y))
        {
            SetShown(false);
            return;
        }

        // Window pixels to canvas units, then to the parent's rectangle (bottom-left anchored).
        var canvasPoint = canvas.ScreenToCanvas(new Vector2(p.X, p.Y));
        var parent = transform.parent?.gameObject.GetComponent<RectTransform>();
        var origin = parent is { HasLayout: true } ? parent.CanvasRect.Min : Vector2.Zero;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = canvasPoint - origin + CanvasOffset;
        SetShown(true);
    }

    private void SetShown(bool shown)
    {
        IsInFront = shown;
        if (_group is not null)
        {
            _group.Alpha = shown ? 1f : 0f;
        }
    }
}
