/*
 * Shows the active and the ended contests as two lists that share one loader and one row type.
 * Each window gives ContestList.Load its service call, its row builder and a request number from
 * its own counter. The loader empties the container, fetches, and adds a row per contest through
 * ContestItem.Create, which builds the widgets and then calls Init to fill them. Loading again or
 * closing a window raises its counter, which makes callbacks of older requests do nothing. A row
 * refreshes its own time text, and an active row can start a race through the track loading
 * screen.
 */
using System.Collections;
using System.Globalization;
using Torvane.Race;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using Torvane.Tracks;
using static Torvane.Menu.MenuWidgets;

namespace Torvane.Menu;

/// <summary>The running contests, each with its live time left, base XP, leaderboard and a race button.</summary>
public sealed class ActiveContestWindow : Behaviour
{
    public GameObject? contestWindow;
    public GameObject? mainWindow;
    public GameObject? loadingIndicator;
    public GameObject? nothingToDisplay;
    public TrackLoadingScreen? trackLoadingScreen;
    public GameObject? contestContainer;
    public PreviousContestsWindow? previousContests;
    public float rowWidth = 1400;

    /// <summary>
    /// Number of the newest request, raised by Load and CloseWindow. If Load sends request 1 and
    /// the window is then closed, the counter is 2 and the answer to 1 is dropped.
    /// </summary>
    [NonSerialized]
    private int _request;

    public void OpenWindow()
    {
        MainMenuManager.State.window = MainMenuWindow.ContestWindow;
        contestWindow.Live()?.SetActive(true);
        mainWindow.Live()?.SetActive(false);
        Load();
    }

    /// <summary>
    /// The raised number is passed by value, while the lambda reads the field later, when the
    /// answer arrives; comparing the two reveals an outdated request. The container may be null
    /// here because the loader checks it before it adds a row.
    /// </summary>
    public void Load() => ContestList.Load(this, ++_request, () => _request, contestContainer, loadingIndicator, nothingToDisplay,
        ContestService.GetActiveContests, contest => ContestItem.Create(contestContainer!, contest, rowWidth, trackLoadingScreen, active: true),
        "Failed to load the contests. ", Load);

    public void CloseWindow()
    {
        MainMenuManager.State.window = MainMenuWindow.None;
        // Outdates a running request, so its failure popup cannot appear over the main menu.
        _request++;
        contestWindow.Live()?.SetActive(false);
        mainWindow.Live()?.SetActive(true);
    }
}

/// <summary>The contests that ended, reached from the active contests window and back to it.</summary>
public sealed class PreviousContestsWindow : Behaviour
{
    public GameObject? activeContestWindow;
    public GameObject? previousContestWindow;
    public GameObject? loadingIndicator;
    public GameObject? nothingToDisplay;
    public GameObject? contestContainer;
    public float rowWidth = 1400;

    [NonSerialized]
    private int _request;

    public void OpenWindow()
    {
        // MainMenuManager.State.window is left alone here, so it keeps the value the active
        // contests window gave it.
        previousContestWindow.Live()?.SetActive(true);
        activeContestWindow.Live()?.SetActive(false);
        Load();
    }

    /// <summary>
    /// Ended contests get no loading screen and active: false, so their rows hide the race button
    /// and Race would return at once.
    /// </summary>
    public void Load() => ContestList.Load(this, ++_request, () => _request, contestContainer, loadingIndicator, nothingToDisplay,
        ContestService.GetPreviousContests, contest => ContestItem.Create(contestContainer!, contest, rowWidth, null, active: false),
        "Failed to load the previous contests. ", Load);

    public void CloseWindow()
    {
        _request++;
        previousContestWindow.Live()?.SetActive(false);
        // The active list is shown again with the rows it had; this does not call its Load.
        activeContestWindow.Live()?.SetActive(true);
    }
}

/// <summary>Fills a contest list from one request; an answer for an older request or a destroyed window is dropped.</summary>
internal static class ContestList
{
    public static void Load(Behaviour window, int request, Func<int> latest, GameObject? container, GameObject? loadingIndicator,
        GameObject? nothingToDisplay, Action<Action<Contest[]>, Action<string>, Action?> fetch, Action<Contest> addRow,
        string failure, Action retry)
    {
        // Old rows go before the request starts, so they are not shown next to the loading
        // indicator.
        if (container != null)
        {
            Clear(container);
        }

        nothingToDisplay.Live()?.SetActive(false);
        loadingIndicator.Live()?.SetActive(true);
        fetch(contests =>
        {
            if (window == null || request != latest() || container == null)
            {
                return;
            }

            // Cleared again right before filling, so nothing added while the request ran is mixed
            // with the new rows.
            Clear(container);
            foreach (var contest in contests)
            {
                addRow(contest);
            }

            // Set after a successful answer; after a failure the text stays hidden, so an error
            // does not look like an empty list.
            nothingToDisplay.Live()?.SetActive(contests.Length == 0);
        }, error =>
        {
            if (window != null && request == latest())
            {
                // The retry action is the window's own Load, so it starts over with a new request
                // number.
                Popup.ShowConfirmation(failure + error, retry, "Retry", null, null);
            }
        }, () =>
        {
            // An older request must leave the indicator alone: if 1 finishes while 2 is running,
            // the indicator belongs to 2.
            if (window != null && request == latest())
            {
                loadingIndicator.Live()?.SetActive(false);
            }
        });
    }
}

/// <summary>
/// One contest row, active or ended: duration badge, a time text refreshed every half second of real time
/// for as long as the row exists, the leaderboard, the thumbnail; an active one also has base XP and a race button.
/// </summary>
public sealed class ContestItem : Behaviour
{
    public const float UPDATE_SECONDS = 0.5f;
    public const float HEIGHT = 300;
    public const string NO_REWARD_LOG = "A case for a contest reward is not present";

    public Text? durationText;
    public Text? timeText;
    public Text? baseXpText;
    public GameObject? leaderboardContainer;
    public Button? raceButton;
    public GameObject? raceButtonLoadingIndicator;
    public TrackImageLoader? trackImageLoader;

    [NonSerialized]
    private Contest? _contest;

    /// <summary>
    /// Chooses between the time left and the time since the end in UpdateTime, and is set once by
    /// Init.
    /// </summary>
    [NonSerialized]
    private bool _active;

    /// <summary>
    /// Set by Race and cleared in its failure callback alone, so after a successful load further
    /// clicks are still ignored.
    /// </summary>
    [NonSerialized]
    private bool _loadingTrack;

    [NonSerialized]
    private TrackLoadingScreen? _trackLoadingScreen;

    public Contest? Contest => _contest;

    /// <summary>The contest's base XP for its duration, or null for a duration the game data has no entry for.</summary>
    public static int? BaseXp(Contest contest)
    {
        ArgumentNullException.ThrowIfNull(contest);
        var contests = GameData.data?.rewards?.contests;
        // Null has two causes: a duration other than 3, 6 or 12, such as 24, or game data that is
        // missing anywhere along the chain.
        return contest.durationHours switch
        {
            3 => contests?._3h?.baseXpReward,
            6 => contests?._6h?.baseXpReward,
            12 => contests?._12h?.baseXpReward,
            _ => null,
        };
    }

    /// <summary>
    /// Call once per row, after the widget fields are set. A second call would add another click
    /// listener, another time sequence and another set of leaderboard entries.
    /// </summary>
    public void Init(Contest contest, TrackLoadingScreen? trackLoadingScreen, bool active)
    {
        ArgumentNullException.ThrowIfNull(contest);
        _contest = contest;
        _active = active;
        _trackLoadingScreen = trackLoadingScreen;
        if (durationText != null)
        {
            durationText.Content = contest.durationHours.ToString(CultureInfo.InvariantCulture) + "H";
        }

        // The sequence waits before its first refresh, so without this call the text would stay
        // empty for half a second.
        UpdateTime();
        StartSequence(UpdateTimeForever());
        if (contest.track is { } track)
        {
            trackImageLoader.Live()?.LoadTrackImage(track);
        }

        if (baseXpText != null)
        {
            // An ended contest hides the label. An active one shows its XP, or logs and hides the
            // label when there is no value, so no blank text is left.
            if (!active)
            {
                baseXpText.gameObject.SetActive(false);
            }
            else if (BaseXp(contest) is { } xp)
            {
                baseXpText.Content = "base " + Utils.FormatXp(xp);
            }
            else
            {
                Log.Error(NO_REWARD_LOG);
                baseXpText.gameObject.SetActive(false);
            }
        }

        raceButton.Live()?.gameObject.SetActive(active);
        // Create gives the button an empty handler, so this listener is what makes a click start
        // the race.
        raceButton.Live()?.OnClick.AddListener(Race);
        BuildLeaderboard(contest);
    }

    public void UpdateTime()
    {
        if (timeText != null && _contest is not null)
        {
            timeText.Content = _active ? _contest.TimeLeft : _contest.TimeEndedAgo;
        }
    }

    private IEnumerator UpdateTimeForever()
    {
        while (true)
        {
            yield return Wait.RealSeconds(UPDATE_SECONDS);
            UpdateTime();
        }
    }

    public void Race()
    {
        // Besides a load in progress, a contest without a track or a row without a loading screen
        // makes the click do nothing.
        if (_loadingTrack || _contest?.track is not { } track || _trackLoadingScreen == null)
        {
            return;
        }

        _loadingTrack = true;
        raceButtonLoadingIndicator.Live()?.SetActive(true);
        // Attached before the load, so the loading screen receives a track that already carries
        // its contest.
        track.withContest = _contest;
        UI_Sfx.instance.Live()?.Click();
        _trackLoadingScreen.LoadTrack(track, () =>
        {
            // If the row was destroyed during the load, its widgets are gone and the popup is
            // skipped as well.
            if (this == null)
            {
                return;
            }

            _loadingTrack = false;
            raceButtonLoadingIndicator.Live()?.SetActive(false);
            Popup.ShowError("Failed to load the track");
        }, false, MainMenuManager.ReturnHere());
    }

    private void BuildLeaderboard(Contest contest)
    {
        if (leaderboardContainer == null)
        {
            return;
        }

        // A missing leaderboard is treated like an empty one and gets the same message.
        var entries = contest.leaderboard ?? [];
        if (entries.Length == 0)
        {
            var empty = Element("Empty", leaderboardContainer, 0, 0, 560, 40);
            empty.AddComponent<LayoutElement>().PreferredHeight = 40;
            Label(empty, "Text", "No one has raced this contest yet.", 0, 0, 560, 40, Theme.FONT_SIZE_SMALL, Theme.TextSecondary);
            return;
        }

        int place = 0;
        // Entries keep the order they came in, and the place is just their position: eight entries
        // give rows 1. to 5., and equal times still get different places.
        foreach (var entry in entries.Take(5))
        {
            place++;
            var row = Element("Entry", leaderboardContainer, 0, 0, 560, 40);
            row.AddComponent<LayoutElement>().PreferredHeight = 40;
            // The three columns fill the row's 560 units: 50 for the place, 340 for the name and
            // 170 for the time.
            Label(row, "Place", place.ToString(CultureInfo.InvariantCulture) + ".", 0, 0, 50, 40, Theme.FONT_SIZE_SMALL, Theme.TextSecondary);
            Label(row, "Username", entry.user?.username ?? "", 50, 0, 340, 40, Theme.FONT_SIZE_SMALL, plain: true);
            Label(row, "Time", entry.FormattedTime, 390, 0, 170, 40, Theme.FONT_SIZE_SMALL, Theme.Accent, TextAnchor.MiddleRight);
        }
    }

    public static ContestItem Create(GameObject content, Contest contest, float width, TrackLoadingScreen? screen, bool active)
    {
        var row = Row(content, "Contest " + contest._id, width, HEIGHT);
        var item = row.AddComponent<ContestItem>();
        item.trackImageLoader = TrackImageLoader.Build(row, 16, 16, 380, 214);
        var badge = Panel(row, "Duration", 16, 16, 90, 48, Theme.Accent, Theme.RADIUS_SMALL);
        // The badge lies over the thumbnail and should not catch pointer input itself.
        badge.RaycastTarget = false;
        item.durationText = Label(badge.gameObject, "Text", "", 0, 0, 90, 48, Theme.FONT_SIZE_BODY, Theme.OnAccent, TextAnchor.MiddleCenter, bold: true);
        Label(row, "Name", contest.track?.name ?? "", 16, 236, 380, 48, Theme.FONT_SIZE_BODY, bold: true, plain: true);
        item.timeText = Label(row, "TimeLeft", "", 420, 16, 360, 56, Theme.FONT_SIZE_TITLE - 8, bold: true);
        item.baseXpText = Label(row, "BaseXp", "", 420, 80, 360, 44, Theme.FONT_SIZE_BODY);
        // Placed from the right edge: with a width of 1400 it runs from 800 to 1360, just right of
        // the time and XP texts, which end at 780. A width under 1380 would make them overlap.
        var board = Element("Leaderboard", row, width - 600, 16, 560, 268);
        var group = board.AddComponent<VerticalLayoutGroup>();
        // Five entries of 40 with four gaps of 4 need 216 units, which fits the board's height of
        // 268.
        group.Spacing = 4;
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        item.leaderboardContainer = board;
        item.raceButton = Button(row, "Race", "RACE", 420, 200, 240, 80, static () => { }, primary: true);
        item.raceButtonLoadingIndicator = SmallLoading(row, "RaceLoading", 420, 288, 240);
        // Runs last because Init fills the widgets assigned above and skips those that are still
        // null.
        item.Init(contest, screen, active);
        return item;
    }
}
