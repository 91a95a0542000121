using System.Collections;
using System.Globalization;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using Torvane.Tracks;
using Image = Torvane.Engine.Gui.Image;

namespace Torvane.Race;

/// <summary>
/// The race scene's interface around the driving: the panels of each mode, the finish screen with time,
/// best time and trophy, restart and exit keys and buttons, voting, sharing, the random-track button, the
/// tips and the fading of the touch-screen elements.
/// </summary>
public sealed class MenuManager : Behaviour
{
    public const string PLAYTEST_BEST_TIME = "Playtest mode";
    public const string SIGN_IN_TO_SAVE = "Sign in to save the time";
    public const string RANDOM_TRACK_FAILED = "Failed to load random track!";
    public const string PRIVATE_TRACK_SHARE = "Private tracks cannot be shared.";
    public const string NOT_AUTHENTICATED = "Somehow the user is not authenticated.";
    public const string ANALYTICS_SHARE_TRACK = "share_track";

    /// <summary>Seconds of driving after which the keyboard tips close by themselves.</summary>
    public const float PC_TUTORIAL_DRIVE_SECONDS = 3f;

    /// <summary>The tips' last line while they hold the first race's start; {0} is the key that closes them.</summary>
    public const string TIPS_START_LINE = "{0}, OK or a driving key: start the race";

    /// <summary>Asks for a random track; replaced in tests that run without a backend.</summary>
    public static Action<bool, Action<Track>, Action<string>>? randomTrackOverride
    {
        get => RaceSession.Current.RequestRandomTrack;
        set => RaceSession.Current.RequestRandomTrack = value;
    }

    public GameObject? finishGUI;

    /// <summary>The finish panel's challenge popup; only a race of a published track has one.</summary>
    public ChallengePopup? challengePopup;
    public GameObject? raceGUI;
    public GameObject? leaderboardPanel;
    public GameObject? mobileTouchControls;
    public GameObject? trackRatingButtons;
    public Image? upvoteButtonImage;
    public Image? downvoteButtonImage;
    public List<GameObject> hideTheseInPlaytest = [];
    public List<GameObject> hideTheseInDriveMode = [];
    public CanvasGroup? mobileCanvasGroup;
    public CanvasGroup? leaderboardCanvasGroup;
    public Text? finishTimeText;
    public Text? bestTimeText;
    public GameObject? goldenTrophy;
    public GameObject? silverTrophy;
    public GameObject? bronzeTrophy;
    public GameObject? noTrophy;
    public Text? noTrophyText;
    public GameObject? adminButton;
    public GameObject? adminWindow;
    public GameObject? randomTrackLoadingIndicator;
    public GameObject? randomTrackButtonIcon;
    public GameObject? pcTutorial;
    public GameObject? commonTutorial;
    public GameObject? fpsCounter;
    public GameObject? lapsCounter;
    public GameObject? finishScorePanel;

    /// <summary>The run against the player's previous best, under the finish time.</summary>
    public Text? improvementText;
    public Color upvoteActiveColor = Theme.Success;
    public Color downvoteActiveColor = Theme.Error;
    public RaceManager? raceManager;
    public TrackService? trackService;
    public Timer? timer;
    public Leaderboard? leaderboard;
    public TrackLoadingScreen? trackLoadingScreen;
    public CheckpointPopper? checkpointPopper;
    public ShareScoreImage? scoreImageGUI;
    public RacePause? pause;
    public float guiShowSpeed = 15f;

    /// <summary>The windows Escape closes, the one drawn on top first, before it leaves the race; the scene fills it.</summary>
    [NonSerialized]
    public List<(GameObject Window, Action Close)> closableWindows = [];

    // Escape closed a window and is still held: holding it on must not leave the race as well.
    [NonSerialized]
    private bool _backClosedWindow;

    [NonSerialized]
    public Color originalVoteButtonColor = Color.White;

    [NonSerialized]
    private int _touchedControls;

    [NonSerialized]
    private bool _loadingRandomTrack;

    [NonSerialized]
    private float _drivenWithTips;

    [NonSerialized]
    private bool _firstRaceTips;

    // The best to beat in this attempt: the player's leaderboard time or an earlier finish of this visit.
    [NonSerialized]
    private float? _bestBeforeRun;

    [NonSerialized]
    private float? _visitBest;

    public bool LoadingRandomTrack => _loadingRandomTrack;

    public int TouchedControls => _touchedControls;

    protected override void Start()
    {
        originalVoteButtonColor = upvoteButtonImage.Live()?.Color ?? Color.White;
        var mode = RaceManager.Mode;
        if (mode.BuildsTrack)
        {
            SetVoteButtonsColor();
        }

        leaderboardPanel.Live()?.SetActive(mode.IsPublishedRace);
        mode.PrepareMenu(this);

        if (!Platform.IsPhone && Settings.instance.showPcTutorial)
        {
            pcTutorial.Live()?.SetActive(true);
            _firstRaceTips = pcTutorial != null;
            ShowStartLine(true);
            Settings.instance.showPcTutorial = false;
            Settings.SaveSettings();
        }

        PrepareGUI();
    }

    protected override void Update()
    {
        if (UI.IsEditingText)
        {
            return;
        }

        CloseTipsWhenDriving();

        // Held keys act every frame; a restart is refused during the countdown it starts.
        var map = GameActions.Map;
        if (map.Held(GameAction.RestartFromCheckpoint))
        {
            Restart(false);
        }

        if (map.Held(GameAction.RestartRace))
        {
            Restart(true);
        }

        if (map.Pressed(GameAction.Back) && CloseTopWindow())
        {
            _backClosedWindow = true;
        }
        else if (!map.Held(GameAction.Back))
        {
            _backClosedWindow = false;
        }

        if (map.Held(GameAction.Back) && !_backClosedWindow)
        {
            Exit();
        }
    }

    /// <summary>Closes the open window drawn on top (Escape), a question first; true when one was open.</summary>
    public bool CloseTopWindow()
    {
        if (Popup.CancelQuestion())
        {
            return true;
        }

        // Windows move to the front as they open (the settings do), so the order they are drawn in decides.
        Action? closeTop = null;
        List<int>? top = null;
        foreach (var (window, close) in closableWindows)
        {
            if (window != null && window.activeInHierarchy && DrawOrder(window.transform) is var order && (top is null || DrawnLater(order, top)))
            {
                (top, closeTop) = (order, close);
            }
        }

        closeTop?.Invoke();
        return closeTop is not null;
    }

    // The sibling places from the root down: a later place at the first difference, or a child of the other, draws later.
    private static List<int> DrawOrder(Transform t)
    {
        var order = new List<int>();
        for (var at = t; at != null; at = at.parent)
        {
            order.Insert(0, at.GetSiblingIndex());
        }

        return order;
    }

    private static bool DrawnLater(List<int> a, List<int> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
        {
            if (a[i] != b[i])
            {
                return a[i] > b[i];
            }
        }

        return a.Count > b.Count;
    }

    /// <summary>Closes both tips windows; they open together.</summary>
    public void CloseTips()
    {
        pcTutorial.Live()?.SetActive(false);
        commonTutorial.Live()?.SetActive(false);
    }

    // The keyboard tips give way to the road: Enter or Space closes them, and so do a few seconds of
    // driving with them open, counted only while the race runs and the player presses a key.
    private void CloseTipsWhenDriving()
    {
        if (pcTutorial is not { activeSelf: true } tips)
        {
            _drivenWithTips = 0f;
            return;
        }

        var map = GameActions.Map;
        // Tips that hold the start or pause the race give way to the keys that drive, as their own close key does.
        bool holding = HoldsStartForTips || pause is { Paused: true };
        if (map.Pressed(GameAction.CloseTips) || (holding && (map.Pressed(GameAction.Accelerate) || map.Pressed(GameAction.Brake)
            || map.Pressed(GameAction.SteerLeft) || map.Pressed(GameAction.SteerRight))))
        {
            CloseTips();
            return;
        }

        bool driving = RaceManager.state == RaceSceneState.Racing && raceManager.Live()?.carInputManager is { } input
            && (input.verticalAxis != 0f || input.horizontalAxis != 0f);
        if (driving)
        {
            _drivenWithTips += Time.DeltaTime;
            if (_drivenWithTips >= PC_TUTORIAL_DRIVE_SECONDS)
            {
                tips.SetActive(false);
            }
        }
    }

    /// <summary>
    /// The first race's keyboard tips are open: the countdown waits for them, so reading them costs no race
    /// time. Enter, Space, OK or a driving key closes them. A race the autopilot drives has no reader.
    /// </summary>
    public bool HoldsStartForTips
    {
        get
        {
            if (_firstRaceTips && pcTutorial is not { activeSelf: true })
            {
                _firstRaceTips = false;
                ShowStartLine(false);
            }

            return _firstRaceTips && EngineHost.Current is not { SimulationOnly: true } && !RaceManager.Mode.WaitsForRoom
                && raceManager != null && raceManager.carInputManager is { driver: null };
        }
    }

    // While the tips hold the start they say how to go on; opened again later from the race bar, they do not.
    private void ShowStartLine(bool show)
    {
        if (pcTutorial.Live()?.transform.Find("Text").Live()?.gameObject.GetComponent<Text>().Live() is not { } text)
        {
            return;
        }

        string line = "\n" + string.Format(CultureInfo.InvariantCulture, TIPS_START_LINE, GameActions.HintKey(GameAction.CloseTips));
        text.Content = show ? text.Content + line : text.Content.Replace(line, "", StringComparison.Ordinal);
    }

    /// <summary>The driving state of the panels; also on every restart.</summary>
    public void PrepareGUI()
    {
        _bestBeforeRun = Min(MyLeaderboardTime(), _visitBest);
        raceGUI.Live()?.SetActive(true);
        fpsCounter.Live()?.SetActive(Settings.instance.showFps);

        // Free driving keeps its clock hidden: showing it here would undo the hiding done for Drive mode.
        if (RaceManager.Mode.ShowsClock)
        {
            timer.Live()?.Show();
        }

        finishGUI.Live()?.SetActive(false);
        goldenTrophy.Live()?.SetActive(false);
        silverTrophy.Live()?.SetActive(false);
        bronzeTrophy.Live()?.SetActive(false);
        noTrophy.Live()?.SetActive(false);
        trackRatingButtons.Live()?.SetActive(false);
        adminWindow.Live()?.SetActive(false);
        mobileTouchControls.Live()?.SetActive(Platform.IsPhone);
        lapsCounter.Live()?.SetActive(RaceManager.track is { lapsCount: > 0 });
        adminButton.Live()?.SetActive(RaceManager.Mode.IsPublishedRace && AuthService.userAccount is { } me && (me.IsAdmin || me.IsModerator));
    }

    public void SetVoteButtonsColor()
    {
        int vote = RaceManager.track?.myVote ?? 0;
        if (upvoteButtonImage != null)
        {
            upvoteButtonImage.Color = vote == 1 ? upvoteActiveColor : originalVoteButtonColor;
        }

        if (downvoteButtonImage != null)
        {
            downvoteButtonImage.Color = vote == -1 ? downvoteActiveColor : originalVoteButtonColor;
        }
    }

    /// <summary>The finish screen: time, best time or hint, trophy or place.</summary>
    public void OnFinish()
    {
        float t = timer.Live()?.RaceEndTime ?? 0f;
        finishGUI.Live()?.SetActive(true);
        raceGUI.Live()?.SetActive(false);
        timer.Live()?.Hide();
        lapsCounter.Live()?.SetActive(false);
        if (finishTimeText != null)
        {
            finishTimeText.Content = Utils.FormatTime(t);
        }

        RaceManager.Mode.ShowFinish(this, t);
        ShowImprovement(RaceManager.Mode.ComparesWithBest ? ImprovementText(t, _bestBeforeRun) : null, t < (_bestBeforeRun ?? float.MaxValue));
        _visitBest = Min(_visitBest, t);
        StopAllSequences();
        StartSequence(FadeIn());
    }

    /// <summary>A play test's finish screen: the hint in place of a best time and the golden trophy.</summary>
    internal void ShowPlayTestFinish()
    {
        finishScorePanel.Live()?.SetActive(true);
        SetBestTime(PLAYTEST_BEST_TIME);
        goldenTrophy.Live()?.SetActive(true);
    }

    /// <summary>A published race's finish screen: best time, voting, the refreshed leaderboard and the place's trophy.</summary>
    internal void ShowRaceFinish(float time)
    {
        finishScorePanel.Live()?.SetActive(true);
        SetBestTime(AuthService.isAuthenticated && AuthService.userAccount is not null && leaderboard != null
            ? leaderboard.GetBestTimeFormatted()
            : SIGN_IN_TO_SAVE);
        mobileTouchControls.Live()?.SetActive(false);
        trackRatingButtons.Live()?.SetActive(true);
        leaderboard.Live()?.Refresh();

        // The player's own earlier entry is no rival: a slower run by the leader is still first.
        ShowTrophy(RunPlace(RaceManager.track?.leaderboard ?? [], time, MyUserId()));
    }

    public const string NEW_BEST = "NEW BEST";

    /// <summary>The run against the previous best: "NEW BEST  -1.23 s", "+0.45 s to your best", or null without a previous best.</summary>
    public static string? ImprovementText(float time, float? previousBest)
    {
        if (previousBest is not { } best || !float.IsFinite(best))
        {
            return null;
        }

        float delta = time - best;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return delta < 0
            ? NEW_BEST + "  -" + (-delta).ToString("0.00", c) + " s"
            : "+" + delta.ToString("0.00", c) + " s to your best";
    }

    /// <summary>The place a run takes among the other players' entries: 1 + how many of them are strictly faster.</summary>
    public static int RunPlace(IReadOnlyList<LeaderboardEntry> entries, float time, string? myUserId)
    {
        int place = 1;
        foreach (var e in entries)
        {
            bool mine = myUserId is not null && e.user is not null && string.Equals(e.user._id, myUserId, StringComparison.Ordinal);
            if (!mine && e.time < time)
            {
                place++;
            }
        }

        return place;
    }

    private void ShowImprovement(string? text, bool better)
    {
        if (improvementText == null)
        {
            return;
        }

        improvementText.gameObject.SetActive(text is not null);
        improvementText.Content = text ?? "";
        improvementText.Color = better ? Theme.Xp : Theme.TextSecondary;
    }

    private static string? MyUserId() => AuthService.isAuthenticated ? AuthService.userAccount?._id : null;

    private static float? MyLeaderboardTime()
    {
        if (MyUserId() is not { } me || RaceManager.track is not { } track)
        {
            return null;
        }

        var mine = track.leaderboard.FirstOrDefault(e => e.user is not null && string.Equals(e.user._id, me, StringComparison.Ordinal));
        return mine?.time;
    }

    private static float? Min(float? a, float? b) => a is { } x && b is { } y ? MathF.Min(x, y) : a ?? b;

    /// <summary>Shows the trophy of a place: gold, silver, bronze, or the place itself ("100th+" past 100).</summary>
    public void ShowTrophy(int place)
    {
        switch (place)
        {
            case 1:
                goldenTrophy.Live()?.SetActive(true);
                break;
            case 2:
                silverTrophy.Live()?.SetActive(true);
                break;
            case 3:
                bronzeTrophy.Live()?.SetActive(true);
                break;
            default:
                noTrophy.Live()?.SetActive(true);
                if (noTrophyText != null)
                {
                    noTrophyText.Content = Leaderboard.PlaceText(place);
                }

                break;
        }
    }

    public void Restart(bool fromStart)
    {
        if (RaceManager.state == RaceSceneState.Countdown)
        {
            return;
        }

        scoreImageGUI.Live()?.CloseShareImageGUI();
        checkpointPopper.Live()?.Hide();
        PrepareGUI();
        raceManager.Live()?.Restart(fromStart);
    }

    /// <summary>Leaves the race the mode's way (<see cref="RaceMode.Exit"/>), to where its setup says it returns.</summary>
    public void Exit() => RaceManager.Mode.Exit(Navigation.Current);

    /// <summary>Enters the scene again in the same mode with the same parameters, so changed settings apply.</summary>
    public void ReloadScene() => RaceManager.Mode.Reload();

    public void LoadRandomTrack()
    {
        if (_loadingRandomTrack)
        {
            return;
        }

        randomTrackLoadingIndicator.Live()?.SetActive(true);
        randomTrackButtonIcon.Live()?.SetActive(false);
        _loadingRandomTrack = true;
        var request = randomTrackOverride ?? TrackService.GetRandomTrack;
        request(true, track =>
        {
            if (this == null)
            {
                return;
            }

            void OnFail()
            {
                Popup.ShowError(RANDOM_TRACK_FAILED);
                RandomTrackButtonBack();
            }

            if (trackLoadingScreen == null)
            {
                OnFail();
                return;
            }

            trackLoadingScreen.LoadTrack(track, OnFail, false);
        }, _ =>
        {
            // The request has shown its own error; the button only has to come back.
            if (this != null)
            {
                RandomTrackButtonBack();
            }
        });
    }

    private void RandomTrackButtonBack()
    {
        _loadingRandomTrack = false;
        randomTrackLoadingIndicator.Live()?.SetActive(false);
        randomTrackButtonIcon.Live()?.SetActive(true);
    }

    public void Vote(int voteValue)
    {
        if (!AuthService.isAuthenticated)
        {
            Log.Error(NOT_AUTHENTICATED);
            return;
        }

        RaceManager.track?.Vote(voteValue);
        SetVoteButtonsColor();
    }

    public void ShareTrack()
    {
        if (RaceManager.Mode == RaceMode.PlayTest)
        {
            Popup.ShowError(PRIVATE_TRACK_SHARE);
            return;
        }

        if (RaceManager.track is { } track)
        {
            Utils.ShareLink(track.GetShareLink());
        }

        Platform.Analytics.Event(ANALYTICS_SHARE_TRACK);
    }

    public void ShowTips()
    {
        commonTutorial.Live()?.SetActive(true);

        // The desktop is where the keyboard tips apply.
        if (!Platform.IsPhone)
        {
            pcTutorial.Live()?.SetActive(true);
        }
    }

    public void TouchControlChange(int val)
    {
        _touchedControls += val;
        StopAllSequences();
        StartSequence(_touchedControls > 0 ? FadeOut() : FadeIn());
    }

    internal static void SetAll(List<GameObject> objects, bool active)
    {
        foreach (var go in objects)
        {
            if (go != null)
            {
                go.SetActive(active);
            }
        }
    }

    private void SetBestTime(string text)
    {
        if (bestTimeText != null)
        {
            bestTimeText.Content = text;
        }
    }

    private IEnumerator FadeIn()
    {
        yield return Wait.Seconds(0.5f);
        while (true)
        {
            yield return Wait.EndOfFrame;
            float a = mobileCanvasGroup.Live()?.Alpha ?? 1f;
            if (a > 1f)
            {
                yield break;
            }

            SetGroups(a + ((1f - a) * MathX.Clamp01(guiShowSpeed * Time.DeltaTime)));
        }
    }

    private IEnumerator FadeOut()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            float a = mobileCanvasGroup.Live()?.Alpha ?? 0f;
            if (a < 0f)
            {
                yield break;
            }

            SetGroups(a + ((0f - a) * MathX.Clamp01(guiShowSpeed * Time.DeltaTime)));
        }
    }

    private void SetGroups(float a)
    {
        if (mobileCanvasGroup != null)
        {
            mobileCanvasGroup.Alpha = a;
        }

        if (leaderboardCanvasGroup != null)
        {
            leaderboardCanvasGroup.Alpha = a;
        }
    }
}
