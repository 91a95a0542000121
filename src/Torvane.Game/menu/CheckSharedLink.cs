using Torvane.Race;
using Torvane.Engine;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Menu;

/// <summary>What a shared link opens.</summary>
public enum SharedLinkKind
{
    Track,
    Challenge,
    Profile,
}

/// <summary>
/// Shared links ("?t=", "?c=" or "?u=" and a backend id) brought in by "--link", the "torvane://" scheme or
/// a second start of the game. A link that arrives before the account is loaded waits (only the latest);
/// afterwards it opens at once, through the menu's loading screen or profile window.
/// </summary>
public static class CheckSharedLink
{
    public const int ID_LENGTH = 24;

    private static string _linkCache
    {
        get => GameSession.Current.Part<LinkCache>().link;
        set => GameSession.Current.Part<LinkCache>().link = value;
    }

    /// <summary>The link waiting for the account, or empty.</summary>
    public static string PendingLink => _linkCache;

    /// <summary>Listens for links handed to the running game and takes the one it was started with.</summary>
    public static void Start()
    {
        // Taken off first, so a menu opened again (or a new engine host) listens once.
        Platform.DeepLinkReceived -= OnLinkReceived;
        Platform.DeepLinkReceived += OnLinkReceived;
        if (Platform.LaunchLink is { Length: > 0 } launch)
        {
            Platform.LaunchLink = "";
            OnLinkReceived(launch);
        }
    }

    public static void OnLinkReceived(string link)
    {
        if (AuthService.userAccount is not null)
        {
            ParseLink(link);
        }
        else
        {
            _linkCache = link ?? "";
        }
    }

    /// <summary>Called by the menu once the account has loaded.</summary>
    public static void OnUserAccountLoaded()
    {
        if (_linkCache.Length > 0)
        {
            string link = _linkCache;
            _linkCache = "";
            ParseLink(link);
        }
    }

    public static void ParseLink(string link)
    {
        if (!TryParse(link, out var kind, out var id))
        {
            return;
        }

        switch (kind)
        {
            case SharedLinkKind.Track:
                LoadTrack(id);
                break;
            case SharedLinkKind.Challenge:
                LoadChallenge(id);
                break;
            default:
                LoadUserProfile(id);
                break;
        }
    }

    /// <summary>
    /// Reads the first query piece of <paramref name="link"/>: "t=", "c=" or "u=" followed by an id of exactly
    /// 24 lower-case hexadecimal characters; anything after the id is ignored. Every other link is refused,
    /// so a crafted link can never put its own text into a request path.
    /// </summary>
    public static bool TryParse(string? link, out SharedLinkKind kind, out string id)
    {
        kind = default;
        id = "";
        var pieces = (link ?? "").Split('?');
        if (pieces.Length < 2)
        {
            return false;
        }

        string query = pieces[1];
        if (query.Length < 2 || query[1] != '=')
        {
            return false;
        }

        SharedLinkKind? found = query[0] switch
        {
            't' => SharedLinkKind.Track,
            'c' => SharedLinkKind.Challenge,
            'u' => SharedLinkKind.Profile,
            _ => null,
        };
        string rest = query[2..];
        if (found is null || rest.Length < ID_LENGTH || !IsId(rest.AsSpan(0, ID_LENGTH)))
        {
            return false;
        }

        // The id must end where the value does: "t=<24 hex>0" is a longer value, not this id.
        if (rest.Length > ID_LENGTH && rest[ID_LENGTH] is not ('&' or '#' or '/'))
        {
            return false;
        }

        kind = found.Value;
        id = rest[..ID_LENGTH];
        return true;
    }

    private static bool IsId(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }

        return true;
    }

    public static void LoadTrack(string trackId)
    {
        Log.Info("Loading shared track id: " + trackId);
        if (FindLoadingScreen() is not { } screen)
        {
            Popup.ShowError("Please go to main menu to play a shared track.");
            return;
        }

        Popup.ShowSuccess("Loading shared track...");
        TrackService.GetTrack(trackId, null, null, true,
            track => screen.LoadTrack(track, () => Popup.ShowError("Failed to load the shared track."), false, MainMenuManager.ReturnHere()),
            _ => Popup.ShowError("Failed to load the shared track."));
    }

    public static void LoadChallenge(string challengeId)
    {
        Log.Info("Loading shared challenge id: " + challengeId);
        if (FindLoadingScreen() is not { } screen)
        {
            Popup.ShowError("Please go to main menu to load the challenge.");
            return;
        }

        Popup.ShowSuccess("Loading challenge...");
        ChallengeService.GetChallenge(challengeId, challenge =>
        {
            if (challenge.track is not { } track || screen == null)
            {
                Popup.ShowError("Failed to load the challenge track.");
                return;
            }

            track.withChallenge = challenge;
            screen.LoadTrack(track, () => Popup.ShowError("Failed to load the challenge track."), false, MainMenuManager.ReturnHere());
        }, _ => Popup.ShowError("Failed to load the challenge."));
    }

    public static void LoadUserProfile(string userId)
    {
        var canvas = GameObject.FindWithTag(Globals.MAIN_CANVAS_TAG);
        if (canvas == null)
        {
            Log.Error("Canvas not found when trying to open shared profile!");
            return;
        }

        if (canvas.transform.Find("UserWindow")?.gameObject.GetComponent<UserWindow>() is not { } window)
        {
            Log.Error("User window not found when trying to open shared profile!");
            return;
        }

        window.OpenWindow(userId, MainMenuWindow.None);
    }

    private static TrackLoadingScreen? FindLoadingScreen() =>
        GameObject.FindWithTag(Globals.MAIN_CANVAS_TAG)?.transform.Find(MenuScene.LOADING_PANEL)?.gameObject.GetComponent<TrackLoadingScreen>();
}

/// <summary>A shared link waiting for the account to load; only the latest is kept.</summary>
public sealed class LinkCache
{
    public string link = "";
}
