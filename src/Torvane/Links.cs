using System.CommandLine;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Torvane.Engine;

namespace Torvane.App;

/// <summary>
/// Shared links on the desktop: the running game listens on a local socket in its data folder, and a
/// second start with "--link URL" (as the desktop's "torvane://" handler starts it) hands the link over
/// and ends instead of opening a second window.
/// </summary>
public sealed class LinkHandOff : IDisposable
{
    public const string SOCKET_NAME = "links.sock";
    public const string SCHEME = "torvane";

    private readonly Socket _listener;
    private readonly string _path;
    private readonly Thread _thread;
    private volatile bool _stopping;

    private LinkHandOff(Socket listener, string path)
    {
        _listener = listener;
        _path = path;
        _thread = new Thread(Accept) { IsBackground = true, Name = "Link hand-off" };
        _thread.Start();
    }

    public static string SocketPath(string dataFolder) => Path.Combine(dataFolder, SOCKET_NAME);

    /// <summary>Hands <paramref name="link"/> to a game already running on this data folder; false when none answers.</summary>
    public static bool TryHandToRunningGame(string dataFolder, string link)
    {
        string path = SocketPath(dataFolder);
        if (!File.Exists(path))
        {
            return false;
        }

        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send(Encoding.UTF8.GetBytes(link.Replace('\n', ' ') + "\n"));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Starts listening for links from later starts; null when another game already listens (or sockets are unavailable).</summary>
    public static LinkHandOff? Listen(string dataFolder)
    {
        string path = SocketPath(dataFolder);
        try
        {
            Directory.CreateDirectory(dataFolder);

            // A socket file left by a game that crashed answers nobody: it is taken over.
            if (File.Exists(path) && !Answers(path))
            {
                File.Delete(path);
            }

            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            listener.Listen(4);
            return new LinkHandOff(listener, path);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            Log.Info("Links from other starts are not received: " + e.Message);
            return null;
        }
    }

    private static bool Answers(string path)
    {
        try
        {
            using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            probe.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private void Accept()
    {
        while (!_stopping)
        {
            try
            {
                using var client = _listener.Accept();
                client.ReceiveTimeout = 2000;
                var buffer = new byte[4096];
                var text = new StringBuilder();
                int read;
                while (text.Length < 4096 && (read = client.Receive(buffer)) > 0)
                {
                    text.Append(Encoding.UTF8.GetString(buffer, 0, read));
                    if (text.ToString().Contains('\n', StringComparison.Ordinal))
                    {
                        break;
                    }
                }

                string link = text.ToString().Split('\n')[0].Trim();
                if (link.Length > 0)
                {
                    Platform.ReceiveDeepLink(link);
                }
            }
            catch (SocketException) when (!_stopping)
            {
                // A client that hung up early; keep listening.
            }
            catch (Exception) when (_stopping)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _listener.Dispose();
        try
        {
            File.Delete(_path);
        }
        catch (IOException)
        {
            // Taken over by the next start if it is still there.
        }
    }
}

/// <summary>"tools register-links": makes "torvane://" links open this game on a Linux desktop.</summary>
public static class RegisterLinks
{
    public const string DESKTOP_FILE = "torvane.desktop";

    public static Command Command()
    {
        var folder = new Option<string?>("--applications-dir")
        {
            Description = "Where to write the desktop entry (default: the user's applications folder).",
        };
        var cmd = new Command("register-links", "Register this game as the handler of torvane:// links (Linux desktop entry and scheme handler).") { folder };
        cmd.SetAction(r => Run(r.GetValue(folder)));
        return cmd;
    }

    public static int Run(string? applicationsDir)
    {
        string dir = applicationsDir ?? Path.Combine(
            Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } data ? data : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"),
            "applications");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, DESKTOP_FILE);
        File.WriteAllText(file, DesktopEntry(LaunchCommand()));
        Console.WriteLine("Wrote " + file);
        if (applicationsDir is null)
        {
            // Both tools are optional: without them the entry is still found once the desktop rescans.
            RunIfPresent("xdg-mime", "default", DESKTOP_FILE, "x-scheme-handler/" + LinkHandOff.SCHEME);
            RunIfPresent("update-desktop-database", dir);
        }

        return 0;
    }

    /// <summary>The desktop entry that opens links with "--link %u".</summary>
    public static string DesktopEntry(IReadOnlyList<string> launch) =>
        "[Desktop Entry]\n"
        + "Type=Application\n"
        + "Name=Torvane\n"
        + "Comment=Build race tracks, race them against ghosts, share them\n"
        + "Exec=" + string.Join(" ", launch.Select(Quote)) + " --link %u\n"
        + "Terminal=false\n"
        + "Categories=Game;RacingGame;\n"
        + "MimeType=x-scheme-handler/" + LinkHandOff.SCHEME + ";\n";

    /// <summary>How this build is started: the apphost alone, or the runtime with the game's assembly.</summary>
    public static IReadOnlyList<string> LaunchCommand()
    {
        string process = Environment.ProcessPath ?? "torvane";
        string assembly = typeof(RegisterLinks).Assembly.Location;
        bool viaRuntime = Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        return viaRuntime && assembly.Length > 0 ? [process, assembly] : [process];
    }

    // The desktop entry format's quoting: double quotes, with ", `, $ and \ escaped by a backslash.
    private static string Quote(string arg)
    {
        var sb = new StringBuilder("\"");
        foreach (char c in arg)
        {
            if (c is '"' or '`' or '$' or '\\')
            {
                sb.Append('\\');
            }

            sb.Append(c);
        }

        return sb.Append('"').ToString();
    }

    private static void RunIfPresent(string tool, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }

            using var p = Process.Start(info);
            if (p is not null && !p.WaitForExit(10_000))
            {
                p.Kill();
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine(tool + " is not installed; skipped.");
        }
    }
}
