/*
 * Builds a modal window in code, asks the challenge service for a challenge on the current track,
 * and turns the returned id into a link the player can share. Build wires the widgets and leaves
 * the window hidden; ShowPopup reveals it in its waiting state and sends the request, whose
 * callbacks fill in the link or close the window. Opening and closing both advance one shared
 * counter, which is how a reply that arrives too late is recognised and dropped.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Race;

/// <summary>
/// The race's challenge popup: creates a challenge on the track being raced and offers its link, which
/// brings a friend into the same track to beat the player's time.
/// </summary>
public sealed class ChallengePopup : Behaviour
{
    public GameObject? loadingIndicator;
    public Button? copyButton;
    public GameObject? popup;
    /// <summary>
    /// Build leaves this unset, so it stays null unless other code assigns it; ShowPopup hides it
    /// when present.
    /// </summary>
    public GameObject? morePopup;
    public Text? linkText;

    [NonSerialized]
    private string _link = "";

    /// <summary>
    /// Number of the latest open or close. For example, opening makes it 1 and closing makes it 2,
    /// so the reply still holding 1 no longer matches and is ignored.
    /// </summary>
    [NonSerialized]
    private int _request;

    /// <summary>
    /// Empty until a first challenge succeeds, then holds the last successful link, even while a
    /// newer request is pending.
    /// </summary>
    public string Link => _link;

    public bool IsOpen => popup is { activeSelf: true };

    public void ShowPopup()
    {
        // Without a current track nothing is shown and no request is sent.
        if (RaceManager.track is not { } track)
        {
            return;
        }

        int request = ++_request;
        morePopup.Live()?.SetActive(false);
        popup.Live()?.SetActive(true);
        loadingIndicator.Live()?.SetActive(true);
        linkText.Live()?.gameObject.SetActive(false);
        // Hidden until the success callback has set the link, so the button cannot share an empty
        // or earlier one.
        copyButton.Live()?.gameObject.SetActive(false);
        ChallengeService.CreateChallenge(track, challenge =>
        {
            if (this == null || request != _request)
            {
                return;
            }

            _link = Globals.WEBSITE_URL + "?c=" + challenge._id;
            if (linkText != null)
            {
                linkText.Content = _link;
                linkText.gameObject.SetActive(true);
            }

            copyButton.Live()?.gameObject.SetActive(true);
        }, error =>
        {
            if (this != null && request == _request)
            {
                Popup.ShowError(error);
                // Closing advances the counter, so a completion callback that runs afterwards
                // skips its work; the next ShowPopup sets the indicator again.
                ClosePopup();
            }
        }, () =>
        {
            if (this != null && request == _request)
            {
                loadingIndicator.Live()?.SetActive(false);
            }
        });
        Platform.Analytics.Event("challenge_popup_open");
    }

    public void CopyLink()
    {
        Utils.ShareLink(_link);
        ClosePopup();
        Platform.Analytics.Event("challenge_popup_copy_link");
    }

    public void ClosePopup()
    {
        // Abandons any pending request: its callbacks now fail their number check.
        _request++;
        popup.Live()?.SetActive(false);
    }

    /// <summary>The popup on the race's canvas, hidden until opened.</summary>
    public static ChallengePopup Build(GameObject canvas)
    {
        var root = Widgets.Fill(canvas, "ChallengePopup");
        Widgets.Panel(root, new Color(0.03f, 0.04f, 0.06f, 0.72f), 0f);
        var window = Widgets.Element(root, "Window", Widgets.Centre, new Vector2(1000, 440), Vector2.Zero);
        Widgets.Panel(window, Theme.Panel with { A = 1f });
        var title = Widgets.Element(window, "Title", Widgets.Top, new Vector2(900, 70), new Vector2(0, -24));
        Widgets.Label(title, "Text", "CHALLENGE A FRIEND", Theme.FONT_SIZE_TITLE, Theme.Accent);
        var hint = Widgets.Element(window, "Hint", Widgets.Top, new Vector2(900, 44), new Vector2(0, -100));
        var hintText = Widgets.Label(hint, "Text", "Send this link: it opens this track to beat your time.", Theme.FONT_SIZE_SMALL, Theme.TextSecondary);
        hintText.Bold = false;
        var link = Widgets.Element(window, "Link", Widgets.Top, new Vector2(900, 80), new Vector2(0, -160));
        Widgets.Panel(link, Theme.Field, Theme.RADIUS_SMALL);
        var linkText = Widgets.Label(link, "Text", "", Theme.FONT_SIZE_BODY - 2, Theme.TextPrimary);
        linkText.RichText = false;
        // Same size and offset as the link box, so the waiting text and the link appear in one
        // place.
        var loading = Widgets.Element(window, "Loading", Widgets.Top, new Vector2(900, 80), new Vector2(0, -160));
        Widgets.Label(loading, "Text", "Creating the challenge...", Theme.FONT_SIZE_BODY, Theme.TextSecondary);
        var challenge = root.AddComponent<ChallengePopup>();
        challenge.popup = root;
        challenge.linkText = linkText;
        challenge.loadingIndicator = loading;
        challenge.copyButton = Widgets.Button(window, "Copy", "COPY LINK", Widgets.Bottom, new Vector2(300, 76), new Vector2(-170, 30), ButtonStyle.Primary, challenge.CopyLink);
        Widgets.Button(window, "Close", "CLOSE", Widgets.Bottom, new Vector2(300, 76), new Vector2(170, 30), ButtonStyle.Secondary, challenge.ClosePopup);
        root.SetActive(false);
        return challenge;
    }
}
