using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Torvane.Engine;
using Torvane.Services;

namespace Torvane.Tracks;

#pragma warning disable IDE1006 // Lower-case members keep the names the game's rules give the track's fields.

/// <summary>
/// What the game keeps with a track beside its wire record: the thumbnail picture, the challenge or contest it
/// is raced under and the editor's flags, plus the track's own requests (the vote, the thumbnail) and the
/// questions that need the signed-in account. The in-memory members live as long as the record itself.
/// </summary>
public static class TrackOnline
{
    private static readonly ConditionalWeakTable<Track, InMemory> _memory = [];

    private static InMemory Memory(Track track) => _memory.GetValue(track, static _ => new InMemory());

    extension(Track track)
    {
        /// <summary>The small thumbnail picture; travels as a separate JPEG, never in the JSON.</summary>
        public Texture2D? lowResThumbnail
        {
            get => Memory(track).LowResThumbnail;
            set => Memory(track).LowResThumbnail = value;
        }

        public Challenge? withChallenge
        {
            get => Memory(track).WithChallenge;
            set => Memory(track).WithChallenge = value;
        }

        public Contest? withContest
        {
            get => Memory(track).WithContest;
            set => Memory(track).WithContest = value;
        }

        public bool hasUnsavedChanges
        {
            get => Memory(track).HasUnsavedChanges;
            set => Memory(track).HasUnsavedChanges = value;
        }

        /// <summary>Set by a play test that reached the finish from the start; required for a public save.</summary>
        public bool canBeCompleted
        {
            get => Memory(track).CanBeCompleted;
            set => Memory(track).CanBeCompleted = value;
        }

        /// <summary>True when the signed-in player is this track's author.</summary>
        public bool IsMine =>
            AuthService.isAuthenticated && AuthService.userAccount is { } me && track.user is { } author &&
            author._id.Length > 0 && string.Equals(me._id, author._id, StringComparison.Ordinal);

        public string ToJson() => Json.Serialize(track);

        public bool IsLastPlayed() => string.Equals(track._id, GameSession.Current.lastPlayedTrackId, StringComparison.Ordinal);

        /// <summary>The link that opens this track when followed.</summary>
        public string GetShareLink() => Globals.WEBSITE_URL + "?t=" + Uri.EscapeDataString(track._id);

        /// <summary>The small thumbnail's address in the content bucket; the version is its cache key.</summary>
        public string LowResThumbnailUrl =>
            Globals.TRACK_IMAGE_BUCKET_URL + "/" + ServiceHelper.Segment(track._id) + ".jpg?v=" + track.version.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>Puts the player's new finish time into the local copy of the leaderboard, if it improves on theirs.</summary>
        public void UpdateOfflineLeaderboardWithMyTime(float finishTime)
        {
            if (!AuthService.isAuthenticated || AuthService.userAccount is not { } me)
            {
                Log.Error("Somehow user is not authenticated, or missing userAccount in AuthService when updating offline leaderboard");
                return;
            }

            var mine = track.leaderboard.FirstOrDefault(e => e.user is not null && string.Equals(e.user._id, me._id, StringComparison.Ordinal));
            if (mine is not null)
            {
                if (!(mine.time < finishTime))
                {
                    mine.time = finishTime;
                    track.SortLeaderboard();
                }

                return;
            }

            // A plain user record: the leaderboard must not carry the account's private fields.
            track.leaderboard.Add(new LeaderboardEntry
            {
                _id = "",
                user = new User { _id = me._id, username = me.username, xp = me.xp },
                time = finishTime,
                version = 0,
            });
            track.SortLeaderboard();
        }

        /// <summary>
        /// Records the player's vote (1 up, -1 down; the same value again withdraws it) at once and sends it.
        /// The counts are left to the backend; a failure is only logged and the local vote stays.
        /// </summary>
        public void Vote(int voteValue)
        {
            if (voteValue == track.myVote)
            {
                voteValue = 0;
            }

            track.myVote = voteValue;
            TrackService.Vote(track, voteValue, static () => { }, error => Log.Error("Failed to vote: " + error));
        }

        /// <summary>
        /// Fills the thumbnail picture from the image cache or the content bucket. After a download
        /// <paramref name="always"/> runs before the outcome, after a cache hit it runs after it; nothing runs
        /// when <paramref name="callerObject"/> was destroyed before the answer.
        /// </summary>
        public void LoadLowResThumbnail(Action? onComplete, Action<string>? onError, Action? always, EngineObject? callerObject)
        {
            string url = track.LowResThumbnailUrl;
            if (ImageCache.GetImage(url) is { } cached)
            {
                track.lowResThumbnail = cached;
                onComplete?.Invoke();
                always?.Invoke();
                return;
            }

            // Whether a caller was given at all, not whether it is alive: that is asked when the answer comes.
            bool hadCaller = (object?)callerObject is not null;
            ServiceHelper.Send(WebRequest.Get(url), callerObject, response =>
            {
                // The engine drops answers for destroyed owners; this also covers one destroyed in the same frame.
                if (hadCaller && callerObject == null)
                {
                    return;
                }

                always?.Invoke();
                if (response.IsConnectionError)
                {
                    onError?.Invoke(TrackService.IMAGE_NETWORK_ERROR);
                }
                else if (!response.IsOk)
                {
                    onError?.Invoke(TrackService.IMAGE_SERVER_ERROR + response.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                else if (ImageCodec.TryDecode(response.Bytes, out var image, out var why))
                {
                    var texture = new Texture2D(image) { Name = url };
                    track.lowResThumbnail = texture;
                    ImageCache.PutImage(url, texture);
                    onComplete?.Invoke();
                }
                else
                {
                    Log.Error("Thumbnail of track " + track._id + " could not be decoded: " + why);
                    onError?.Invoke(TrackService.IMAGE_DECODE_ERROR);
                }
            });
        }
    }

    extension(Track)
    {
        /// <summary>Parses a track; lists that the text sets to null come back empty.</summary>
        public static Track FromJson(string json) =>
            Json.Deserialize<Track>(json) ?? throw new System.Text.Json.JsonException("A track cannot be the JSON literal null.");
    }

    private sealed class InMemory
    {
        public Texture2D? LowResThumbnail;
        public Challenge? WithChallenge;
        public Contest? WithContest;
        public bool HasUnsavedChanges;
        public bool CanBeCompleted;
    }
}
