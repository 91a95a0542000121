using System.Collections.Concurrent;

namespace Torvane.Engine;

/// <summary>How much a line matters, lowest first; a channel drops lines below its level.</summary>
public enum LogLevel
{
    /// <summary>Tracing of one subsystem, written only while its channel is at this level.</summary>
    Debug,
    Info,
    Error,
}

/// <summary>A destination for log lines. Implementations must be thread-safe: HTTP and server threads log too.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>The log of the game: plain text lines at a level; subsystems trace through their <see cref="LogChannel"/>.</summary>
public static class Log
{
    private static volatile ILogSink[] _sinks = [new ConsoleLogSink()];
    private static readonly Lock _gate = new();

    public static void Info(string line) => Write(LogLevel.Info, line);

    public static void Error(string line) => Write(LogLevel.Error, line);

    public static void Write(LogLevel level, string line)
    {
        foreach (var sink in _sinks)
        {
            try
            {
                sink.Write(level, line);
            }
            catch (IOException)
            {
                // A full disk or a closed console must never take the game down with it.
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = [.. _sinks.Where(s => s != sink)];
        }
    }

    /// <summary>
    /// Adds the rotating file sink (logs/torvane.log in the user data folder, or <paramref name="folder"/>)
    /// unless one for the same file is already attached; returns the attached sink.
    /// </summary>
    public static RotatingFileLogSink EnableFileLog(string? folder = null)
    {
        lock (_gate)
        {
            var sink = folder is null ? RotatingFileLogSink.InUserDataFolder() : new RotatingFileLogSink(folder);
            if (_sinks.OfType<RotatingFileLogSink>().FirstOrDefault(s => s.FilePath == sink.FilePath) is { } existing)
            {
                return existing;
            }

            _sinks = [.. _sinks, sink];
            return sink;
        }
    }

    /// <summary>Replaces every sink; used by the executable to choose console or quiet output.</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (_gate)
        {
            _sinks = [.. sinks];
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Sends information lines to standard error too, leaving standard output to a command's results.</summary>
    public bool InfoToStandardError { get; init; }

    /// <summary>False keeps information lines off the console (they still reach the other sinks); errors always show.</summary>
    public bool ShowInfo { get; init; } = true;

    public void Write(LogLevel level, string line)
    {
        if (level != LogLevel.Error && !ShowInfo)
        {
            return;
        }

        if (level == LogLevel.Error || InfoToStandardError)
        {
            Console.Error.WriteLine(line);
        }
        else
        {
            Console.Out.WriteLine(line);
        }
    }
}

/// <summary>Keeps every line in memory so that tests can read what was logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly ConcurrentQueue<(LogLevel Level, string Line)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Line)> Lines => [.. _lines];

    public void Write(LogLevel level, string line) => _lines.Enqueue((level, line));

    public bool Contains(string text) => _lines.Any(l => l.Line.Contains(text, StringComparison.Ordinal));

    public void Clear() => _lines.Clear();
}

/// <summary>
/// One subsystem's tracing lines, switched by a level instead of a flag in each class: at
/// <see cref="LogLevel.Debug"/> its debug lines are written, at any higher level they are dropped.
/// </summary>
public sealed class LogChannel(string name, LogLevel level = LogLevel.Info)
{
    public string Name { get; } = name;

    /// <summary>The lowest level of line this channel writes; safe to change from any thread.</summary>
    public LogLevel Level { get; set; } = level;

    public bool IsDebugEnabled => Level <= LogLevel.Debug;

    /// <summary>Writes the line at debug level when the channel is at that level.</summary>
    public void Debug(string line)
    {
        if (IsDebugEnabled)
        {
            Log.Write(LogLevel.Debug, line);
        }
    }
}
