/*
 * Sets a moderation flag on a track with a POST that carries the track id and the new value in its
 * path; the public methods differ only in the prefix they hand to Post.
 */
using Torvane.Engine;

namespace Torvane.Services;

/// <summary>Moderation calls; the backend checks the caller's role from the account token.</summary>
public static class AdminService
{
    public static void SetTrackIsVerified(string trackId, bool isVerified, Action onSuccess, Action<string> onError) =>
        Post("/admin/track/verified/", trackId, isVerified, onSuccess, onError);

    public static void SetTrackAutoVerify(string trackId, bool isAutoVerify, Action onSuccess, Action<string> onError) =>
        Post("/admin/track/autoVerify/", trackId, isAutoVerify, onSuccess, onError);

    private static void Post(string prefix, string trackId, bool value, Action onSuccess, Action<string> onError)
    {
        // The prefix must end in a slash, as only the one between id and value is added here.
        var req = WebRequest.Post(ServiceHelper.Api(prefix + ServiceHelper.Segment(trackId) + "/" + ServiceHelper.Bool(value)));
        req.SetHeader("Content-Type", WebRequest.JSON_CONTENT_TYPE);
        // The answer is dropped, so onSuccess receives nothing about the track's new state.
        ServiceHelper.SendRequest(req, _ => onSuccess(), onError);
    }
}
