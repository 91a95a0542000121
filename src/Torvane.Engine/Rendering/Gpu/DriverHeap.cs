using System.Runtime.InteropServices;

namespace Torvane.Engine.Gpu;

/// <summary>
/// A software GL driver takes a fresh buffer of shaded vertices from the C heap for every few thousand
/// vertices it draws and frees it right after. With glibc's default, self-tuning limits each free hands
/// the top of the heap back to the system and the next draw faults every page of it in again (zeroed),
/// which cost more than shading the vertices. Fixed limits keep that memory in the process for reuse.
/// </summary>
internal static partial class DriverHeap
{
    // glibc's M_TRIM_THRESHOLD and M_MMAP_THRESHOLD.
    private const int TRIM_PARAMETER = -1;
    private const int MMAP_PARAMETER = -3;

    /// <summary>Blocks below this come from the heap and are reused (glibc's ceiling for the setting).</summary>
    private const int MMAP_THRESHOLD = 32 << 20;

    /// <summary>Free memory the heap keeps before it gives any back.</summary>
    private const int TRIM_THRESHOLD = 128 << 20;

    /// <summary>Sets the limits where the C library is glibc (setting them again changes nothing); elsewhere does nothing.</summary>
    public static void KeepDriverBuffers()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            // Setting either limit also stops glibc from tuning them by itself.
            MallOpt(MMAP_PARAMETER, MMAP_THRESHOLD);
            MallOpt(TRIM_PARAMETER, TRIM_THRESHOLD);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc (musl has no such knobs): its allocator keeps its own ways.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
