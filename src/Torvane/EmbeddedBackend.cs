using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Torvane.Engine;
using Torvane.Server;
using Torvane.Services;
using EngineLog = Torvane.Engine.Log;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Torvane.App;

/// <summary>
/// The backend the game runs inside its own process when no "--server URL" is given: on a free loopback
/// port, with its data under the user data folder. It starts on the thread pool so the window and the
/// first frames do not wait for migrations and seeding; requests made meanwhile wait for it
/// (<see cref="ServiceHelper.BackendReady"/>). Disposing stops it.
/// </summary>
public sealed class EmbeddedBackend : IDisposable
{
    public const string DATA_FOLDER_NAME = "server";

    private static readonly TimeSpan _stopWait = TimeSpan.FromSeconds(30);

    private readonly Task<ServerHost?> _start;

    private EmbeddedBackend(string url, Task<ServerHost?> start)
    {
        Url = url;
        _start = start;
    }

    /// <summary>The address the game's requests go to.</summary>
    public string Url { get; }

    /// <summary>
    /// Points the game at <paramref name="serverUrl"/> and returns null, or, without one, starts the embedded
    /// backend, points the game at it and returns it. Throws <see cref="ArgumentException"/> for an address
    /// that is not an absolute http or https URL.
    /// </summary>
    public static EmbeddedBackend? Start(string? serverUrl)
    {
        if (!string.IsNullOrWhiteSpace(serverUrl))
        {
            if (!TryParseServerUrl(serverUrl, out var api))
            {
                throw new ArgumentException($"--server needs an http or https address, not '{serverUrl}'.", nameof(serverUrl));
            }

            PointAt(api, external: true);
            EngineLog.Info("Using the backend at " + api);
            return null;
        }

        // The port is chosen here so that every address is known before the first frame sends anything.
        string url = "http://127.0.0.1:" + FreeLoopbackPort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        PointAt(url, external: false);
        string dataDir = Path.Combine(UserPaths.DataFolder, DATA_FOLDER_NAME);
        var start = Task.Run(() => StartServer(url, dataDir));
        ServiceHelper.BackendReady = start;
        return new EmbeddedBackend(url, start);
    }

    /// <summary>An absolute http or https address, given back without query, fragment or trailing slash.</summary>
    public static bool TryParseServerUrl(string? text, out string api)
    {
        api = "";
        if (!Uri.TryCreate(text?.Trim(), UriKind.Absolute, out var remote) || (remote.Scheme != Uri.UriSchemeHttp && remote.Scheme != Uri.UriSchemeHttps))
        {
            return false;
        }

        api = remote.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return true;
    }

    /// <summary>Waits for the start if it is still running, then stops the server.</summary>
    public void Dispose()
    {
        ServiceHelper.BackendReady = null;
        try
        {
            if (!_start.Wait(_stopWait) || _start.Result is not { } host)
            {
                return;
            }

            if (!host.DisposeAsync().AsTask().Wait(_stopWait))
            {
                EngineLog.Error("The embedded backend did not stop in time");
            }
        }
        catch (AggregateException e)
        {
            EngineLog.Error("The embedded backend failed while stopping: " + e.InnerException?.Message);
        }
    }

    private static void PointAt(string api, bool external) => Globals.Configure(new OnlineSettings
    {
        apiUrl = api,
        bucketUrl = api + "/bucket",
        websiteUrl = api + "/",
        accountKey = external ? api : "",
    });

    private static async Task<ServerHost?> StartServer(string url, string dataDir)
    {
        long started = Stopwatch.GetTimestamp();
        var options = new ServerOptions
        {
            Urls = url,
            DataDir = dataDir,
            SiteUrl = url,
            SeedFolder = Server.Program.FindSeedFolder(),
            ConfigureLogging = logging =>
            {
                // The game's own log (console and file) gets the server's lines; tokens never reach them.
                logging.ClearProviders();
                logging.AddProvider(new EngineLogProvider());
            },
        };
        try
        {
            ServerHost host;
            try
            {
                host = await ServerHost.StartAsync(options).ConfigureAwait(false);
            }
            catch (IOException e)
            {
                // Another program took the probed port in the meantime: any free port will do, and the
                // game follows it (requests already waiting went to the old address and report the error).
                EngineLog.Error($"The embedded backend could not listen on {url} ({e.Message}); trying another port");
                options.Urls = "http://127.0.0.1:0";
                host = await ServerHost.StartAsync(options).ConfigureAwait(false);
                options.SiteUrl = host.Url;
                PointAt(host.Url, external: false);
            }

            EngineLog.Info($"Embedded backend on {host.Url} ready in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms; data in {dataDir}");
            return host;
        }
        catch (Exception e)
        {
            // The game still runs: every request then reports the network error message.
            EngineLog.Error($"The embedded backend could not start on {url}: {e.Message}");
            return null;
        }
    }

    private static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Hands the server's warnings and its start line to the game's log.</summary>
    private sealed class EngineLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new EngineLogger(categoryName);

        public void Dispose()
        {
        }

        private sealed class EngineLogger(string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(MsLogLevel logLevel) =>
                logLevel >= MsLogLevel.Warning || (logLevel == MsLogLevel.Information && category.StartsWith("Torvane", StringComparison.Ordinal));

            public void Log<TState>(MsLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel))
                {
                    return;
                }

                string line = "[server] " + formatter(state, exception) + (exception is null ? "" : " " + exception.Message);
                if (logLevel >= MsLogLevel.Warning)
                {
                    EngineLog.Error(line);
                }
                else
                {
                    EngineLog.Info(line);
                }
            }
        }
    }
}
