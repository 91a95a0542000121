/*
 * Shows one page of tracks at a time and keeps the player's place in session state, not in the
 * window. Opening the window, picking a tab or sort and pressing Retry all pass through
 * OnTrackTabChange, which empties the list before LoadTracks asks the service for a page;
 * ChangePage calls LoadTracks directly. Answers come back through callbacks to DisplayTracks and
 * AfterTracksLoad, and count only while their request number is the newest. The random track runs
 * apart from this, guarded by its own flag.
 */
using System.Globalization;
using Torvane.Race;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using Torvane.Tracks;
using static Torvane.Menu.MenuWidgets;

namespace Torvane.Menu;

/// <summary>
/// The values double as indexes into the window's tabs array, because OnTabClick casts the pressed
/// index to this enum. Reordering either one means reordering the other.
/// </summary>
public enum TrackTabEnum
{
    Verified = 0,
    Global = 1,
}

/// <summary>The global tab's orders, sent to the track service as their integer code.</summary>
public enum TrackSortOptions
{
    Hot = 1,
    New = 2,
    BestDay = 3,
    BestWeek = 4,
    BestMonth = 5,
    BestAlways = 6,
}

/// <summary>
/// The track browser: verified and all published tracks, pages of 12, six orders on the global tab, a
/// random track. Its page, tab and sort live for the run. Each list request carries a number, and an
/// answer for a page, sort or tab the player has already left is dropped rather than mixed into the list.
/// </summary>
public sealed class RaceWindow : Behaviour
{
    public const TrackSortOptions DefaultSort = TrackSortOptions.New;
    public const string RANDOM_FAILED = "Failed to load the track";

    /// <summary>
    /// Looked up on each access rather than cached, so page, tab and sort follow whichever session
    /// is current.
    /// </summary>
    private static TrackBrowserState Browser => GameSession.Current.Part<TrackBrowserState>();

    /// <summary>The 0-based page shown, for the session.</summary>
    public static int _page
    {
        get => Browser.page;
        set => Browser.page = value;
    }

    public static TrackTabEnum trackTab
    {
        get => Browser.tab;
        set => Browser.tab = value;
    }

    public static TrackSortOptions sort
    {
        get => Browser.sort;
        set => Browser.sort = value;
    }

    public GameObject? listContainer;
    public ScrollRect? scroll;
    public GameObject? raceGUI;
    public GameObject? loadingIndicator;
    public GameObject? pageLoadingIndicator;
    public GameObject? paginationContainer;
    public Button? nextPage;
    public Button? prevPage;
    public GameObject? randomButtonLoadingIndicator;
    public GameObject? randomButtonImage;
    public GameObject? mainWindow;
    public Text? pageText;
    public GameObject? nothingToDisplay;
    public TrackLoadingScreen? trackLoadingScreen;
    public UserWindow? userWindow;
    public Button[] tabs = [];
    public Button? sortButton;
    public GameObject? sortPopup;
    public float rowWidth = 1400;

    /// <summary>
    /// Set while a random track is on its way. RandomButtonBack clears it on the failure paths; a
    /// successful load leaves it set, so further presses stay ignored.
    /// </summary>
    [NonSerialized]
    private bool _loadingTrack;

    /// <summary>
    /// Number of the newest list request. If requests 5 and 6 are both pending, the answer to 5
    /// finds 6 here and is dropped, whichever arrives first.
    /// </summary>
    [NonSerialized]
    private int _request;

    [NonSerialized]
    private readonly List<RaceTrackListItem> _items = [];

    public IReadOnlyList<RaceTrackListItem> Items => _items;

    public bool IsLoadingRandomTrack => _loadingTrack;

    /// <summary>
    /// The default arm covers BestAlways and also any value outside the enum, so a caption is
    /// returned for every input.
    /// </summary>
    public static string SortText(TrackSortOptions option) => option switch
    {
        TrackSortOptions.Hot => "HOT",
        TrackSortOptions.New => "NEW",
        TrackSortOptions.BestDay => "TOP (DAY)",
        TrackSortOptions.BestWeek => "TOP (WEEK)",
        TrackSortOptions.BestMonth => "TOP (MONTH)",
        _ => "TOP (ALL)",
    };

    /// <summary>
    /// Goes through OnTabClick with the remembered tab, so each opening repaints the tabs and
    /// requests the stored page afresh.
    /// </summary>
    public void ShowRaceWindow()
    {
        raceGUI.Live()?.SetActive(true);
        mainWindow.Live()?.SetActive(false);
        MainMenuManager.State.window = MainMenuWindow.RaceWindow;
        OnTabClick((int)trackTab);
    }

    /// <summary>
    /// Leaves a pending list request running: its number is still the newest, so its answer fills
    /// the hidden list.
    /// </summary>
    public void CloseRaceWindow()
    {
        raceGUI.Live()?.SetActive(false);
        mainWindow.Live()?.SetActive(true);
        MainMenuManager.State.window = MainMenuWindow.None;
    }

    /// <summary>
    /// Changes the stored page and sort and their captions but requests nothing; the rows follow at
    /// the next load.
    /// </summary>
    public void ResetPageSort()
    {
        _page = 0;
        sort = DefaultSort;
        SetTextPage();
        UpdateSortButton();
    }

    public void OnTabClick(int tabId)
    {
        for (int i = 0; i < tabs.Length; i++)
        {
            if (tabs[i].TargetGraphic is { } g)
            {
                g.Color = i == tabId ? Theme.Accent : Theme.Secondary;
            }

            if (Caption(tabs[i]) is { } caption)
            {
                caption.Color = i == tabId ? Theme.OnAccent : Theme.TextPrimary;
            }
        }

        // Stored before the calls below, since the sort button's visibility and the request both
        // read trackTab.
        trackTab = (TrackTabEnum)tabId;
        sortButton.Live()?.gameObject.SetActive(trackTab == TrackTabEnum.Global);
        sortPopup.Live()?.SetActive(false);
        UpdateSortButton();
        OnTrackTabChange();
    }

    /// <summary>
    /// Keeps the page as it is, which lets the Retry button of a failed load ask for the same page
    /// again.
    /// </summary>
    public void OnTrackTabChange()
    {
        SetTextPage();
        loadingIndicator.Live()?.SetActive(true);
        nothingToDisplay.Live()?.SetActive(false);
        ClearItems();
        LoadTracks();
    }

    /// <summary>
    /// Returns to the first page, because a page number from the old order points at different
    /// tracks in the new one.
    /// </summary>
    public void OnSortChange()
    {
        _page = 0;
        OnTrackTabChange();
    }

    public void OpenSortPopup() => sortPopup.Live()?.SetActive(true);

    public void CloseSortPopup() => sortPopup.Live()?.SetActive(false);

    public void SelectSort(TrackSortOptions option)
    {
        sort = option;
        OnSortChange();
        CloseSortPopup();
        UpdateSortButton();
    }

    /// <summary>
    /// Expects a step of 1 or -1: only a step back from page 0 is refused, and the upper end is
    /// held by hiding the next button. The old rows stay visible until the answer replaces them.
    /// </summary>
    public void ChangePage(int dir)
    {
        if (dir < 0 && _page == 0)
        {
            return;
        }

        _page += dir;
        paginationContainer.Live()?.SetActive(false);
        pageLoadingIndicator.Live()?.SetActive(true);
        SetTextPage();
        LoadTracks();
    }

    public void SetTextPage()
    {
        if (pageText != null)
        {
            pageText.Content = "Page " + (_page + 1).ToString(CultureInfo.InvariantCulture);
        }

        prevPage.Live()?.gameObject.SetActive(_page > 0);
    }

    public void LoadTracks()
    {
        int request = ++_request;
        // Captured now, because the callbacks run later, when trackTab may already hold another
        // tab.
        var forTab = trackTab;
        void Shown(Track[] tracks)
        {
            // The window can be destroyed while the answer travels, so it is checked for life as
            // well as for the newest number.
            if (this != null && request == _request)
            {
                DisplayTracks(tracks, forTab);
            }
        }

        void Failed(string error)
        {
            if (this != null && request == _request)
            {
                Popup.ShowConfirmation("Failed to load the tracks. " + error, OnTrackTabChange, "Retry", null, null);
            }
        }

        void After()
        {
            if (this != null && request == _request)
            {
                AfterTracksLoad(forTab);
            }
        }

        if (forTab == TrackTabEnum.Verified)
        {
            TrackService.GetVerifiedTracks(_page, Globals.TRACKS_PER_PAGE, Shown, Failed, After);
        }
        else
        {
            TrackService.GetGlobalTracks(_page, (int)sort, Globals.TRACKS_PER_PAGE, Shown, Failed, After);
        }
    }

    public void DisplayTracks(Track[] tracks, TrackTabEnum forTab)
    {
        ArgumentNullException.ThrowIfNull(tracks);
        if (forTab != trackTab)
        {
            return;
        }

        ClearItems();
        // A full page is the only hint that more may follow. With 24 tracks and pages of 12, page
        // index 1 is full and still offers a next page, which then comes back empty and shows the
        // nothing-to-display notice.
        nextPage.Live()?.gameObject.SetActive(tracks.Length == Globals.TRACKS_PER_PAGE);
        nothingToDisplay.Live()?.SetActive(tracks.Length == 0);
        if (listContainer != null)
        {
            foreach (var track in tracks)
            {
                _items.Add(RaceTrackListItem.Create(listContainer, track, rowWidth, userWindow, trackLoadingScreen));
            }
        }

        if (scroll != null)
        {
            // Stopped first, so that leftover scrolling from the previous list does not carry the
            // new one away from its start.
            scroll.StopMovement();
            scroll.VerticalNormalizedPosition = 1f;
        }
    }

    /// <summary>
    /// Ends both kinds of waiting at once, since a tab change and a page change show different
    /// indicators but share this callback.
    /// </summary>
    private void AfterTracksLoad(TrackTabEnum forTab)
    {
        if (forTab != trackTab)
        {
            return;
        }

        loadingIndicator.Live()?.SetActive(false);
        pageLoadingIndicator.Live()?.SetActive(false);
        paginationContainer.Live()?.SetActive(true);
    }

    public void LoadRandomTrack()
    {
        if (_loadingTrack)
        {
            return;
        }

        _loadingTrack = true;
        randomButtonImage.Live()?.SetActive(false);
        randomButtonLoadingIndicator.Live()?.SetActive(true);
        TrackService.GetRandomTrack(true, track =>
        {
            if (this == null)
            {
                return;
            }

            if (trackLoadingScreen == null)
            {
                RandomButtonBack();
                Popup.ShowError(RANDOM_FAILED);
                return;
            }

            trackLoadingScreen.LoadTrack(track, () =>
            {
                if (this != null)
                {
                    RandomButtonBack();
                    Popup.ShowError(RANDOM_FAILED);
                }
            }, false, MainMenuManager.ReturnHere());
        }, _ =>
        {
            // The request has shown its own error; the button only has to come back.
            if (this != null)
            {
                RandomButtonBack();
            }
        });
    }

    private void RandomButtonBack()
    {
        _loadingTrack = false;
        randomButtonImage.Live()?.SetActive(true);
        randomButtonLoadingIndicator.Live()?.SetActive(false);
    }

    private void UpdateSortButton()
    {
        if (sortButton != null && Caption(sortButton) is { } caption)
        {
            caption.Content = "SORT: " + SortText(sort);
        }
    }

    private void ClearItems()
    {
        foreach (var item in _items)
        {
            if (item != null)
            {
                // Hidden at once because destruction waits for the end of the frame; otherwise old
                // and new rows would share the layout until then.
                item.gameObject.SetActive(false);
                Destroy(item.gameObject);
            }
        }

        _items.Clear();
    }
}
