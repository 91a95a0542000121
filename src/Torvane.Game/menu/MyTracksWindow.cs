/*
 * Shows the signed-in player's tracks and any player's profile, as rows filled from asynchronous
 * service calls. MyTracksWindow loads its list once and keeps it; each MyTrackListItem runs its
 * own edit, share and delete, and reports a finished delete back so the window drops the row.
 * UserWindow reloads on every opening and numbers its requests, so late answers are ignored. Both
 * windows record what is open in MainMenuManager.State, and UserWindow puts back the value of the
 * window it was opened from when it closes. Callbacks test this against null first, because the
 * object may be destroyed before an answer arrives.
 */
using System.Globalization;
using Torvane.Race;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using Torvane.Tracks;
using static Torvane.Menu.MenuWidgets;

namespace Torvane.Menu;

/// <summary>The player's own tracks: public or private, votes, plays and wins; edit, delete, share, build a new one.</summary>
public sealed class MyTracksWindow : Behaviour
{
    public const string NO_EDITOR = "The track editor is not part of this build yet.";
    public const string EDIT_PUBLIC_QUESTION = "If you change a public track and save it then the stats (plays, wins and likes), the leaderboard, and ghosts will be deleted. Are you sure you want to proceed?";

    public GameObject? trackListContainer;
    public GameObject? buildTrackGUI;
    public GameObject? mainWindow;
    public GameObject? nothingToDisplay;
    public GameObject? loadingIndicator;
    public GameObject? viewMyProfileButton;
    public UserWindow? userWindow;
    public float rowWidth = 1400;

    /// <summary>
    /// Set only by a successful load, so reopening the window shows the existing rows without
    /// another request, while a failed load leaves the next opening free to try again.
    /// </summary>
    [NonSerialized]
    private bool _tracksLoaded;

    /// <summary>
    /// True from the start of a request until its final callback. ShowMyTracksWindow checks it;
    /// Load itself does not, so a caller of Load must not rely on it to stop a second request.
    /// </summary>
    [NonSerialized]
    private bool _loading;

    [NonSerialized]
    private readonly List<MyTrackListItem> _items = [];

    /// <summary>
    /// A fresh list on each call, without rows whose engine object has been destroyed, so callers
    /// can keep it while rows are removed.
    /// </summary>
    public IReadOnlyList<MyTrackListItem> Items => _items.Where(i => i != null).ToList();

    public bool TracksLoaded => _tracksLoaded;

    /// <summary>
    /// Switches the view and records it before the sign-in check, so a signed-out player still
    /// lands here but sees only the empty notice and no request is sent.
    /// </summary>
    public void ShowMyTracksWindow()
    {
        viewMyProfileButton.Live()?.SetActive(AuthService.isAuthenticated);
        buildTrackGUI.Live()?.SetActive(true);
        mainWindow.Live()?.SetActive(false);
        MainMenuManager.State.window = MainMenuWindow.MyTracksWindow;
        if (!AuthService.isAuthenticated)
        {
            nothingToDisplay.Live()?.SetActive(true);
            return;
        }

        nothingToDisplay.Live()?.SetActive(false);
        if (_tracksLoaded || _loading)
        {
            return;
        }

        Load();
    }

    /// <summary>Asks for the list again (the Retry after a failure).</summary>
    public void Load()
    {
        _loading = true;
        loadingIndicator.Live()?.SetActive(true);
        TrackService.GetUserTracks("self", LoadUserTracksIntent.MyTracksWindow, tracks =>
        {
            if (this == null)
            {
                return;
            }

            // Old rows go only once the new list has arrived, so a failed reload leaves the
            // previous rows in place. Clearing before the loop below also prevents duplicates.
            foreach (var item in _items)
            {
                if (item != null)
                {
                    Destroy(item.gameObject);
                }
            }

            _items.Clear();
            if (trackListContainer != null)
            {
                foreach (var track in tracks)
                {
                    // Declared before Create because the delete callback captures the variable,
                    // not its value. It is null while the row is being built and assigned before a
                    // player can confirm a delete.
                    MyTrackListItem? row = null;
                    row = MyTrackListItem.Create(trackListContainer, track, rowWidth, () => RemoveRow(row!));
                    _items.Add(row);
                }
            }

            nothingToDisplay.Live()?.SetActive(tracks.Length == 0);
            _tracksLoaded = true;
        }, error =>
        {
            if (this != null)
            {
                // Retry runs Load directly, which skips the loaded and loading checks in
                // ShowMyTracksWindow.
                Popup.ShowConfirmation("Failed to load your tracks. " + error, Load, "Retry", null, null);
            }
        }, () =>
        {
            if (this != null)
            {
                _loading = false;
                loadingIndicator.Live()?.SetActive(false);
            }
        });
    }

    /// <summary>
    /// Runs after the service has confirmed a delete. The row leaves the list first, so the count
    /// below is already right: removing the last of one gives 0 and shows the empty notice.
    /// </summary>
    private void RemoveRow(MyTrackListItem row)
    {
        _items.Remove(row);
        if (row != null)
        {
            // Hidden before Destroy so the layout closes the gap at once, even if destruction
            // waits until the end of the frame.
            row.gameObject.SetActive(false);
            Destroy(row.gameObject);
        }

        nothingToDisplay.Live()?.SetActive(_items.Count == 0);
    }

    /// <summary>
    /// Goes back to the main menu from the tracks view. The rows and the loaded flag stay, so the
    /// next opening reuses them.
    /// </summary>
    public void CloseRaceWindow()
    {
        MainMenuManager.State.window = MainMenuWindow.None;
        mainWindow.Live()?.SetActive(true);
        buildTrackGUI.Live()?.SetActive(false);
    }

    /// <summary>
    /// A null track in the BuildSetup stands for starting a new one; EditTrack passes a loaded
    /// track instead.
    /// </summary>
    public void BuildNewTrack() => OpenEditor(null);

    public void GoToMyProfile()
    {
        // The second argument is the state UserWindow restores on closing, so this route returns
        // to the track list and the one from the main menu returns to None.
        userWindow.Live()?.OpenWindow("self", MainMenuWindow.MyTracksWindow);
        Platform.Analytics.Event("my_profile_open");
    }

    public void GoToMyProfileFromMainMenu()
    {
        userWindow.Live()?.OpenWindow("self", MainMenuWindow.None);
        Platform.Analytics.Event("my_profile_open");
    }

    /// <summary>
    /// Returns false after showing a message when the editor scene is not registered, so navigation
    /// never starts towards a missing scene.
    /// </summary>
    internal static bool OpenEditor(Track? track)
    {
        if (!HasEditor)
        {
            Popup.ShowError(NO_EDITOR);
            return false;
        }

        Navigation.Current.GoTo(SceneNames.BUILD, new BuildSetup(track));
        return true;
    }

    /// <summary>Whether this run has the editor scene (the executable registers it; some tests do not).</summary>
    internal static bool HasEditor => Engine.SceneManager.IsRegistered(SceneNames.BUILD);
}

/// <summary>One of the player's tracks with its state, figures and the edit, delete and share buttons.</summary>
public sealed class MyTrackListItem : TrackListItemBase
{
    public Text? upvotesText;
    public Text? downvotesText;
    public Text? playsText;
    public GameObject? publicLabel;
    public GameObject? privateLabel;
    public Button? editButton;
    public Button? deleteButton;
    public Button? shareButton;

    /// <summary>
    /// Call once per row, after the fields are assigned: null fields are skipped, and a second call
    /// would add the button listeners again.
    /// </summary>
    public void Init(Track track, Action onTrackDelete)
    {
        Init(track);
        publicLabel.Live()?.SetActive(track.isPublic);
        privateLabel.Live()?.SetActive(!track.isPublic);
        // The track's public state doubles as the flag to ask first, so a private track opens
        // without the warning about losing its stats.
        editButton.Live()?.OnClick.AddListener(() => EditTrack(track, track.isPublic));
        deleteButton.Live()?.OnClick.AddListener(() => DeleteTrack(track, onTrackDelete));
        if (shareButton != null)
        {
            if (track.isPublic)
            {
                shareButton.OnClick.AddListener(() =>
                {
                    Utils.ShareLink(track.GetShareLink());
                    UI_Sfx.instance.Live()?.Click();
                });
            }
            else
            {
                // A private track has no share listener; its button is disabled and dimmed to 0.3
                // opacity.
                shareButton.Interactable = false;
                var group = shareButton.gameObject.AddComponent<CanvasGroup>();
                group.Alpha = 0.3f;
                group.Interactable = false;
            }
        }

        var inv = CultureInfo.InvariantCulture;
        if (upvotesText != null)
        {
            // The sign is added as text, so 12 upvotes read "+12" and 0 downvotes read "-0".
            upvotesText.Content = "+" + track.upvotesCount.ToString(inv);
        }

        if (downvotesText != null)
        {
            downvotesText.Content = "-" + track.downvotesCount.ToString(inv);
        }

        if (playsText != null)
        {
            playsText.Content = "Plays: " + Utils.FormatNumber(track.plays) + " Wins: " + Utils.FormatNumber(track.wins);
        }
    }

    /// <summary>
    /// A public track passes through twice: the first call only asks, and confirming calls again
    /// with the flag false, which goes on to the fetch. The loading check therefore runs again
    /// after the answer.
    /// </summary>
    public void EditTrack(Track track, bool showPublicTrackConfirmationModal)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (loading)
        {
            return;
        }

        if (showPublicTrackConfirmationModal)
        {
            Popup.ShowConfirmation(MyTracksWindow.EDIT_PUBLIC_QUESTION, () => EditTrack(track, false), "Edit track", null, null);
            return;
        }

        // Checked before the fetch, so a run without the editor neither sends a request nor leaves
        // the row in its loading state.
        if (!MyTracksWindow.HasEditor)
        {
            Popup.ShowError(MyTracksWindow.NO_EDITOR);
            return;
        }

        // Blocks further edit presses while the track is fetched. Only the failure callback clears
        // it; success moves on to the editor scene.
        loading = true;
        SetLoadingIndicatorEnabled(true);
        UI_Sfx.instance.Live()?.Click();
        // The editor receives the track fetched here by id, not the list's own entry.
        TrackService.GetTrack(track._id, null, null, false, full =>
        {
            if (this != null)
            {
                MyTracksWindow.OpenEditor(full);
            }
        }, error =>
        {
            if (this == null)
            {
                return;
            }

            Popup.ShowError(error);
            SetLoadingIndicatorEnabled(false);
            loading = false;
        });
    }

    public static string DeleteQuestion(Track track) => "Delete \"" + DisplayName(track) + "\" track?";

    /// <summary>
    /// Nothing is deleted until the player confirms. onTrackDelete runs only on success and while
    /// the row still exists; on failure the error is shown and the row stays.
    /// </summary>
    public void DeleteTrack(Track track, Action onTrackDelete)
    {
        ArgumentNullException.ThrowIfNull(track);
        UI_Sfx.instance.Live()?.Click();
        Popup.ShowConfirmation(DeleteQuestion(track), () => TrackService.DeleteTrack(track, () =>
        {
            if (this != null)
            {
                onTrackDelete();
            }
        }, Popup.ShowError), "Delete", null, null);
    }

    /// <summary>
    /// Init must come last, since it wires up and fills only the fields assigned before it.
    /// </summary>
    public static MyTrackListItem Create(GameObject content, Track track, float width, Action onTrackDelete)
    {
        var item = BuildRow<MyTrackListItem>(content, track, width);
        var row = item.gameObject;

        // The row itself is not a button here: its own buttons do the work.
        if (row.GetComponent<Button>() is { } rowButton)
        {
            rowButton.Interactable = false;
        }

        // Both labels share one position; Init leaves just one of them active.
        item.publicLabel = Label(row, "Public", "PUBLIC", 400, 82, 140, 36, Theme.FONT_SIZE_SMALL, Theme.Success, bold: true).gameObject;
        item.privateLabel = Label(row, "Private", "PRIVATE", 400, 82, 140, 36, Theme.FONT_SIZE_SMALL, Theme.TextSecondary, bold: true).gameObject;
        item.upvotesText = Label(row, "Up", "", 540, 82, 80, 36, Theme.FONT_SIZE_SMALL, Theme.Success);
        item.downvotesText = Label(row, "Down", "", 620, 82, 80, 36, Theme.FONT_SIZE_SMALL, Theme.Error);
        item.playsText = Label(row, "Plays", "", 700, 82, 320, 36, Theme.FONT_SIZE_SMALL, Theme.TextSecondary);

        // The votes are counted on the row's second line; the three buttons take the best time's place.
        item.votesPercentageText!.gameObject.SetActive(false);
        item.myBestTimeText!.gameObject.SetActive(false);
        // Offsets count back from the right edge. At width 1400 the buttons span 1052 to 1156,
        // 1164 to 1276 and 1284 to 1388, leaving gaps of 8 and a margin of 12. The empty actions
        // keep only the helper's click sound; Init adds the real work.
        item.editButton = Button(row, "Edit", "EDIT", width - 348, 70, 104, 48, static () => { }, size: Theme.FONT_SIZE_SMALL);
        item.shareButton = Button(row, "Share", "SHARE", width - 236, 70, 112, 48, static () => { }, size: Theme.FONT_SIZE_SMALL);
        item.deleteButton = Button(row, "Delete", "DELETE", width - 116, 70, 104, 48, static () => { }, size: Theme.FONT_SIZE_SMALL);
        item.deleteButton.TargetGraphic!.Color = new Color(Theme.Error.R, Theme.Error.G, Theme.Error.B, 0.7f);
        item.Init(track, onTrackDelete);
        return item;
    }
}

/// <summary>Any player's profile: name, level, totals, and the tracks to race. Remembered across scene changes.</summary>
public sealed class UserWindow : Behaviour
{
    public const string LOADING = "loading...";

    public GameObject? window;
    public GameObject? mainMenuWindow;
    public GameObject? tracksLoadingIndicator;
    public Text? usernameText;
    public Text? tracksText;
    public Text? playsText;
    public Text? likesText;
    public Text? levelText;
    public GameObject? trackListContainer;
    public GameObject? nothingToDisplay;
    public TrackLoadingScreen? trackLoadingScreen;
    public float rowWidth = 1300;

    /// <summary>
    /// Where CloseWindow returns to; set on each opening.
    /// </summary>
    [NonSerialized]
    private MainMenuWindow _comingFromWindow;

    /// <summary>
    /// Null from the start of a load until the profile arrives, and after a failure; Share does
    /// nothing meanwhile.
    /// </summary>
    [NonSerialized]
    private ProfileData? _profileData;

    /// <summary>
    /// Number of the newest load. Both loading and closing raise it, which makes every earlier
    /// request stale.
    /// </summary>
    [NonSerialized]
    private int _request;

    [NonSerialized]
    private string _userId = "";

    public ProfileData? Profile => _profileData;

    public string ShownUserId => _userId;

    public bool IsOpen => window is { activeSelf: true };

    /// <summary>
    /// Opens the window over its origin and starts a load even when the same user was shown before.
    /// The id also goes into the shared menu state, which outlives this object.
    /// </summary>
    public void OpenWindow(string userId, MainMenuWindow fromWindow)
    {
        _userId = userId ?? "";
        MainMenuManager.State.userWindowUserId = _userId;
        window.Live()?.SetActive(true);
        _comingFromWindow = fromWindow;
        // The combined states record both the profile and what lies beneath it. Any other origin
        // leaves State.window as it was.
        switch (fromWindow)
        {
            case MainMenuWindow.MyTracksWindow:
                MainMenuManager.State.window = MainMenuWindow.MyTracksWindowAndUserWindow;
                break;
            case MainMenuWindow.RaceWindow:
                MainMenuManager.State.window = MainMenuWindow.RaceWindowAndUserWindow;
                break;
            case MainMenuWindow.None:
                // Only the main menu is hidden here; the other origins stay active underneath.
                mainMenuWindow.Live()?.SetActive(false);
                MainMenuManager.State.window = MainMenuWindow.NoneAndUserWindow;
                break;
        }

        LoadData();
    }

    /// <summary>Loads the profile and its tracks; answers for a profile the player has since left are dropped.</summary>
    public void LoadData()
    {
        int request = ++_request;
        _profileData = null;
        if (trackListContainer != null)
        {
            // Only children with the row tag are removed, so anything else in the container
            // survives a reload.
            Clear(trackListContainer, TrackListItemBase.TAG);
        }

        nothingToDisplay.Live()?.SetActive(false);
        foreach (var text in new[] { usernameText, tracksText, playsText, likesText })
        {
            if (text != null)
            {
                text.Content = LOADING;
            }
        }

        // If profile A is request 1 and the player opens B as request 2, A's answer compares 1
        // with 2 and is dropped. A retry for the same user gets a new number too.
        bool Current() => this != null && request == _request;
        UserService.GetProfileData(_userId, profile =>
        {
            if (!Current())
            {
                return;
            }

            _profileData = profile;
            SetText(usernameText, profile.username);
            SetText(tracksText, profile.totalTracks.ToString(CultureInfo.InvariantCulture));
            SetText(playsText, Utils.FormatNumber(profile.totalPlays));
            SetText(likesText, Utils.FormatNumber(profile.totalLikes));
            // While GameData.data is null, level 1 is shown and profile.Level is not read.
            SetText(levelText, string.Format(CultureInfo.InvariantCulture, "lvl. {0}", GameData.data is null ? 1 : profile.Level));
        }, error =>
        {
            if (Current())
            {
                Log.Error(error);
                // Retry repeats the whole load, tracks included, under a new request number.
                Popup.ShowConfirmation("Failed to load profile data :(", LoadData, "Retry", null, null);
            }
        });
        tracksLoadingIndicator.Live()?.SetActive(true);
        // Runs independently of the profile request, so either may finish or fail first and the
        // other half of the window still fills.
        TrackService.GetUserTracks(_userId, LoadUserTracksIntent.UserWindow, tracks =>
        {
            if (!Current() || trackListContainer == null)
            {
                return;
            }

            foreach (var track in tracks)
            {
                UserTrackListItem.Create(trackListContainer, track, rowWidth, trackLoadingScreen);
            }

            nothingToDisplay.Live()?.SetActive(tracks.Length == 0);
        }, error =>
        {
            if (Current())
            {
                Log.Error(error);
                Popup.ShowError("Failed to tracks :(");
            }
        }, () =>
        {
            // A stale request must not hide the indicator, because a newer one may still be using
            // it.
            if (Current())
            {
                tracksLoadingIndicator.Live()?.SetActive(false);
            }
        });
    }

    /// <summary>
    /// Raising the request number first drops answers still on their way, so they cannot fill the
    /// closed window or raise an error popup over the menu.
    /// </summary>
    public void CloseWindow()
    {
        _request++;
        MainMenuManager.State.userWindowUserId = null;
        window.Live()?.SetActive(false);
        MainMenuManager.State.window = _comingFromWindow;
        if (_comingFromWindow == MainMenuWindow.None)
        {
            mainMenuWindow.Live()?.SetActive(true);
        }
    }

    public void Share()
    {
        if (_profileData is not { } profile)
        {
            return;
        }

        Utils.ShareLink(Globals.WEBSITE_URL + "?u=" + profile._id);
        // A signed-out player has no account to compare, so the share is counted as another
        // player's profile.
        bool mine = AuthService.userAccount is { } me && me._id == profile._id;
        Platform.Analytics.Event(mine ? "share_my_profile" : "share_other_profile");
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
        {
            text.Content = value;
        }
    }
}
