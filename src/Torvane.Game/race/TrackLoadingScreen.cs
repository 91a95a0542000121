using System.Collections;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;
using Image = Torvane.Engine.Gui.Image;

namespace Torvane.Race;

/// <summary>
/// Opens a track for racing: shows its large thumbnail while the full track and the ghosts of its fastest
/// entries are fetched, then enters the race scene. Every screen that starts a race goes through it.
/// </summary>
public sealed class TrackLoadingScreen : Behaviour
{
    public const float HIDE_AFTER_FAILURE_SECONDS = 3f;

    private static readonly Vector2 _thumbnailSize = new(1280, 720);

    public Image? rawImage;
    public GameObject? errorLoadingImage;

    /// <summary>The name of the track being opened, and "by" its author when the track names one.</summary>
    public Text? trackNameText;
    public Text? authorText;

    /// <summary>The part shown while loading; this object itself when not set.</summary>
    public GameObject? screen;

    [NonSerialized]
    private int _attempt;

    /// <summary>Counts opens; an answer for any but the latest is dropped.</summary>
    public int Attempt => _attempt;

    public bool IsVisible => Screen.activeSelf && gameObject.activeInHierarchy;

    private GameObject Screen => screen != null ? screen : gameObject;

    /// <summary>Opens <paramref name="track"/> for a race that returns to <paramref name="returnTo"/> (see <see cref="SceneManager.LoadRaceMode"/>).</summary>
    public void LoadTrack(Track track, Action? onTrackLoadFail, bool isMultiplayer, SceneRequest? returnTo = null)
    {
        ArgumentNullException.ThrowIfNull(track);
        int attempt = ++_attempt;
        ShowTitle(track);
        TrackService.LoadHighResThumbnail(track._id, track.version, picture =>
        {
            if (this == null)
            {
                return;
            }

            if (rawImage != null)
            {
                rawImage.Texture = picture;
                rawImage.gameObject.SetActive(true);
            }

            if (errorLoadingImage != null)
            {
                errorLoadingImage.SetActive(false);
            }
        }, error =>
        {
            if (this == null)
            {
                return;
            }

            Log.Info(error);
            if (rawImage != null)
            {
                rawImage.gameObject.SetActive(false);
            }

            if (errorLoadingImage != null)
            {
                errorLoadingImage.SetActive(true);
            }
        }, () =>
        {
            if (this == null || attempt != _attempt)
            {
                return;
            }

            Show();
            LoadTrackScene(track, onTrackLoadFail, isMultiplayer, returnTo, attempt);
        });
    }

    public void Hide() => Screen.SetActive(false);

    private void ShowTitle(Track track)
    {
        if (trackNameText != null)
        {
            trackNameText.Content = track.name ?? "";
        }

        if (authorText != null)
        {
            string author = track.user?.username ?? "";
            authorText.Content = author.Length > 0 ? "by " + author : "";
            authorText.gameObject.SetActive(author.Length > 0);
        }
    }

    private void Show()
    {
        gameObject.SetActive(true);
        Screen.SetActive(true);
    }

    private void LoadTrackScene(Track track, Action? onTrackLoadFail, bool isMultiplayer, SceneRequest? returnTo, int attempt)
    {
        TrackService.GetTrack(track._id, track.withContest, track.withChallenge, false, fullTrack =>
        {
            // Two opens in quick succession: only the latest may enter a race, whichever answer comes first.
            if (this == null || attempt != _attempt)
            {
                return;
            }

            if (isMultiplayer)
            {
                Race.SceneManager.LoadMultiplayerMode(fullTrack, returnTo);
                return;
            }

            // Several ghost downloads may each fail: the first outcome decides, later ones are ignored.
            bool decided = false;
            void Enter(GhostData[] ghosts)
            {
                if (decided || this == null || attempt != _attempt)
                {
                    return;
                }

                decided = true;
                if (!fullTrack.IsMine)
                {
                    RaceManager.SendAnalytics(fullTrack._id, Globals.ANALYTICS_EVENT_PLAY);
                }

                Race.SceneManager.LoadRaceMode(fullTrack, ghosts, returnTo);
            }

            TrackService.GetGhosts(fullTrack, Enter, error =>
            {
                if (!decided)
                {
                    Log.Error(error);
                }

                Enter([]);
            });
        }, error =>
        {
            Log.Error(error);
            onTrackLoadFail?.Invoke();
            if (this != null && gameObject.activeInHierarchy)
            {
                StartSequence(HideLater(attempt));
            }
        });
    }

    // A track opened again within those seconds keeps the screen: only the latest attempt hides it.
    private IEnumerator HideLater(int attempt)
    {
        yield return Wait.RealSeconds(HIDE_AFTER_FAILURE_SECONDS);
        if (attempt == _attempt)
        {
            Hide();
        }
    }

    /// <summary>A full-screen dark cover with the large thumbnail in the middle and a loading line.</summary>
    public static TrackLoadingScreen Build(GameObject canvas)
    {
        var root = Widgets.Fill(canvas, "TrackLoadingScreen");
        var cover = Widgets.Fill(root, "Cover");
        cover.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.09f, 0.96f);
        var picture = Widgets.Element(cover, "Thumbnail", Widgets.Centre, _thumbnailSize, new Vector2(0, 40));
        var image = picture.AddComponent<Image>();
        image.CornerRadius = Theme.RADIUS;
        image.PreserveAspect = true;
        var error = Widgets.Element(cover, "ThumbnailError", Widgets.Centre, _thumbnailSize, new Vector2(0, 40));
        Widgets.Panel(error, Theme.PanelRaised);
        error.SetActive(false);
        // The track's name and author above the picture, so the player sees what is being opened.
        var nameText = Widgets.Label(cover, "TrackName", "", Theme.FONT_SIZE_TITLE, Theme.TextPrimary).At(Widgets.Top, new Vector2(1280, 64), new Vector2(0, -24));
        var authorText = Widgets.Label(cover, "Author", "", Theme.FONT_SIZE_BODY, Theme.TextSecondary).At(Widgets.Top, new Vector2(1280, 40), new Vector2(0, -90));
        Widgets.Label(cover, "Loading", "LOADING TRACK...", Theme.FONT_SIZE_TITLE, Theme.Accent).At(Widgets.Bottom, new Vector2(800, 80), new Vector2(0, 90));
        var screen = root.AddComponent<TrackLoadingScreen>();
        screen.rawImage = image;
        screen.errorLoadingImage = error;
        screen.trackNameText = nameText;
        screen.authorText = authorText;
        screen.screen = cover;
        cover.SetActive(false);
        return screen;
    }
}
