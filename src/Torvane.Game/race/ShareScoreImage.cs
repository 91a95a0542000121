using System.Globalization;
using System.Numerics;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;
using Image = Torvane.Engine.Gui.Image;

namespace Torvane.Race;

/// <summary>
/// The picture of a finish: the car where it crossed the line, shot by one of the finish piece's cameras,
/// with the player's name and time drawn over it. The player steps through the cameras and shares it.
/// </summary>
public sealed class ShareScoreImage : Behaviour
{
    public const int IMAGE_WIDTH = 1280;
    public const int IMAGE_HEIGHT = 960;
    public const int ANTI_ALIASING = 2;
    public const string CAMERAS_CHILD = "ScreenshotCameras";
    public const string ANDROID_ONLY = "Sharing your score is available only on Android for now";
    public const string ANALYTICS_OPEN = "share_finish_image_open";
    public const string ANALYTICS_SHARE = "share_finish_image_share";
    public const string SAVED_MESSAGE = "Picture saved to {0}\nLink copied to the clipboard";

    public GameObject? shareGUI;
    public GameObject? showShareGUIButton;
    public Text? cameraNumberText;
    public Text? timerText;
    public Text? usernameText;
    public Image? sharedRawImage;
    public Canvas? screenshotCanvas;
    public GhostReplayer? ghostReplayer;
    public Race.Timer? timer;

    [NonSerialized]
    private Vector3 _finishCarPosition;

    [NonSerialized]
    private Quaternion _finishCarRotation = Quaternion.Identity;

    [NonSerialized]
    private GameObject? _playerCar;

    [NonSerialized]
    private GameObject? _finishTrackPiece;

    [NonSerialized]
    private int _cameraIndex;

    [NonSerialized]
    private Camera[] _cameras = [];

    [NonSerialized]
    private Engine.Image? _image;

    [NonSerialized]
    private PlayerCarControl? _playerCarControl;

    public int CameraIndex => _cameraIndex;

    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The last rendered picture.</summary>
    public Engine.Image? Picture => _image;

    /// <summary>Where the desktop share saved the last picture.</summary>
    public string? LastSavedPath { get; private set; }

    /// <summary>Called once per shot while the picture is rendered, with the objects the shot sees (tests look at it).</summary>
    public event Action<GameObject>? Shooting;

    protected override void Start()
    {
        showShareGUIButton.Live()?.SetActive(RaceManager.Mode.IsPublishedRace);
        screenshotCanvas.Live()?.gameObject.SetActive(false);
    }

    public void OnFinish(GameObject playerCar, GameObject? finishTrackPiece)
    {
        _finishCarPosition = playerCar.transform.Position;
        _finishCarRotation = playerCar.transform.Rotation;
        _playerCar = playerCar;
        _playerCarControl = playerCar.GetComponent<PlayerCarControl>();
        _finishTrackPiece = finishTrackPiece;

        // A lap-line finish has no finish piece, so no cameras to shoot with: no button to an empty window.
        showShareGUIButton.Live()?.SetActive(RaceManager.Mode.IsPublishedRace && FinishCameras().Length > 0);
        if (usernameText != null)
        {
            usernameText.Content = AuthService.userAccount?.username ?? "";
        }

        if (timerText != null && timer != null)
        {
            timerText.Content = Utils.FormatTime(timer.RaceEndTime);
        }
    }

    public void ShowShareImageGUI()
    {
        _cameras = FinishCameras();
        if (_cameras.Length == 0)
        {
            Log.Error("The finish has no picture cameras; no score image.");
            return;
        }

        if (_cameraIndex >= _cameras.Length)
        {
            _cameraIndex = 0;
        }

        TakePicture();
        RefreshCameraNumber();
        shareGUI.Live()?.SetActive(true);
        Platform.Analytics.Event(ANALYTICS_OPEN);
    }

    public void OnSwitchCameraTap()
    {
        _cameraIndex = _cameras.Length == 0 ? 0 : (_cameraIndex + 1) % _cameras.Length;
        RefreshCameraNumber();
        TakePicture();
    }

    /// <summary>
    /// On Android the share sheet; on the desktop the picture is saved as a PNG in the pictures folder and
    /// the track's link copied. Other phones refuse, as there is no sheet that takes a picture.
    /// </summary>
    public void OnShareTap()
    {
        var link = RaceManager.track?.GetShareLink() ?? "";
        if (Platform.Kind == PlatformKind.Android && Platform.Share.CanShareFiles)
        {
            // The platform layer shares texts only; the phone build's sheet would attach "Image.png".
            Platform.Share.ShareText(link);
            Platform.Analytics.Event(ANALYTICS_SHARE);
            return;
        }

        if (Platform.IsPhone || _image is null)
        {
            Popup.ShowError(ANDROID_ONLY);
            return;
        }

        try
        {
            LastSavedPath = SavePicture(_image, RaceManager.track);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to save the score picture: " + e.Message);
            Popup.ShowError("The picture could not be saved: " + e.Message);
            return;
        }

        Platform.Clipboard.SetText(link);
        Popup.ShowSuccess(string.Format(CultureInfo.InvariantCulture, SAVED_MESSAGE, LastSavedPath));
        Platform.Analytics.Event(ANALYTICS_SHARE);
    }

    public void CloseShareImageGUI() => shareGUI.Live()?.SetActive(false);

    /// <summary>
    /// The user's pictures folder: XDG_PICTURES_DIR from the environment or from the desktop's
    /// user-dirs.dirs, else ~/Pictures (made if missing), else the data folder.
    /// </summary>
    public static string PicturesFolder()
    {
        var xdg = System.Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }

        var home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
        if (DesktopPicturesFolder(home) is { } desktop)
        {
            return desktop;
        }

        var mine = System.Environment.GetFolderPath(System.Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(mine) && Directory.Exists(mine))
        {
            return mine;
        }

        return string.IsNullOrEmpty(home) ? UserPaths.DataFolder : Path.Combine(home, "Pictures");
    }

    // Linux desktops name the folder in ~/.config/user-dirs.dirs, as XDG_PICTURES_DIR="$HOME/Bilder".
    private static string? DesktopPicturesFolder(string home)
    {
        if (string.IsNullOrEmpty(home))
        {
            return null;
        }

        var config = System.Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        try
        {
            foreach (var line in File.ReadLines(Path.Combine(config, "user-dirs.dirs")))
            {
                var trimmed = line.Trim();
                if (trimmed.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                {
                    var value = trimmed["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
                    return Path.IsPathRooted(value) ? value : null;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No desktop settings: the usual folder will do.
        }

        return null;
    }

    /// <summary>
    /// Writes the picture as "Torvane - TRACK NAME.png" (only letters, digits, spaces, '-' and '_' kept from the
    /// name), never over an earlier one.
    /// </summary>
    public static string SavePicture(Engine.Image image, Track? track)
    {
        var folder = UserPaths.EnsureFolder(PicturesFolder());
        static string Safe(string? text) =>
            string.Join(' ', new string((text ?? "").Select(ch => char.IsLetterOrDigit(ch) || ch is '-' or '_' ? ch : ' ').Take(48).ToArray())
                .Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var label = Safe(track?.name) is { Length: > 0 } name ? name : Safe(track?._id);
        var stem = "Torvane - " + (label.Length > 0 ? label : "score");
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, stem + " (" + n.ToString(CultureInfo.InvariantCulture) + ").png");
        }

        using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
        {
            file.Write(ImageCodec.EncodePng(image));
        }

        return path;
    }

    private Camera[] FinishCameras() =>
        _finishTrackPiece.Live()?.transform.Find(CAMERAS_CHILD)?.gameObject.GetComponentsInChildren<Camera>(includeInactive: true) ?? [];

    private void RefreshCameraNumber()
    {
        if (cameraNumberText != null)
        {
            cameraNumberText.Content = (_cameraIndex + 1).ToString(CultureInfo.InvariantCulture) + "/" + _cameras.Length.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void TakePicture()
    {
        if (_cameras.Length == 0 || _playerCar == null)
        {
            return;
        }

        var ghosts = ghostReplayer.Live()?.ghostCars.Where(g => g != null).ToList() ?? [];
        foreach (var g in ghosts)
        {
            g.SetActive(false);
        }

        screenshotCanvas.Live()?.gameObject.SetActive(true);

        // A still copy at the finish pose: the real car may have rolled on since.
        var copy = Instantiate(_playerCar, _finishCarPosition, _finishCarRotation);
        copy.Name = "ScoreImageCar";
        copy.GetComponent<PlayerCarControl>()?.SetBodyVisibility(true);
        if (copy.GetComponent<RigidBody>() is { } body)
        {
            body.IsKinematic = true;
        }

        _playerCarControl.Live()?.SetBodyVisibility(false);
        try
        {
            var camera = _cameras[_cameraIndex];
            Shooting?.Invoke(copy);
            var canvas = screenshotCanvas;
            _image = camera.Render(IMAGE_WIDTH, IMAGE_HEIGHT, ANTI_ALIASING, canvas == null ? null : (w, h) => UI.DrawCanvasInto(canvas, w, h));
            if (sharedRawImage != null)
            {
                sharedRawImage.Texture = new Texture2D(_image);
            }
        }
        finally
        {
            screenshotCanvas.Live()?.gameObject.SetActive(false);
            DestroyImmediate(copy);
            _playerCarControl.Live()?.SetBodyVisibility(true);
            foreach (var g in ghosts)
            {
                if (g != null)
                {
                    g.SetActive(true);
                }
            }
        }
    }
}
