using Torvane.Tracks;

namespace Torvane.Services;

/// <summary>The game's fixed configuration: base addresses, stored keys and shared constants.</summary>
public static class Globals
{
    // The backend the session talks to; a new engine host starts at the defaults again.
    private static OnlineSettings _online => GameSession.Current.online;

    /// <summary>The API base URL, without a trailing slash; prefix of every API request.</summary>
    public static string serverUrl => TrimEnd(_online.apiUrl);

    public static string TRACK_IMAGE_BUCKET_URL => BucketBase + "/track-thumbnail";

    public static string GHOST_BUCKET_URL => BucketBase + "/ghost";

    public static string TRACK_BUCKET_URL => BucketBase + "/track";

    public const string CAR_ID_KEY = "carId";
    public const string CAR_SKIN_ID_KEY = "carSkinId";
    public const string LAST_NOTIFICATION_ID_KEY = "lastNotificationId";

    /// <summary>The additions that make a piece count as a checkpoint.</summary>
    public static readonly IReadOnlyList<TrackAddition> CheckpointAdditions = [TrackAddition.Checkpoint, TrackAddition.CheckpointLine];

    public const int TRACKS_PER_PAGE = 12;

    /// <summary>Horizontal grid step in world units.</summary>
    public const int GRID_SIZE = 5;

    /// <summary>Vertical grid step in world units.</summary>
    public const int VERTICAL_GRID_SIZE = 5;

    public const int GHOSTS_TO_LOAD = 5;
    public const string TRACK_PIECE_TAG = "Road";
    public const string MAIN_CANVAS_TAG = "MainCanvas";
    public const string ANALYTICS_EVENT_PLAY = "addPlay";
    public const string ANALYTICS_EVENT_WIN = "addWin";

    /// <summary>Edge in pixels of the square piece icons.</summary>
    public const int TRACK_PIECE_SCREENSHOT_SIZE = 256;

    public const string NETWORK_ERROR_MESSAGE = "Network error. Please check your internet connection. \n (or the server is not running :) )";
    public const string plus100th = "100th+";

    /// <summary>The game's public web address; share links append "?t=", "?c=" or "?u=" and an id.</summary>
    public static string WEBSITE_URL => _online.websiteUrl;

    /// <summary>The settings in use; set at start-up, before the first request.</summary>
    public static OnlineSettings Online => _online;

    private static string BucketBase => TrimEnd(_online.bucketUrl);

    /// <summary>Points the game at a backend; the executable calls this at start-up.</summary>
    public static void Configure(OnlineSettings settings) => GameSession.Current.online = settings ?? new OnlineSettings();

    private static string TrimEnd(string url) => url.TrimEnd('/');
}
