/*
 * Screens out sessions without a usable display in two steps, environment variables first and then
 * a probe through GameWindow, so that Launcher can print the reason and return 3 before it starts
 * the engine.
 */
using Torvane.Engine;

namespace Torvane.App;

/// <summary>Tells, before any native call, whether a window can be opened at all.</summary>
internal static class Display
{
    public static bool IsAvailable(out string reason)
    {
        reason = "";
        // Other systems skip both checks and get true with an empty reason.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            // One variable is enough; an empty value counts as unset.
            if (!x11 && !wayland)
            {
                reason = "Torvane needs a display to open its window and none was found (DISPLAY is not set). Run it from a desktop session, under xvfb-run, or with --headless.";
                return false;
            }

            // A set variable proves nothing by itself: DISPLAY=:5 with no server behind it passes
            // the test above and is caught here.
            if (!GameWindow.DisplayAnswers())
            {
                reason = $"Torvane cannot open its window: the display {Environment.GetEnvironmentVariable("DISPLAY")} does not answer, or refuses this user. Run it from a desktop session, under xvfb-run, or with --headless.";
                return false;
            }
        }

        return true;
    }
}
