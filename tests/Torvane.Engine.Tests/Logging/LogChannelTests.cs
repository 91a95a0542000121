/*
 * Checks which debug lines a LogChannel passes on to the log and how the file sink labels its
 * levels. The channel test reads them back through a capture sink that is attached to the static
 * Log only while the test runs.
 */
namespace Torvane.Engine.Tests.Logging;

public sealed class LogChannelTests : IDisposable
{
    private readonly CaptureLogSink _log = new();

    public LogChannelTests() => Log.AddSink(_log);

    public void Dispose() => Log.RemoveSink(_log);

    [Theory]
    [InlineData(LogLevel.Debug, 1)]
    [InlineData(LogLevel.Info, 0)]
    [InlineData(LogLevel.Error, 0)]
    public void A_channel_writes_its_debug_lines_only_at_debug_level(LogLevel level, int written)
    {
        var channel = new LogChannel("Probe", level);

        channel.Debug("traced " + level);

        // Matches level and exact text instead of counting all lines, because other code may write
        // to the shared Log too.
        Assert.Equal(written, _log.Lines.Count(l => l == (LogLevel.Debug, "traced " + level)));
    }

    [Fact]
    public void The_log_file_labels_debug_lines_apart_from_information()
    {
        var folder = Directory.CreateTempSubdirectory("torvane-log-").FullName;
        try
        {
            string path;
            // The path is copied out so that the file can be read after the sink is closed.
            using (var sink = new RotatingFileLogSink(folder))
            {
                sink.Write(LogLevel.Debug, "traced");
                sink.Write(LogLevel.Info, "told");
                path = sink.FilePath;
            }

            var lines = File.ReadAllLines(path);
            Assert.Contains(lines, l => l.EndsWith(" DEBUG traced", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.EndsWith(" INFO  told", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
