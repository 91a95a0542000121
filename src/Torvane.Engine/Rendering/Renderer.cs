namespace Torvane.Engine;

/// <summary>
/// The renderer's entry points: 2D overlays drawn after the 3D scene (the interface), screen size, frame
/// statistics and screenshots. Overlays and capture requests belong to the current engine host and are
/// forgotten when a new one is created.
/// </summary>
public static class Renderer
{
    private static readonly List<Action> _overlays = [];
    private static readonly List<Action<Image>> _captures = [];
    private static EngineHost? _host;
    private static int _headlessWidth = 1920;
    private static int _headlessHeight = 1080;

    /// <summary>True while a window with a GPU context exists; false headless.</summary>
    public static bool HasGpu => Gpu.GpuBackend.Current is not null;

    /// <summary>Width of the window's drawing area in pixels, or of the headless screen (1920 by default).</summary>
    public static int ScreenWidth
    {
        get
        {
            Sync();
            return Gpu.GpuBackend.Current?.ScreenWidth ?? _headlessWidth;
        }
    }

    /// <summary>Height of the window's drawing area in pixels, or of the headless screen (1080 by default).</summary>
    public static int ScreenHeight
    {
        get
        {
            Sync();
            return Gpu.GpuBackend.Current?.ScreenHeight ?? _headlessHeight;
        }
    }

    /// <summary>Statistics of the last frame drawn into the window, summed over its cameras.</summary>
    public static RenderStats LastFrameStats { get; internal set; }

    /// <summary>The screen size that headless cameras project to.</summary>
    public static void SetHeadlessScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "The screen size must be positive.");
        }

        Sync();
        _headlessWidth = width;
        _headlessHeight = height;
    }

    /// <summary>Adds 2D drawing that runs every frame after all cameras, inside the window's drawing, in order of adding.</summary>
    public static void AddOverlay(Action draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        Sync();
        _overlays.Add(draw);
    }

    public static void RemoveOverlay(Action draw)
    {
        Sync();
        _overlays.Remove(draw);
    }

    /// <summary>
    /// Asks for the window's picture at the end of this frame's drawing (with the interface); the callback
    /// gets it before the frame is shown. Headless, it gets a blank picture of the screen size at the start
    /// of the next frame, so code waiting for a picture goes on as it would with a window.
    /// </summary>
    public static void CaptureScreen(Action<Image> onCaptured)
    {
        ArgumentNullException.ThrowIfNull(onCaptured);
        Sync();
        if (!HasGpu)
        {
            int width = ScreenWidth, height = ScreenHeight;
            MainThread.Post(() => onCaptured(new Image(width, height)));
            return;
        }

        _captures.Add(onCaptured);
    }

    internal static List<Action> Overlays
    {
        get
        {
            Sync();
            return _overlays;
        }
    }

    internal static List<Action<Image>> Captures
    {
        get
        {
            Sync();
            return _captures;
        }
    }

    private static void Sync()
    {
        if (!ReferenceEquals(_host, EngineHost.Current))
        {
            _overlays.Clear();
            _captures.Clear();
            _host = EngineHost.Current;
            _headlessWidth = 1920;
            _headlessHeight = 1080;
            LastFrameStats = default;
        }
    }
}
