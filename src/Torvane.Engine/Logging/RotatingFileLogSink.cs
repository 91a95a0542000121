using System.Globalization;
using System.Text;

namespace Torvane.Engine;

/// <summary>
/// Writes log lines to a file (logs/torvane.log in the user data folder by default) with a UTC timestamp
/// and level in front. When the file would pass <see cref="MaxBytes"/> it becomes torvane.log.1, older ones
/// shift up, and beyond <see cref="KeepFiles"/> the oldest is deleted. Safe to call from any thread.
/// </summary>
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    public const string DEFAULT_FILE_NAME = "torvane.log";
    public const long DEFAULT_MAX_BYTES = 4L * 1024 * 1024;
    public const int DEFAULT_KEEP_FILES = 3;

    // After a failed open the sink waits this long before trying again, so a broken disk costs little per line.
    private const long RETRY_MILLISECONDS = 1000;

    private readonly Lock _gate = new();
    private FileStream? _stream;
    private long _nextOpenAttempt;
    private bool _disposed;

    public RotatingFileLogSink(string folder, string fileName = DEFAULT_FILE_NAME, long maxBytes = DEFAULT_MAX_BYTES, int keepFiles = DEFAULT_KEEP_FILES)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keepFiles);
        Folder = folder;
        FilePath = Path.Combine(folder, fileName);
        MaxBytes = maxBytes;
        KeepFiles = keepFiles;
    }

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>Largest size in bytes of the current file before it is rotated.</summary>
    public long MaxBytes { get; }

    /// <summary>How many rotated files (torvane.log.1 ... .N) are kept.</summary>
    public int KeepFiles { get; }

    /// <summary>The sink for logs/torvane.log in <see cref="UserPaths.DataFolder"/>.</summary>
    public static RotatingFileLogSink InUserDataFolder() => new(UserPaths.LogsFolder);

    public void Write(LogLevel level, string line)
    {
        var stamp = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        byte[] bytes = Encoding.UTF8.GetBytes($"{stamp}Z {(level switch { LogLevel.Error => "ERROR", LogLevel.Debug => "DEBUG", _ => "INFO " })} {line}\n");
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            try
            {
                var stream = _stream ?? Open();
                if (stream is null)
                {
                    return;
                }

                if (stream.Length > 0 && stream.Length + bytes.Length > MaxBytes)
                {
                    stream = Rotate();
                    if (stream is null)
                    {
                        return;
                    }
                }

                stream.Write(bytes);

                // Flushed per line: the last lines before a crash are the ones that matter.
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CloseStream();
                _nextOpenAttempt = Environment.TickCount64 + RETRY_MILLISECONDS;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            CloseStream();
        }
    }

    private FileStream? Open()
    {
        if (Environment.TickCount64 < _nextOpenAttempt)
        {
            return null;
        }

        UserPaths.EnsureFolder(Folder);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        _stream = new FileStream(FilePath, options);
        return _stream;
    }

    private FileStream? Rotate()
    {
        CloseStream();
        if (KeepFiles == 0)
        {
            File.Delete(FilePath);
        }
        else
        {
            File.Delete($"{FilePath}.{KeepFiles}");
            for (int i = KeepFiles - 1; i >= 1; i--)
            {
                if (File.Exists($"{FilePath}.{i}"))
                {
                    File.Move($"{FilePath}.{i}", $"{FilePath}.{i + 1}");
                }
            }

            File.Move(FilePath, $"{FilePath}.1");
        }

        return Open();
    }

    private void CloseStream()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (IOException)
        {
            // Closing a file on a failed disk may fail too; the handle is gone either way.
        }

        _stream = null;
    }
}
