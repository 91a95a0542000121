using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Services;

/// <summary>
/// The request digests of a track save and a finish: SHA-256 over chosen request fields, which the backend
/// recomputes. They guard against damaged or mismatched uploads, not against a determined client: no key
/// or secret goes into them.
/// </summary>
public static class Hashing
{
    /// <summary>How many of the image's last bytes go into the save digest.</summary>
    public const int IMAGE_TAIL_BYTES = 20;

    /// <summary>SHA-256 of the UTF-8 bytes of <paramref name="h"/> as 64 upper-case hexadecimal digits.</summary>
    public static string H(string h) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(h ?? "")));

    public static string TrackUpdateOrCreateHash(Track track, byte[] image) => H(TrackUpdateOrCreateInput(track, image));

    public static string TrackFinishHash(GhostData ghostData, Track track) => H(TrackFinishInput(ghostData, track));

    /// <summary>
    /// Track id, the signed-in user's id, the image length, the image's last 20 bytes from the last one
    /// backwards as unpadded decimals, the lap count and the piece count, run together.
    /// </summary>
    public static string TrackUpdateOrCreateInput(Track track, byte[] image)
    {
        ArgumentNullException.ThrowIfNull(track);
        ArgumentNullException.ThrowIfNull(image);
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(track._id).Append(MyId()).Append(image.Length.ToString(inv));
        for (int i = image.Length - 1; i >= Math.Max(0, image.Length - IMAGE_TAIL_BYTES); i--)
        {
            text.Append(image[i].ToString(inv));
        }

        text.Append(track.lapsCount.ToString(inv)).Append(track.trackPieces.Count.ToString(inv));
        return text.ToString();
    }

    /// <summary>Track id, the signed-in user's id, the contest's id (or nothing), the snapshot count and the finish time text.</summary>
    public static string TrackFinishInput(GhostData ghostData, Track track)
    {
        ArgumentNullException.ThrowIfNull(ghostData);
        ArgumentNullException.ThrowIfNull(track);
        return track._id + MyId() + (track.withContest?._id ?? "") +
            ghostData.snapshots.Count.ToString(CultureInfo.InvariantCulture) + ghostData.finishTimeString;
    }

    private static string MyId() => AuthService.userAccount?._id ?? "";
}
