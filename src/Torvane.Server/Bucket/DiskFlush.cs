using System.Runtime.InteropServices;

namespace Torvane.Server.Bucket;

/// <summary>Waits until a file's content, or a folder's names, are on the disk itself and survive a power cut.</summary>
internal static partial class DiskFlush
{
    private const int ENOENT = 2;

    public static void File(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                stream.Flush(flushToDisk: true);
            }
            catch (FileNotFoundException)
            {
            }
            return;
        }
        Unix(path);
    }

    /// <summary>The folder's entries (a file renamed into it); where folders cannot be opened (Windows) the file system journals names itself.</summary>
    public static void Folder(string path)
    {
        if (!OperatingSystem.IsWindows()) Unix(path);
    }

    // A read-only descriptor may be flushed, and it opens folders too.
    private static void Unix(string path)
    {
        var fd = Open(path, 0);
        // A file replaced or removed since it was named needs nothing: what took its place is flushed on its own account.
        if (fd < 0 && Marshal.GetLastPInvokeError() == ENOENT) return;
        if (fd < 0) throw new IOException($"cannot open {path} to flush it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (Fsync(fd) != 0) throw new IOException($"cannot flush {path} (errno {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
