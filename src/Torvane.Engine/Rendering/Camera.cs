using System.Numerics;

namespace Torvane.Engine;

public enum CameraClearFlags
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Skybox,

    /// <summary>The camera's background colour.</summary>
    SolidColor,
}

/// <summary>
/// A view into the scene along the object's +z with +x to the right of the picture. Screen points have
/// x, y in pixels from the top-left corner and z the distance in front of the camera (negative behind);
/// viewport points are the same divided by the picture size (0..1, top-left origin).
/// </summary>
public sealed class Camera : SwitchableComponent
{
    public const string MAIN_CAMERA_TAG = "MainCamera";

    [NonSerialized]
    private RenderWorld? _world;

    [NonSerialized]
    internal DrawList? _drawList;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Metres; nothing nearer is drawn.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Metres; nothing further is drawn.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = Color.FromHex("#9ED6F5");

    /// <summary>Layers the camera draws (bit i for layer i).</summary>
    public int CullingMask { get; set; } = LayerMask.ALL;

    /// <summary>Cameras draw into the window in increasing depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    /// <summary>The statistics of this camera's last drawing (window or image).</summary>
    public RenderStats LastRenderStats { get; internal set; }

    /// <summary>The enabled camera tagged "MainCamera", else the enabled camera of lowest depth, else null.</summary>
    public static Camera? Main
    {
        get
        {
            // Looked up often (billboards, effects), so it walks the lists in place rather than through AllLive's copies.
            Camera? best = null;
            ReadOnlySpan<Scene?> scenes = [SceneManager.PersistentScene, SceneManager.ActiveScene];
            foreach (var scene in scenes)
            {
                if (scene?.FindSystem<RenderWorld>() is not { } world)
                {
                    continue;
                }

                foreach (var c in world._cameras)
                {
                    if (c.CompareTag(MAIN_CAMERA_TAG))
                    {
                        return c;
                    }

                    if (best is null || c.Depth < best.Depth)
                    {
                        best = c;
                    }
                }
            }

            return best;
        }
    }

    /// <summary>Every enabled camera in the loaded scenes.</summary>
    public static IEnumerable<Camera> AllLive()
    {
        foreach (var scene in new[] { SceneManager.PersistentScene, SceneManager.ActiveScene })
        {
            var world = scene?.FindSystem<RenderWorld>();
            if (world is null)
            {
                continue;
            }

            foreach (var c in world._cameras.ToArray())
            {
                yield return c;
            }
        }
    }

    public int PixelWidth => Renderer.ScreenWidth;

    public int PixelHeight => Renderer.ScreenHeight;

    /// <summary>Width over height of the window (or of the headless screen).</summary>
    public float Aspect => (float)PixelWidth / Math.Max(1, PixelHeight);

    public Matrix4x4 WorldToCameraMatrix => CameraMath.View(transform.Position, transform.Rotation);

    public Matrix4x4 ProjectionMatrix => ProjectionFor(Aspect);

    public Matrix4x4 ProjectionFor(float aspect) =>
        CameraMath.Perspective(Math.Clamp(FieldOfView, 1f, 179f), aspect, MathF.Max(1e-4f, NearClipPlane), MathF.Max(NearClipPlane + 1e-3f, FarClipPlane));

    public Vector3 WorldToScreenPoint(Vector3 world) =>
        CameraMath.WorldToScreen(world, WorldToCameraMatrix, ProjectionMatrix, PixelWidth, PixelHeight);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / PixelWidth, s.Y / PixelHeight, s.Z);
    }

    public Ray ScreenPointToRay(Vector2 screen) =>
        CameraMath.ScreenToRay(screen, WorldToCameraMatrix, ProjectionMatrix, PixelWidth, PixelHeight);

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector2 viewport) => ScreenPointToRay(new Vector2(viewport.X * PixelWidth, viewport.Y * PixelHeight));

    /// <summary>The world point at a screen position (top-left origin) and a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        float along = Vector3.Dot(ray.Direction, transform.Forward);
        var nearPoint = ray.Origin;
        float nearDepth = Vector3.Dot(nearPoint - transform.Position, transform.Forward);
        return nearPoint + (ray.Direction * ((screen.Z - nearDepth) / MathF.Max(1e-6f, along)));
    }

    /// <summary>
    /// Draws the camera's view once into a new image of the given size. <paramref name="antiAliasing"/> of
    /// 2, 4 or more renders that many samples per pixel (supersampled), 1 none. The overlay, if given, runs
    /// after the 3D scene with raylib's 2D drawing set up for the image's size. Without a window the
    /// image is blank (all zero) but culling and statistics still run.
    /// </summary>
    public Image Render(int width, int height, int antiAliasing = 1, Action<int, int>? overlay = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Cannot render an image of {width}x{height} pixels.");
        }

        var list = _drawList ??= new DrawList();
        list.Build(this, width, height);
        var gpu = Gpu.GpuBackend.Current;
        Image image;
        if (gpu is null)
        {
            image = new Image(width, height);
        }
        else
        {
            image = gpu.RenderToImage(this, list, width, height, Math.Max(1, antiAliasing), overlay);
        }

        LastRenderStats = list.Stats;
        return image;
    }

    protected internal override void OnBecameLive()
    {
        _world = gameObject.Scene?.GetSystem<RenderWorld>();
        _world?.Add(this);
    }

    protected internal override void OnStoppedBeingLive()
    {
        _world?.Remove(this);
        _world = null;
    }
}
