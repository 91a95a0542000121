using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Torvane.Game.Tests.Services;

/// <summary>An HTTP listener on a free loopback port that records each request exactly as it arrived and answers as told.</summary>
internal sealed class RecordingServer : IDisposable
{
    private readonly HttpListener _listener = new();

    public RecordingServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}";

    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>The answer to every request: status and body text (JSON unless it is not).</summary>
    public Func<Received, (int Status, byte[] Body)> Answer { get; set; } = _ => (200, "{}"u8.ToArray());

    public void AnswerWith(int status, string body) => Answer = _ => (status, Encoding.UTF8.GetBytes(body));

    /// <summary>A port nobody listens on: connecting to it is refused.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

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
        var headers = context.Request.Headers.AllKeys.Where(k => k is not null)
            .ToDictionary(k => k!, k => context.Request.Headers[k] ?? "", StringComparer.OrdinalIgnoreCase);
        var received = new Received(context.Request.HttpMethod, context.Request.RawUrl ?? "", headers, body.ToArray());
        Requests.Enqueue(received);
        try
        {
            var (status, bytes) = Answer(received);
            context.Response.StatusCode = status;
            context.Response.ContentLength64 = bytes.Length;
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client went away: nothing to answer.
        }
    }

    internal sealed record Received(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string ContentType => Headers.TryGetValue("Content-Type", out var t) ? t : "";

        public string Text => Encoding.UTF8.GetString(Body);
    }
}
