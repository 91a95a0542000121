/*
 * Exercises the rotating file sink on real files: rotation by size, writes from several threads,
 * attachment through Log, and a folder that can't be created. The tests close the sink before they
 * read its files back, and each one works in a folder of its own that Dispose removes.
 */
using System.Text.RegularExpressions;

namespace Torvane.Engine.Tests.Logging;

public sealed partial class RotatingFileLogSinkTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. The unique parent lets Dispose delete everything, including
    /// whatever the sink created.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "torvane-log-" + Guid.NewGuid().ToString("N"), "logs");

    public void Dispose()
    {
        var root = Path.GetDirectoryName(_folder)!;
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Full_files_rotate_keeping_the_newest_lines_and_a_fixed_number_of_old_files()
    {
        // A line takes 38 characters plus its line break, so at most three fit into 120 bytes, and
        // the three files keep at most nine of the 40 lines.
        using (var sink = new RotatingFileLogSink(_folder, maxBytes: 120, keepFiles: 2))
        {
            for (int i = 0; i < 40; i++)
            {
                sink.Write(i % 5 == 0 ? LogLevel.Error : LogLevel.Info, $"line {i:00}");
            }
        }

        string log = Path.Combine(_folder, "torvane.log");
        Assert.Equal(["torvane.log", "torvane.log.1", "torvane.log.2"], Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
        // Oldest file first, so that the joined lines are in the order they were written.
        var files = new[] { log + ".2", log + ".1", log };
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 120));

        var lines = files.SelectMany(File.ReadAllLines).ToArray();
        Assert.All(lines, l => Assert.Matches(LinePattern(), l));
        var numbers = lines.Select(l => int.Parse(l[^2..])).ToArray();
        Assert.Equal(39, numbers[^1]);
        // The numbers must run without a gap up to 39, which shows that no line is lost or
        // repeated where one file ends and the next begins.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
        Assert.Contains(" ERROR line 35", lines[Array.FindIndex(numbers, n => n == 35)], StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(log));
        }
    }

    [Fact]
    public void Lines_from_many_threads_arrive_whole_and_none_is_lost()
    {
        using (var sink = new RotatingFileLogSink(_folder))
        {
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 250; i++)
                {
                    // Each thread pads its lines to a different length, so text mixed from two
                    // threads would break the pattern below. Thread and line number make each of
                    // the 8 * 250 = 2000 lines unique.
                    sink.Write(LogLevel.Info, $"thread {t} line {i} " + new string('x', t * 10));
                }
            });
        }

        var lines = File.ReadAllLines(Path.Combine(_folder, "torvane.log"));
        Assert.Equal(2000, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\S+ \S+Z INFO  thread (\d) line \d+ x*$", l));
        Assert.Equal(2000, lines.Distinct().Count());
    }

    [Fact]
    public void Enabling_the_file_log_twice_attaches_one_sink_that_receives_log_lines()
    {
        var first = Log.EnableFileLog(_folder);
        try
        {
            Assert.Same(first, Log.EnableFileLog(_folder));
            Log.Info("through the facade");
        }
        finally
        {
            Log.RemoveSink(first);
            first.Dispose();
        }

        // A sink attached twice would have written the line twice, and Assert.Single would fail.
        Assert.Single(File.ReadAllLines(first.FilePath), l => l.EndsWith(" INFO  through the facade", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_loses_lines_quietly()
    {
        // A plain file takes the place of the logs folder, so creating the folder fails. The test
        // passes if creating, writing to and disposing the sink throw nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(_folder)!);
        File.WriteAllText(_folder, "a file where the logs folder should be");
        using var sink = new RotatingFileLogSink(_folder);

        sink.Write(LogLevel.Error, "nowhere to go");
    }

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}Z (INFO |ERROR) line \d\d$")]
    private static partial Regex LinePattern();
}
