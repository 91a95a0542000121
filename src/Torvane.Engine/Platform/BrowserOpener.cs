using System.ComponentModel;
using System.Diagnostics;

namespace Torvane.Engine;

/// <summary>Opens web pages in the system browser.</summary>
public interface IBrowserOpener
{
    /// <summary>Opens an absolute http or https address; false (and a log line) for anything else or on failure.</summary>
    bool Open(string url);
}

/// <summary>
/// Starts xdg-open (Linux and BSDs), open (macOS) or the shell's URL handler (Windows) with the address as
/// a single argument, never through a command interpreter, so no character of the address can become a
/// command. Headless runs log the address instead of opening a window.
/// </summary>
public sealed class SystemBrowserOpener(Func<ProcessStartInfo, bool>? start = null) : IBrowserOpener
{
    private readonly Func<ProcessStartInfo, bool> _start = start ?? StartProcess;

    /// <summary>When false (the default), a headless engine only logs the address.</summary>
    public bool OpenWhenHeadless { get; set; }

    /// <summary>The checked and normalised form of an address, or null when it is not absolute http(s).</summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            return null;
        }

        if ((uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
        {
            return null;
        }

        // AbsoluteUri escapes spaces, quotes and control characters, so the argument is one clean token.
        return uri.AbsoluteUri;
    }

    /// <summary>The process that opens <paramref name="checkedUrl"/> on this operating system.</summary>
    public static ProcessStartInfo StartInfoFor(string checkedUrl)
    {
        if (OperatingSystem.IsWindows())
        {
            // ShellExecute hands the address to the registered browser without cmd.exe parsing it.
            return new ProcessStartInfo(checkedUrl) { UseShellExecute = true };
        }

        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(checkedUrl);
        return info;
    }

    public bool Open(string url)
    {
        var checkedUrl = Check(url);
        if (checkedUrl is null)
        {
            Log.Error($"Refused to open '{url}' in the browser: only http and https addresses are opened");
            return false;
        }

        if (EngineHost.Current is { Headless: true } && !OpenWhenHeadless)
        {
            Log.Info($"Browser: {checkedUrl}");
            return true;
        }

        try
        {
            return _start(StartInfoFor(checkedUrl));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"Could not open the browser for {checkedUrl}: {e.Message}");
            return false;
        }
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null || info.UseShellExecute;
    }
}
