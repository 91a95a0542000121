using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Torvane.Engine.Tests.Net;

/// <summary>A real HTTP listener on a free loopback port that records what it received.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<Received, (int Status, byte[] Body, string? ContentType)> _answer;

    public LoopbackServer(Func<Received, (int Status, byte[] Body, string? ContentType)> answer)
    {
        _answer = answer;
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}";

    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>A port nobody listens on: connecting to it is refused.</summary>
    public static int FreePort()
    {
        // Port 0 makes the system assign an unused port, which is read back from the bound
        // endpoint. The probe has to stop before a caller can bind that number, or be refused on
        // it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Closing the listener makes the pending GetContextAsync throw, which is how Loop ends.
    /// </summary>
    public void Dispose() => _listener.Close();

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => Handle(context));
        }
    }

    private void Handle(HttpListenerContext context)
    {
        using var body = new MemoryStream();
        context.Request.InputStream.CopyTo(body);
        // Lookups ignore case because HTTP header names do.
        var headers = context.Request.Headers.AllKeys.Where(k => k is not null).ToDictionary(k => k!, k => context.Request.Headers[k] ?? "", StringComparer.OrdinalIgnoreCase);
        var received = new Received(context.Request.HttpMethod, context.Request.RawUrl ?? "", headers, body.ToArray());
        Requests.Enqueue(received);
        try
        {
            var (status, bytes, contentType) = _answer(received);
            context.Response.StatusCode = status;
            if (contentType is not null)
            {
                context.Response.ContentType = contentType;
            }

            context.Response.Headers["X-Echo-Path"] = received.Path;
            // The length must be set before the first write, which sends the headers.
            context.Response.ContentLength64 = bytes.Length;
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client gave up (timeout tests): nothing to answer.
        }
    }

    internal sealed record Received(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        /// <summary>
        /// A request without the header gives "" instead of throwing.
        /// </summary>
        public string ContentType => Headers.TryGetValue("Content-Type", out var t) ? t : "";

        public string Text => System.Text.Encoding.UTF8.GetString(Body);
    }
}
