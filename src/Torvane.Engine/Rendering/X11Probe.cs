using System.Runtime.InteropServices;

namespace Torvane.Engine;

/// <summary>
/// Asks the X server named by DISPLAY for a connection before the window library does: when none answers
/// (a stale DISPLAY, a server that refuses this user), that library can bring the whole process down
/// instead of returning an error.
/// </summary>
internal static partial class X11Probe
{
    private const int ATTEMPTS = 4;
    private const int RETRY_MILLISECONDS = 100;

    /// <summary>
    /// False only when libX11 is there and the server it names refused every time it was asked; true when it
    /// cannot be asked (no libX11). A busy server can turn a connection away for a moment (its queue of
    /// new connections full while many programs open windows at once), so a refusal is asked again before
    /// it counts: a server that is really gone costs a few tenths of a second more to report.
    /// </summary>
    public static bool Answers()
    {
        try
        {
            for (int attempt = 0; ; attempt++)
            {
                nint display = XOpenDisplay(0);
                if (display != 0)
                {
                    _ = XCloseDisplay(display);
                    return true;
                }

                if (attempt == ATTEMPTS - 1)
                {
                    return false;
                }

                Thread.Sleep(RETRY_MILLISECONDS);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return true;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
