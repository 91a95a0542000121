/*
 * Changes the verified and auto-verify marks of the race's current track. Each of the four actions
 * gives Send its request, the new value and its messages; Send calls the backend through a
 * delegate held by the current RaceSession. Only on success is the local track changed, and
 * UpdateUI then picks the visible buttons from it.
 */
using Torvane.Engine;
using Torvane.Services;

namespace Torvane.Race;

/// <summary>The moderators' panel: marks the current track verified or not; administrators also set auto-verify.</summary>
public sealed class Admin : Behaviour
{
    public GameObject? verifyButton;
    public GameObject? unverifyButton;
    public GameObject? autoVerify;
    public GameObject? cancelAutoVerify;

    /// <summary>The moderation requests; replaced in tests that run without a backend.</summary>
    public static Action<string, bool, Action, Action<string>> setVerified
    {
        get => RaceSession.Current.SetVerified;
        set => RaceSession.Current.SetVerified = value;
    }

    public static Action<string, bool, Action, Action<string>> setAutoVerify
    {
        get => RaceSession.Current.SetAutoVerify;
        set => RaceSession.Current.SetAutoVerify = value;
    }

    protected override void OnEnable() => UpdateUI();

    /// <summary>
    /// Shows one button of each pair, the one that would change the present state; the auto-verify
    /// pair is hidden from non-administrators. Without a track both marks count as false, so the
    /// verify button shows, but Send ignores it.
    /// </summary>
    public void UpdateUI()
    {
        var track = RaceManager.track;
        bool verified = track?.verified ?? false;
        bool auto = track?.autoVerify ?? false;
        bool admin = AuthService.userAccount?.IsAdmin ?? false;
        verifyButton.Live()?.SetActive(!verified);
        unverifyButton.Live()?.SetActive(verified);
        autoVerify.Live()?.SetActive(!auto && admin);
        cancelAutoVerify.Live()?.SetActive(auto && admin);
    }

    public void VerifyTrack() => Send(setVerified, true, "Track verified!", "Failed to verify ", t => t.verified = true);

    public void UnverifyTrack() => Send(setVerified, false, "Track unverified!", "Failed to unverify ", t => t.verified = false);

    public void AutoVerify() => Send(setAutoVerify, true, "Auto verify set!", "Failed to set autoverify ", t => t.autoVerify = true);

    public void CancelAutoVerify() => Send(setAutoVerify, false, "Auto verify removed!", "Failed to cancel autoverify ", t => t.autoVerify = false);

    private void Send(Action<string, bool, Action, Action<string>> request, bool value, string done, string failed, Action<Track> apply)
    {
        // The track is captured here, so a late reply marks the one the request was sent for, even
        // if another has become current.
        if (RaceManager.track is not { } track)
        {
            return;
        }

        // The local flag follows only what the backend confirmed.
        request(track._id, value, () =>
        {
            Popup.ShowSuccess(done);
            apply(track);
            // The track is updated even when the panel is gone; only the redraw needs it.
            if (this != null)
            {
                UpdateUI();
            }
        }, error => Popup.ShowError(failed + error));
    }
}
