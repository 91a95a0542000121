using Torvane.Engine;

namespace Torvane.Services;

/// <summary>
/// Sends every request to the game's backend: adds the account token, sends, and turns the outcome into
/// exactly one of <c>completed</c> or <c>onError</c>, then <c>always</c>. Also holds the small rules every
/// service follows when it builds an address.
/// </summary>
public static class ServiceHelper
{
    /// <summary>Handed to <c>onError</c> when a success answer does not have the expected shape.</summary>
    public const string UNEXPECTED_ANSWER = "Unexpected answer from the server.";

    /// <summary>
    /// While the embedded backend is still starting, requests wait for this task instead of being refused;
    /// the executable sets it before the first frame. Null (or a finished task) sends at once.
    /// </summary>
    public static Task? BackendReady
    {
        get => GameSession.Current.backendReady;
        set => GameSession.Current.backendReady = value;
    }

    /// <summary>
    /// Sends <paramref name="req"/> with the stored token as its "Authorization" header. Only status 200 is
    /// success; any other status hands its body to <paramref name="onError"/>, a connection failure hands
    /// <see cref="Globals.NETWORK_ERROR_MESSAGE"/>. A callback that throws is logged and does not skip
    /// <paramref name="always"/>. When <paramref name="owner"/> is given and destroyed before the answer,
    /// no callback runs.
    /// </summary>
    public static void SendRequest(WebRequest req, Action<string> completed, Action<string> onError, Action? always = null, EngineObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(req);
        ArgumentNullException.ThrowIfNull(completed);
        ArgumentNullException.ThrowIfNull(onError);

        SetToken(req);
        Send(req, owner, response =>
        {
            if (response.IsConnectionError)
            {
                Invoke(() => onError(Globals.NETWORK_ERROR_MESSAGE));
            }
            else if (response.IsOk)
            {
                Invoke(() => completed(response.Text));
            }
            else
            {
                Invoke(() => onError(response.Text));
            }

            if (always is not null)
            {
                Invoke(always);
            }
        });
    }

    /// <summary>
    /// Sends a request that needs no account (content bucket downloads), waiting for a starting embedded
    /// backend like <see cref="SendRequest"/> does; <paramref name="completed"/> gets the raw response.
    /// </summary>
    public static void Send(WebRequest req, EngineObject? owner, Action<WebResponse> completed)
    {
        var ready = GameSession.Current.backendReady;
        if (ready is null || ready.IsCompleted)
        {
            req.Send(owner, completed);
            return;
        }

        // Sent from the thread pool once the backend listens; the answer still arrives on the main thread.
        _ = ready.ContinueWith(_ => req.Send(owner, completed), TaskScheduler.Default);
    }

    /// <summary>
    /// A path segment built from outside input: escaped so that it stays one segment ("/", "?", "#", "%"
    /// and spaces cannot change the path or add a query). Ids of letters and digits come out unchanged.
    /// </summary>
    public static string Segment(string? value) => Uri.EscapeDataString(value ?? "");

    /// <summary>Booleans in paths and forms are written "True" and "False".</summary>
    public static string Bool(bool value) => value ? "True" : "False";

    /// <summary>The API address of <paramref name="path"/> (which starts with "/").</summary>
    public static string Api(string path) => Globals.serverUrl + path;

    /// <summary>
    /// <see cref="SendRequest"/> with the success body parsed as <typeparamref name="T"/>. A body of the
    /// wrong shape is logged and reported to <paramref name="onError"/> as <see cref="UNEXPECTED_ANSWER"/>,
    /// so that <paramref name="always"/> still runs and no screen waits forever.
    /// </summary>
    public static void SendRequest<T>(WebRequest req, Action<T> completed, Action<string> onError, Action? always = null, EngineObject? owner = null)
        where T : class =>
        SendRequest(req, body =>
        {
            if (TryParse(body, req, out T value))
            {
                completed(value);
            }
            else
            {
                onError(UNEXPECTED_ANSWER);
            }
        }, onError, always, owner);

    /// <summary>Parses a success body; a body of the wrong shape (or the literal null) is logged and gives false.</summary>
    public static bool TryParse<T>(string body, WebRequest from, out T value)
        where T : class
    {
        if (Json.TryDeserialize<T>(body, out var parsed, out var error))
        {
            value = parsed;
            return true;
        }

        Log.Error($"Unexpected answer to {from.Method} {PathOf(from.Url)}: {error}");
        value = null!;
        return false;
    }

    // The query may carry ids the player typed; the log keeps the path only.
    private static string PathOf(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Path) : "?";

    // A stored token that cannot be a header value (a damaged store) must not throw into the screen that asked:
    // the request goes out as if no token were stored, and the backend answers it as such.
    private static void SetToken(WebRequest req)
    {
        try
        {
            req.SetHeader("Authorization", AuthService.token);
        }
        catch (ArgumentException)
        {
            Log.Error("The stored account token cannot be sent; the request goes out without it");
            req.SetHeader("Authorization", "");
        }
    }

    private static void Invoke(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            // One faulty screen callback must not take the frame loop down with it.
            Log.Error($"A request callback failed: {e}");
        }
    }
}
