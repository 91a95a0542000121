namespace Torvane.Services;

/// <summary>
/// Where the backend lives: the API base, the content bucket base and the public web address used in share
/// links. The defaults point at the server the game embeds on the loopback interface.
/// </summary>
public sealed class OnlineSettings
{
    /// <summary>The loopback port the embedded backend listens on unless told otherwise.</summary>
    public const int EMBEDDED_PORT = 5080;

    public string apiUrl = $"http://127.0.0.1:{EMBEDDED_PORT}";
    public string bucketUrl = $"http://127.0.0.1:{EMBEDDED_PORT}/bucket";
    public string websiteUrl = $"http://127.0.0.1:{EMBEDDED_PORT}/";

    /// <summary>
    /// Which backend the stored account belongs to: empty for the one the game embeds (whose port changes
    /// from run to run), else the address of the remote backend. A token is only ever sent where it was issued.
    /// </summary>
    public string accountKey = "";
}
