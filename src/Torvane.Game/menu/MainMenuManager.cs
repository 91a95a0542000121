using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using Torvane.Tracks;
using Image = Torvane.Engine.Gui.Image;

namespace Torvane.Menu;

/// <summary>Where the menu's start-up stands.</summary>
public enum MenuStartupPhase
{
    CreatingAccount,
    LoadingAccount,
    Ready,
    Failed,
}

/// <summary>Why the start-up stopped; each has its own way on.</summary>
public enum MenuStartupFailure
{
    None,

    /// <summary>The backend cannot be reached: Retry.</summary>
    Unreachable,

    /// <summary>A new account could not be made: Retry.</summary>
    CreateAccount,

    /// <summary>The game data could not be loaded: Retry.</summary>
    GameData,

    /// <summary>The backend refuses the stored account (another server, or its data was reset): Retry, sign in by e-mail, or a new account.</summary>
    AccountRefused,
}

/// <summary>
/// The menu's controller: makes sure the player has an account (an anonymous one on the first start),
/// loads the game data and then the account behind an overlay, shows name, role and level, reopens the
/// window the player was in, and runs the menu's small actions. Every failure of the start-up stays on
/// the overlay with what failed and a way on.
/// </summary>
public sealed class MainMenuManager : Behaviour
{
    public const string CREATING_TEXT = "Creating anonymous account...";
    public const string LOADING_TEXT = "Loading account...";
    public const string NEW_ACCOUNT_WARNING = "Start a new account? The account this game used before stays on the server, but unless an e-mail is linked to it you cannot sign into it again.";
    public const string NO_GARAGE = "The garage is not part of this build yet.";

    public Text? usernameText;
    public Text? loadingAccountText;
    public Text? roleText;
    public GameObject? header;
    public GameObject? mainButtons;
    public GameObject? loadingAccount;
    public GameObject? loadingAccountSpinner;
    public Text? loadingErrorText;
    public Button? retryButton;
    public Button? signInButton;
    public Button? newAccountButton;

    /// <summary>Free drive and Quit on the overlay after a failure: neither needs an account.</summary>
    public GameObject? offlineButtons;
    public LevelBar? levelBar;
    public RewardChecker? rewardChecker;
    public RaceWindow? raceWindow;
    public ActiveContestWindow? contestWindow;
    public MyTracksWindow? myTracksWindow;
    public UserWindow? userWindow;
    public TrackPieceMissingWindow? missingTrackPieceWindow;
    public AccountSettings? accountSettings;
    public EmailCodeVerifier? emailCodeVerifier;
    public Text? audioButtonText;

    /// <summary>What the scene was opened with (the missing-piece track, the portal link offer).</summary>
    [NonSerialized]
    public MenuSetup setup = new();

    /// <summary>The windows Escape closes, the one drawn on top first; the scene fills it.</summary>
    [NonSerialized]
    public List<(GameObject Window, Action Close)> closableWindows = [];

    [NonSerialized]
    private MenuStartupPhase _phase;

    [NonSerialized]
    private MenuStartupFailure _failure;

    /// <summary>The menu window state of this session, created on first use.</summary>
    public static MainMenuState State => GameSession.Current.Part<MainMenuState>();

    /// <summary>The way back to the menu as the player leaves it now: the window open, with the profile on top of it.</summary>
    public static SceneRequest ReturnHere() =>
        new(SceneNames.MENU, new MenuSetup { window = State.window, userWindowUserId = State.userWindowUserId });

    public MenuStartupPhase Phase => _phase;

    public MenuStartupFailure Failure => _failure;

    /// <summary>The overlay's error line, or null while none is shown.</summary>
    public string? ShownError => loadingErrorText is { gameObject.activeSelf: true } t ? t.Content : null;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        UpdateAudio();

        // The first menu of the session makes the ads object; without an ads service (the desktop) it shows nothing.
        InterstitialAds.Create(consentGiven: true);
        rewardChecker.Live()?.HideDot();
        CheckAuthenticationsStatus();
        if (setup.trackWithMissingTrackPiece is { } track)
        {
            missingTrackPieceWindow.Live()?.ShowWindow(track);
        }

        if (setup.window is { } window)
        {
            State.window = window;
            State.userWindowUserId = setup.userWindowUserId;
        }

        ReopenWindow();
    }

    protected override void Update()
    {
        if (GameActions.Map.Pressed(GameAction.Back))
        {
            CloseTopWindow();
        }
    }

    /// <summary>Closes the open window drawn on top (Escape), a question first; true when one was open.</summary>
    public bool CloseTopWindow()
    {
        if (Popup.CancelQuestion())
        {
            return true;
        }

        foreach (var (window, close) in closableWindows)
        {
            if (window != null && window.activeInHierarchy)
            {
                close();
                return true;
            }
        }

        return false;
    }

    private void ReopenWindow()
    {
        string? user = State.userWindowUserId;
        switch (State.window)
        {
            case MainMenuWindow.RaceWindow:
                raceWindow.Live()?.ShowRaceWindow();
                break;
            case MainMenuWindow.RaceWindowAndUserWindow:
                raceWindow.Live()?.ShowRaceWindow();
                if (user is not null)
                {
                    userWindow.Live()?.OpenWindow(user, MainMenuWindow.RaceWindow);
                }

                break;
            case MainMenuWindow.MyTracksWindowAndUserWindow:
                myTracksWindow.Live()?.ShowMyTracksWindow();
                if (user is not null)
                {
                    userWindow.Live()?.OpenWindow(user, MainMenuWindow.MyTracksWindow);
                }

                break;
            case MainMenuWindow.MyTracksWindow:
                myTracksWindow.Live()?.ShowMyTracksWindow();
                break;
            case MainMenuWindow.NoneAndUserWindow:
                myTracksWindow.Live()?.GoToMyProfileFromMainMenu();
                break;
            case MainMenuWindow.ContestWindow:
                contestWindow.Live()?.OpenWindow();
                break;
        }
    }

    /// <summary>Starts (or, after a failure, restarts) the account part of the start-up.</summary>
    public void CheckAuthenticationsStatus()
    {
        if (AuthService.isAuthenticated)
        {
            if (AuthService.userAccount is not null)
            {
                // A return to the menu: shown from memory, refreshed in the background.
                _phase = MenuStartupPhase.Ready;
                ShowMenu();
                UpdateProfileData(null);
                DisplayAccountData();
                rewardChecker.Live()?.CheckForPendingRewards(true);
                return;
            }

            Log.Info("Load account");
            LoadDataOnGameStart();
            return;
        }

        ShowOverlay(CREATING_TEXT);
        _phase = MenuStartupPhase.CreatingAccount;
        Log.Info("Not running on Ostrel, create new account");
        CreateNewAccount();
    }

    public void CreateNewAccount() =>
        AuthService.CreateNewAccount(() => Alive(LoadDataOnGameStart), error => Alive(() =>
            Fail(error == Globals.NETWORK_ERROR_MESSAGE ? MenuStartupFailure.Unreachable : MenuStartupFailure.CreateAccount, "Failed to create an account. ", error)));

    public void LoadDataOnGameStart()
    {
        _phase = MenuStartupPhase.LoadingAccount;
        ShowOverlay(LOADING_TEXT);
        UserService.GetGameData(() => Alive(() => AuthService.LoadMyAccount(() => Alive(OnAccountLoaded), error => Alive(() =>
            Fail(error == Globals.NETWORK_ERROR_MESSAGE ? MenuStartupFailure.Unreachable : MenuStartupFailure.AccountRefused, "Failed to load account. ", error)))),
            error => Alive(() => Fail(error == Globals.NETWORK_ERROR_MESSAGE ? MenuStartupFailure.Unreachable : MenuStartupFailure.GameData, "Failed to load game data. ", error)));
    }

    private void OnAccountLoaded()
    {
        _phase = MenuStartupPhase.Ready;
        _failure = MenuStartupFailure.None;
        ShowMenu();
        DisplayAccountData();
        CheckSharedLink.OnUserAccountLoaded();
        rewardChecker.Live()?.CheckForPendingRewards(true);
    }

    /// <summary>The overlay's Retry: the whole start-up again from where it stands.</summary>
    public void Retry() => CheckAuthenticationsStatus();

    /// <summary>The overlay's way out of a refused account: a fresh anonymous one, after a warning.</summary>
    public void OfferNewAccount() =>
        Popup.ShowConfirmation(NEW_ACCOUNT_WARNING, StartNewAccount, "New account", null, null);

    public void StartNewAccount()
    {
        AuthService.SignOut();
        CheckAuthenticationsStatus();
    }

    /// <summary>The overlay's other way out: sign into an existing account with an e-mail code.</summary>
    public void SignInByEmail()
    {
        if (emailCodeVerifier == null)
        {
            return;
        }

        emailCodeVerifier.returnTo = loadingAccount;
        loadingAccount.Live()?.SetActive(false);
        emailCodeVerifier.ShowEmailCodeVerifierSignIn();
    }

    public void UpdateProfileData(Action? always) =>
        AuthService.LoadMyAccount(() => Alive(DisplayAccountData), Popup.ShowError, always);

    public void DisplayAccountData()
    {
        if (AuthService.userAccount is not { } me)
        {
            return;
        }

        if (usernameText != null)
        {
            usernameText.Content = me.username;
        }

        if (roleText != null)
        {
            bool staff = me.IsAdmin || me.IsModerator;
            roleText.gameObject.SetActive(staff);
            roleText.Content = staff ? (me.role ?? "").ToUpperInvariant() : "";
        }

        levelBar.Live()?.OnUserAccountLoaded();
    }

    public void GoToDrive()
    {
        Platform.Analytics.Event("drive_mode_enter");
        Race.SceneManager.LoadDriveMode(ReturnHere());
    }

    public void GoToGarage()
    {
        if (SceneManager.IsRegistered("Garage"))
        {
            SceneManager.LoadScene("Garage");
        }
        else
        {
            Popup.ShowError(NO_GARAGE);
        }
    }

    public void ToggleAudio()
    {
        Torvane.Services.Settings.instance.audio = !Torvane.Services.Settings.instance.audio;
        Torvane.Services.Settings.SaveSettings();
        UpdateAudio();
    }

    public void UpdateAudio()
    {
        bool on = Torvane.Services.Settings.instance.audio;
        // The switch mutes; the settings panel's master volume sets the level when it is on.
        Preferences.Apply(window: false);
        if (audioButtonText != null)
        {
            audioButtonText.Content = on ? "SOUND ON" : "SOUND OFF";
        }
    }

    public static void OpenLink(string link) => Platform.Browser.Open(link);

    public static void Quit() => EngineHost.Current?.Quit();

    private void ShowMenu()
    {
        header.Live()?.SetActive(true);
        mainButtons.Live()?.SetActive(true);
        loadingAccount.Live()?.SetActive(false);
    }

    private void ShowOverlay(string text)
    {
        header.Live()?.SetActive(false);
        mainButtons.Live()?.SetActive(false);
        loadingAccount.Live()?.SetActive(true);
        loadingAccountSpinner.Live()?.SetActive(true);
        if (loadingAccountText != null)
        {
            loadingAccountText.Content = text;
        }

        loadingErrorText.Live()?.gameObject.SetActive(false);
        retryButton.Live()?.gameObject.SetActive(false);
        signInButton.Live()?.gameObject.SetActive(false);
        newAccountButton.Live()?.gameObject.SetActive(false);
        offlineButtons.Live()?.SetActive(false);
        _failure = MenuStartupFailure.None;
    }

    private void Fail(MenuStartupFailure failure, string what, string error)
    {
        _phase = MenuStartupPhase.Failed;
        _failure = failure;
        Log.Error(what + error);
        loadingAccountSpinner.Live()?.SetActive(false);
        if (loadingAccountText != null)
        {
            loadingAccountText.Content = failure switch
            {
                MenuStartupFailure.Unreachable => "The server cannot be reached",
                MenuStartupFailure.AccountRefused => "Your account was not found",
                MenuStartupFailure.GameData => "The game data did not load",
                _ => "No account could be made",
            };
        }

        if (loadingErrorText != null)
        {
            loadingErrorText.Content = what + Describe(failure, error);
            loadingErrorText.gameObject.SetActive(true);
        }

        retryButton.Live()?.gameObject.SetActive(true);
        bool refused = failure == MenuStartupFailure.AccountRefused;
        signInButton.Live()?.gameObject.SetActive(refused);
        newAccountButton.Live()?.gameObject.SetActive(refused);
        offlineButtons.Live()?.SetActive(true);
    }

    // The network failure's own text is long and playful; a refused account is explained with its ways out.
    private static string Describe(MenuStartupFailure failure, string error) => failure switch
    {
        MenuStartupFailure.AccountRefused => "The server does not know this account (" + error.Trim() + "). Sign in with your e-mail, or start a new account.",
        _ when error == Globals.NETWORK_ERROR_MESSAGE => "The server cannot be reached.",
        _ => error.Trim(),
    };

    private void Alive(Action next)
    {
        if (this != null)
        {
            next();
        }
    }
}

/// <summary>Shown when a track holds a piece kind this build does not know.</summary>
public sealed class TrackPieceMissingWindow : Behaviour
{
    public GameObject? window;
    public Image? trackImage;
    public Text? trackIdText;

    public bool IsOpen => window is { activeSelf: true };

    public void ShowWindow(Track track)
    {
        ArgumentNullException.ThrowIfNull(track);
        window.Live()?.SetActive(true);
        window.Live()?.transform.SetAsLastSibling();
        if (trackImage != null)
        {
            trackImage.Color = new Color(1, 1, 1, 0);
        }

        track.LoadLowResThumbnail(() =>
        {
            if (trackImage != null && track.lowResThumbnail is { } picture)
            {
                trackImage.Texture = picture;
                trackImage.Color = Color.White;
            }
        }, null, null, gameObject);
        if (trackIdText != null)
        {
            trackIdText.Content = "Track ID: " + track._id;
        }
    }

    public void CloseWindow() => window.Live()?.SetActive(false);
}
