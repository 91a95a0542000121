using System.Globalization;
using System.Text.Json;
using Torvane.Engine;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Services;

/// <summary>Whose track list is asked for; sent as its integer.</summary>
public enum LoadUserTracksIntent
{
    UserWindow = 0,
    MyTracksWindow = 1,
}

/// <summary>
/// Moves tracks, ghosts and thumbnails between the game and the backend. API calls go through
/// <see cref="ServiceHelper"/>; content bucket downloads are plain GETs without the account token. The
/// component is added to the scenes that save tracks or submit finishes; everything else is static.
/// </summary>
public sealed class TrackService : Behaviour
{
    public const string IMAGE_NETWORK_ERROR = "Image load error.\nNetwork error. Please check your internet connection.";
    public const string IMAGE_SERVER_ERROR = "Image load error.\nServer error ";
    public const string IMAGE_DECODE_ERROR = "Image load error.\nThe picture could not be read.";

    public const string TRACK_FILE_NETWORK_ERROR = "Failed to load the track, network error!";
    public const string TRACK_FILE_HTTP_ERROR = "Failed to load the track, http error!";
    public const string TRACK_FILE_BAD = "Failed to load the track, the track file could not be read!";
    public const string GHOSTS_ERROR = "Failed to load the ghosts!";
    public const string NO_THUMBNAIL_ERROR = "The track has no thumbnail to upload.";

    /// <summary>This subsystem's tracing lines, written while its level is debug (here info by default).</summary>
    public static readonly LogChannel DebugLog = new("Track service", LogLevel.Info);

    /// <summary>Whether the tracing lines are written: a view of <see cref="DebugLog"/>'s level.</summary>
    public static bool debug
    {
        get => DebugLog.IsDebugEnabled;
        set => DebugLog.Level = value ? LogLevel.Debug : LogLevel.Info;
    }


    /// <summary>
    /// One track with its leaderboard sorted and, when its pieces live in the content bucket, with the
    /// pieces of its track file. The contest or the challenge it is opened under is kept on it.
    /// </summary>
    public static void GetTrack(string id, Contest? contest, Challenge? challenge, bool lean, Action<Track> onTrackLoaded, Action<string> onError)
    {
        var req = WebRequest.Get(ServiceHelper.Api("/track/" + ServiceHelper.Segment(id) + "?" + GetTrackQuery(contest, challenge, lean)));
        ServiceHelper.SendRequest(req, body =>
        {
            if (!TryParseTrack(body, out var track))
            {
                onError(ServiceHelper.UNEXPECTED_ANSWER);
                return;
            }

            track.withChallenge = challenge;
            track.withContest = contest;
            track.SortLeaderboard();
            if (!track.bucketJson)
            {
                DebugLog.Debug("Track loaded: " + track._id);
                onTrackLoaded(track);
                return;
            }

            LoadTrackFile(track, onTrackLoaded, onError);
        }, onError);
    }

    /// <summary>"contestId" or else "challengeId", then "lean", then always "supportsLaps1"; values URL-encoded.</summary>
    public static string GetTrackQuery(Contest? contest, Challenge? challenge, bool lean)
    {
        var pairs = new List<string>(3);
        if (contest is not null)
        {
            pairs.Add("contestId=" + Uri.EscapeDataString(contest._id ?? ""));
        }
        else if (challenge is not null)
        {
            pairs.Add("challengeId=" + Uri.EscapeDataString(challenge._id ?? ""));
        }

        if (lean)
        {
            pairs.Add("lean=true");
        }

        pairs.Add("supportsLaps1=true");
        return string.Join("&", pairs);
    }

    /// <summary>
    /// A random track. Failures are shown in the error popup and then handed to <paramref name="onError"/>,
    /// so a button waiting for the answer can come back.
    /// </summary>
    public static void GetRandomTrack(bool lean, Action<Track> onComplete, Action<string>? onError = null)
    {
        void Fail(string error)
        {
            Popup.ShowError(error);
            onError?.Invoke(error);
        }

        var req = WebRequest.Get(ServiceHelper.Api("/track/random" + (lean ? "?lean=true" : "")));
        ServiceHelper.SendRequest(req, body =>
        {
            if (TryParseTrack(body, out var track))
            {
                onComplete(track);
            }
            else
            {
                Fail(ServiceHelper.UNEXPECTED_ANSWER);
            }
        }, Fail);
    }

    public static void GetUserTracks(string userId, LoadUserTracksIntent intent, Action<Track[]> onComplete, Action<string> onError, Action? always = null)
    {
        string path = "/track/user/" + ServiceHelper.Segment(userId) + "?intent=" + ((int)intent).ToString(CultureInfo.InvariantCulture);
        SendList(WebRequest.Get(ServiceHelper.Api(path)), onComplete, onError, always);
    }

    /// <summary>A page of published tracks in the browser's sort order (its integer code).</summary>
    public static void GetGlobalTracks(int page, int sortOptions, int tracksPerPage, Action<Track[]> onComplete, Action<string> onError, Action? always = null)
    {
        var inv = CultureInfo.InvariantCulture;
        string path = "/track/global/" + page.ToString(inv) + "/" + tracksPerPage.ToString(inv) + "?sort=" + sortOptions.ToString(inv);
        SendList(WebRequest.Get(ServiceHelper.Api(path)), onComplete, onError, always);
    }

    /// <summary>
    /// A page of verified tracks. The last page fetched is kept for the session: asking the same backend for
    /// it again answers from memory (and still calls <paramref name="always"/>) without a request.
    /// </summary>
    public static void GetVerifiedTracks(int page, int tracksPerPage, Action<Track[]> onComplete, Action<string> onError, Action? always = null)
    {
        // The backend the cached page came from counts: a game pointed at another backend must not list the old one's tracks.
        if (GameSession.Current.verifiedPage is { } cached && cached.Page == page && cached.Server == Globals.serverUrl)
        {
            onComplete(cached.Tracks);
            always?.Invoke();
            return;
        }

        var inv = CultureInfo.InvariantCulture;
        var req = WebRequest.Get(ServiceHelper.Api("/track/verified/" + page.ToString(inv) + "/" + tracksPerPage.ToString(inv)));
        ServiceHelper.SendRequest(req, body =>
        {
            if (!TryParseTrackList(body, req, out var forCache))
            {
                onError(ServiceHelper.UNEXPECTED_ANSWER);
                return;
            }

            GameSession.Current.verifiedPage = new GameSession.VerifiedPage(page, forCache, Globals.serverUrl);

            // The caller gets its own records, so changes it makes do not leak into the cached page.
            TryParseTrackList(body, req, out var fresh);
            onComplete(fresh);
        }, onError, always);
    }

    public static void DeleteTrack(Track track, Action onComplete, Action<string> onError)
    {
        ArgumentNullException.ThrowIfNull(track);
        ServiceHelper.SendRequest(WebRequest.Delete(ServiceHelper.Api("/track/" + ServiceHelper.Segment(track._id))), _ => onComplete(), onError);
    }

    /// <summary>Counts a play ("addPlay") or a finish ("addWin"); a failure is only logged.</summary>
    public static void UpdateAnalytics(string trackId, string analyticsEvent)
    {
        var req = WebRequest.Put(ServiceHelper.Api("/track/analytics/" + ServiceHelper.Segment(trackId) + "/" + ServiceHelper.Segment(analyticsEvent)), "{}");
        ServiceHelper.SendRequest(req, _ => DebugLog.Debug("Track analytics updated"), error => Log.Error("Failed to update track analytics: " + error));
    }

    /// <summary>Sends the player's vote: 1, -1, or 0 to withdraw it.</summary>
    public static void Vote(Track track, int value, Action onComplete, Action<string> onError, Action? always = null)
    {
        ArgumentNullException.ThrowIfNull(track);
        string path = "/track/vote/" + ServiceHelper.Segment(track._id) + "/" + value.ToString(CultureInfo.InvariantCulture);
        ServiceHelper.SendRequest(WebRequest.Put(ServiceHelper.Api(path), "{}"), _ => onComplete(), onError, always);
    }

    /// <summary>
    /// The ghosts of the five fastest entries, in the order their downloads finish. Each failed download
    /// calls <paramref name="onError"/> once, and <paramref name="onComplete"/> is then never called.
    /// </summary>
    public static void GetGhosts(Track fullTrack, Action<GhostData[]> onComplete, Action<string> onError)
    {
        ArgumentNullException.ThrowIfNull(fullTrack);
        var chosen = fullTrack.leaderboard.OrderBy(e => e.time).Take(Globals.GHOSTS_TO_LOAD).ToList();
        if (chosen.Count == 0)
        {
            onComplete([]);
            return;
        }

        var collected = new List<GhostData>(chosen.Count);
        foreach (var entry in chosen)
        {
            ServiceHelper.Send(WebRequest.Get(GhostUrl(entry)), null, response =>
            {
                if (response.IsConnectionError)
                {
                    Log.Error("Ghost load error.\n" + response.Error);
                    onError(GHOSTS_ERROR);
                    return;
                }

                if (!response.IsOk)
                {
                    Log.Error("Ghost load error.\nServer error " + response.StatusCode.ToString(CultureInfo.InvariantCulture));
                    onError(GHOSTS_ERROR);
                    return;
                }

                if (!Json.TryDeserialize<GhostData>(response.Text, out var ghost, out var why))
                {
                    Log.Error("Ghost load error.\nThe ghost of entry " + entry._id + " could not be read: " + why);
                    onError(GHOSTS_ERROR);
                    return;
                }

                ghost.snapshots ??= [];
                ghost.username = entry.user?.username ?? "";
                collected.Add(ghost);
                if (collected.Count == chosen.Count)
                {
                    onComplete([.. collected]);
                }
            });
        }
    }

    /// <summary>The ghost file of an entry; its cache key is the entry's version plus one.</summary>
    public static string GhostUrl(LeaderboardEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return Globals.GHOST_BUCKET_URL + "/" + ServiceHelper.Segment(entry._id) + ".json?v=" + (entry.version + 1L).ToString(CultureInfo.InvariantCulture);
    }

    public static string TrackFileUrl(Track track) =>
        Globals.TRACK_BUCKET_URL + "/" + ServiceHelper.Segment(track._id) + ".json?v=" + track.version.ToString(CultureInfo.InvariantCulture);

    public static string HighResThumbnailUrl(string trackId, int trackVersion) =>
        Globals.TRACK_IMAGE_BUCKET_URL + "/lg/" + ServiceHelper.Segment(trackId) + ".jpg?v=" + trackVersion.ToString(CultureInfo.InvariantCulture);

    /// <summary>The large thumbnail; <paramref name="always"/> runs after either outcome.</summary>
    public static void LoadHighResThumbnail(string trackId, int trackVersion, Action<Texture2D> onComplete, Action<string> onError, Action? always = null)
    {
        string url = HighResThumbnailUrl(trackId, trackVersion);
        ServiceHelper.Send(WebRequest.Get(url), null, response =>
        {
            // A screen clears its busy flag in always: a callback that throws must not leave it set.
            try
            {
                if (response.IsConnectionError)
                {
                    onError(IMAGE_NETWORK_ERROR);
                }
                else if (!response.IsOk)
                {
                    onError(IMAGE_SERVER_ERROR + response.StatusCode.ToString(CultureInfo.InvariantCulture));
                }
                else if (ImageCodec.TryDecode(response.Bytes, out var image, out var why))
                {
                    onComplete(new Texture2D(image) { Name = url });
                }
                else
                {
                    Log.Error("Large thumbnail of track " + trackId + " could not be decoded: " + why);
                    onError(IMAGE_DECODE_ERROR);
                }
            }
            finally
            {
                always?.Invoke();
            }
        });
    }

    /// <summary>
    /// Uploads the track with its thumbnail as JPEG and the save digest; a track without an id is created.
    /// <paramref name="onComplete"/> gets the track's id. Needs a signed-in account and a thumbnail.
    /// </summary>
    public void SaveTrack(Track track, Action<string> onComplete, Action<string> onError, Action? always = null)
    {
        ArgumentNullException.ThrowIfNull(track);
        track.editorVersion = 1;
        if (track.lowResThumbnail is not { } thumbnail)
        {
            Log.Error("Cannot save a track without a thumbnail");
            onError(NO_THUMBNAIL_ERROR);
            always?.Invoke();
            return;
        }

        byte[] image = ImageCodec.EncodeJpeg(thumbnail.Image);
        var form = new MultipartForm()
            .AddField("track", track.ToJson())
            .AddField("i", Hashing.TrackUpdateOrCreateHash(track, image))
            .AddFile("image", image, "image.jpg", "image/jpeg");
        string path = track._id.Length == 0 ? "/track" : "/track/update/" + ServiceHelper.Segment(track._id);
        ServiceHelper.SendRequest(WebRequest.PostMultipart(ServiceHelper.Api(path), form), body =>
        {
            string id = body.Trim();
            if (id.Length == 0)
            {
                onError(ServiceHelper.UNEXPECTED_ANSWER);
                return;
            }

            DebugLog.Debug("Track saved: " + id);
            onComplete(id);
        }, onError, always);
    }

    /// <summary>Submits a finish with its ghost and the finish digest, under the track's contest when it has one.</summary>
    public void FinishTrack(GhostData ghostData, Track track, Action<string> onError)
    {
        ArgumentNullException.ThrowIfNull(ghostData);
        ArgumentNullException.ThrowIfNull(track);
        string path = "/track/" + ServiceHelper.Segment(track._id) + "/finish";
        if (track.withContest is { } contest)
        {
            path += "?contestId=" + Uri.EscapeDataString(contest._id ?? "");
        }

        ghostData.finishTimeString = FinishTimeText(ghostData.finishTime);
        ghostData.i = Hashing.TrackFinishHash(ghostData, track);
        ServiceHelper.SendRequest(WebRequest.PostJson(ServiceHelper.Api(path), Json.Serialize(ghostData)), _ =>
        {
            // The kept verified page still holds the place from before this run; the browser asks again.
            GameSession.Current.verifiedPage = null;
            DebugLog.Debug("Finish submitted");
        }, onError);
    }

    /// <summary>A finish time as the digest and the backend read it: "#.####" in the invariant culture (0.25 gives ".25").</summary>
    public static string FinishTimeText(float finishTime) => finishTime.ToString("#.####", CultureInfo.InvariantCulture);

    private static void LoadTrackFile(Track track, Action<Track> onTrackLoaded, Action<string> onError) =>
        ServiceHelper.Send(WebRequest.Get(TrackFileUrl(track)), null, response =>
        {
            if (response.IsConnectionError)
            {
                onError(TRACK_FILE_NETWORK_ERROR);
                return;
            }

            if (!response.IsOk)
            {
                onError(TRACK_FILE_HTTP_ERROR);
                return;
            }

            if (!TryParseTrack(response.Text, out var file))
            {
                onError(TRACK_FILE_BAD);
                return;
            }

            track.trackPieces = file.trackPieces;
            DebugLog.Debug("Track loaded with its track file: " + track._id);
            onTrackLoaded(track);
        });

    private static bool TryParseTrack(string body, out Track track)
    {
        if (Json.TryDeserialize(body, out Track? parsed, out var why))
        {
            track = parsed;
            return true;
        }

        Log.Error("A track could not be read: " + why);
        track = null!;
        return false;
    }

    private static void SendList(WebRequest req, Action<Track[]> onComplete, Action<string> onError, Action? always) =>
        ServiceHelper.SendRequest(req, body =>
        {
            if (TryParseTrackList(body, req, out var tracks))
            {
                onComplete(tracks);
            }
            else
            {
                onError(ServiceHelper.UNEXPECTED_ANSWER);
            }
        }, onError, always);

    // List records may carry the contest or challenge they belong to, which a single track never reads.
    private static bool TryParseTrackList(string body, WebRequest from, out Track[] tracks)
    {
        tracks = [];
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Error("Unexpected answer to " + from.Method + " " + PathOf(from.Url) + ": not a list of tracks");
                return false;
            }

            var list = new List<Track>(document.RootElement.GetArrayLength());
            foreach (var element in document.RootElement.EnumerateArray())
            {
                string text = element.GetRawText();
                if (element.ValueKind != JsonValueKind.Object || !Json.TryDeserialize(text, out Track? track, out var why))
                {
                    Log.Error("Unexpected answer to " + from.Method + " " + PathOf(from.Url) + ": a listed track could not be read");
                    return false;
                }

                if (element.TryGetProperty("withChallenge", out var challenge) && challenge.ValueKind == JsonValueKind.Object)
                {
                    track.withChallenge = Json.Deserialize<Challenge>(challenge.GetRawText());
                }

                if (element.TryGetProperty("withContest", out var contest) && contest.ValueKind == JsonValueKind.Object)
                {
                    track.withContest = Json.Deserialize<Contest>(contest.GetRawText());
                }

                list.Add(track);
            }

            tracks = [.. list];
            return true;
        }
        catch (JsonException e)
        {
            Log.Error("Unexpected answer to " + from.Method + " " + PathOf(from.Url) + ": " + e.Message);
            return false;
        }
    }

    private static string PathOf(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : "?";
}
