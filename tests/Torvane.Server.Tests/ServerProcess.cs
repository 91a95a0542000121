using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Torvane.Server.Tests;

/// <summary>The dedicated backend as its built executable in a process of its own, so a test can signal or kill it.</summary>
public sealed partial class ServerProcess : IDisposable
{
    public const int SIGKILL = 9;
    public const int SIGTERM = 15;

    private readonly Process _process;
    private readonly List<string> _output = [];

    private ServerProcess(Process process, string url)
    {
        _process = process;
        Url = url;
    }

    public string Url { get; }

    public int Id => _process.Id;

    public IReadOnlyList<string> Output
    {
        get
        {
            lock (_output)
            {
                return [.. _output];
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [GeneratedRegex(@"Torvane backend on (http://\S+)")]
    private static partial Regex ReadyLine();

    /// <summary>Starts the server on a free loopback port with <paramref name="dataDir"/> and waits for its ready line.</summary>
    public static async Task<ServerProcess> StartAsync(string dataDir, params string[] extra)
    {
        var folder = AppContext.BaseDirectory;
        var apphost = Path.Combine(folder, OperatingSystem.IsWindows() ? "Torvane.Server.exe" : "Torvane.Server");
        var start = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(folder, "Torvane.Server.dll") } };
        var seed = Directory.CreateDirectory(Path.Combine(dataDir + "-seed")).FullName;
        foreach (var a in (string[])["--urls", "http://127.0.0.1:0", "--data", dataDir, "--seed", seed, .. extra]) start.ArgumentList.Add(a);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var process = Process.Start(start)!;
        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new List<string>();
        void OnLine(string? line)
        {
            if (line is null) return;
            lock (lines) lines.Add(line);
            if (ReadyLine().Match(line) is { Success: true } m) ready.TrySetResult(m.Groups[1].Value);
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => ready.TrySetException(new InvalidOperationException("the server exited: " + string.Join('\n', lines)));
        var url = await ready.Task.WaitAsync(TimeSpan.FromSeconds(30));
        var server = new ServerProcess(process, url);
        lock (lines) server._output.AddRange(lines);
        process.OutputDataReceived += (_, e) => server.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => server.OnLine(e.Data);
        return server;
    }

    private readonly List<(string Text, TaskCompletionSource Seen)> _awaited = [];

    private void OnLine(string? line)
    {
        if (line is null) return;
        lock (_output)
        {
            _output.Add(line);
            foreach (var (text, seen) in _awaited)
            {
                if (line.Contains(text, StringComparison.Ordinal)) seen.TrySetResult();
            }
        }
    }

    /// <summary>Completes once the server has written a line containing <paramref name="text"/>.</summary>
    public Task WaitForLineAsync(string text)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_output)
        {
            if (_output.Any(l => l.Contains(text, StringComparison.Ordinal))) seen.TrySetResult();
            else _awaited.Add((text, seen));
        }
        return seen.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    public void Signal(int signal) => Assert.Equal(0, Kill(_process.Id, signal));

    /// <summary>The exit code, or null when the process is still running after <paramref name="limit"/>.</summary>
    public async Task<int?> WaitForExitAsync(TimeSpan limit)
    {
        try
        {
            await _process.WaitForExitAsync().WaitAsync(limit);
            return _process.ExitCode;
        }
        catch (TimeoutException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
