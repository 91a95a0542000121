/*
 * Completes a race scene by hanging its menus, windows and overlays on the canvas, then passing
 * the resulting objects to the manager, the menu and the ghost components. Build runs once per
 * scene, after the race builder has filled the manager's timer, catalogues and ghost components,
 * and calls the private builders in a fixed order. That order matters: later builders look up
 * objects by name, read menu fields, or bind buttons to components that earlier ones created. The
 * menu object serves as the shared meeting point, since most builders store their panels in its
 * fields. Once the windows exist, Build lists them for the pause and for the Escape key.
 */
using System.Numerics;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using Torvane.Tracks;
using static Torvane.Engine.Gui.Widgets;
using Image = Torvane.Engine.Gui.Image;

namespace Torvane.Race;

/// <summary>
/// The race scene's parts around the driving, added to the scene the race builder made: ghost names and
/// replay, the leaderboard, the race menu with its finish screen, the score image, the settings panel, the
/// moderators' panel, the play-test tools and the track loading screen.
/// </summary>
public static class RaceSceneAdditions
{
    /// <summary>
    /// The three podium colours tint the cups on the finish screen; MEDAL tints the plain medal
    /// shown for a run without a podium place.
    /// </summary>
    public static readonly Color GOLD = Color.FromHex("#FFC300");
    public static readonly Color SILVER = Color.FromHex("#C9D1DC");
    public static readonly Color BRONZE = Color.FromHex("#D08A4E");
    public static readonly Color MEDAL = Color.FromHex("#9FB1C4");

    /// <summary>The race menu of the scene built last.</summary>
    public static MenuManager? CurrentMenu
    {
        // The menu is kept in the current race session rather than in a static field here, so the
        // session has to be entered before Build runs. RaceScene.Build does that as its first
        // step.
        get => RaceSession.Current.Menu;
        private set => RaceSession.Current.Menu = value;
    }

    /// <summary>
    /// Expects a manager whose timer, car catalogue, lap counter text and checkpoint popper are
    /// already set, because their references are copied here once. Assigning a different timer to
    /// the manager afterwards would leave the recorder, menu and score image on the old one.
    /// </summary>
    public static void Build(RaceManager manager, GameObject canvas, Camera camera)
    {
        var managerObject = manager.gameObject;
        // A track service already on the manager's object is reused, so the manager and the menu
        // share one instance instead of each talking to its own.
        var trackService = managerObject.GetComponent<TrackService>() ?? managerObject.AddComponent<TrackService>();
        manager.trackService = trackService;

        // Names first: every other element draws over them.
        var names = Element(canvas, "GhostNames", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The element is created with zero size and then stretched over the whole canvas, as the
        // other full-screen layers here are.
        names.GetComponent<RectTransform>()!.Stretch();
        // The canvas already holds the timer, laps and banner by now, so without this move the
        // names would be the newest child and would cover them.
        names.transform.SetAsFirstSibling();

        // Both ghost components are optional: without one, its wiring is skipped and the rest of
        // the scene is still built.
        if (manager.ghostRecorder is { } recorder)
        {
            recorder.raceManager = manager;
            recorder.timer = manager.timer;
        }

        if (manager.ghostReplayer is { } replayer)
        {
            replayer.carsData = manager.carDataCatalogue;
            replayer.nameLabelTemplate = GhostReplayer.CreateNameLabelTemplate();
            // Labels are placed within the stretched names layer, not the canvas itself, which
            // keeps them behind the other interface elements.
            replayer.canvasRect = names.GetComponent<RectTransform>();
            replayer.mainCamera = camera;
        }

        var leaderboard = Leaderboard.Build(canvas);
        // The group goes on the leaderboard's root, so the menu can treat the whole board as one
        // through leaderboardCanvasGroup, apart from switching the object on or off.
        var leaderboardGroup = leaderboard.gameObject.AddComponent<CanvasGroup>();
        manager.leaderboard = leaderboard;

        // An empty, hidden layer: nothing is placed in it here, and the menu receives both the
        // object and its canvas group.
        var touch = Element(canvas, "TouchControls", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        touch.GetComponent<RectTransform>()!.Stretch();
        var touchGroup = touch.AddComponent<CanvasGroup>();
        touch.SetActive(false);

        var menuObject = Child(canvas, "RaceMenu");
        menuObject.AddComponent<RectTransform>().Stretch();
        var menu = menuObject.AddComponent<MenuManager>();
        manager.menuManager = menu;
        CurrentMenu = menu;
        // Has to be set before BuildRaceGui, because the speedometer copies menu.raceManager into
        // its readout while it is being built.
        menu.raceManager = manager;
        menu.trackService = trackService;
        menu.timer = manager.timer;
        menu.leaderboard = leaderboard;
        menu.leaderboardPanel = leaderboard.gameObject;
        menu.leaderboardCanvasGroup = leaderboardGroup;
        menu.mobileTouchControls = touch;
        menu.mobileCanvasGroup = touchGroup;
        menu.checkpointPopper = manager.checkpointPopper;
        // The menu needs the whole box, caption and backing included, so the text's parent is
        // taken. With no counter text or no parent the field becomes null.
        var lapsBox = manager.lapsCounterText != null ? manager.lapsCounterText.transform.parent : null;
        menu.lapsCounter = lapsBox != null ? lapsBox.gameObject : null;

        // The race panel comes first because the settings and moderator builders add their buttons
        // to its bar. The score image comes before the finish screen, whose SCORE IMAGE button
        // calls into it.
        BuildRaceGui(menu, menuObject);
        var share = BuildShareImage(manager, canvas, menu);
        manager.shareScoreImage = share;
        menu.scoreImageGUI = share;
        BuildFinishGui(menu, menuObject, share);
        var settings = BuildSettings(menu, canvas);
        BuildAdmin(menu, canvas);
        BuildPlayTestTools(manager, canvas);
        BuildTutorials(menu, canvas);
        // Lives on the menu object, not on a window it watches, so its Update goes on running
        // whichever windows are closed and can restart time when the last one closes.
        var pause = menuObject.AddComponent<RacePause>();
        pause.raceManager = manager;
        // The tips and moderator fields are filled by BuildTutorials and BuildAdmin above, so this
        // must stay below those calls. The score image and challenge windows are left out: their
        // buttons are on the finish screen, where no driving is left to hold.
        pause.coveringWindows.AddRange([settings, menu.pcTutorial!, menu.commonTutorial!, menu.adminWindow!]);
        pause.pausedLabel = BuildPausedLabel(canvas);
        manager.pause = pause;
        menu.pause = pause;

        // Escape closes these, the one drawn on top first, before it leaves the race.
        menu.closableWindows.AddRange([
            (menu.pcTutorial!, menu.CloseTips),
            (menu.commonTutorial!, menu.CloseTips),
            (menu.adminWindow!, () => menu.adminWindow!.SetActive(false)),
            (settings, () => settings.SetActive(false)),
            (share.shareGUI!, share.CloseShareImageGUI),
        ]);
        // The challenge popup exists only in race mode, so in other modes this adds nothing. It
        // goes last because it is built inside the race menu, beneath the windows added to the
        // canvas later.
        if (menu.challengePopup is { popup: { } challenge } popup)
        {
            menu.closableWindows.Add((challenge, popup.ClosePopup));
        }
        // Built after the other canvas elements so that it draws over them while the track loads.
        menu.trackLoadingScreen = TrackLoadingScreen.Build(canvas);
    }

    // Right of the clock, which stands still while the race is held, or in its place when free driving
    // hides it; clear of the windows that hold the race.
    private static GameObject BuildPausedLabel(GameObject canvas)
    {
        // Beside the clock the offset is half the 360 wide timer plus half this 240 wide label
        // plus a gap: 180 + 120 + 16 = 316. The mode is read once, when the scene is built.
        var label = Element(canvas, "Paused", new Vector2(0.5f, 1), new Vector2(240, 96), new Vector2(RaceManager.Mode.ShowsClock ? 316 : 0, -28));
        Panel(label).RaycastTarget = false;
        Label(label, "Text", "PAUSED", Theme.FONT_SIZE_TITLE, Theme.Accent).RaycastTarget = false;
        // Must start hidden: RacePause touches the label only when the frozen state changes, so a
        // visible one would stay up until the first pause had ended.
        label.SetActive(false);
        return label;
    }

    private static void BuildRaceGui(MenuManager menu, GameObject root)
    {
        // Holds everything shown while driving, so switching this one object hides the button bar,
        // hints, frame counter and speedometer together.
        var race = Element(root, "RaceGUI", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        race.GetComponent<RectTransform>()!.Stretch();
        menu.raceGUI = race;
        // The name "Buttons" is looked up later by BuildSettings and BuildAdmin; renaming it here
        // alone would make both fail on a null reference.
        var bar = Element(race, "Buttons", new Vector2(0, 1), new Vector2(560, 84), new Vector2(28, -28));
        Button(bar, "Exit", "MENU", new Vector2(0, 0.5f), new Vector2(170, 72), Vector2.Zero, ButtonStyle.Secondary, menu.Exit);
        // The argument chooses the kind of restart: true starts the race over, as RETRY does on
        // the finish screen, while false is what the CHECKPOINT button passes.
        Button(bar, "Restart", "RESTART", new Vector2(0, 0.5f), new Vector2(200, 72), new Vector2(184, 0), ButtonStyle.Secondary, () => menu.Restart(true));
        // Ends at 398 + 72 = 470; the settings button added later starts at 484, which keeps the
        // bar's 14 unit gap. Widening a button here means moving the ones after it.
        IconButton(bar, "Tips", null, "?", new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(398, 0), ButtonStyle.Secondary, menu.ShowTips);
        // A dark pill keeps the keys readable over bright sky, grass and kerbs.
        var hint = Element(race, "KeysHint", new Vector2(0.5f, 0), new Vector2(820, 48), new Vector2(0, 22));
        Panel(hint, Theme.Panel, 24f).RaycastTarget = false;
        // The key names are read once, as the text is built, so a later change of keys shows only
        // after the scene is built again.
        Label(hint, "Text", KeysHint(), Theme.FONT_SIZE_SMALL, Theme.TextPrimary);
        // Top right under the lap counter, on its own dark pill so it reads over the sky and stays clear of
        // the speedometer and camera buttons at the bottom.
        var fps = Element(race, "FPS", new Vector2(1, 1), new Vector2(190, 48), new Vector2(-36, -140));
        Panel(fps, Theme.Panel, 24f).RaycastTarget = false;
        var fpsText = Label(fps, "Text", "", Theme.FONT_SIZE_SMALL, Theme.TextPrimary);
        fps.AddComponent<FPSCounter>().fpsText = fpsText;
        menu.fpsCounter = fps;
        BuildSpeedometer(menu, race);
    }

    // Bottom right, just above the camera buttons and right of the keys hint; part of the driving panel,
    // so it goes away with it on the finish screen.
    private static void BuildSpeedometer(MenuManager menu, GameObject race)
    {
        // The camera buttons below reach 28 + 90 = 118 from the bottom edge, so starting at 136
        // leaves a gap of 18.
        var holder = Element(race, "Speedometer", new Vector2(1, 0), new Vector2(300, 116), new Vector2(-28, 136));
        var panel = Element(holder, "Panel", new Vector2(0.5f, 0.5f), new Vector2(300, 116), Vector2.Zero);
        Panel(panel).RaycastTarget = false;
        var value = Element(panel, "Value", new Vector2(0, 0.5f), new Vector2(190, 116), new Vector2(8, 0));
        var valueText = Label(value, "Text", "0", 80, Theme.TextPrimary, TextAnchor.MiddleRight);
        var unit = Element(panel, "Unit", new Vector2(1, 0.5f), new Vector2(86, 40), new Vector2(-8, -18));
        Label(unit, "Text", "km/h", Theme.FONT_SIZE_SMALL, Theme.TextSecondary, TextAnchor.MiddleLeft);
        // Only the inner panel is hidden. The readout sits on the still active holder, so it can
        // run and switch the panel on itself.
        panel.SetActive(false);
        var readout = holder.AddComponent<SpeedReadout>();
        readout.raceManager = menu.raceManager;
        readout.panel = panel;
        readout.valueText = valueText;
    }

    /// <summary>
    /// Needs the score image component already built, as its button is bound to it. Rows are placed
    /// by distance from the top: the vote ends at 518 + 80 = 598, and the actions begin at 820 - 30
    /// - 180 = 610.
    /// </summary>
    private static void BuildFinishGui(MenuManager menu, GameObject root, ShareScoreImage share)
    {
        // Top to bottom: title, time, trophy with the best time, the vote, then two rows of actions.
        var finish = Element(root, "FinishGUI", new Vector2(0.5f, 0.5f), new Vector2(900, 820), new Vector2(0, 0));
        Panel(finish);
        menu.finishGUI = finish;
        var title = Element(finish, "Title", new Vector2(0.5f, 1), new Vector2(840, 70), new Vector2(0, -24));
        Label(title, "Text", "FINISH", Theme.FONT_SIZE_TITLE, Theme.Accent);
        var time = Element(finish, "Time", new Vector2(0.5f, 1), new Vector2(840, 120), new Vector2(0, -92));
        menu.finishTimeText = Label(time, "Text", "00:00:00", 112, Theme.TextPrimary);
        var improvement = Element(finish, "Improvement", new Vector2(0.5f, 1), new Vector2(840, 40), new Vector2(0, -210));
        menu.improvementText = Label(improvement, "Text", "", Theme.FONT_SIZE_BODY, Theme.Xp);
        menu.improvementText.gameObject.SetActive(false);

        var score = Element(finish, "ScorePanel", new Vector2(0.5f, 1), new Vector2(840, 236), new Vector2(0, -250));
        menu.finishScorePanel = score;
        // All four trophies occupy the same spot and start hidden, so the menu has to show one at
        // a time or they would overlap.
        menu.goldenTrophy = Trophy(score, "GoldenTrophy", GOLD, "1ST");
        menu.silverTrophy = Trophy(score, "SilverTrophy", SILVER, "2ND");
        menu.bronzeTrophy = Trophy(score, "BronzeTrophy", BRONZE, "3RD");
        menu.noTrophy = Trophy(score, "NoTrophy", MEDAL, "");
        // The path follows the object names given in Trophy. This text starts empty and is kept so
        // the menu can fill it in, whereas the cups carry fixed places.
        menu.noTrophyText = menu.noTrophy.transform.Find("Cup/Text")!.gameObject.GetComponent<Text>();
        var best = Element(score, "BestTime", new Vector2(0.5f, 0), new Vector2(840, 50), new Vector2(0, 0));
        menu.bestTimeText = Label(best, "Text", "", Theme.FONT_SIZE_BODY, Theme.TextSecondary);

        var rating = Element(finish, "Rating", new Vector2(0.5f, 1), new Vector2(300, 80), new Vector2(0, -518));
        menu.trackRatingButtons = rating;
        // The caption belongs to the buttons, so it shows and hides with them.
        var ratingCaption = Element(rating, "Caption", new Vector2(0.5f, 1), new Vector2(300, 32), new Vector2(0, 4), new Vector2(0.5f, 0));
        Label(ratingCaption, "Text", "Rate this track", Theme.FONT_SIZE_SMALL, Theme.TextSecondary);
        // The button's background image is kept so the menu can restyle it to reflect the vote;
        // the cast gives null if the graphic is of another type.
        menu.upvoteButtonImage = Button(rating, "Upvote", "+1", new Vector2(0.5f, 0.5f), new Vector2(130, 72), new Vector2(-72, 0), ButtonStyle.Secondary, () => menu.Vote(1)).TargetGraphic as Image;
        menu.downvoteButtonImage = Button(rating, "Downvote", "-1", new Vector2(0.5f, 0.5f), new Vector2(130, 72), new Vector2(72, 0), ButtonStyle.Secondary, () => menu.Vote(-1)).TargetGraphic as Image;

        var actions = Element(finish, "Actions", new Vector2(0.5f, 0), new Vector2(860, 180), new Vector2(0, 30));
        // Three buttons of 276 take 828 of the row's 860, leaving two gaps of 16; two rows of 76
        // leave 28 between them in the height of 180.
        var size = new Vector2(276, 76);
        Button(actions, "Retry", "RETRY", new Vector2(0, 1), size, new Vector2(0, 0), ButtonStyle.Primary, () => menu.Restart(true));
        Button(actions, "Checkpoint", "CHECKPOINT", new Vector2(0.5f, 1), size, new Vector2(0, 0), ButtonStyle.Secondary, () => menu.Restart(false));
        Button(actions, "Exit", "MENU", new Vector2(1, 1), size, new Vector2(0, 0), ButtonStyle.Secondary, menu.Exit);
        var shareTrack = Button(actions, "ShareTrack", "SHARE TRACK", new Vector2(0, 0), size, new Vector2(0, 0), ButtonStyle.Secondary, menu.ShareTrack);
        var scoreButton = Button(actions, "ShareScore", "SCORE IMAGE", new Vector2(0.5f, 0), size, new Vector2(0, 0), ButtonStyle.Secondary, share.ShowShareImageGUI);
        // The score image component gets its own opening button, so it can control whether that
        // button is offered.
        share.showShareGUIButton = scoreButton.gameObject;
        var random = Button(actions, "RandomTrack", "RANDOM TRACK", new Vector2(1, 0), size, new Vector2(0, 0), ButtonStyle.Secondary, menu.LoadRandomTrack);
        // The button's caption, despite the field's name. The LOADING... label built below covers
        // the same spot, so the two are meant to take turns.
        menu.randomTrackButtonIcon = random.transform.Find("Text")!.gameObject;
        // Leaving a play-test for another track, or sharing an unsaved one, would lose the editor's work.
        menu.hideTheseInPlaytest.AddRange([shareTrack.gameObject, random.gameObject]);
        var spinner = Element(random.gameObject, "Loading", new Vector2(0.5f, 0.5f), new Vector2(220, 60), Vector2.Zero);
        Label(spinner, "Text", "LOADING...", Theme.FONT_SIZE_SMALL, Theme.TextPrimary);
        spinner.SetActive(false);
        menu.randomTrackLoadingIndicator = spinner;

        // A challenge needs a published track: only a race has one.
        if (RaceManager.mode == RaceSceneMode.Race)
        {
            // Built under the menu root, not the finish panel, so hiding the panel does not hide
            // an open popup with it. In other modes challengePopup stays unset.
            var challenge = ChallengePopup.Build(root);
            menu.challengePopup = challenge;
            Button(finish, "Challenge", "CHALLENGE", new Vector2(1, 1), new Vector2(220, 64), new Vector2(-24, -28), ButtonStyle.Secondary with { FontSize = Theme.FONT_SIZE_SMALL + 2 }, challenge.ShowPopup);
        }

        finish.SetActive(false);
    }

    private static GameObject Trophy(GameObject parent, string name, Color colour, string place)
    {
        // The object's name selects cup or medal, and with it the font size and text position, so
        // renaming "NoTrophy" at the call requires the same change here.
        bool podium = name != "NoTrophy";
        var trophy = Element(parent, name, new Vector2(0.5f, 1), new Vector2(260, 186), new Vector2(0, 0));
        var cup = Element(trophy, "Cup", new Vector2(0.5f, 0.5f), new Vector2(186, 186), Vector2.Zero);
        var art = cup.AddComponent<Image>();
        art.Texture = podium ? TrophyArt.Cup(colour) : TrophyArt.Medal(colour);
        art.RaycastTarget = false;

        // The place sits on the cup's bowl, or on the medal's face.
        var text = Element(cup, "Text", new Vector2(0.5f, 0.5f), new Vector2(186, 60), new Vector2(0, podium ? 24 : -24));
        var label = text.AddComponent<Text>();
        // Empty for the medal, whose text the menu supplies later.
        label.Content = place;
        label.FontSize = podium ? 40 : 36;
        label.Bold = true;
        label.Color = Theme.OnAccent;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        trophy.SetActive(false);
        return trophy;
    }

    /// <summary>
    /// Makes two separate things: the window the player sees, and an overlay canvas that is drawn
    /// only into the captured picture. One component on the holder drives both.
    /// </summary>
    private static ShareScoreImage BuildShareImage(RaceManager manager, GameObject canvas, MenuManager menu)
    {
        // The component stays on an always-active holder so that its first frame runs before the window opens.
        var holder = Element(canvas, "ScoreImage", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        holder.GetComponent<RectTransform>()!.Stretch();
        // The window dims everything behind it, so the finish screen's buttons do not show through.
        var shareGui = Element(holder, "ShareImage", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        shareGui.GetComponent<RectTransform>()!.Stretch();
        Panel(shareGui, new Color(0.03f, 0.04f, 0.06f, 0.72f), 0f);
        var window = Element(shareGui, "Window", new Vector2(0.5f, 0.5f), new Vector2(1040, 900), Vector2.Zero);
        // Fully opaque, unlike the usual panel colour, so the dimmed race does not show through
        // around the picture.
        Panel(window, Theme.Panel with { A = 1f });
        var picture = Element(window, "Picture", new Vector2(0.5f, 1), new Vector2(960, 720), new Vector2(0, -30));
        var image = picture.AddComponent<Image>();
        image.CornerRadius = Theme.RADIUS_SMALL;
        var buttons = Element(window, "Buttons", new Vector2(0.5f, 0), new Vector2(960, 90), new Vector2(0, 24));
        // Added before the buttons, because their callbacks are methods of this component.
        var share = holder.AddComponent<ShareScoreImage>();
        var number = Element(buttons, "CameraNumber", new Vector2(0, 0.5f), new Vector2(120, 76), Vector2.Zero);
        share.cameraNumberText = Label(number, "Text", "1/1", Theme.FONT_SIZE_BUTTON, Theme.TextPrimary);
        Button(buttons, "Switch", "CAMERA", new Vector2(0, 0.5f), new Vector2(240, 76), new Vector2(140, 0), ButtonStyle.Secondary, share.OnSwitchCameraTap);
        // The row fills its 960 width from both ends: number 0 to 120, CAMERA 140 to 380, this one
        // 460 to 800, and close 820 to 960.
        Button(buttons, "Share", "SAVE & COPY LINK", new Vector2(1, 0.5f), new Vector2(340, 76), new Vector2(-160, 0), ButtonStyle.Primary, share.OnShareTap);
        IconButton(buttons, "Close", null, "X", new Vector2(1, 0.5f), new Vector2(140, 76), Vector2.Zero, ButtonStyle.Secondary, share.CloseShareImageGUI);

        // Drawn only into the picture: the player's name and time over the bottom-left corner.
        var overlay = GameObject.CreateTemplate("ScoreOverlay");
        overlay.AddComponent<RectTransform>();
        var overlayCanvas = overlay.AddComponent<Canvas>();
        // The canvas is laid out at the size of the saved image, so the card keeps its proportions
        // in the picture whatever the window's resolution.
        overlayCanvas.ReferenceResolution = new Vector2(ShareScoreImage.IMAGE_WIDTH, ShareScoreImage.IMAGE_HEIGHT);
        overlayCanvas.SortOrder = -100;
        var card = Element(overlay, "Card", Vector2.Zero, new Vector2(560, 190), new Vector2(36, 36));
        Panel(card);
        var user = Element(card, "Username", new Vector2(0.5f, 1), new Vector2(520, 70), new Vector2(0, -16));
        share.usernameText = Label(user, "Text", "", Theme.FONT_SIZE_TITLE, Theme.TextPrimary, TextAnchor.MiddleLeft);
        var timer = Element(card, "Time", new Vector2(0.5f, 0), new Vector2(520, 100), new Vector2(0, 12));
        share.timerText = Label(timer, "Text", "", 84, Theme.Accent, TextAnchor.MiddleLeft);
        // The template itself is never shown; this copy in the scene is what gets drawn, and it
        // stays inactive outside a capture.
        var placed = EngineObject.Instantiate(overlay);
        placed.SetActive(false);
        // The copy has its own Text components. The references must point at those, since text
        // written to the template's would not appear in the picture.
        share.usernameText = placed.transform.Find("Card/Username/Text")!.gameObject.GetComponent<Text>();
        share.timerText = placed.transform.Find("Card/Time/Text")!.gameObject.GetComponent<Text>();

        share.shareGUI = shareGui;
        share.sharedRawImage = image;
        share.screenshotCanvas = placed.GetComponent<Canvas>();
        share.ghostReplayer = manager.ghostReplayer;
        share.timer = manager.timer;
        _ = menu;
        // Hides the window but not the holder, which has to stay active for the component to run.
        shareGui.SetActive(false);
        return share;
    }

    /// <summary>
    /// Returns the window so Build can register it with the pause and the Escape list. Requires
    /// BuildRaceGui to have run, since the opening button goes into its bar.
    /// </summary>
    private static GameObject BuildSettings(MenuManager menu, GameObject canvas)
    {
        // Hung from the top, below the timer box, and ending above the keys hint.
        var window = RaceSettings.Build(canvas, menu.ReloadScene).gameObject;
        var raceGui = menu.raceGUI!;
        Button(raceGui.transform.Find("Buttons")!.gameObject, "Settings", "SETTINGS", new Vector2(0, 0.5f), new Vector2(200, 72), new Vector2(484, 0), ButtonStyle.Secondary, () => window.SetActive(true));
        return window;
    }

    private static void BuildAdmin(MenuManager menu, GameObject canvas)
    {
        var window = Element(canvas, "AdminWindow", new Vector2(1, 0.5f), new Vector2(420, 420), new Vector2(-28, 0));
        Panel(window);
        var admin = window.AddComponent<Admin>();
        // Each button's object is handed to the component so that it can show only the choices
        // that apply. The rows step by 84: a height of 72 and a gap of 12.
        admin.verifyButton = Button(window, "Verify", "VERIFY", new Vector2(0.5f, 1), new Vector2(360, 72), new Vector2(0, -24), ButtonStyle.Primary, admin.VerifyTrack).gameObject;
        admin.unverifyButton = Button(window, "Unverify", "UNVERIFY", new Vector2(0.5f, 1), new Vector2(360, 72), new Vector2(0, -108), ButtonStyle.Secondary, admin.UnverifyTrack).gameObject;
        admin.autoVerify = Button(window, "AutoVerify", "AUTO VERIFY", new Vector2(0.5f, 1), new Vector2(360, 72), new Vector2(0, -192), ButtonStyle.Secondary, admin.AutoVerify).gameObject;
        admin.cancelAutoVerify = Button(window, "CancelAutoVerify", "NO AUTO VERIFY", new Vector2(0.5f, 1), new Vector2(360, 72), new Vector2(0, -276), ButtonStyle.Secondary, admin.CancelAutoVerify).gameObject;
        Button(window, "Close", "CLOSE", new Vector2(0.5f, 0), new Vector2(360, 60), new Vector2(0, 20), ButtonStyle.Secondary, () => window.SetActive(false));
        window.SetActive(false);
        menu.adminWindow = window;
        // Sits after SETTINGS in the bar, which ends at 484 + 200 = 684. It is part of the driving
        // panel, so it disappears with it on the finish screen.
        menu.adminButton = Button(menu.raceGUI!.transform.Find("Buttons")!.gameObject, "Admin", "MOD", new Vector2(0, 0.5f), new Vector2(110, 72), new Vector2(700, 0), ButtonStyle.Secondary, () => window.SetActive(true)).gameObject;
        // Hidden for everyone at first; the menu has to switch it on for a player who may
        // moderate.
        menu.adminButton.SetActive(false);
    }

    private static void BuildPlayTestTools(RaceManager manager, GameObject canvas)
    {
        // Without the play-test component there is nothing for the buttons to call, so no panel is
        // built.
        if (manager.playTestAdditions is not { } tools)
        {
            return;
        }

        var gui = Element(canvas, "PlayTestTools", new Vector2(1, 0.5f), new Vector2(360, 200), new Vector2(-28, -120));
        Panel(gui);
        // Two buttons of one width in a centred column; the stored-position dot is a badge in the corner.
        Button(gui, "TakeSnapshot", "SAVE POSITION", new Vector2(0.5f, 1), new Vector2(300, 72), new Vector2(0, -20), ButtonStyle.Primary, tools.TakeSnapshot);
        Button(gui, "ClearSnapshot", "CLEAR", new Vector2(0.5f, 0), new Vector2(300, 72), new Vector2(0, 20), ButtonStyle.Secondary, tools.ClearSnapshot);
        var dot = Element(gui, "SnapshotDot", new Vector2(1, 1), new Vector2(20, 20), new Vector2(-6, -6));
        Panel(dot, Theme.Xp, 10f).RaycastTarget = false;
        // Sits above the tools: centred at 50 with a height of 96 its lower edge is at 2, while
        // the tools' upper edge is at -120 + 100 = -20.
        var tip = Element(canvas, "PlayTestTooltip", new Vector2(1, 0.5f), new Vector2(360, 96), new Vector2(-28, 50));
        Panel(tip, Theme.Panel).RaycastTarget = false;
        var tipText = Label(tip, "Text", "Save a position to start\nthe play test from there.", Theme.FONT_SIZE_SMALL, Theme.TextPrimary);
        tipText.Wrap = true;
        tools.playTestAdditionsGUI = gui;
        tools.snapshotExistingDot = dot;
        tools.playTestAdditionsTooltip = tip;
        gui.SetActive(false);
        tip.SetActive(false);
        dot.SetActive(false);
        // Build sets the manager's menu before calling this; if that order changed, the panel
        // would silently be missing from the list hidden in drive mode.
        if (manager.menuManager != null)
        {
            manager.menuManager.hideTheseInDriveMode.Add(gui);
        }
    }

    private static void BuildTutorials(MenuManager menu, GameObject canvas)
    {
        // A column in the sky below the checkpoint banner (which pops in at the top centre), the keyboard
        // tips first: the two windows never overlap each other or the banner, and they are built after
        // the banner so they draw over it should it grow.
        menu.pcTutorial = Tutorial(canvas, "PcTutorial", PcTips(), new Vector2(0, -310), 230);
        menu.commonTutorial = Tutorial(canvas, "CommonTutorial", "Pass every checkpoint, then cross the finish.\nBeat the ghosts of the fastest players!", new Vector2(0, -556), 150);
    }

    // The keys come from the action map, so the hints name whatever the player's keys are.
    private static string KeysHint() =>
        $"{GameActions.HintKey(GameAction.RestartFromCheckpoint)}  last checkpoint     {GameActions.HintKey(GameAction.RestartRace)}  restart     {GameActions.HintKey(GameAction.Back)}  menu";

    /// <summary>
    /// The driving and brake keys are written out as plain text, while the others are looked up; a
    /// change to the default driving keys has to be made here by hand.
    /// </summary>
    private static string PcTips() =>
        $"W A S D or arrows: drive\nSPACE: brake    {GameActions.HintKey(GameAction.NextCameraAngle)}: camera\n" +
        $"{GameActions.HintKey(GameAction.RestartFromCheckpoint)}: last checkpoint    {GameActions.HintKey(GameAction.RestartRace)}: restart\n" +
        $"{GameActions.HintKey(GameAction.Back)}: close a window, or back to the menu";

    private static GameObject Tutorial(GameObject canvas, string name, string content, Vector2 position, float height)
    {
        var panel = Element(canvas, name, new Vector2(0.5f, 1f), new Vector2(900, height), position, new Vector2(0.5f, 1f));
        // Near opaque: the road, the banner or the other tips behind must not show through the text.
        Panel(panel, Theme.Panel with { A = 0.97f });
        var text = Label(panel, "Text", content, Theme.FONT_SIZE_BODY, Theme.TextPrimary);
        text.Wrap = true;
        // Closing only deactivates the panel, so the tips can be shown again. RacePause checks
        // whether the window is active, so this also lets a held race go on.
        var close = Button(panel, "Close", "OK", new Vector2(1, 1), new Vector2(90, 60), new Vector2(-12, -12), ButtonStyle.Primary, () => panel.SetActive(false));
        _ = close;
        // Starts closed, since an open tips window would hold the race from its first frame.
        panel.SetActive(false);
        return panel;
    }
}
