using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Torvane.Tests.Support;

/// <summary>
/// A real HTTP listener on a free loopback port that records each request exactly as it arrived and
/// answers as told. Shared by the test projects as a linked source file.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();

    public LoopbackServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public LoopbackServer(Func<Received, (int Status, byte[] Body, string? ContentType)> answer)
        : this()
    {
        Answer = r => answer(r);
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}";

    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>The answer to every request: status, body and an optional content type.</summary>
    public Func<Received, Reply> Answer { get; set; } = _ => (200, "{}"u8.ToArray());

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
            var reply = Answer(received);
            context.Response.StatusCode = reply.Status;
            if (reply.ContentType is not null)
            {
                context.Response.ContentType = reply.ContentType;
            }

            context.Response.Headers["X-Echo-Path"] = received.Path;
            context.Response.ContentLength64 = reply.Body.Length;
            context.Response.OutputStream.Write(reply.Body);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client gave up (timeout tests) or went away: nothing to answer.
        }
    }

    /// <summary>One request as it arrived; <see cref="Path"/> is the raw target, query included.</summary>
    internal sealed record Received(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string ContentType => Headers.TryGetValue("Content-Type", out var t) ? t : "";

        public string Text => Encoding.UTF8.GetString(Body);
    }

    internal readonly record struct Reply(int Status, byte[] Body, string? ContentType = null)
    {
        public static implicit operator Reply((int Status, byte[] Body) answer) => new(answer.Status, answer.Body);

        public static implicit operator Reply((int Status, byte[] Body, string? ContentType) answer) => new(answer.Status, answer.Body, answer.ContentType);
    }
}
