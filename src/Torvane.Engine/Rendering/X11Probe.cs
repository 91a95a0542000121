using System.Runtime.InteropServices;

namespace Torvane.Engine;

/// <summary>
/// Asks the X server named by DISPLAY for a connection before the window library does: when none answers
/// (a stale DISPLAY, a server that refuses this user), that library can bring the whole process down
/// instead of returning an error.
/// </summary>
internal static partial class X11Probe
{
    /// <summary>False only when libX11 is there and the server it names refused; true when it cannot be asked (no libX11).</summary>
    public static bool Answers()
    {
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0)
            {
                return false;
            }

            _ = XCloseDisplay(display);
            return true;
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
