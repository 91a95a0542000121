using System.Numerics;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Race;

// Replaying one recorded run: the car is stripped to its looks, follows its samples in game time, fades
// out near the player, spins its wheels and keeps a name label over it.
public partial class Ghost
{
    public const string GHOST_CAR_LAYER_NAME = "GhostCar";

    /// <summary>The layer the ghost's meshes draw on; defined on first use when the scene has not.</summary>
    public const int GHOST_CAR_LAYER = 9;

    /// <summary>Where a label goes while its point is behind the camera: off every screen.</summary>
    public static readonly Vector3 OFF_SCREEN = new(99999, 99999, 99999);

    /// <summary>Degrees a wheel turns per unit of sample distance and second.</summary>
    public const float WHEEL_SPIN_FACTOR = 15000f;

    /// <summary>The label sits this far above the ghost's origin.</summary>
    public const float LABEL_HEIGHT = 0.75f;

    /// <summary>
    /// The box the player's car fills on screen, as half width and half height in metres at its depth, around a point
    /// this high above its origin (z): a name label that covers it is hidden.
    /// </summary>
    public static readonly Vector3 PLAYER_CAR_BOX = new(1.1f, 0.75f, 0.6f);

    /// <summary>Canvas units of clear space between a label and the player's car from which the label is fully shown.</summary>
    public const float LABEL_CLEARANCE = 24f;

    /// <summary>At this depth in front of the camera a label has shrunk to half its size.</summary>
    public const float LABEL_SHRINK_DISTANCE = 50f;

    /// <summary>The alpha of a ghost whose car has no skin with a ghost material.</summary>
    public const float FALLBACK_GHOST_ALPHA = 0.4f;

    public GameObject?[] destroyThese = [];
    public MeshRenderer?[] meshRenderers = [];
    public float maxOpacityAt = 2f;
    public float minOpacityAt = 0.25f;
    public GameObject?[] wheels = [];

    [NonSerialized]
    private GhostData? _ghostData;

    [NonSerialized]
    private int _snapshotIndex = 1;

    [NonSerialized]
    private float _time;

    [NonSerialized]
    private GameObject? _ghostName;

    [NonSerialized]
    private Vector3 _defaultGhostNameScale = Vector3.One;

    [NonSerialized]
    private Vector3 _minGhostNameScale = new(0.5f);

    [NonSerialized]
    private Camera? _mainCamera;

    [NonSerialized]
    private Transform? _playerTransform;

    [NonSerialized]
    private Material? _material;

    [NonSerialized]
    private Color _ghostColor = Color.White;

    [NonSerialized]
    private bool _destroyed;

    [NonSerialized]
    public CanvasGroup? nameCanvasGroup;

    [NonSerialized]
    public GhostSnapshot? s1;

    [NonSerialized]
    public GhostSnapshot? s2;

    [NonSerialized]
    public Vector3 p1;

    [NonSerialized]
    public Vector3 p2;

    [NonSerialized]
    public Quaternion r1 = Quaternion.Identity;

    [NonSerialized]
    public Quaternion r2 = Quaternion.Identity;

    /// <summary>Distance from <see cref="p1"/> to <see cref="p2"/>.</summary>
    [NonSerialized]
    public float velocity;

    /// <summary>World units per second between the two samples.</summary>
    [NonSerialized]
    public float speed;

    public GhostData? Data => _ghostData;

    public int SnapshotIndex => _snapshotIndex;

    public float ReplayTime => _time;

    /// <summary>The opacity of the last frame, 0 (invisible) to 1.</summary>
    public float Opacity { get; private set; } = 1f;

    /// <summary>The name label, null once destroyed or when names are off.</summary>
    public GameObject? NameLabel => _ghostName;

    /// <summary>This ghost's own copy of its skin's ghost material.</summary>
    public Material? GhostMaterial => _material;

    /// <summary>The alpha of the ghost material at full opacity, from the skin's ghost material.</summary>
    public float FullOpacityAlpha => _ghostColor.A;

    public void Init(GhostData ghostData, GameObject? ghostName, Camera? mainCamera, Transform? playerTransform, float startFromTime)
    {
        _ghostData = ghostData;
        _ghostName = ghostName;
        if (ghostName != null)
        {
            if (ghostName.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } label)
            {
                label.Content = ghostData.username;
            }

            // Drawn first, so every other element of the interface stays on top of the names.
            ghostName.transform.SetAsFirstSibling();
            _defaultGhostNameScale = ghostName.transform.LocalScale;
            _minGhostNameScale = _defaultGhostNameScale * 0.5f;
        }

        _mainCamera = mainCamera;
        _playerTransform = playerTransform;
        gameObject.Name = "Ghost";
        if (!Settings.instance.showGhostName && _ghostName != null)
        {
            Destroy(_ghostName);
            _ghostName = null;
        }

        FillPartsFromCarModel();
        gameObject.GetComponent<PlayerCarControl>()?.DestroyCarControl(false);
        foreach (var part in destroyThese)
        {
            if (part == null)
            {
                Log.Info("Failed to destroy one of destroyThese objects because it is null");
                continue;
            }

            Destroy(part);
        }

        int layer = GhostLayer();
        foreach (var r in meshRenderers)
        {
            if (r != null)
            {
                r.gameObject.Layer = layer;
            }
        }

        nameCanvasGroup = _ghostName.Live()?.GetComponent<CanvasGroup>();
        ApplyGhostMaterial(ghostData.carSkinId);

        var samples = ghostData.snapshots;
        if (samples.Count < 3)
        {
            DestroyGhost();
            return;
        }

        GhostSnapshot start = samples[0];
        if (startFromTime != 0f)
        {
            _time = startFromTime;
            while (_snapshotIndex < samples.Count - 1 && samples[_snapshotIndex].t < _time)
            {
                _snapshotIndex++;
            }

            start = samples[_snapshotIndex];
        }

        transform.SetPositionAndRotation(start.Position(), SafeRotation(start.Rotation()));
        SetSnapshotData();
    }

    /// <summary>Removes the label (if any) and the ghost car.</summary>
    public void DestroyGhost()
    {
        _destroyed = true;
        if (_ghostName != null)
        {
            Destroy(_ghostName);
            _ghostName = null;
        }

        Destroy(gameObject);
    }

    public void SetSnapshotData()
    {
        var samples = _ghostData!.snapshots;
        if (_snapshotIndex > samples.Count - 3)
        {
            DestroyGhost();
            return;
        }

        s1 = samples[_snapshotIndex - 1];
        s2 = samples[_snapshotIndex];
        p1 = s1.Position();
        p2 = s2.Position();
        r1 = SafeRotation(s1.Rotation());
        r2 = SafeRotation(s2.Rotation());
        velocity = Vector3.Distance(p1, p2);
        float dt = s2.t - s1.t;
        if (dt > 0f)
        {
            speed = velocity / dt;
        }
        else
        {
            // Two samples at one time: nothing to interpolate, the ghost jumps.
            speed = 0f;
            transform.Position = p2;
        }
    }

    /// <summary>The opacity at a distance from the player: 0 up to the near limit, 1 from the far one.</summary>
    public float OpacityAt(float distance) =>
        maxOpacityAt == minOpacityAt ? 0f : MathX.Clamp01((distance - minOpacityAt) / (maxOpacityAt - minOpacityAt));

    protected override void LateUpdate()
    {
        // Nothing to replay before Init, nor once the run ran out and the ghost is going.
        if (_ghostData is null || _destroyed)
        {
            return;
        }

        var samples = _ghostData.snapshots;
        if (_snapshotIndex > samples.Count - 3)
        {
            DestroyGhost();
            return;
        }

        float dt = Time.DeltaTime;
        if (samples[_snapshotIndex].t <= _time)
        {
            _snapshotIndex++;
            SetSnapshotData();
            if (_destroyed)
            {
                return;
            }
        }

        transform.Position = MathX.MoveTowards(transform.Position, p2, speed * dt);
        float span = s2!.t - s1!.t;
        float f = span > 0f ? MathX.Clamp01((_time - s1.t) / span) : 0f;
        transform.Rotation = MathX.Nlerp(r1, r2, f);

        float o = _playerTransform != null ? OpacityAt(Vector3.Distance(transform.Position, _playerTransform.Position)) : 1f;
        Opacity = o;
        // The fade scales the skin's own ghost translucency: even far away a ghost never hides the road.
        _material?.SetColor(Material.BASE_COLOR, _ghostColor with { A = _ghostColor.A * o });

        var spin = MathX.AngleAxis(velocity * WHEEL_SPIN_FACTOR * dt, Vector3.UnitX);
        foreach (var wheel in wheels)
        {
            if (wheel != null)
            {
                wheel.transform.LocalRotation *= spin;
            }
        }

        RefreshLabel(o);
        _time += dt;
    }

    /// <summary>Moves, fades and scales the name label for this frame's camera.</summary>
    public void RefreshLabel(float opacity)
    {
        if (_ghostName == null)
        {
            return;
        }

        if (nameCanvasGroup != null)
        {
            nameCanvasGroup.Alpha = opacity;
        }

        var rt = _ghostName.GetComponent<RectTransform>();
        if (_mainCamera == null || rt == null)
        {
            return;
        }

        var screen = _mainCamera.WorldToScreenPoint(transform.Position + (Vector3.UnitY * LABEL_HEIGHT));
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        if (screen.Z < 0f)
        {
            rt.AnchoredPosition = new Vector2(OFF_SCREEN.X, OFF_SCREEN.Y);
            return;
        }

        var canvas = _ghostName.GetComponentInParent<Canvas>();
        var point = ToCanvas(canvas, screen);
        var parent = _ghostName.transform.parent.Live()?.gameObject.GetComponent<RectTransform>();
        var origin = parent is { HasLayout: true } ? parent.CanvasRect.Min : Vector2.Zero;
        rt.AnchoredPosition = point - origin;
        if (screen.Z > 0f)
        {
            _ghostName.transform.LocalScale = Vector3.Lerp(_defaultGhostNameScale, _minGhostNameScale, MathX.Clamp01(screen.Z / LABEL_SHRINK_DISTANCE));
        }

        if (nameCanvasGroup != null)
        {
            var scale = _ghostName.transform.LocalScale;
            var size = rt.SizeDelta * new Vector2(scale.X, scale.Y);
            var bottomLeft = point - (rt.Pivot * size);
            nameCanvasGroup.Alpha = MathF.Min(opacity, ClearOfPlayerCar(canvas, new UIRect(bottomLeft.X, bottomLeft.Y, size.X, size.Y)));
        }
    }

    private static Vector2 ToCanvas(Canvas? canvas, Vector3 screen) =>
        canvas != null ? canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y)) : new Vector2(screen.X, screen.Y);

    /// <summary>
    /// 0 while the label (a rectangle in canvas units) covers the player's car, rising to 1 once it is clear of it:
    /// a ghost that starts where the player does (their own best run) must not write its name across the player's car.
    /// </summary>
    public float ClearOfPlayerCar(Canvas? canvas, UIRect label)
    {
        if (_mainCamera == null || _playerTransform == null)
        {
            return 1f;
        }

        var middle = _playerTransform.Position + (Vector3.UnitY * PLAYER_CAR_BOX.Z);
        var car = _mainCamera.WorldToScreenPoint(middle);
        // In the driver's seat the player's own car is not in the picture to be covered.
        if (car.Z <= 0f || Vector3.Distance(_mainCamera.transform.Position, _playerTransform.Position) < 2f * PLAYER_CAR_BOX.X)
        {
            return 1f;
        }

        // Canvas units per metre at the car's depth, from a point beside it: the projection decides, not a formula.
        var centre = ToCanvas(canvas, car);
        float perMetre = Vector2.Distance(centre, ToCanvas(canvas, _mainCamera.WorldToScreenPoint(middle + _mainCamera.transform.Right)));
        var half = new Vector2(PLAYER_CAR_BOX.X, PLAYER_CAR_BOX.Y) * perMetre;

        // How far apart the two rectangles are along the axis that separates them most; negative while they overlap.
        float apartX = MathF.Max(label.Min.X - (centre.X + half.X), (centre.X - half.X) - label.Max.X);
        float apartY = MathF.Max(label.Min.Y - (centre.Y + half.Y), (centre.Y - half.Y) - label.Max.Y);
        return MathX.Clamp01(MathF.Max(apartX, apartY) / LABEL_CLEARANCE);
    }

    private static int GhostLayer()
    {
        int layer = LayerMask.NameToLayer(GHOST_CAR_LAYER_NAME);
        if (layer < 0)
        {
            LayerMask.Define(GHOST_CAR_LAYER, GHOST_CAR_LAYER_NAME);
            layer = GHOST_CAR_LAYER;
        }

        return layer;
    }

    private static Quaternion SafeRotation(Quaternion q) =>
        q.LengthSquared() > 1e-8f ? Quaternion.Normalize(q) : Quaternion.Identity;

    private void ApplyGhostMaterial(int skinId)
    {
        var skin = gameObject.GetComponent<SkinApplier>()?.SetSkin(skinId);
        var source = skin?.ghost ?? skin?.main;
        _material = source is not null ? new Material(source) : new Material(MaterialKind.Transparent, Color.White with { A = FALLBACK_GHOST_ALPHA });
        _material.Kind = MaterialKind.Transparent;
        _material.Name = "GhostMaterial";
        _ghostColor = _material.BaseColor;
        foreach (var r in meshRenderers)
        {
            if (r == null)
            {
                continue;
            }

            // Every slot of the mesh (paint, lights, glass, tyres) draws with the one translucent copy.
            var slots = new Material?[Math.Max(2, r.SharedMaterials.Length)];
            Array.Fill(slots, _material);
            r.SharedMaterials = slots;
        }
    }

    /// <summary>
    /// The car models are built in code and leave the ghost's part lists empty: then the skin's renderers
    /// are the meshes, their wheel models spin, and the shadow, skid trails and smoke go.
    /// </summary>
    private void FillPartsFromCarModel()
    {
        var applier = gameObject.GetComponent<SkinApplier>();
        if (meshRenderers.Length == 0 && applier != null)
        {
            meshRenderers = [applier.bodyMesh, .. applier.wheelMeshRenderers];
        }

        if (wheels.Length == 0 && applier != null)
        {
            wheels = [.. applier.wheelMeshRenderers.Where(r => r != null).Select(r => r.gameObject)];
        }

        if (destroyThese.Length == 0)
        {
            var parts = new List<GameObject?>();
            if (transform.Find("Body/Shadow") is { } shadow)
            {
                parts.Add(shadow.gameObject);
            }

            foreach (var child in transform.Children)
            {
                foreach (var name in new[] { "SkidTrail", "Smoke" })
                {
                    if (child.Find(name) is { } part)
                    {
                        parts.Add(part.gameObject);
                    }
                }
            }

            destroyThese = [.. parts];
        }
    }
}
