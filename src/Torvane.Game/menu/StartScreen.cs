using System.Globalization;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using Torvane.Tracks;
using Image = Torvane.Engine.Gui.Image;

namespace Torvane.Menu;

/// <summary>
/// The start screen's behaviour: signs the player in (an anonymous account on the first start), lists the
/// verified tracks and opens the one picked in Race mode through the track loading screen. Everything
/// waits on callbacks, so frames keep running while the backend answers; one action runs at a time.
/// </summary>
public sealed class StartScreen : Behaviour
{
    public const string SIGNING_IN_TEXT = "Signing in...";
    public const string LOADING_TEXT = "Loading tracks...";
    public const string NO_TRACKS_TEXT = "No tracks to race yet.";
    public const string TRACK_LOAD_FAILED = "Failed to load the track";
    public const string RACE_LABEL = "RACE";
    public const string OPENING_LABEL = "LOADING...";

    /// <summary>Parent of the track rows (under the list's scroll view).</summary>
    public RectTransform? listContent;

    public ScrollRect? scroll;

    /// <summary>Shown while the account or the list is on its way.</summary>
    public GameObject? loadingIndicator;

    /// <summary>The loading indicator's line: what is being waited for.</summary>
    public Text? loadingText;

    /// <summary>The error line with its Retry button, shown when a request failed.</summary>
    public GameObject? errorLine;

    public Text? errorText;

    public Button? retryButton;

    public Button? driveButton;

    /// <summary>A short line under the list header: how many tracks there are.</summary>
    public Text? countText;

    public TrackLoadingScreen? trackLoadingScreen;

    [NonSerialized]
    private readonly List<TrackRow> _rows = [];

    [NonSerialized]
    private bool _loadingList;

    [NonSerialized]
    private bool _leaving;

    /// <summary>True while the sign-in or the track list is pending.</summary>
    public bool IsLoadingList => _loadingList;

    /// <summary>True once a track is opening or the practice area was asked for; the screen ignores other actions then.</summary>
    public bool IsLeaving => _leaving;

    /// <summary>The rows in list order.</summary>
    public IReadOnlyList<TrackRow> Rows => _rows;

    /// <summary>The error line's text, or null while no error is shown.</summary>
    public string? ShownError => errorLine is { activeSelf: true } && errorText is not null ? errorText.Content : null;

    protected override void Start()
    {
        retryButton?.OnClick.AddListener(LoadList);
        driveButton?.OnClick.AddListener(Drive);
        LoadList();
    }

    /// <summary>Opens the practice area; ignored while a track is opening.</summary>
    public void Drive()
    {
        if (_leaving)
        {
            return;
        }

        _leaving = true;
        UI_Sfx.instance?.Click();
        Race.SceneManager.LoadDriveMode();
    }

    /// <summary>Signs in when no account is loaded yet, then fetches the first page of verified tracks. Ignored while pending.</summary>
    public void LoadList()
    {
        if (_loadingList)
        {
            return;
        }

        _loadingList = true;
        errorLine?.SetActive(false);
        loadingIndicator?.SetActive(true);
        if (countText is not null)
        {
            countText.Content = "";
        }

        SetLoadingText(AuthService.userAccount is null ? SIGNING_IN_TEXT : LOADING_TEXT);

        // Coming back from a race the account is still loaded for this run.
        if (AuthService.userAccount is not null)
        {
            FetchTracks();
        }
        else if (!AuthService.isAuthenticated)
        {
            Log.Info("No stored account, create anonymous account");
            AuthService.CreateNewAccount(() => Alive(LoadGameData), Failed("Failed to create an account. "));
        }
        else
        {
            LoadGameData();
        }
    }

    private void LoadGameData() =>
        UserService.GetGameData(() => Alive(LoadAccount), Failed("Failed to load game data. "));

    // A stored token the backend refuses stays an error: replacing it with a new account would lose the old one.
    private void LoadAccount() =>
        AuthService.LoadMyAccount(() => Alive(FetchTracks), Failed("Failed to load your account. "));

    private void FetchTracks()
    {
        SetLoadingText(LOADING_TEXT);
        TrackService.GetVerifiedTracks(0, Globals.TRACKS_PER_PAGE, tracks => Alive(() => ShowTracks(tracks)), Failed("Failed to load the tracks. "));
    }

    private void SetLoadingText(string text)
    {
        if (loadingText is not null)
        {
            loadingText.Content = text;
        }
    }

    private void ShowTracks(Track[] tracks)
    {
        _loadingList = false;
        loadingIndicator?.SetActive(false);
        ClearRows();
        if (listContent is null)
        {
            return;
        }

        foreach (var track in tracks)
        {
            var row = TrackRow.Create(listContent.gameObject, track);
            row.button.OnClick.AddListener(() => OpenTrack(row));
            _rows.Add(row);
        }

        if (countText is not null)
        {
            countText.Content = tracks.Length == 0 ? NO_TRACKS_TEXT
                : tracks.Length == 1 ? "1 verified track" : tracks.Length.ToString(CultureInfo.InvariantCulture) + " verified tracks";
        }

        scroll?.StopMovement();
        if (scroll is not null)
        {
            scroll.VerticalNormalizedPosition = 1f;
        }
    }

    /// <summary>Opens the row's track in Race mode; ignored while another track opens or the screen is leaving.</summary>
    public void OpenTrack(TrackRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (_leaving || trackLoadingScreen == null)
        {
            return;
        }

        _leaving = true;
        row.SetOpening(true);
        UI_Sfx.instance?.Click();
        trackLoadingScreen.LoadTrack(row.track, () =>
        {
            if (this == null)
            {
                return;
            }

            _leaving = false;
            if (row.button != null)
            {
                row.SetOpening(false);
            }

            Popup.ShowError(TRACK_LOAD_FAILED);
        }, false);
    }

    private void ClearRows()
    {
        foreach (var row in _rows)
        {
            if (row.button != null)
            {
                // Hidden at once so the layout skips it this frame; destroyed at the end of the frame.
                row.button.gameObject.SetActive(false);
                Destroy(row.button.gameObject);
            }
        }

        _rows.Clear();
    }

    private void Alive(Action next)
    {
        // The scene may have changed while the answer travelled.
        if (this != null)
        {
            next();
        }
    }

    private Action<string> Failed(string what) => error =>
    {
        if (this == null)
        {
            return;
        }

        Log.Error(what + error);
        _loadingList = false;
        loadingIndicator?.SetActive(false);
        if (errorText is not null)
        {
            errorText.Content = what + Describe(error);
        }

        errorLine?.SetActive(true);
    };

    // The backend's answers to a failed request are short texts; the network failure's own text is long and playful.
    private static string Describe(string error) =>
        error == Globals.NETWORK_ERROR_MESSAGE ? "The server cannot be reached." : error.Trim();
}

/// <summary>One track of the start screen's list: thumbnail, name, a detail line and what a press does.</summary>
public sealed class TrackRow
{
    public const float HEIGHT = 108f;

    private TrackRow(Track track, Button button, Text action)
    {
        this.track = track;
        this.button = button;
        _action = action;
    }

    private readonly Text _action;

    public Track track { get; }

    public Button button { get; }

    public string Name => track.name;

    public bool IsOpening { get; private set; }

    public void SetOpening(bool opening)
    {
        IsOpening = opening;
        _action.Content = opening ? StartScreen.OPENING_LABEL : StartScreen.RACE_LABEL;
    }

    /// <summary>The row's line under the name: author, laps and the best time, whichever are known.</summary>
    public static string Detail(Track track)
    {
        ArgumentNullException.ThrowIfNull(track);
        var parts = new List<string>(3);
        if (track.user is { username.Length: > 0 } author)
        {
            parts.Add("by " + author.username);
        }

        parts.Add(track.lapsCount > 0 ? (track.lapsCount + 1).ToString(CultureInfo.InvariantCulture) + " laps" : "Point to point");
        if (track.leaderboard.Count > 0)
        {
            parts.Add("best " + track.leaderboard.MinBy(e => e.time)!.FormattedTime);
        }

        return string.Join("  ·  ", parts);
    }

    public static TrackRow Create(GameObject parent, Track track)
    {
        var go = Widgets.ListRow(parent, "Track " + track._id, new Vector2(600, HEIGHT), Theme.PanelRaised, clickable: true);
        var button = go.GetComponent<Button>()!;

        var thumbnail = Widgets.Panel(Widgets.Element(go, "Thumbnail", Widgets.TopLeft, new Vector2(149, 84), new Vector2(12, -12)), Theme.Secondary, Theme.RADIUS_SMALL);
        thumbnail.PreserveAspect = true;
        thumbnail.RaycastTarget = false;

        Widgets.Label(go, "Name", track.name, 30, Theme.TextPrimary, TextAnchor.MiddleLeft).At(Widgets.TopLeft, new Vector2(290, 44), new Vector2(180, -14));
        StartScreenScene.Plain(Widgets.Label(go, "Detail", Detail(track), Theme.FONT_SIZE_SMALL, Theme.TextSecondary, TextAnchor.MiddleLeft))
            .At(Widgets.TopLeft, new Vector2(290, 36), new Vector2(180, -58));
        var action = Widgets.Label(go, "Action", StartScreen.RACE_LABEL, Theme.FONT_SIZE_SMALL, Theme.Accent, TextAnchor.MiddleRight)
            .At(Widgets.Right, new Vector2(150, 40), new Vector2(-20, 0));

        track.LoadLowResThumbnail(() =>
        {
            if (thumbnail != null && track.lowResThumbnail is { } picture)
            {
                thumbnail.Texture = picture;
                thumbnail.Color = Color.White;
            }
        }, error => Log.Info("Thumbnail of " + track._id + ": " + error), null, go);

        return new TrackRow(track, button, action);
    }
}
