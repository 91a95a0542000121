using Raylib_cs;

namespace Torvane.Engine;

/// <summary>Settings of the game window.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Torvane";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    public bool Fullscreen { get; init; }

    /// <summary>Smooth 3D edges: 4× multisampling, or FXAA where the window cannot multisample.</summary>
    public bool Msaa { get; init; } = true;

    public bool VSync { get; init; }

    /// <summary>An invisible window: a GPU context for tests and image rendering.</summary>
    public bool Hidden { get; init; }
}

/// <summary>Opening the window failed; the message is one line fit for the console.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// The raylib window. Opening it starts the GPU renderer and hooks the frame: Render draws the scene's
/// cameras and then the overlays, Present shows the picture, and a close request asks the host to quit.
/// Closing (or the host shutting down) ends the GPU renderer; the engine goes on headless.
/// </summary>
public sealed class GameWindow
{
    private static GameWindow? _open;
    private readonly EngineHost _host;
    private int _fps = int.MinValue;
    private bool _drawing;

    private GameWindow(EngineHost host)
    {
        _host = host;
    }

    public static GameWindow? Current => _open;

    public bool IsOpen { get; private set; }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>Opens the window or throws <see cref="WindowUnavailableException"/> with the reason.</summary>
    public static GameWindow Open(EngineHost host, WindowOptions? options = null)
    {
        if (!TryOpen(host, options ?? new WindowOptions(), out var window, out var reason))
        {
            throw new WindowUnavailableException(reason);
        }

        return window!;
    }

    /// <summary>
    /// False when DISPLAY names an X server that does not answer (and no Wayland display is set); true
    /// elsewhere, where the window library reports its own failures.
    /// </summary>
    public static bool DisplayAnswers() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || X11Probe.Answers();

    /// <summary>Opens the window, or returns false with a one-line reason (no display, no OpenGL 3.3).</summary>
    public static bool TryOpen(EngineHost host, WindowOptions options, out GameWindow? window, out string reason)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        window = null;
        if (host.Headless)
        {
            reason = "The engine was started headless; a window needs a host made with headless: false.";
            return false;
        }

        if (_open is { IsOpen: true })
        {
            reason = "A window is already open.";
            return false;
        }

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            reason = "No display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under a desktop session or xvfb-run).";
            return false;
        }

        if (!DisplayAnswers())
        {
            reason = $"The display {Environment.GetEnvironmentVariable("DISPLAY")} cannot be opened: no X server answers there, or it refuses this user (run under a desktop session or xvfb-run).";
            return false;
        }

        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = (ConfigFlags)0;
            if (options.Resizable)
            {
                flags |= ConfigFlags.ResizableWindow;
            }

            if (options.Msaa)
            {
                flags |= ConfigFlags.Msaa4xHint;
            }

            if (options.VSync)
            {
                flags |= ConfigFlags.VSyncHint;
            }

            if (options.Hidden)
            {
                flags |= ConfigFlags.HiddenWindow;
            }

            Raylib.SetConfigFlags(flags);
            PinSystemGraphicsLibraries();
            // A display can refuse a window for a moment right after another one closed; a failed attempt
            // leaves nothing open, so asking twice more is safe.
            for (int attempt = 0; attempt < 3 && !Raylib.IsWindowReady(); attempt++)
            {
                if (attempt > 0)
                {
                    Thread.Sleep(200);
                }

                Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
            }

            if (!Raylib.IsWindowReady())
            {
                reason = "The window could not be created: the system offers no OpenGL 3.3 display (see the lines above).";
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = $"The graphics library could not be loaded: {e.Message}";
            return false;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Platform.Clipboard = new DelegateClipboard(Raylib.GetClipboardText_, Raylib.SetClipboardText);
        if (options.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        try
        {
            Gpu.GpuBackend.Start(options.Msaa);
        }
        catch (InvalidOperationException e)
        {
            Raylib.CloseWindow();
            reason = e.Message;
            return false;
        }

        var w = new GameWindow(host) { IsOpen = true };
        host.AddHook(FrameStage.Render, w.OnRender);
        host.AddHook(FrameStage.Present, w.OnPresent);
        host.OnShutdown(w.Close);
        _open = w;
        window = w;
        reason = "";
        return true;
    }

    private static bool _graphicsLibrariesPinned;

    // Closing the window unloads the system's OpenGL libraries, and a window opened later in the same
    // process could call into the old mapping (seen as a crash inside InitWindow after many windows, in
    // the tests). Holding one reference for the life of the process keeps them where they were.
    private static void PinSystemGraphicsLibraries()
    {
        if (_graphicsLibrariesPinned || !OperatingSystem.IsLinux())
        {
            return;
        }

        _graphicsLibrariesPinned = true;
        foreach (var name in new[] { "libGLdispatch.so.0", "libGLX.so.0", "libGL.so.1", "libGLX_mesa.so.0" })
        {
            _ = System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out _);
        }
    }

    /// <summary>True while the window covers its whole monitor.</summary>
    public bool IsFullscreen => IsOpen && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Switches between a window and the whole monitor. Full screen is a borderless window at the desktop's
    /// own resolution: switching is instant and leaves the monitor's mode and other windows alone.
    /// </summary>
    public void ToggleFullscreen()
    {
        if (IsOpen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Closes the window and frees the GPU; safe to call twice.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        if (_drawing)
        {
            Raylib.EndDrawing();
            _drawing = false;
        }

        Gpu.GpuBackend.Current?.Stop();
        Raylib.CloseWindow();
        IsOpen = false;
        if (_open == this)
        {
            _open = null;
        }
    }

    private void OnRender()
    {
        if (!IsOpen)
        {
            return;
        }

        if (Time.TargetFrameRate != _fps)
        {
            _fps = Time.TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, _fps));
        }

        Raylib.BeginDrawing();
        _drawing = true;
        Gpu.GpuBackend.Current?.RenderWindow();
        foreach (var overlay in Renderer.Overlays)
        {
            try
            {
                overlay();
            }
            catch (Exception e)
            {
                Log.Error($"An overlay failed to draw: {e}");
            }
        }
    }

    private void OnPresent()
    {
        if (!IsOpen || !_drawing)
        {
            return;
        }

        var captures = Renderer.Captures;
        if (captures.Count > 0 && Gpu.GpuBackend.Current is { } gpu)
        {
            // 2D drawing (the interface) sits in raylib's batch until EndDrawing; flush it so the picture has it.
            Rlgl.DrawRenderBatchActive();
            var image = gpu.CaptureScreen();
            var callbacks = captures.ToArray();
            captures.Clear();
            foreach (var c in callbacks)
            {
                c(image);
            }
        }

        Raylib.EndDrawing();
        _drawing = false;
        if (Raylib.WindowShouldClose())
        {
            _host.Quit();
        }
    }
}
