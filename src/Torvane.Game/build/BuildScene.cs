/*
 * Assembles the track editor in code and then runs it. Build creates the light, cameras, Start
 * piece and grid, adds the controllers, lets BuildInterface make the widgets that call them, and
 * finally assigns the references between them. The interface has to come after the controllers,
 * because its buttons bind to their methods, and before the wiring, which needs the zoom slider it
 * returns. BuildEditor then takes over: Start opens the given track or begins a new one, and
 * Update handles the Back key and the group caption.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Image = Torvane.Engine.Gui.Image;
using Torvane.Services;
using Torvane.Race;
using Torvane.Tracks;
using static Torvane.Engine.Gui.Widgets;

namespace Torvane.Build;

/// <summary>
/// Builds the editor scene: light, ground, the camera rig, the thumbnail camera, the scene's own Start
/// piece, the grid, the interface (pieces menu, main bar, selected-piece controls, save dialog, track
/// reposition and the hand-flown thumbnail view) and the controllers wired to all of it.
/// </summary>
public static class BuildScene
{
    /// <summary>The editor of the scene built last; tests and commands drive through it.</summary>
    public static BuildEditor? Current
    {
        // The reference lives in the current BuildSession and not in a field here, so it changes
        // with the session.
        get => BuildSession.Current.editor;
        private set => BuildSession.Current.editor = value;
    }

    /// <summary>
    /// The controllers' fields are filled only after every component has been added, so a component
    /// must not rely on them while it is being added; BuildEditor first uses its own in Start.
    /// Current is set last, when the editor already has its references.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Enter supplies the track to open, kept in a local until the editor exists. Null makes
        // BuildEditor.Start begin a new track.
        var open = BuildSession.Enter(scene);
        RaceScene.EnsureContent();
        Popup.RegisterTemplates();
        RenderSettings.Reset();

        var sun = new GameObject("Sun");
        sun.transform.Rotation = MathX.Euler(55, 150, 0);
        var light = sun.AddComponent<Light>();
        // The editor is about seeing pieces clearly; a softer, shadowless light keeps raised pieces readable.
        light.Shadows = LightShadows.None;
        RaceScene.BuildGround();

        var catalogue = TracksCatalogue.Load()!;
        // Each placed piece is an object of its own: colliders under one root would make the whole track
        // one physics body, rebuilt and moved whole by every edit.
        Transform? trackRoot = null;

        // The camera rig: the camera looks along the rig's -X axis and down at the rig's point.
        var rig = new GameObject("CameraRig");
        var cameraObject = new GameObject("EditorCamera") { Tag = Camera.MAIN_CAMERA_TAG };
        cameraObject.transform.SetParent(rig.transform, false);
        cameraObject.transform.LocalRotation = MathX.Euler(42, -90, 0);
        // The camera is moved back from the rig's origin along its own view direction, so it looks
        // exactly at the rig's point. With a pitch of 42 degrees and a distance of 60 it sits
        // about 44.6 units out along +X and 40.1 up. Changing the rotation above moves the camera
        // along with it.
        var lineOfSight = Vector3.Transform(Vector3.UnitZ, cameraObject.transform.LocalRotation);
        cameraObject.transform.LocalPosition = -lineOfSight * 60f;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 1500f;

        var shotObject = new GameObject("ScreenshotCamera");
        var shotCamera = shotObject.AddComponent<Camera>();
        shotCamera.FieldOfView = 60f;
        shotCamera.FarClipPlane = 1500f;
        shotCamera.Depth = 1;
        // This camera and the reposition camera below start disabled, which leaves the editor
        // camera as the one in use until another mode switches over.
        shotCamera.enabled = false;
        var screenshot = shotObject.AddComponent<ScreenshotCamera>();
        // A function and not a reference, because TrackManager.track is replaced when a track is
        // opened, restored or imported; the camera must record into the one current at that time.
        screenshot.recordInto = () => TrackManager.track;

        var repositionObject = new GameObject("RepositionCamera");
        // Looks down at the middle of the world: from a height of 420 at 58 degrees the view meets
        // the ground about 262 units ahead, which from z = -260 is close to the origin.
        repositionObject.transform.SetPositionAndRotation(new Vector3(0, 420, -260), MathX.Euler(58, 0, 0));
        var repositionCamera = repositionObject.AddComponent<Camera>();
        repositionCamera.FarClipPlane = 2000f;
        repositionCamera.Depth = 1;
        repositionCamera.enabled = false;

        // New tracks start on the scene's own Start piece.
        var startTemplate = catalogue.GetTrackPieceById(TrackId.Start)!;
        // trackRoot is null, so the piece gets no parent; the manager receives the same null
        // below.
        var start = EngineObject.Instantiate(startTemplate, Vector3.Zero, Quaternion.Identity, trackRoot);
        start.GetComponent<TrackPiece>()!.PrepareForBuildScene();

        var grid = BuildGrid();

        // The controllers share one object, apart from CameraController, which sits on the rig.
        // They must all exist before BuildInterface runs, since it passes their methods to the
        // buttons.
        var controllers = new GameObject("Editor");
        var editor = controllers.AddComponent<BuildEditor>();
        var trackService = controllers.AddComponent<TrackService>();
        var manager = controllers.AddComponent<TrackManager>();
        var pieces = controllers.AddComponent<PieceController>();
        var input = controllers.AddComponent<InputManager>();
        var gui = controllers.AddComponent<BuildGUI>();
        var piecesMenu = controllers.AddComponent<PiecesMenu>();
        var additions = controllers.AddComponent<AdditionsMenu>();
        var reposition = controllers.AddComponent<TrackReposition>();
        var manual = controllers.AddComponent<ScreenshotCameraPosition>();
        var cameraController = rig.AddComponent<CameraController>();

        // Fills the controllers' references to widgets itself; only the zoom slider comes back, as
        // two controllers below need it.
        var ui = BuildInterface(editor, manager, pieces, input, gui, piecesMenu, additions, reposition, manual, cameraController, screenshot);

        cameraController.cameraComponent = camera;
        cameraController.zoomSlider = ui.Zoom;

        manager.trackService = trackService;
        manager.cameraController = cameraController;
        manager.tracksCatalogue = catalogue;
        manager.buildGUI = gui;
        manager.screenshotCamera = screenshot;
        manager.pieceController = pieces;
        manager.trackRoot = trackRoot;
        manager.draft = TrackDraft.InUserData();

        pieces.tracksCatalogue = catalogue;
        pieces.cameraController = cameraController;
        pieces.grid = grid;
        pieces.buildGUI = gui;
        pieces.piecesMenu = piecesMenu;
        pieces.additionsMenu = additions;
        pieces.trackManager = manager;

        input.pieceController = pieces;
        input.trackManager = manager;
        input.cameraTransform = rig.transform;
        input.mainCamera = camera;
        input.cameraZoomSlider = ui.Zoom;

        gui.trackManager = manager;
        piecesMenu.tracksCatalogue = catalogue;
        piecesMenu.pieceController = pieces;
        additions.pieceController = pieces;

        reposition.trackManager = manager;
        // Despite the field's name, this takes the rig object and not the CameraController
        // component.
        reposition.cameraController = rig;
        reposition.repositionCamera = repositionObject;

        // Both fields take the camera objects, not their Camera components.
        manual.screenshotCamera = shotObject;
        manual.mainCamera = cameraObject;

        editor.trackManager = manager;
        editor.pieceController = pieces;
        editor.inputManager = input;
        editor.cameraController = cameraController;
        editor.piecesMenu = piecesMenu;
        editor.additionsMenu = additions;
        editor.trackReposition = reposition;
        editor.screenshotCameraPosition = manual;
        editor.grid = grid;
        editor.trackToOpen = open;
        Current = editor;
    }

    // Lines on the 5-unit cells, drawn just above the ground under the selected piece.
    private static GameObject BuildGrid()
    {
        const int cell = 32;
        var texture = new Texture2D(cell, cell) { Name = "EditorGrid", FilterMode = FilterMode.Bilinear };
        for (int y = 0; y < cell; y++)
        {
            for (int x = 0; x < cell; x++)
            {
                // Only the first column and the first row are drawn. Repeated side by side, each
                // tile's two edges close its neighbours' cells, so the lines stay one texel wide
                // instead of doubling.
                bool line = x == 0 || y == 0;
                texture.SetPixel(x, y, line ? new Color32(255, 255, 255, 150) : new Color32(255, 255, 255, 0));
            }
        }

        texture.Apply();
        var grid = new GameObject("Grid");
        var r = grid.AddComponent<MeshRenderer>();
        const float size = 200f;
        // The last argument is the number of cells along a side: 200 units with 5-unit cells give
        // 40, so one texture covers one cell. Changing GRID_SIZE keeps the lines on the cells.
        r.Mesh = Mesh.CreatePlane(size, size, size / Globals.GRID_SIZE);
        r.CastShadows = false;
        r.SharedMaterial = new Material(MaterialKind.Transparent, Color.White) { Name = "Grid", MainTexture = texture };
        // Starts hidden. Build hands it to the PieceController and to BuildEditor, which destroys
        // it when the player has the grid switched off.
        grid.SetActive(false);
        return grid;
    }

    /// <summary>
    /// Carries the widgets that Build still has to wire after BuildInterface returns.
    /// </summary>
    private sealed record Interface(Slider Zoom);

    /// <summary>
    /// Creates every panel under one canvas and stores each widget in the controller that updates
    /// it. Panels that belong to a mode or a dialog are left inactive here and are shown later by
    /// their controllers. Positions are offsets from the named anchor with y up, so a panel hanging
    /// from the top has a negative y.
    /// </summary>
    private static Interface BuildInterface(BuildEditor editor, TrackManager manager, PieceController pieces, InputManager input, BuildGUI gui,
        PiecesMenu piecesMenu, AdditionsMenu additions, TrackReposition reposition, ScreenshotCameraPosition manual, CameraController cameraRig,
        ScreenshotCamera screenshot)
    {
        var canvas = new GameObject("Canvas") { Tag = Globals.MAIN_CANVAS_TAG };
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();

        // Pieces menu: always on the left, so a pick continues the chain whatever is selected.
        var menuPanel = Element(canvas, "PiecesMenu", TopLeft, new Vector2(360, 900), new Vector2(20, -150));
        Panel(menuPanel);
        var title = Element(menuPanel, "Title", TopLeft, new Vector2(240, 56), new Vector2(16, -10));
        piecesMenu.folderTitle = Label(title, "Text", "PIECES", Theme.FONT_SIZE_BODY, Theme.Accent, TextAnchor.MiddleLeft);
        piecesMenu.exitFolderButton = Button(menuPanel, "ExitFolder", "BACK", TopRight, new Vector2(100, 50), new Vector2(-12, -12), ButtonStyle.Flat, piecesMenu.ExitFolder).gameObject;
        var view = Element(menuPanel, "Items", TopLeft, new Vector2(340, 820), new Vector2(10, -72));
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        var catcher = view.AddComponent<Image>();
        // An almost invisible image that gives the view a surface for the pointer in the gaps
        // between items.
        catcher.Color = new Color(0, 0, 0, 0.001f);
        var content = Element(view, "Content", TopLeft, new Vector2(340, 0), Vector2.Zero).GetComponent<RectTransform>()!;
        var layout = content.gameObject.AddComponent<GridLayoutGroup>();
        // Two columns fit the 340-unit view: 4 + 158 + 8 + 158 + 4 = 332. A wider cell or spacing
        // needs a wider view too.
        layout.CellSize = new Vector2(158, 178);
        layout.Spacing = new Vector2(8, 8);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 2;
        layout.Padding = new RectOffset(4, 4, 4, 4);
        // The content is created with height 0 and takes its height from the rows, which gives the
        // scroll view its range.
        content.gameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = view.GetComponent<RectTransform>();
        piecesMenu.menuContainer = content;
        // The menu gets the same size as the grid's cells, so the two cannot drift apart.
        piecesMenu.itemSize = layout.CellSize;

        // The main interface: the bar across the top, and a hint where a selected piece's controls appear.
        // Only the hint gives way to those controls: the bar (save, play test, undo, more) stays in reach.
        var main = Element(canvas, "MainGUI", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The element is created without a size and stretched over the canvas, so children anchor
        // to the screen's edges.
        main.GetComponent<RectTransform>()!.Stretch();
        var bar = Element(main, "Bar", TopLeft, new Vector2(1880, 110), new Vector2(20, -20));
        Panel(bar);
        var nothingSelected = Element(main, "NothingSelected", Bottom, new Vector2(1000, 56), new Vector2(0, 110));
        Panel(nothingSelected, Theme.Panel, Theme.RADIUS_SMALL).RaycastTarget = false;
        Label(nothingSelected, "Text", "Pick a piece on the left to add it, or click a placed piece to change it.", Theme.FONT_SIZE_SMALL, Theme.TextSecondary);
        // Shared by the BarButton calls below, each of which moves it on by its width plus a gap
        // of 12: EXIT at 16 with width 130 puts SAVE at 158. The order of the calls is therefore
        // the order on the bar, and the last button ends at 1794 of its 1880 units.
        float x = 16;
        Button BarButton(string name, string caption, Action action, ButtonStyle style, float width = 170)
        {
            var b = Button(bar, name, caption, Left, new Vector2(width, 72), new Vector2(x, 0), style with { FontSize = 24 }, action);
            x += width + 12;
            return b;
        }

        BarButton("Exit", "EXIT", gui.ExitBuildScene, ButtonStyle.Secondary, 130);
        BarButton("Save", "SAVE", () => manager.ShowSaveModal(false), ButtonStyle.Primary, 130);
        BarButton("PlayTest", "PLAY TEST", manager.PlayTest, ButtonStyle.Primary, 190);
        BarButton("Autopilot", "AUTOPILOT TEST", editor.RunAutopilotTest, ButtonStyle.Secondary, 250);
        BarButton("Undo", "UNDO (Z)", manager.Undo, ButtonStyle.Secondary, 160);
        BarButton("Redo", "REDO (Y)", manager.Redo, ButtonStyle.Secondary, 160);
        // Only flips the flag; BuildEditor.Update notices the change and rewrites the caption, so
        // a change made elsewhere shows up as well.
        var group = BarButton("Group", "GROUP (G)", () => pieces.groupMode = !pieces.groupMode, ButtonStyle.Secondary, 180);
        editor.groupButtonCaption = group.Caption();
        BarButton("Turn", "TURN VIEW", cameraRig.Rotate, ButtonStyle.Secondary, 180);
        BarButton("Start", "TO START", cameraRig.GoToStartPiece, ButtonStyle.Secondary, 160);
        // Its action is empty because the list it opens does not exist yet; the listener is added
        // once the list is built.
        var more = BarButton("More", "MORE", () => { }, ButtonStyle.Secondary, 130);

        // Above the selected piece's controls, on a dark pill so it reads over the lawn.
        var status = Element(canvas, "Status", Top, new Vector2(900, 50), new Vector2(0, -146));
        Panel(status, Theme.Panel, Theme.RADIUS_SMALL).RaycastTarget = false;
        editor.statusText = Label(status, "Text", "", Theme.FONT_SIZE_SMALL, Theme.TextPrimary);
        // Hidden while there is no message; SetStatus shows and hides the pill according to its
        // text.
        status.SetActive(false);
        editor.statusPill = status;

        // More: the additional options.
        var options = Element(canvas, "AdditionalOptions", TopRight, new Vector2(360, 560), new Vector2(-20, -140));
        Panel(options);
        // Each option moves this down by 84, a button height of 70 plus a gap of 14, so the six
        // options start at -20, -104 and so on to -440. A seventh would start at -524 and needs a
        // taller panel than 560.
        float oy = -20;
        void Option(string name, string caption, Action action)
        {
            Button(options, name, caption, Top, new Vector2(320, 70), new Vector2(0, oy), ButtonStyle.Secondary with { FontSize = 24 }, () =>
            {
                // The list closes before the action runs, so an action that opens a window or
                // another mode does not leave it on screen. This is also why CLOSE needs no action
                // of its own.
                options.SetActive(false);
                action();
            });
            oy -= 84;
        }

        Option("MoveTrack", "MOVE TRACK", reposition.OpenTrackRepositionGUI);
        Option("ThumbnailCamera", "THUMBNAIL CAMERA", manual.OpenGUI);
        Option("Export", "EXPORT .JSON", () => editor.ShowFileWindow(export: true));
        Option("Import", "IMPORT .JSON", () => editor.ShowFileWindow(export: false));
        Option("Help", "KEYS", () => editor.helpWindow.Live()?.SetActive(true));
        Option("Close", "CLOSE", () => { });
        options.SetActive(false);
        more.OnClick.AddListener(() => options.SetActive(!options.activeSelf));
        editor.moreOptions = options;

        // Zoom slider on the right edge.
        var zoomRow = Element(canvas, "Zoom", BottomRight, new Vector2(420, 60), new Vector2(-24, 24));
        Panel(zoomRow);
        Label(zoomRow, "Caption", "ZOOM", Theme.FONT_SIZE_SMALL, Theme.TextSecondary, TextAnchor.MiddleLeft).Inset(16, 0, 300, 0);
        var zoom = HorizontalSlider(zoomRow, new Vector2(300, 24), new Vector2(-20, 0));
        // Sets the starting position without raising the change event.
        zoom.SetValueWithoutNotify(0.35f);

        // Controls of a selected piece.
        var common = Element(canvas, "TrackPieceGUICommon", Bottom, new Vector2(1100, 210), new Vector2(0, 80));
        Panel(common);
        var coordinates = Element(common, "Coordinates", Top, new Vector2(700, 44), new Vector2(0, -8));
        pieces.coordinatesText = Label(coordinates, "Text", "", Theme.FONT_SIZE_SMALL, Theme.TextSecondary);
        // Runs along the row like x on the bar, with a gap of 10: the buttons start at 20, 160,
        // 300, 460 and 640.
        float bx = 20;
        void PieceButton(string name, string caption, Action action, float width = 150)
        {
            Button(common, name, caption, BottomLeft, new Vector2(width, 72), new Vector2(bx, 20), ButtonStyle.Secondary with { FontSize = 24 }, action);
            bx += width + 10;
        }

        PieceButton("RotateLeft", "TURN L", () => input.RotateTrackPiece(-1), 130);
        PieceButton("RotateRight", "TURN R", () => input.RotateTrackPiece(1), 130);
        PieceButton("Clone", "CLONE (C)", input.CloneTrackPiece);
        PieceButton("Delete", "DELETE (X)", input.DeleteTrackPiece, 170);
        PieceButton("Place", "PLACE (E)", input.PlaceTrackPiece, 160);

        var pc = Element(canvas, "TrackPieceGUIPc", BottomRight, new Vector2(270, 270), new Vector2(-24, 110));
        Panel(pc);
        // Makes a button that acts while it is held. The click action is left out; PressButton
        // reports press and release separately, and both pass the same direction so that the
        // release matches its press. The direction is text in the form "x,y,z", so "0,0,1" is
        // forward and "0,1,0" is up.
        void MoveButton(GameObject parent, string name, string glyph, string dir, Vector2 at)
        {
            var b = Button(parent, name, glyph, Centre, new Vector2(76, 76), at, ButtonStyle.Secondary with { FontSize = 30 });
            var press = b.gameObject.AddComponent<PressButton>();
            press.onDown = () => input.MoveTrackPiecePressedDown(dir);
            press.onUp = () => input.MoveTrackPieceReleased(dir);
        }

        MoveButton(pc, "Forward", "^", "0,0,1", new Vector2(0, 84));
        MoveButton(pc, "Back", "v", "0,0,-1", new Vector2(0, -84));
        MoveButton(pc, "Left", "<", "-1,0,0", new Vector2(-84, 0));
        MoveButton(pc, "Right", ">", "1,0,0", new Vector2(84, 0));
        var vertical = Element(canvas, "VerticalMoveButtons", BottomRight, new Vector2(100, 190), new Vector2(-310, 150));
        Panel(vertical);
        MoveButton(vertical, "Up", "UP", "0,1,0", new Vector2(0, 44));
        MoveButton(vertical, "Down", "DN", "0,-1,0", new Vector2(0, -44));
        var mobile = Element(canvas, "TrackPieceGUIMobile", BottomRight, new Vector2(10, 10), Vector2.Zero);

        var laps = Element(canvas, "LapsCounter", Bottom, new Vector2(420, 80), new Vector2(0, 300));
        Panel(laps);
        Label(laps, "Caption", "LAPS", Theme.FONT_SIZE_SMALL, Theme.TextSecondary, TextAnchor.MiddleLeft).Inset(20, 0, 300, 0);
        Button(laps, "Less", "-", Left, new Vector2(64, 60), new Vector2(110, 0), ButtonStyle.Secondary, () => manager.AddLaps(-1));
        manager.lapsText = Label(laps, "Value", "no laps", Theme.FONT_SIZE_BODY, Theme.Accent).At(Centre, new Vector2(140, 60), new Vector2(40, 0));
        Button(laps, "More", "+", Right, new Vector2(64, 60), new Vector2(-20, 0), ButtonStyle.Secondary, () => manager.AddLaps(1));

        var additionsPanel = Element(canvas, "AdditionsMenu", Right, new Vector2(320, 400), new Vector2(-24, 190));
        var additionsList = additionsPanel.AddComponent<VerticalLayoutGroup>();
        additionsList.Spacing = 8;
        additionsList.ChildControlWidth = true;
        additionsList.ChildForceExpandWidth = true;
        // AdditionsMenu puts its rows straight into this panel, where the layout group stacks
        // them.
        additions.additionsMenuContainer = additionsPanel.GetComponent<RectTransform>();

        // Here mainGUI is just the hint, so selecting a piece leaves the bar visible. The fields
        // of the same name on the reposition, thumbnail and track managers get the whole main
        // interface, bar included.
        gui.mainGUI = nothingSelected;
        gui.trackPieceGUICommon = common;
        gui.trackPieceGUIPc = pc;
        gui.trackPieceGUIMobile = mobile;
        gui.verticalMoveButtons = vertical;
        gui.lapsCounter = laps;
        // The additions list belongs to the selected piece's controls.
        additionsPanel.transform.SetParent(common.transform, worldPositionStays: true);

        // These windows are created after the panels above and before the key-blocking list below,
        // which needs them to exist.
        BuildSaveModal(canvas, manager);
        var repositionGui = BuildReposition(canvas, reposition);
        var cameraMove = BuildCameraMove(canvas, manual, screenshot);
        editor.helpWindow = BuildHelp(canvas);
        editor.fileWindow = BuildFileWindow(canvas, editor, out editor.filePathField, out editor.fileTitle, out editor.fileActionCaption);

        reposition.additionalOptionsGUI = options;
        reposition.mainGUI = main;
        reposition.repositionGUI = repositionGui;
        manual.additionalOptionsGUI = options;
        manual.mainGUI = main;
        manual.cameraMoveGUI = cameraMove;
        manager.mainGUI = main;

        // While one of these is open the editor's keys are ignored, so typing a track name or a
        // path cannot delete or turn a piece. A new window with a text field belongs in this list.
        // BuildSaveModal must have run by now, as it sets saveModal.
        input.ignoreKeysIfAnyOfTheseActive = [manager.saveModal!, repositionGui, cameraMove, editor.fileWindow, editor.helpWindow];
        return new Interface(zoom);
    }

    /// <summary>
    /// Builds a slider with a range of 0 to 1; callers that need another range set it afterwards,
    /// as the pitch and turn sliders do.
    /// </summary>
    private static Slider HorizontalSlider(GameObject parent, Vector2 size, Vector2 position)
    {
        var track = Element(parent, "Slider", Right, size, position);
        var back = Panel(track, Theme.Field, 10);
        var fill = Element(track, "Fill", Left, new Vector2(0, size.Y), Vector2.Zero);
        // Fill and handle let the pointer through, so a press anywhere reaches the track, which
        // carries the Slider.
        Panel(fill, Theme.Accent, 10).RaycastTarget = false;
        var handle = Element(track, "Handle", Left, new Vector2(34, 34), Vector2.Zero);
        Panel(handle, Theme.TextPrimary, 17).RaycastTarget = false;
        var slider = track.AddComponent<Slider>();
        slider.TargetGraphic = back;
        // The fill is created with width 0 and the handle at the left end; the Slider positions
        // both from its value.
        slider.FillRect = fill.GetComponent<RectTransform>();
        slider.HandleRect = handle.GetComponent<RectTransform>();
        slider.MinValue = 0;
        slider.MaxValue = 1;
        return slider;
    }

    /// <summary>
    /// Builds the save dialog and gives the manager each part it changes: picture, view number,
    /// name, public switch, error line and spinner. The texts set here are only starting values.
    /// The dialog, the error line and the spinner begin hidden.
    /// </summary>
    private static void BuildSaveModal(GameObject canvas, TrackManager manager)
    {
        var modal = Fill(canvas, "SaveModal");
        // Covers the whole canvas with a dark, half transparent layer, so the interface behind the
        // dialog is dimmed and does not take clicks meant for it.
        Panel(modal, new Color(0, 0, 0, 0.55f), 0);
        var window = Element(modal, "Window", Centre, new Vector2(1000, 860), Vector2.Zero);
        Panel(window, Theme.Panel with { A = 0.97f });
        var title = Element(window, "Title", Top, new Vector2(900, 70), new Vector2(0, -16));
        Label(title, "Text", "SAVE TRACK", Theme.FONT_SIZE_TITLE, Theme.Accent);
        var picture = Element(window, "Screenshot", Top, new Vector2(768, 432), new Vector2(0, -96)).AddComponent<Image>();
        picture.Color = Color.White;
        // Keeps the picture's proportions if they differ from the 768 by 432 frame, which is 16:9.
        picture.PreserveAspect = true;
        manager.saveModalScreenshot = picture;
        var counterRow = Element(window, "Viewpoint", Top, new Vector2(768, 64), new Vector2(0, -540));
        manager.saveScreenshotNumber = Label(counterRow, "Number", "1/14", Theme.FONT_SIZE_BODY, Theme.TextPrimary, TextAnchor.MiddleLeft).Inset(10, 0, 400, 0);
        Button(counterRow, "Next", "NEXT VIEW", Right, new Vector2(240, 60), Vector2.Zero, ButtonStyle.Secondary with { FontSize = 24 }, manager.ChangeScreenshotType);

        var nameRow = Element(window, "Name", Top, new Vector2(768, 70), new Vector2(0, -620));
        Label(nameRow, "Caption", "Name", Theme.FONT_SIZE_SMALL, Theme.TextSecondary, TextAnchor.MiddleLeft).Inset(0, 0, 600, 0);
        manager.saveNameInput = TextField(nameRow, new Vector2(600, 64), Right, Vector2.Zero, "My track");

        var publicRow = Element(window, "Public", Top, new Vector2(768, 64), new Vector2(0, -700));
        Label(publicRow, "Caption", "Public (needs a finished play-test)", Theme.FONT_SIZE_SMALL, Theme.TextPrimary, TextAnchor.MiddleLeft);
        manager.publicTrackToggle = Switch(publicRow, "Switch", Right, Vector2.Zero);

        var error = Element(window, "CompleteTrackError", Bottom, new Vector2(900, 40), new Vector2(0, 112));
        Label(error, "Text", "Finish a play-test from the start before saving the track as public.", Theme.FONT_SIZE_SMALL, Theme.Error);
        error.SetActive(false);
        manager.saveCompleteTrackError = error;

        Button(window, "Confirm", "SAVE", Bottom, new Vector2(260, 76), new Vector2(-150, 24), ButtonStyle.Primary, manager.Save);
        Button(window, "Cancel", "CANCEL", Bottom, new Vector2(260, 76), new Vector2(150, 24), ButtonStyle.Secondary, manager.HideSaveModal);
        var spinner = Element(window, "Spinner", Bottom, new Vector2(300, 40), new Vector2(0, 150));
        Label(spinner, "Text", "SAVING...", Theme.FONT_SIZE_SMALL, Theme.Accent);
        spinner.SetActive(false);
        manager.savingSpinner = spinner;
        modal.SetActive(false);
        manager.saveModal = modal;
    }

    /// <summary>
    /// Builds a single input field for the save and file dialogs. Text and placeholder are separate
    /// labels with the same insets, so typed text starts exactly where the hint stood.
    /// </summary>
    private static InputField TextField(GameObject parent, Vector2 size, Vector2 anchor, Vector2 position, string placeholder)
    {
        var go = Element(parent, "Field", anchor, size, position);
        var back = Panel(go, Theme.Field, Theme.RADIUS_SMALL);
        var text = Label(go, "Text", "", Theme.FONT_SIZE_SMALL, Theme.TextPrimary, TextAnchor.MiddleLeft).Inset(16, 0, 16, 0);
        text.Bold = false;
        var hint = Label(go, "Placeholder", placeholder, Theme.FONT_SIZE_SMALL, Theme.TextSecondary, TextAnchor.MiddleLeft).Inset(16, 0, 16, 0);
        hint.Bold = false;
        var field = go.AddComponent<InputField>();
        field.TargetGraphic = back;
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>
    /// Builds the arrows that move the whole track. Unlike the held arrows of a selected piece,
    /// these are plain buttons: one click makes one MoveTrack call. The cross is centred at y = 10,
    /// halfway between 94 and -74, to leave room for DONE below.
    /// </summary>
    private static GameObject BuildReposition(GameObject canvas, TrackReposition reposition)
    {
        var gui = Element(canvas, "RepositionGUI", BottomRight, new Vector2(300, 380), new Vector2(-24, 24));
        Panel(gui);
        Label(gui, "Caption", "MOVE TRACK", Theme.FONT_SIZE_SMALL, Theme.Accent).At(Top, new Vector2(280, 40), new Vector2(0, -10));
        Button(gui, "Forward", "^", Centre, new Vector2(76, 76), new Vector2(0, 94), ButtonStyle.Secondary, () => reposition.MoveTrack("0,0,1"));
        Button(gui, "Back", "v", Centre, new Vector2(76, 76), new Vector2(0, -74), ButtonStyle.Secondary, () => reposition.MoveTrack("0,0,-1"));
        Button(gui, "Left", "<", Centre, new Vector2(76, 76), new Vector2(-84, 10), ButtonStyle.Secondary, () => reposition.MoveTrack("-1,0,0"));
        Button(gui, "Right", ">", Centre, new Vector2(76, 76), new Vector2(84, 10), ButtonStyle.Secondary, () => reposition.MoveTrack("1,0,0"));
        Button(gui, "Done", "DONE", Bottom, new Vector2(200, 64), new Vector2(0, 16), ButtonStyle.Primary, reposition.CloseTrackRepositionGUI);
        gui.SetActive(false);
        return gui;
    }

    /// <summary>
    /// Builds the controls of the hand-flown thumbnail camera. Buttons and sliders act on the
    /// ScreenshotCamera directly; only DONE goes to ScreenshotCameraPosition, which ends the mode.
    /// </summary>
    private static GameObject BuildCameraMove(GameObject canvas, ScreenshotCameraPosition manual, ScreenshotCamera camera)
    {
        var gui = Element(canvas, "CameraMoveGUI", BottomRight, new Vector2(560, 460), new Vector2(-24, 24));
        Panel(gui);
        Label(gui, "Caption", "THUMBNAIL CAMERA", Theme.FONT_SIZE_SMALL, Theme.Accent).At(Top, new Vector2(520, 40), new Vector2(0, -10));
        // Sets a movement axis while the button is held and returns it to 0 on release, so the
        // camera stops. Opposite buttons share one setter with the signs 1 and -1.
        void Hold(string name, string glyph, Vector2 at, Action<float> set, float dir)
        {
            var b = Button(gui, name, glyph, TopLeft, new Vector2(84, 70), at, ButtonStyle.Secondary with { FontSize = 24 });
            var press = b.gameObject.AddComponent<PressButton>();
            press.onDown = () => set(dir);
            press.onUp = () => set(0);
        }

        Hold("Forward", "FWD", new Vector2(110, -60), camera.MoveForward, 1);
        Hold("Back", "BACK", new Vector2(110, -210), camera.MoveForward, -1);
        Hold("Left", "<", new Vector2(16, -135), camera.MoveSideways, -1);
        Hold("Right", ">", new Vector2(204, -135), camera.MoveSideways, 1);
        Hold("Up", "UP", new Vector2(320, -60), camera.MoveVertical, 1);
        Hold("Down", "DOWN", new Vector2(320, -210), camera.MoveVertical, -1);
        var pitchRow = Element(gui, "Pitch", TopLeft, new Vector2(520, 40), new Vector2(20, -300));
        Label(pitchRow, "Caption", "PITCH", 22, Theme.TextSecondary, TextAnchor.MiddleLeft);
        var pitch = HorizontalSlider(pitchRow, new Vector2(380, 24), Vector2.Zero);
        (pitch.MinValue, pitch.MaxValue) = (-10, 89);
        // The range is set first, because 30 lies outside the default range of 0 to 1. The
        // listener is added only afterwards, so building the window does not turn the camera.
        pitch.SetValueWithoutNotify(30);
        pitch.OnValueChanged.AddListener(camera.SetRotationX);
        var yawRow = Element(gui, "Yaw", TopLeft, new Vector2(520, 40), new Vector2(20, -350));
        Label(yawRow, "Caption", "TURN", 22, Theme.TextSecondary, TextAnchor.MiddleLeft);
        var yaw = HorizontalSlider(yawRow, new Vector2(380, 24), Vector2.Zero);
        (yaw.MinValue, yaw.MaxValue) = (0, 360);
        yaw.OnValueChanged.AddListener(camera.SetRotationY);
        Button(gui, "Done", "DONE", Bottom, new Vector2(200, 60), new Vector2(0, 12), ButtonStyle.Primary, manual.CloseGUI);
        gui.SetActive(false);
        return gui;
    }

    /// <summary>
    /// Lists the keys from InputManager.Help, so a key described there appears here without a
    /// change to this method.
    /// </summary>
    private static GameObject BuildHelp(GameObject canvas)
    {
        var window = Element(canvas, "Help", Centre, new Vector2(820, 720), Vector2.Zero);
        Panel(window, Theme.Panel with { A = 0.97f });
        Label(window, "Title", "EDITOR KEYS", Theme.FONT_SIZE_TITLE, Theme.Accent).At(Top, new Vector2(760, 70), new Vector2(0, -16));
        // Rows are 48 high and 52 apart, starting at -100, -152, -204. The window's height is
        // fixed at 720, so a longer list needs a taller window.
        float y = -100;
        foreach (var (keys, action) in InputManager.Help)
        {
            var row = Element(window, "Row", Top, new Vector2(740, 48), new Vector2(0, y));
            Label(row, "Keys", keys, Theme.FONT_SIZE_SMALL, Theme.TextPrimary, TextAnchor.MiddleLeft).Inset(0, 0, 420, 0);
            var a = Label(row, "Action", action, Theme.FONT_SIZE_SMALL, Theme.TextSecondary, TextAnchor.MiddleLeft).Inset(330, 0, 0, 0);
            a.Bold = false;
            y -= 52;
        }

        Button(window, "Close", "CLOSE", Bottom, new Vector2(220, 64), new Vector2(0, 20), ButtonStyle.Secondary, () => window.SetActive(false));
        window.SetActive(false);
        return window;
    }

    /// <summary>
    /// Builds one dialog for both export and import. The title, the path field and the button's
    /// caption are returned, because ShowFileWindow rewrites them for the chosen direction each
    /// time it opens; the EXPORT texts here are only starting values.
    /// </summary>
    private static GameObject BuildFileWindow(GameObject canvas, BuildEditor editor, out InputField? path, out Text? title, out Text? action)
    {
        var window = Element(canvas, "FileWindow", Centre, new Vector2(1000, 330), Vector2.Zero);
        Panel(window, Theme.Panel with { A = 0.97f });
        title = Label(window, "Title", "EXPORT", Theme.FONT_SIZE_TITLE, Theme.Accent).At(Top, new Vector2(900, 70), new Vector2(0, -16));
        path = TextField(window, new Vector2(920, 64), Top, new Vector2(0, -110), "/path/to/track.json");
        // The button always calls ConfirmFileWindow, which decides between export and import from
        // the direction stored on opening.
        var go = Button(window, "Action", "EXPORT", Bottom, new Vector2(260, 72), new Vector2(-150, 24), ButtonStyle.Primary, editor.ConfirmFileWindow);
        action = go.Caption();
        Button(window, "Cancel", "CANCEL", Bottom, new Vector2(260, 72), new Vector2(150, 24), ButtonStyle.Secondary, () => window.SetActive(false));
        window.SetActive(false);
        return window;
    }
}

/// <summary>
/// The editor scene's entry object: starts the editor on the track it was opened with (or a new one),
/// applies the player's grid and ground settings, offers a draft left by a session that ended badly, and
/// serves the editor's own extras (the autopilot test, export and import).
/// </summary>
public sealed partial class BuildEditor : Behaviour
{
    public const string DRAFT_FOUND = "A track you were building was not saved.\nWould you like to restore it?";

    /// <summary>
    /// BuildScene.Build fills these references before Start runs. Start relies on trackManager
    /// being set, while most other uses check for null first.
    /// </summary>
    public TrackManager? trackManager;
    public PieceController? pieceController;
    public InputManager? inputManager;
    public CameraController? cameraController;
    public PiecesMenu? piecesMenu;
    public AdditionsMenu? additionsMenu;
    public TrackReposition? trackReposition;
    public ScreenshotCameraPosition? screenshotCameraPosition;
    public GameObject? grid;
    /// <summary>
    /// Not assigned by Build; Start finds it by its object name when it is empty.
    /// </summary>
    public MeshRenderer? ground;
    public Text? statusText;
    public GameObject? statusPill;
    public Text? groupButtonCaption;
    public GameObject? helpWindow;
    public GameObject? fileWindow;

    /// <summary>The list that MORE opens.</summary>
    public GameObject? moreOptions;
    public InputField? filePathField;
    public Text? fileTitle;
    public Text? fileActionCaption;

    /// <summary>
    /// Set by Build from the session and read once, in Start; null means a new track.
    /// </summary>
    [NonSerialized]
    public Track? trackToOpen;

    /// <summary>
    /// Brings up the track first and applies the player's settings for grid and ground after it. A
    /// draft is offered only on the way to a new track, so opening an existing track never asks
    /// about one.
    /// </summary>
    protected override void Start()
    {
        var manager = trackManager!;
        if (trackToOpen is { } track)
        {
            track.screenshotCamPos ??= new ScreenshotCameraPos();
            // When the track cannot be built, Start ends here and the grid and ground settings are
            // left alone.
            if (!manager.BuildTrackAtStart(track))
            {
                return;
            }
        }
        else
        {
            // The new track is in place before the question is asked, so the editor is usable
            // whichever answer is given.
            manager.InitNewTrack();
            OfferDraft();
        }

        if (grid != null && !Settings.instance.buildShowGrid)
        {
            // Clears the controller's reference as well, so it does not go on switching a
            // destroyed object.
            Destroy(grid);
            if (pieceController != null)
            {
                pieceController.grid = null;
            }
        }

        if (ground == null)
        {
            ground = GameObject.Find("GroundSurface")?.GetComponent<MeshRenderer>();
        }
        // With the striped grass switched off, the ground gets a new material in one colour;
        // otherwise it keeps the one it was built with.
        if (ground != null && !Settings.instance.buildStrippedGrass)
        {
            ground.SharedMaterial = new Material(MaterialKind.Lit, Color.FromHex("#6CBF4A")) { Name = "GrassMonoColor" };
        }
    }

    protected override void Update()
    {
        if (GameActions.Map.Pressed(GameAction.Back))
        {
            CloseTopWindow();
        }

        if (groupButtonCaption != null && pieceController != null)
        {
            // Polls groupMode instead of waiting for an event, and writes the text only when it
            // differs.
            string caption = pieceController.groupMode ? "GROUP: ON" : "GROUP (G)";
            if (groupButtonCaption.Content != caption)
            {
                groupButtonCaption.Content = caption;
            }
        }
    }

    // Esc closes the window on top, as in the menu: a question, the file dialog (opened over the keys), the
    // keys, the save dialog unless it is saving, then the list MORE opened (drawn under them all).
    private void CloseTopWindow()
    {
        // The question comes first: if one was open, cancelling it uses up this key press and the
        // windows under it stay open.
        if (Popup.CancelQuestion())
        {
            return;
        }

        // The order of this array is the closing order. One press closes one window, so with both
        // open the first press closes the file dialog and the second the keys.
        foreach (var window in new[] { fileWindow, helpWindow })
        {
            if (window != null && window.activeSelf)
            {
                window.SetActive(false);
                return;
            }
        }

        if (trackManager != null && trackManager.saveModal is { activeSelf: true })
        {
            // During a save the dialog stays open, but the press is still used up, so the list
            // under it does not close instead.
            if (!trackManager.WaitingForSave)
            {
                trackManager.HideSaveModal();
            }

            return;
        }

        moreOptions.Live()?.SetActive(false);
    }

    /// <summary>
    /// Shows a message in the pill above the piece controls; an empty text hides the pill.
    /// </summary>
    public void SetStatus(string text)
    {
        if (statusText != null)
        {
            statusText.Content = text;
        }

        if (statusPill != null)
        {
            statusPill.SetActive(text.Length > 0);
        }
    }

    // A draft exists only when the last editor session ended without a save or "Just exit".
    private void OfferDraft()
    {
        if (trackManager.Live()?.draft is not { Exists: true } draft)
        {
            return;
        }

        // Nothing happens to the draft until the player answers: Restore rebuilds it, Discard
        // deletes it.
        Popup.ShowConfirmation(DRAFT_FOUND, () => RestoreDraft(), "Restore", () => draft.Delete(), "Discard");
    }

    /// <summary>Rebuilds the draft's track in place of the new one, still marked unsaved.</summary>
    public bool RestoreDraft()
    {
        var manager = trackManager!;
        // Reads the file before anything is changed, so an unreadable draft leaves the new track
        // in place.
        if (manager.draft?.Read() is not { } restored)
        {
            Popup.ShowError("The unsaved track could not be read.");
            return false;
        }

        restored.screenshotCamPos ??= new ScreenshotCameraPos();
        // Places the selected piece first, because the build replaces the pieces in the scene.
        pieceController.Live()?.Place();
        if (!manager.BuildTrackAtStart(restored))
        {
            return false;
        }

        // Set after the build, so the flag holds whatever the build did to it; the track still has
        // to be saved by the player.
        restored.hasUnsavedChanges = true;
        return true;
    }
}
