using System.Text.Json.Serialization;
using Torvane.Engine;
using Torvane.Services;

namespace Torvane.Tracks;

/// <summary>The track's own requests: the player's vote and the small thumbnail.</summary>
public sealed partial class Track
{
    public const string IMAGE_NETWORK_ERROR = "Image load error.\nNetwork error. Please check your internet connection.";
    public const string IMAGE_SERVER_ERROR = "Image load error.\nServer error ";
    public const string IMAGE_DECODE_ERROR = "Image load error.\nThe picture could not be read.";

    /// <summary>The small thumbnail's address in the content bucket; the version is its cache key.</summary>
    [JsonIgnore]
    public string LowResThumbnailUrl =>
        Globals.TRACK_IMAGE_BUCKET_URL + "/" + ServiceHelper.Segment(_id) + ".jpg?v=" + version.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Records the player's vote (1 up, -1 down; the same value again withdraws it) at once and sends it.
    /// The counts are left to the backend; a failure is only logged and the local vote stays.
    /// </summary>
    public void Vote(int voteValue)
    {
        if (voteValue == myVote)
        {
            voteValue = 0;
        }

        myVote = voteValue;
        TrackService.Vote(this, voteValue, static () => { }, error => Log.Error("Failed to vote: " + error));
    }

    /// <summary>
    /// Fills <see cref="lowResThumbnail"/> from the image cache or the content bucket. After a download
    /// <paramref name="always"/> runs before the outcome, after a cache hit it runs after it; nothing runs
    /// when <paramref name="callerObject"/> was destroyed before the answer.
    /// </summary>
    public void LoadLowResThumbnail(Action? onComplete, Action<string>? onError, Action? always, EngineObject? callerObject)
    {
        string url = LowResThumbnailUrl;
        if (ImageCache.GetImage(url) is { } cached)
        {
            lowResThumbnail = cached;
            onComplete?.Invoke();
            always?.Invoke();
            return;
        }

        bool hadCaller = callerObject is not null;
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
                onError?.Invoke(IMAGE_NETWORK_ERROR);
            }
            else if (!response.IsOk)
            {
                onError?.Invoke(IMAGE_SERVER_ERROR + response.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            else if (ImageCodec.TryDecode(response.Bytes, out var image, out var why))
            {
                var texture = new Texture2D(image) { Name = url };
                lowResThumbnail = texture;
                ImageCache.PutImage(url, texture);
                onComplete?.Invoke();
            }
            else
            {
                Log.Error("Thumbnail of track " + _id + " could not be decoded: " + why);
                onError?.Invoke(IMAGE_DECODE_ERROR);
            }
        });
    }
}
