/*
 * Creates the menu's objects in code: first a 3D backdrop with an orbiting camera, then one canvas
 * holding the header, the button column, the windows and the start-up overlay. Most window
 * builders make a window, add its controller component and fill that component's fields with the
 * elements just made. BuildInterface runs them in an order where whatever a later builder needs
 * already exists, then settles the drawing order, wires the buttons and gives MainMenuManager its
 * Escape list. The class keeps no state of its own: the references live in the components, and
 * MainMenuManager takes over from its Start.
 */
using System.Numerics;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;
using static Torvane.Menu.MenuWidgets;
using Image = Torvane.Engine.Gui.Image;

namespace Torvane.Menu;

/// <summary>
/// Builds the "Menu" scene: the practice area circled slowly behind the header, the main buttons and every
/// menu window, each wired to its controller. Windows start hidden; the controller opens what it needs.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// The name BuildInterface gives the track loading screen's object after it is built, replacing
    /// the one it came with, so the object can be looked up by this constant.
    /// </summary>
    public const string LOADING_PANEL = "LoadingPanel";
    public const string TITLE = "TORVANE";
    public const string TAGLINE = "Build tracks, race the clock, beat the ghosts.";

    private const float WINDOW_W = 1600;
    private const float WINDOW_H = 960;
    /// <summary>
    /// Window contents keep 40 units free on both sides, so a list is 1600 - 80 = 1520 wide, and a
    /// row is 16 narrower still, 1504. Buttons placed at WINDOW_W - 380 with a width of 340 end at
    /// 1560 and so follow a change of WINDOW_W, while the ones on the left sit at fixed positions.
    /// </summary>
    private const float LIST_W = WINDOW_W - 80;
    private const float ROW_W = LIST_W - 16;
    /// <summary>
    /// At 3 degrees a second a full circle takes 360 / 3 = 120 seconds.
    /// </summary>
    private const float BACKDROP_DEGREES_PER_SECOND = 3f;
    /// <summary>
    /// Where the camera starts relative to the pivot: 55 units up and about 212 away along the
    /// ground (150 times the square root of 2).
    /// </summary>
    private static readonly Vector3 BACKDROP_OFFSET = new(-150, 55, -150);

    /// <summary>
    /// Registered by GameScenes as the builder of the MENU scene. Arguments that are missing or of
    /// another type become an empty MenuSetup; its window is then null, so MainMenuManager.Start
    /// leaves the session's remembered window alone and reopens that one.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        BuildBackdrop();
        BuildInterface(scene.Arguments as MenuSetup ?? new MenuSetup());
    }

    // The practice area under the race's sun, circled from above its middle: the place the player can drive in.
    private static void BuildBackdrop()
    {
        RaceScene.EnsureContent();
        // Resets the render settings before the light is added, so that the menu does not depend
        // on what the scene before it had set.
        RenderSettings.Reset();
        var sun = new GameObject("Sun");
        sun.transform.Rotation = MathX.Euler(50, 140, 0);

        // From this high the loop's and the wall's shadows would sweep across the picture as dark patches.
        sun.AddComponent<Light>().Shadows = LightShadows.None;
        RaceScene.BuildGround();
        // Stays at the origin when no catalogue loads: the practice area is then left out, but the
        // ground, the light and the circling camera are still there behind the menu.
        var pivot = Vector3.Zero;
        if (TracksCatalogue.Load() is { } catalogue)
        {
            // Made into a list because it is gone through twice, once for the sum and once for the
            // count.
            var layout = DriveEnvironment.Layout(catalogue).ToList();
            // The mean of the element positions. Math.Max keeps an empty layout from dividing by
            // zero: the sum is then zero, and zero / 1 leaves the pivot at the origin. The height
            // is dropped afterwards, so the camera circles a point at ground height however tall
            // the pieces are.
            pivot = layout.Aggregate(Vector3.Zero, (sum, e) => sum + e.Position) / Math.Max(1, layout.Count);
            pivot.Y = 0;
            // Placed at the origin without rotation, so the layout positions averaged above also
            // hold as world positions and the pivot really is the middle of what is seen.
            EngineObject.Instantiate(DriveEnvironment.CreateTemplate(catalogue), Vector3.Zero, Quaternion.Identity);
        }

        var cam = new GameObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        cam.transform.Position = pivot + BACKDROP_OFFSET;
        // The right-hand factor looks straight at the pivot; the left-hand one then turns that
        // view by 14 degrees about the world's vertical axis. The order matters: turning about the
        // world axis keeps the horizon level and the downward tilt unchanged, and only moves the
        // practice area sideways from the centre of the picture.
        cam.transform.Rotation = MathX.AngleAxis(-14f, Vector3.UnitY) * MathX.LookRotation(Vector3.Normalize(pivot - cam.transform.Position));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 900f;
        var orbit = cam.AddComponent<CameraRotation>();
        orbit.pivot = pivot;
        orbit.speed = BACKDROP_DEGREES_PER_SECOND;
    }

    /// <summary>
    /// Builds everything on the canvas. The order carries dependencies: the header comes before the
    /// account window, which copies the username label; the loading screen and the profile window
    /// come before the windows that receive them; the rewards come before WireButtons, which gives
    /// the reward checker its dot. Moving a step up can leave a field null without an error until
    /// it is used.
    /// </summary>
    private static void BuildInterface(MenuSetup setup)
    {
        var canvas = new GameObject("Canvas") { Tag = Globals.MAIN_CANVAS_TAG };
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UI_Sfx>();
        var manager = canvas.AddComponent<MainMenuManager>();
        // Must be set while the scene is being built: MainMenuManager.Start reads it to show the
        // missing-piece window and to choose the window to reopen.
        manager.setup = setup;

        var main = Fill("Main", canvas);
        var header = BuildHeader(main, manager);
        var buttons = BuildMainButtons(main, manager);
        // Both are built hidden. The manager shows them in ShowMenu once an account is there and
        // hides them again in ShowOverlay.
        manager.header = header;
        manager.mainButtons = buttons;

        var loading = TrackLoadingScreen.Build(canvas);
        var userWindow = BuildUserWindow(canvas, main, loading);
        manager.userWindow = userWindow;
        manager.raceWindow = BuildRaceWindow(canvas, main, loading, userWindow);
        manager.myTracksWindow = BuildMyTracks(canvas, main, userWindow);
        var contests = BuildContests(canvas, main, loading);
        manager.contestWindow = contests;
        var notifications = BuildNotifications(canvas, main);
        var (settings, email) = BuildAccountSettings(canvas, main, manager);
        manager.accountSettings = settings;
        manager.emailCodeVerifier = email;
        manager.rewardChecker = BuildRewards(canvas, main, manager, header);
        // The notifications window is built before the rewards window exists, so this link can
        // only be made here.
        notifications.rewardChecker = manager.rewardChecker;
        var settingsPanel = BuildSettings(canvas);
        manager.missingTrackPieceWindow = BuildMissingPiece(canvas);
        BuildOverlay(canvas, manager);

        // The profile window sits above the lists that open it; the loading panel above everything.
        userWindow.gameObject.transform.SetAsLastSibling();
        // Renamed only now, since TrackLoadingScreen.Build creates the object itself. Moving it to
        // the end after the profile window is what puts it above that one; swapping the two calls
        // would reverse them.
        loading.gameObject.Name = LOADING_PANEL;
        loading.gameObject.transform.SetAsLastSibling();

        WireButtons(buttons, manager, contests, notifications, settings, settingsPanel);
        // CloseTopWindow walks this list from the start and closes the first window that is
        // active, so the position here, not the drawing order, decides what Escape closes. With
        // the profile and the race window both active, the first press closes the profile and the
        // second the race window. A new window that opens over another must be listed before it.
        // The start-up overlay and the loading panel are left out, so Escape does not close them.
        manager.closableWindows =
        [
            (manager.missingTrackPieceWindow.window!, manager.missingTrackPieceWindow.CloseWindow),
            (email.emailCodeVerifierWindow!, email.CloseEmailCodeVerifierWindow),
            (manager.rewardChecker.rewardsWindow!, () => manager.rewardChecker.rewardsWindow!.SetActive(false)),
            (settingsPanel, () => settingsPanel.SetActive(false)),
            (userWindow.window!, userWindow.CloseWindow),
            (settings.settingsWindow!, settings.CloseSettingsWindow),
            (contests.previousContests!.previousContestWindow!, contests.previousContests.CloseWindow),
            (contests.contestWindow!, contests.CloseWindow),
            (notifications.notificationWindow!, notifications.CloseNotificationWindow),
            (manager.myTracksWindow.buildTrackGUI!, manager.myTracksWindow.CloseRaceWindow),
            (manager.raceWindow.raceGUI!, manager.raceWindow.CloseRaceWindow),
        ];
        // Comes last, when the whole interface exists. The other half is
        // CheckSharedLink.OnUserAccountLoaded, which the manager calls after the start-up has
        // loaded the account.
        CheckSharedLink.Start();
    }

    /// <summary>
    /// Builds the top bar with name, role and level and hands the labels and the level bar to the
    /// manager, whose DisplayAccountData fills them. Its position and width leave a margin of 48 on
    /// both sides of a 1920-wide layout (48 + 1824 = 1872). The notification and account buttons on
    /// its right are added later by WireButtons, because their windows do not exist yet.
    /// </summary>
    private static GameObject BuildHeader(GameObject main, MainMenuManager manager)
    {
        var header = Element("Header", main, 48, 32, 1824, 112);
        var panel = header.AddComponent<Image>();
        panel.Color = Theme.Panel;
        panel.CornerRadius = Theme.RADIUS;
        manager.usernameText = Label(header, "Username", "", 32, 10, 560, 56, Theme.FONT_SIZE_TITLE - 8, bold: true, plain: true);
        manager.roleText = Label(header, "Role", "", 32, 66, 300, 36, Theme.FONT_SIZE_SMALL, Theme.Accent, bold: true);
        manager.roleText.gameObject.SetActive(false);

        var bar = Element("LevelBar", header, 640, 18, 700, 76);
        var level = bar.AddComponent<LevelBar>();
        var current = Panel(bar, "Current", 0, 8, 60, 60, Theme.Accent, 30);
        current.RaycastTarget = false;
        level.currentLevelText = Label(current.gameObject, "Text", "1", 0, 0, 60, 60, Theme.FONT_SIZE_BODY, Theme.OnAccent, TextAnchor.MiddleCenter, bold: true);
        // The track of the bar lies between the two level circles with a gap of 16 on each side:
        // the first ends at 60, the track runs from 76 to 624, and the second starts at 640.
        var back = Panel(bar, "Back", 76, 26, 548, 24, Theme.Secondary, 12);
        back.RaycastTarget = false;
        // Has the full size of the track behind it; the progress shown comes from FillAmount, from
        // 0 for empty to 1 for full, and not from a change of width.
        var fill = Panel(back.gameObject, "Fill", 0, 0, 548, 24, Theme.Xp, 12);
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        level.fillImage = fill;
        level.xpText = Label(bar, "Xp", "", 76, 48, 548, 28, Theme.FONT_SIZE_SMALL - 2, Theme.TextSecondary, TextAnchor.MiddleCenter);
        var next = Panel(bar, "Next", 640, 8, 60, 60, Theme.Secondary, 30);
        next.RaycastTarget = false;
        level.nextLevelText = Label(next.gameObject, "Text", "2", 0, 0, 60, 60, Theme.FONT_SIZE_BODY, Theme.TextPrimary, TextAnchor.MiddleCenter, bold: true);
        manager.levelBar = level;
        header.SetActive(false);
        return header;
    }

    /// <summary>
    /// Builds the button column before any window exists. Buttons that open a window, and Drive and
    /// Garage, therefore get an empty action here and their real one in WireButtons; Sound and Quit
    /// need only the manager and are wired at once. The object names are the keys WireButtons
    /// searches for, so a renamed button must be renamed there too.
    /// </summary>
    private static GameObject BuildMainButtons(GameObject main, MainMenuManager manager)
    {
        var panel = Panel(main, "Buttons", 48, 176, 720, 872);
        var root = panel.gameObject;
        Label(root, "Title", TITLE, 40, 24, 640, 96, 88, bold: true);
        var stripe = Panel(root, "Stripe", 44, 120, 120, 8, Theme.Accent, 4);
        stripe.RaycastTarget = false;
        Label(root, "Tagline", TAGLINE, 40, 136, 640, 40, Theme.FONT_SIZE_BODY - 2, Theme.TextSecondary);
        Button(root, "Race", "RACE A TRACK", 40, 200, 640, 104, static () => { }, primary: true, size: 44);
        // Five buttons in steps of 92 (76 high, 16 apart) stand at 324, 416, 508, 600 and 692,
        // which leaves y at 784 for the bottom row. That row ends at 856 in a panel 872 high, so a
        // sixth entry would push it out of the panel.
        float y = 324;
        foreach (var (name, caption) in new[] { ("Drive", "FREE DRIVE"), ("MyTracks", "MY TRACKS"), ("Contests", "CONTESTS"), ("Profile", "MY PROFILE"), ("Garage", "GARAGE") })
        {
            Button(root, name, caption, 40, y, 640, 76, static () => { });
            y += 92;
        }

        Button(root, "Settings", "SETTINGS", 40, y, 200, 72, static () => { }, size: Theme.FONT_SIZE_SMALL + 2);
        var sound = Button(root, "Sound", "SOUND ON", 260, y, 200, 72, manager.ToggleAudio, size: Theme.FONT_SIZE_SMALL + 2);
        manager.audioButtonText = Caption(sound);
        Button(root, "Quit", "QUIT", 480, y, 200, 72, MainMenuManager.Quit, size: Theme.FONT_SIZE_SMALL + 2);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Gives the buttons their actions once all windows are built, and adds the header buttons that
    /// depend on them. It needs manager.header and manager.rewardChecker to be set already.
    /// </summary>
    private static void WireButtons(GameObject buttons, MainMenuManager manager, ActiveContestWindow contests, NotificationsWindow notifications,
        AccountSettings settings, GameObject settingsPanel)
    {
        // Looks a button up by its object name and adds the action to the empty one it was built
        // with. The null-forgiving marks check nothing at run time: a name that matches no child
        // fails while the scene is built, not at the first click.
        void On(string name, Action action) => buttons.transform.Find(name)!.gameObject.GetComponent<Button>()!.OnClick.AddListener(action);
        On("Race", () => manager.raceWindow!.ShowRaceWindow());
        On("Drive", manager.GoToDrive);
        On("MyTracks", () => manager.myTracksWindow!.ShowMyTracksWindow());
        On("Contests", contests.OpenWindow);
        On("Profile", () => manager.myTracksWindow!.GoToMyProfileFromMainMenu());
        On("Garage", manager.GoToGarage);
        On("Settings", () => settingsPanel.SetActive(true));
        var header = manager.header!;
        Button(header, "Notifications", "NOTIFICATIONS", 1380, 22, 250, 68, notifications.ShowNotificationWindow, size: Theme.FONT_SIZE_SMALL);
        // Sits on the button's upper right corner, reaching 8 above it and 4 past its right edge
        // (226 + 28 = 254 against a width of 250). It takes no pointer hits, so a click on the dot
        // still reaches the button, and it stays hidden until the reward checker shows it.
        var dot = Panel(header.transform.Find("Notifications")!.gameObject, "Dot", 226, -8, 28, 28, Theme.Error, 14);
        dot.RaycastTarget = false;
        dot.gameObject.SetActive(false);
        manager.rewardChecker!.notificationDot = dot.gameObject;
        Button(header, "Account", "ACCOUNT", 1646, 22, 150, 68, settings.ShowSettingsWindow, size: Theme.FONT_SIZE_SMALL);
    }

    private static RaceWindow BuildRaceWindow(GameObject canvas, GameObject main, TrackLoadingScreen loading, UserWindow userWindow)
    {
        // The window needs its close action before the controller can exist, since the controller
        // is added to the root that Window returns. The lambda captures this variable, not its
        // present null, and reads it when Close is clicked, by which time it is set. The other
        // window builders use the same pattern.
        RaceWindow? window = null;
        var (root, body, _) = Window(canvas, "RaceWindow", "Race a track", WINDOW_W, WINDOW_H, () => window!.CloseRaceWindow());
        window = root.AddComponent<RaceWindow>();
        window.raceGUI = root;
        window.mainWindow = main;
        window.trackLoadingScreen = loading;
        window.userWindow = userWindow;
        window.rowWidth = ROW_W;
        // The number given to OnTabClick is the button's index in this array, so the two must be
        // changed together.
        window.tabs =
        [
            Button(body, "TabVerified", "VERIFIED", 40, 108, 240, 64, () => window.OnTabClick(0)),
            Button(body, "TabGlobal", "ALL TRACKS", 296, 108, 240, 64, () => window.OnTabClick(1)),
        ];
        window.sortButton = Button(body, "Sort", "SORT: NEW", 552, 108, 340, 64, window.OpenSortPopup, size: Theme.FONT_SIZE_SMALL + 2);
        var random = Button(body, "Random", "RANDOM TRACK", WINDOW_W - 380, 108, 340, 64, window.LoadRandomTrack, primary: true);
        // Holds the caption's object, not an image as the field's name suggests. It and the
        // loading indicator below are both children of the button, so one can take the other's
        // place without hiding the button itself.
        window.randomButtonImage = Caption(random)!.gameObject;
        window.randomButtonLoadingIndicator = SmallLoading(random.gameObject, "Loading", 70, 27, 200);
        var (scroll, content) = ScrollList(body, "List", 40, 188, LIST_W, 650);
        window.scroll = scroll;
        window.listContainer = content;
        window.loadingIndicator = LoadingIndicator(body, "ListLoading", 40, 400, LIST_W, "Loading tracks...");
        window.nothingToDisplay = Label(body, "Nothing", "No tracks here yet.", 40, 420, LIST_W, 60, colour: Theme.TextSecondary, alignment: TextAnchor.MiddleCenter).gameObject;
        window.nothingToDisplay.SetActive(false);
        var pages = Element("Pagination", body, 40, 860, LIST_W, 72);
        window.paginationContainer = pages;
        // The three parts are centred on LIST_W / 2 = 760: the previous button takes 380 to 600,
        // the page text 620 to 900 and the next button 920 to 1140.
        window.prevPage = Button(pages, "Prev", "< PREV", LIST_W / 2 - 380, 0, 220, 72, () => window.ChangePage(-1));
        window.pageText = Label(pages, "Page", "Page 1", LIST_W / 2 - 140, 0, 280, 72, alignment: TextAnchor.MiddleCenter, bold: true);
        window.nextPage = Button(pages, "Next", "NEXT >", LIST_W / 2 + 160, 0, 220, 72, () => window.ChangePage(1));
        window.pageLoadingIndicator = LoadingIndicator(body, "PageLoading", LIST_W / 2 - 160, 850, 360, "");
        window.pageLoadingIndicator.SetActive(false);

        // Opens 8 below the sort button (108 + 64 = 172) and has room for six options: the last
        // row ends at 8 + 5 * 76 + 68 = 456 of 472. The loop adds a row for every enum value
        // without looking at the height, so a seventh, ending at 532, needs the 6 raised. It is
        // created after the list, so that it is drawn over it.
        var popup = Panel(body, "SortPopup", 552, 180, 340, 6 * 76 + 16, Theme.PanelRaised).gameObject;
        float y = 8;
        foreach (var option in Enum.GetValues<TrackSortOptions>())
        {
            // The loop variable is new in each round, so each button's lambda keeps its own
            // option.
            Button(popup, option.ToString(), RaceWindow.SortText(option), 8, y, 324, 68, () => window.SelectSort(option), size: Theme.FONT_SIZE_SMALL + 2);
            y += 76;
        }

        popup.SetActive(false);
        window.sortPopup = popup;
        return window;
    }

    /// <summary>
    /// Builds the list of the player's own tracks. The controller's members carry race window
    /// names: buildTrackGUI is this window's root, and CloseRaceWindow closes this window, not the
    /// race list.
    /// </summary>
    private static MyTracksWindow BuildMyTracks(GameObject canvas, GameObject main, UserWindow userWindow)
    {
        MyTracksWindow? window = null;
        var (root, body, _) = Window(canvas, "MyTracksWindow", "My tracks", WINDOW_W, WINDOW_H, () => window!.CloseRaceWindow());
        window = root.AddComponent<MyTracksWindow>();
        window.buildTrackGUI = root;
        window.mainWindow = main;
        window.userWindow = userWindow;
        window.rowWidth = ROW_W;
        Button(body, "New", "NEW TRACK", WINDOW_W - 380, 108, 340, 64, window.BuildNewTrack, primary: true);
        window.viewMyProfileButton = Button(body, "MyProfile", "MY PROFILE", 40, 108, 300, 64, window.GoToMyProfile).gameObject;
        var (_, content) = ScrollList(body, "List", 40, 188, LIST_W, 740);
        window.trackListContainer = content;
        window.loadingIndicator = LoadingIndicator(body, "Loading", 40, 400, LIST_W, "Loading your tracks...");
        window.loadingIndicator.SetActive(false);
        window.nothingToDisplay = Label(body, "Nothing", "You have not built a track yet. Press NEW TRACK to start one.", 40, 420, LIST_W, 60,
            colour: Theme.TextSecondary, alignment: TextAnchor.MiddleCenter).gameObject;
        window.nothingToDisplay.SetActive(false);
        return window;
    }

    /// <summary>
    /// Builds the profile window. BuildInterface calls it before the race and track lists, which
    /// keep a reference to it, and later moves it in front of them.
    /// </summary>
    private static UserWindow BuildUserWindow(GameObject canvas, GameObject main, TrackLoadingScreen loading)
    {
        UserWindow? window = null;
        var (root, body, _) = Window(canvas, "UserWindow", "Profile", WINDOW_W, WINDOW_H, () => window!.CloseWindow());
        window = root.AddComponent<UserWindow>();
        window.window = root;
        window.mainMenuWindow = main;
        window.trackLoadingScreen = loading;
        window.rowWidth = ROW_W;
        window.usernameText = Label(body, "Username", "", 40, 100, 900, 64, Theme.FONT_SIZE_TITLE, bold: true, plain: true);
        window.levelText = Label(body, "Level", "lvl. 1", 40, 170, 200, 48, Theme.FONT_SIZE_BODY, Theme.Xp, bold: true);
        // Each figure takes 320: the caption starts at 260, 580 and 900, and its value 100 further
        // on with a width of 200. The last value ends at 1200, just short of the share button at
        // 1220.
        float x = 260;
        foreach (var (name, caption) in new[] { ("Tracks", "Tracks"), ("Plays", "Plays"), ("Likes", "Likes") })
        {
            Label(body, name + "Caption", caption, x, 166, 120, 56, Theme.FONT_SIZE_SMALL, Theme.TextSecondary);
            var value = Label(body, name, "", x + 100, 166, 200, 56, Theme.FONT_SIZE_BODY, bold: true);
            // The name decides which controller field gets the label. The last branch takes
            // whatever is not Tracks or Plays, so a fourth figure needs a branch of its own or it
            // would replace the likes label.
            if (name == "Tracks")
            {
                window.tracksText = value;
            }
            else if (name == "Plays")
            {
                window.playsText = value;
            }
            else
            {
                window.likesText = value;
            }

            x += 320;
        }

        Button(body, "Share", "SHARE PROFILE", WINDOW_W - 380, 108, 340, 64, window.Share);
        var (_, content) = ScrollList(body, "List", 40, 240, LIST_W, 690);
        window.trackListContainer = content;
        window.tracksLoadingIndicator = LoadingIndicator(body, "Loading", 40, 440, LIST_W, "Loading tracks...");
        window.nothingToDisplay = Label(body, "Nothing", "No published tracks yet.", 40, 460, LIST_W, 60, colour: Theme.TextSecondary, alignment: TextAnchor.MiddleCenter).gameObject;
        window.nothingToDisplay.SetActive(false);
        return window;
    }

    /// <summary>
    /// Builds the running and the previous contests together because they refer to each other: the
    /// previous window keeps the active one's root, and the active one keeps the previous
    /// controller. Only the active controller is returned; BuildInterface reaches the other through
    /// previousContests.
    /// </summary>
    private static ActiveContestWindow BuildContests(GameObject canvas, GameObject main, TrackLoadingScreen loading)
    {
        ActiveContestWindow? active = null;
        PreviousContestsWindow? previous = null;
        var (root, body, _) = Window(canvas, "ContestWindow", "Contests", WINDOW_W, WINDOW_H, () => active!.CloseWindow());
        active = root.AddComponent<ActiveContestWindow>();
        active.contestWindow = root;
        active.mainWindow = main;
        active.trackLoadingScreen = loading;
        active.rowWidth = ROW_W;
        var (_, content) = ScrollList(body, "List", 40, 188, LIST_W, 740);
        active.contestContainer = content;
        active.loadingIndicator = LoadingIndicator(body, "Loading", 40, 400, LIST_W, "Loading contests...");
        active.nothingToDisplay = Label(body, "Nothing", "No contest is running right now.", 40, 420, LIST_W, 60, colour: Theme.TextSecondary, alignment: TextAnchor.MiddleCenter).gameObject;
        active.nothingToDisplay.SetActive(false);
        Label(body, "Hint", "Race a contest track before the time runs out: the best times share the XP.", 40, 108, 1100, 64, Theme.FONT_SIZE_SMALL, Theme.TextSecondary);

        var (prevRoot, prevBody, _) = Window(canvas, "PreviousContestWindow", "Previous contests", WINDOW_W, WINDOW_H, () => previous!.CloseWindow());
        previous = prevRoot.AddComponent<PreviousContestsWindow>();
        previous.previousContestWindow = prevRoot;
        previous.activeContestWindow = root;
        previous.rowWidth = ROW_W;
        var (_, prevContent) = ScrollList(prevBody, "List", 40, 188, LIST_W, 740);
        previous.contestContainer = prevContent;
        previous.loadingIndicator = LoadingIndicator(prevBody, "Loading", 40, 400, LIST_W, "Loading contests...");
        previous.nothingToDisplay = Label(prevBody, "Nothing", "No contest has ended yet.", 40, 420, LIST_W, 60, colour: Theme.TextSecondary, alignment: TextAnchor.MiddleCenter).gameObject;
        previous.nothingToDisplay.SetActive(false);
        active.previousContests = previous;
        // Added only after the previous window exists: a method passed by name binds to its object
        // at once, unlike the close lambdas above, which read their variable on the click.
        Button(body, "Previous", "PREVIOUS CONTESTS", WINDOW_W - 480, 108, 440, 64, previous.OpenWindow);
        return active;
    }

    private static NotificationsWindow BuildNotifications(GameObject canvas, GameObject main)
    {
        NotificationsWindow? window = null;
        var (root, body, _) = Window(canvas, "NotificationWindow", "Notifications", WINDOW_W, WINDOW_H, () => window!.CloseNotificationWindow());
        window = root.AddComponent<NotificationsWindow>();
        window.notificationWindow = root;
        window.mainWindow = main;
        window.rowWidth = ROW_W;
        var (_, content) = ScrollList(body, "List", 40, 120, LIST_W, 810);
        window.notificationsContainer = content;
        window.loadingIndicator = LoadingIndicator(body, "Loading", 40, 400, LIST_W, "Loading notifications...");
        window.nothingToDisplay = Label(body, "Nothing", "Nothing new. Contest results show up here.", 40, 420, LIST_W, 60, colour: Theme.TextSecondary, alignment: TextAnchor.MiddleCenter).gameObject;
        window.nothingToDisplay.SetActive(false);
        return window;
    }

    /// <summary>
    /// Builds the small window that pays out contest rewards. Its Close button only hides the root,
    /// the same as its entry in the Escape list, so closing it collects nothing.
    /// </summary>
    private static RewardChecker BuildRewards(GameObject canvas, GameObject main, MainMenuManager manager, GameObject header)
    {
        _ = header;
        var (root, body, _) = Window(canvas, "RewardsWindow", "Rewards", 760, 440, () => { });
        var checker = root.AddComponent<RewardChecker>();
        checker.rewardsWindow = root;
        checker.mainWindow = main;
        checker.mainMenuManager = manager;
        body.transform.Find("Close")!.gameObject.GetComponent<Button>()!.OnClick.AddListener(() => root.SetActive(false));
        Label(body, "Text", "Your contest results earned you", 40, 110, 680, 48, alignment: TextAnchor.MiddleCenter);
        checker.xpText = Label(body, "Xp", "", 40, 170, 680, 96, 72, Theme.Xp, TextAnchor.MiddleCenter, bold: true);
        checker.collectButton = Button(body, "Collect", "COLLECT", 200, 300, 360, 88, () => checker.CollectRewards(false), primary: true);
        // Shares the rectangle of the plain collect button and would cover it, so it starts
        // hidden. The argument is the only difference between the two actions: false for the plain
        // reward, true for the X2 one.
        checker.collectX2Button = Button(body, "CollectX2", "COLLECT X2", 200, 300, 360, 88, () => checker.CollectRewards(true));
        checker.collectX2Button.gameObject.SetActive(false);
        checker.collectLoadingIndicator = LoadingIndicator(body, "Loading", 200, 300, 360, "Collecting...");
        checker.collectLoadingIndicator.SetActive(false);
        return checker;
    }

    /// <summary>
    /// Builds the account window and the e-mail code window in one method because each needs the
    /// other. The code window needs the settings controller and root, and the link and import
    /// buttons need the e-mail controller, so those buttons are added at the end. The header must
    /// already be built, or the settings would receive a null username label.
    /// </summary>
    private static (AccountSettings Settings, EmailCodeVerifier Email) BuildAccountSettings(GameObject canvas, GameObject main, MainMenuManager manager)
    {
        AccountSettings? settings = null;
        var (root, body, _) = Window(canvas, "AccountSettings", "Account", 1000, 760, () => settings!.CloseSettingsWindow());
        settings = root.AddComponent<AccountSettings>();
        settings.settingsWindow = root;
        settings.settingsInnerWindow = body;
        settings.mainMenuWindow = main;
        settings.mainMenuUsernameText = manager.usernameText;
        Label(body, "UsernameCaption", "Username", 40, 110, 600, 40, Theme.FONT_SIZE_SMALL, Theme.TextSecondary);
        settings.usernameInput = Field(body, "Username", 40, 156, 640, 76, "4-16 letters, digits, . - _");
        Button(body, "SaveUsername", "SAVE", 700, 156, 260, 76, settings.OnSaveUsernameTap, primary: true);

        // This block and the linked one below fill the same rectangle and are meant as
        // alternatives. Neither is hidden here; AccountSettings gets both and has to show the one
        // that fits.
        var notLinked = Element("NotLinked", body, 40, 270, 920, 200);
        Label(notLinked, "Text", "Link an e-mail to keep this account and sign into it on another computer.", 0, 0, 920, 80, Theme.FONT_SIZE_SMALL, Theme.TextSecondary).Wrap = true;
        settings.notLinkedAccountFooter = notLinked;
        var linked = Element("Linked", body, 40, 270, 920, 200);
        Label(linked, "Caption", "Linked e-mail", 0, 0, 400, 40, Theme.FONT_SIZE_SMALL, Theme.TextSecondary);
        settings.linkedAccountFooterEmail = Label(linked, "Email", "", 0, 44, 920, 48, Theme.FONT_SIZE_BODY, bold: true, plain: true);
        settings.linkedAccountFooter = linked;

        var (codeRoot, codeBody, codeTitle) = Window(canvas, "EmailCode", "Link email", 1000, 640, static () => { });
        var email = codeRoot.AddComponent<EmailCodeVerifier>();
        // Window was given an empty close action because the e-mail controller is only created on
        // its root afterwards; the real one is added to the button named Close.
        codeBody.transform.Find("Close")!.gameObject.GetComponent<Button>()!.OnClick.AddListener(email.CloseEmailCodeVerifierWindow);
        email.accountSettingsWindow = root;
        email.emailCodeVerifierWindow = codeRoot;
        email.accountSettings = settings;
        // The title, like the verify button's caption below, is handed over because one window
        // serves two purposes: linking an e-mail to this account and signing into another. The
        // texts set here are those for linking.
        email.title = codeTitle;
        Label(codeBody, "EmailCaption", "E-mail address", 40, 110, 600, 40, Theme.FONT_SIZE_SMALL, Theme.TextSecondary);
        email.emailField = Field(codeBody, "Email", 40, 156, 920, 76, "you@example.org");
        email.sendCodeButton = Button(codeBody, "SendCode", "SEND CODE", 40, 260, 360, 80, email.SendCode, primary: true);
        email.sendCodeLoadingIndicator = SmallLoading(codeBody, "SendLoading", 40, 350, 360);
        email.codeField = Field(codeBody, "Code", 40, 380, 440, 76, "6-digit code from the e-mail");
        email.codeField.ContentType = ContentType.IntegerNumber;

        // Shown and hidden with the field: the second step of the window.
        Label(email.codeField.gameObject, "Caption", "Code from the e-mail", 0, -44, 440, 40, Theme.FONT_SIZE_SMALL, Theme.TextSecondary);
        email.verifyCodeButton = Button(codeBody, "VerifyCode", "Link email", 500, 380, 460, 76, email.VerifyCode, primary: true);
        email.verifyCodeButtonText = Caption(email.verifyCodeButton);
        email.verifyCodeLoadingIndicator = SmallLoading(codeBody, "VerifyLoading", 500, 466, 460);
        Label(codeBody, "Hint", "The code is valid for a few minutes. Check your spam folder if it does not arrive.", 40, 500, 920, 80, Theme.FONT_SIZE_SMALL, Theme.TextSecondary).Wrap = true;

        // A child of the not-linked block, so it disappears together with it once that block is
        // hidden.
        settings.linkEmailButton = Button(notLinked, "LinkEmail", "LINK EMAIL", 0, 96, 300, 76, email.ShowEmailCodeVerifierLinkEmail).gameObject;
        Button(body, "Import", "IMPORT ACCOUNT", 40, 500, 440, 80, email.ShowEmailCodeVerifierSignIn);
        Button(body, "SignOut", "SIGN OUT", 520, 500, 440, 80, settings.OnSignOutTap);
        Label(body, "ImportHint", "Import: sign into an account that has an e-mail linked.", 40, 600, 920, 48, Theme.FONT_SIZE_SMALL, Theme.TextSecondary);
        return (settings, email);
    }

    // The game's one settings panel, centred over the menu; nothing in the menu needs a reload to apply.
    private static GameObject BuildSettings(GameObject canvas) =>
        RaceSettings.Build(canvas, null, new System.Numerics.Vector2(0, -120)).gameObject;

    /// <summary>
    /// Builds the window the manager opens when the setup names a track with an unknown piece.
    /// ShowWindow fills in the picture and the track id each time.
    /// </summary>
    private static TrackPieceMissingWindow BuildMissingPiece(GameObject canvas)
    {
        TrackPieceMissingWindow? missing = null;
        var (root, body, _) = Window(canvas, "TrackPieceMissingWindow", "Update needed", 1000, 720, () => missing!.CloseWindow());
        missing = root.AddComponent<TrackPieceMissingWindow>();
        missing.window = root;
        Label(body, "Text", "This track uses a piece this version of the game does not know. Update the game to race it.", 40, 110, 920, 90, Theme.FONT_SIZE_BODY, Theme.TextPrimary).Wrap = true;
        // Created before the thumbnail and so drawn behind it. It is what the player sees while
        // ShowWindow keeps the picture transparent during loading, and beside a picture whose
        // shape is not 640 by 360, since the aspect is preserved.
        Panel(body, "ThumbnailBack", 180, 220, 640, 360, Theme.PanelRaised, Theme.RADIUS_SMALL).RaycastTarget = false;
        missing.trackImage = Panel(body, "Thumbnail", 180, 220, 640, 360, Color.White, Theme.RADIUS_SMALL);
        missing.trackImage.PreserveAspect = true;
        missing.trackIdText = Label(body, "TrackId", "", 40, 600, 920, 60, Theme.FONT_SIZE_SMALL, Theme.TextSecondary, TextAnchor.MiddleCenter);
        return missing;
    }

    /// <summary>
    /// Builds the start-up overlay and gives its parts to the manager, which switches them in
    /// ShowOverlay and Fail. The card is centred on a 1920 by 1080 layout (560 + 800 + 560 and 300
    /// + 480 + 300).
    /// </summary>
    private static void BuildOverlay(GameObject canvas, MainMenuManager manager)
    {
        var root = Fill("LoadingAccount", canvas);
        var card = Panel(root, "Card", 560, 300, 800, 480, Theme.Panel with { A = 0.97f }).gameObject;
        manager.loadingAccountText = Label(card, "Text", MainMenuManager.LOADING_TEXT, 40, 32, 720, 64, Theme.FONT_SIZE_TITLE - 8, alignment: TextAnchor.MiddleCenter, bold: true);
        manager.loadingAccountSpinner = LoadingIndicator(card, "Spinner", 40, 120, 720, "");
        // Overlaps the spinner's area, which works because the manager shows only one of them:
        // ShowOverlay turns the spinner on and this off, and Fail does the reverse.
        var error = Label(card, "Error", "", 40, 110, 720, 150, Theme.FONT_SIZE_BODY - 2, Theme.Error, TextAnchor.MiddleCenter);
        error.Wrap = true;
        error.gameObject.SetActive(false);
        manager.loadingErrorText = error;
        manager.retryButton = Button(card, "Retry", "RETRY", 40, 280, 220, 76, manager.Retry, primary: true);
        manager.signInButton = Button(card, "SignIn", "SIGN IN BY E-MAIL", 276, 280, 260, 76, manager.SignInByEmail, size: Theme.FONT_SIZE_SMALL);
        manager.newAccountButton = Button(card, "NewAccount", "NEW ACCOUNT", 552, 280, 208, 76, manager.OfferNewAccount, size: Theme.FONT_SIZE_SMALL);

        // Ways that need no account: the practice area works offline, and the game can be left.
        manager.offlineButtons = Element("Offline", card, 40, 372, 720, 76);
        Button(manager.offlineButtons, "Drive", "FREE DRIVE", 0, 0, 352, 76, manager.GoToDrive, size: Theme.FONT_SIZE_SMALL + 2);
        Button(manager.offlineButtons, "Quit", "QUIT", 368, 0, 352, 76, MainMenuManager.Quit, size: Theme.FONT_SIZE_SMALL + 2);
        // The overlay starts in its loading state. After a failure Fail shows Retry and the
        // offline buttons, and the two account buttons only when the account was refused.
        manager.retryButton.gameObject.SetActive(false);
        manager.signInButton.gameObject.SetActive(false);
        manager.newAccountButton.gameObject.SetActive(false);
        manager.offlineButtons.SetActive(false);
        // The root is not hidden here, unlike the header and the main buttons. The manager's Start
        // decides: it hides the overlay if an account is already in memory, and otherwise keeps it
        // up while one is created or loaded.
        manager.loadingAccount = root;
    }
}
