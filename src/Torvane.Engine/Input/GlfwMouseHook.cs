using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Torvane.Engine;

/// <summary>
/// Listens to the window's mouse button events themselves. raylib compares button states once a frame,
/// so a press and release between two frames (a quick tap, xdotool's click, a slow software-GL frame)
/// never shows; GLFW reports every change through a callback. raylib links GLFW into its own library
/// without exporting it, so the functions are found in that library's symbol table (Linux builds keep
/// it) and checked against a symbol it does export before anything is called. Where they cannot be
/// found the hook stays off and raylib's states are used as before.
/// </summary>
internal static unsafe class GlfwMouseHook
{
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static nint _window;

    /// <summary>The queue fed while the hook is on, or null.</summary>
    public static MouseButtonQueue? Queue { get; private set; }

    /// <summary>Hooks the current window once; after a new window opens, hooks that one. Returns whether the hook is on.</summary>
    public static bool Ensure()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        if (_resolveFailed)
        {
            return false;
        }

        if (!Resolve())
        {
            _resolveFailed = true;
            Log.Info("Mouse button events are not available from the graphics library; quick clicks may be missed.");
            return false;
        }

        var window = _getCurrentContext();
        if (window == 0)
        {
            return false;
        }

        // Setting the callback answers the one it replaces: when that is not ours, the window is new (its
        // address may repeat an old window's) and its own callback is the one to pass events on to.
        var ours = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
        var replaced = _setMouseButtonCallback(window, ours);
        if (replaced != ours || window != _window)
        {
            _window = window;
            _previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)(replaced == ours ? 0 : replaced);
            Queue = new MouseButtonQueue();
        }

        return true;
    }

    private static bool _resolveFailed;
    private static delegate* unmanaged[Cdecl]<nint> _getCurrentContext;
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> _setMouseButtonCallback;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW_PRESS is 1, GLFW_RELEASE 0; GLFW calls back on the main thread, inside raylib's event poll.
        if (window == _window)
        {
            Queue?.Add(button, action == 1);
        }

        if (_previous != null)
        {
            _previous(window, button, action, mods);
        }
    }

    private static bool Resolve()
    {
        if (_getCurrentContext != null)
        {
            return true;
        }

        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, "PollInputEvents", out var anchor)
                || LibraryPathOf(anchor) is not { } path)
            {
                return false;
            }

            var symbols = ElfSymbols.Read(path, ["PollInputEvents", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"]);
            if (symbols.Count != 3)
            {
                return false;
            }

            // The exported symbol fixes where the file was loaded; the table must agree with the library in memory.
            nint load = anchor - (nint)symbols["PollInputEvents"];
            if (load <= 0)
            {
                return false;
            }

            _getCurrentContext = (delegate* unmanaged[Cdecl]<nint>)(load + (nint)symbols["glfwGetCurrentContext"]);
            _setMouseButtonCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(load + (nint)symbols["glfwSetMouseButtonCallback"]);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Info($"The graphics library's symbols could not be read: {e.Message}");
            return false;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/>, from the process's own memory map.</summary>
    private static string? LibraryPathOf(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            int slash = line.IndexOf('/');
            if (dash < 0 || space < dash || slash < 0)
            {
                continue;
            }

            ulong from = ulong.Parse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber);
            ulong to = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber);
            if (a >= from && a < to)
            {
                return line[slash..];
            }
        }

        return null;
    }
}

/// <summary>Function symbols from a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    private const int SHT_SYMTAB = 2;
    private const int STT_FUNC = 2;

    /// <summary>The values (offsets from the load address) of those of <paramref name="names"/> the file defines as functions.</summary>
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        var bytes = File.ReadAllBytes(path);
        var found = new Dictionary<string, ulong>();
        if (bytes.Length < 64 || bytes[0] != 0x7F || bytes[1] != 'E' || bytes[2] != 'L' || bytes[3] != 'F' || bytes[4] != 2 || bytes[5] != 1)
        {
            return found;
        }

        var span = bytes.AsSpan();
        ulong shoff = Read64(span, 0x28);
        int shentsize = Read16(span, 0x3A), shnum = Read16(span, 0x3C);
        for (int s = 0; s < shnum; s++)
        {
            var sh = Slice(span, shoff + (ulong)(s * shentsize), 64);
            if (Read32(sh, 4) != SHT_SYMTAB)
            {
                continue;
            }

            ulong offset = Read64(sh, 0x18), size = Read64(sh, 0x20), entsize = Read64(sh, 0x38);
            var strings = Slice(span, shoff + (Read32(sh, 0x28) * (ulong)shentsize), 64);
            var table = Slice(span, Read64(strings, 0x18), Read64(strings, 0x20));
            for (ulong e = 0; entsize >= 24 && e + entsize <= size; e += entsize)
            {
                var sym = Slice(span, offset + e, 24);
                if ((sym[4] & 0xF) != STT_FUNC || Read16(sym, 6) == 0)
                {
                    continue;
                }

                uint at = Read32(sym, 0);
                if (at >= table.Length)
                {
                    continue;
                }

                var name = table[(int)at..];
                int end = name.IndexOf((byte)0);
                string text = System.Text.Encoding.ASCII.GetString(end < 0 ? name : name[..end]);
                if (names.Contains(text))
                {
                    found[text] = Read64(sym, 8);
                }
            }
        }

        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> span, ulong start, ulong length)
    {
        if (start > (ulong)span.Length || length > (ulong)span.Length - start)
        {
            throw new InvalidDataException("The library's section table points outside the file.");
        }

        return span.Slice((int)start, (int)length);
    }

    private static ushort Read16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);

    private static uint Read32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);

    private static ulong Read64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
