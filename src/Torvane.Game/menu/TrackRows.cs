/*
 * Builds the menu's track rows in code and fills them from a Track. Each row class has a static
 * Create that calls BuildRow for the shared widgets, adds its own, stores the references and only
 * then runs Init, which fills the texts, starts the thumbnail load and attaches the click
 * handlers. The thumbnail arrives later through callbacks, so these check that the row still
 * exists. A click on a row ends in OpenTrack, which hands the track to the loading screen and uses
 * the loading flag to ignore further clicks. Widget references may be null, and a missing one is
 * skipped.
 */
using System.Globalization;
using Torvane.Race;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using Torvane.Tracks;
using static Torvane.Menu.MenuWidgets;
using Image = Torvane.Engine.Gui.Image;

namespace Torvane.Menu;

/// <summary>A track's small thumbnail with a placeholder that fades out and an error line when it fails.</summary>
public sealed class TrackImageLoader : Behaviour
{
    /// <summary>
    /// Alpha lost per second: a placeholder at alpha 1 is gone after 0.2 seconds.
    /// </summary>
    public const float FADE_PER_SECOND = 5f;

    public Image? thumbnail;
    public GameObject? errorContainer;
    public CanvasGroup? skeletonLoading;
    public Text? errorText;

    /// <summary>
    /// Set when the load ends on an active row; Update then fades the placeholder and clears this
    /// once it is destroyed.
    /// </summary>
    [NonSerialized]
    private bool _fading;

    /// <summary>
    /// Goes back to the loading state, then passes three callbacks: one shows the picture, one
    /// shows the error text, and the last removes the placeholder. That removal destroys the
    /// object, so a later call on the same loader runs without a placeholder.
    /// </summary>
    public void LoadTrackImage(Track track)
    {
        ArgumentNullException.ThrowIfNull(track);
        skeletonLoading.Live()?.gameObject.SetActive(true);
        errorContainer.Live()?.SetActive(false);
        thumbnail.Live()?.gameObject.SetActive(false);
        track.LoadLowResThumbnail(() =>
        {
            // The row can be destroyed while the picture loads, so the callback checks itself
            // first. If no picture is set on the track, the thumbnail stays hidden.
            if (this != null && thumbnail != null && track.lowResThumbnail is { } picture)
            {
                thumbnail.Texture = picture;
                thumbnail.Color = Color.White;
                thumbnail.gameObject.SetActive(true);
            }
        }, error =>
        {
            if (this != null && errorContainer != null)
            {
                errorContainer.SetActive(true);
                if (errorText != null)
                {
                    errorText.Content = error;
                }
            }
        }, () =>
        {
            if (this == null || skeletonLoading == null)
            {
                return;
            }

            // The fade advances only in Update, which an inactive row does not get, so there the
            // placeholder is removed at once.
            if (gameObject.activeInHierarchy)
            {
                _fading = true;
            }
            else
            {
                Destroy(skeletonLoading.gameObject);
            }
        }, gameObject);
    }

    protected override void Update()
    {
        if (!_fading || skeletonLoading == null)
        {
            return;
        }

        // Scaled by the frame time, so the fade lasts equally long at any frame rate: at 60 frames
        // a second each step takes about 0.083, twelve steps in all.
        skeletonLoading.Alpha -= FADE_PER_SECOND * Time.DeltaTime;
        if (skeletonLoading.Alpha <= 0)
        {
            _fading = false;
            Destroy(skeletonLoading.gameObject);
        }
    }

    public static TrackImageLoader Build(GameObject parent, float left, float top, float width, float height)
    {
        var root = Element("Thumbnail", parent, left, top, width, height);
        var back = root.AddComponent<Image>();
        back.Color = Theme.Secondary;
        back.CornerRadius = Theme.RADIUS_SMALL;
        // The images here ignore the pointer, so that a click on the thumbnail reaches the row's
        // button.
        back.RaycastTarget = false;
        var picture = Fill("Picture", root).AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.gameObject.SetActive(false);
        var error = Fill("Error", root);
        // Starting at 6 and 12 narrower than the thumbnail, the text keeps a margin of 6 on both
        // sides.
        var errorText = Label(error, "Text", "", 6, 0, width - 12, height, Theme.FONT_SIZE_SMALL - 4, Theme.Error, TextAnchor.MiddleCenter);
        errorText.Wrap = true;
        error.SetActive(false);
        var skeleton = Fill("Skeleton", root);
        var skeletonImage = skeleton.AddComponent<Image>();
        skeletonImage.Color = Theme.PanelRaised;
        skeletonImage.CornerRadius = Theme.RADIUS_SMALL;
        skeletonImage.RaycastTarget = false;
        var group = skeleton.AddComponent<CanvasGroup>();
        var loader = root.AddComponent<TrackImageLoader>();
        loader.thumbnail = picture;
        loader.errorContainer = error;
        loader.errorText = errorText;
        loader.skeletonLoading = group;
        return loader;
    }
}

/// <summary>What every track row of the menu shows: verified mark, votes, the player's best place and time, laps, thumbnail.</summary>
public class TrackListItemBase : Behaviour
{
    public const string TAG = "TrackListItem";
    /// <summary>
    /// Fits the thumbnail's height of 108 with 12 above and below.
    /// </summary>
    public const float HEIGHT = 132;

    public GameObject? verifiedIcon;
    public GameObject? loadingIndicator;
    public Text? votesPercentageText;
    public GameObject? myBestPlaceContainer;
    public Text? myBestPlaceText;
    public Text? myBestTimeText;
    public TrackImageLoader? trackImageLoader;
    public GameObject? lapsContainer;
    public Text? lapsText;
    public Text? nameText;

    /// <summary>
    /// True from the click until the load reports a failure. After a success it stays set, as the
    /// menu is about to be replaced.
    /// </summary>
    [NonSerialized]
    public bool loading;

    [NonSerialized]
    public Track? track;

    public void Init(Track track)
    {
        ArgumentNullException.ThrowIfNull(track);
        this.track = track;
        SetLoadingIndicatorEnabled(false);
        verifiedIcon.Live()?.SetActive(track.verified);
        if (votesPercentageText != null)
        {
            votesPercentageText.Content = track.GetLikesPercentageAsString();
        }

        // The place counts from zero and a negative one means none: 0 shows as "#1", while -1
        // would give "#0" but its container is hidden.
        myBestPlaceContainer.Live()?.SetActive(track.myBestPlace >= 0);
        if (myBestPlaceText != null)
        {
            myBestPlaceText.Content = "#" + (track.myBestPlace + 1).ToString(CultureInfo.InvariantCulture);
        }

        if (myBestTimeText != null)
        {
            myBestTimeText.Content = BestTimeText(track, AuthService.userAccount?._id);
        }

        // The count leaves out the first lap, hence the added one: 1 shows as "2 laps", and 0
        // hides the figure.
        lapsContainer.Live()?.SetActive(track.lapsCount > 0);
        if (lapsText != null)
        {
            lapsText.Content = (track.lapsCount + 1).ToString(CultureInfo.InvariantCulture) + " laps";
        }

        if (nameText != null)
        {
            nameText.Content = DisplayName(track);
        }

        trackImageLoader.Live()?.LoadTrackImage(track);
    }

    public void SetLoadingIndicatorEnabled(bool isEnabled) => loadingIndicator.Live()?.SetActive(isEnabled);

    /// <summary>The name as typed, or "(untitled)" for an empty one.</summary>
    public static string DisplayName(Track track) => string.IsNullOrEmpty(track?.name) ? "(untitled)" : track.name;

    /// <summary>The player's own best time on the track from its leaderboard, or a short line saying there is none.</summary>
    public static string BestTimeText(Track track, string? myId)
    {
        ArgumentNullException.ThrowIfNull(track);
        // Without this check a null id would equal that of an entry without a user, and someone
        // else's time would pass for the player's.
        if (!string.IsNullOrEmpty(myId))
        {
            foreach (var entry in track.leaderboard)
            {
                if (entry.user?._id == myId)
                {
                    return "Your best " + entry.FormattedTime;
                }
            }
        }

        // List records carry no leaderboard, only the player's own best time.
        if (track.myBestTime is { } best)
        {
            return "Your best " + Utils.FormatTime(best);
        }

        // A place can be known without a time, so 0 or more still counts as raced.
        return track.myBestPlace >= 0 ? "Raced" : "Not raced yet";
    }

    /// <summary>Opens the row's track with the loading screen; the row shows its spinner until the race scene replaces the menu.</summary>
    protected void OpenTrack(TrackLoadingScreen? screen, string failure = "Failed to load the track")
    {
        // Ignores a second click during a load, and a row without a track or loading screen.
        if (loading || track is null || screen == null)
        {
            return;
        }

        // Set before the call, so that a failure reported from within LoadTrack itself still
        // leaves the row clickable.
        loading = true;
        SetLoadingIndicatorEnabled(true);
        screen.LoadTrack(track, () =>
        {
            // If the row is gone when the failure arrives, the popup is left out too.
            if (this == null)
            {
                return;
            }

            loading = false;
            SetLoadingIndicatorEnabled(false);
            Popup.ShowError(failure);
        }, false, MainMenuManager.ReturnHere());
    }

    /// <summary>The row's frame: thumbnail on the left, the name, and the figures on the right.</summary>
    internal static T BuildRow<T>(GameObject content, Track track, float width)
        where T : TrackListItemBase, new()
    {
        // Texts are left empty here for Init to fill. The button requested for the row is fetched
        // by each Create.
        var row = Row(content, "Track " + track._id, width, HEIGHT, button: true);
        row.Tag = TAG;
        var item = row.AddComponent<T>();
        item.trackImageLoader = TrackImageLoader.Build(row, 12, 12, 192, 108);
        // The name runs from 224 to width - 476, 16 short of the votes at width - 460. The figures
        // are placed from the right edge, so the row must be wider than 700 for the name to have
        // any room.
        item.nameText = Label(row, "Name", "", 224, 12, width - 700, 48, Theme.FONT_SIZE_BODY + 2, bold: true, plain: true);
        var verified = Label(row, "Verified", "VERIFIED", 224, 82, 150, 36, Theme.FONT_SIZE_SMALL, Theme.Success, bold: true);
        item.verifiedIcon = verified.gameObject;
        item.votesPercentageText = Label(row, "Votes", "", width - 460, 12, 140, 48, Theme.FONT_SIZE_SMALL, Theme.TextSecondary, TextAnchor.MiddleRight);
        var laps = Element("Laps", row, width - 300, 12, 140, 48);
        item.lapsContainer = laps;
        item.lapsText = Label(laps, "Text", "", 0, 0, 140, 48, Theme.FONT_SIZE_SMALL, Theme.TextSecondary, TextAnchor.MiddleRight);
        var place = Element("BestPlace", row, width - 140, 12, 120, 48);
        item.myBestPlaceContainer = place;
        item.myBestPlaceText = Label(place, "Text", "", 0, 0, 120, 48, Theme.FONT_SIZE_BODY, Theme.Accent, TextAnchor.MiddleRight, bold: true);
        item.myBestTimeText = Label(row, "BestTime", "", width - 460, 70, 440, 44, Theme.FONT_SIZE_SMALL, Theme.TextPrimary, TextAnchor.MiddleRight);
        item.loadingIndicator = SmallLoading(row, "Loading", 224, HEIGHT - 16, 300);
        return item;
    }
}

/// <summary>A track row of the browser: the author opens a profile, the row opens the race.</summary>
public sealed class RaceTrackListItem : TrackListItemBase
{
    public Button? usernameText;
    public GameObject? lastPlayedBanner;
    public Button? button;

    /// <summary>
    /// Call it once per row, after the widget references are set: each call adds another listener
    /// to both buttons.
    /// </summary>
    public void Init(Track track, UserWindow? userWindow, TrackLoadingScreen? trackLoadingScreen)
    {
        Init(track);
        if (usernameText != null && Caption(usernameText) is { } caption)
        {
            caption.Content = "by " + (track.user?.username ?? "");
            usernameText.OnClick.AddListener(() =>
            {
                // The author is read at the click, not when the row is filled; one without an id
                // opens nothing.
                if (track.user is { _id.Length: > 0 } author && userWindow != null)
                {
                    userWindow.OpenWindow(author._id, MainMenuWindow.RaceWindow);
                    Platform.Analytics.Event("other_profile_open");
                }
            });
        }

        lastPlayedBanner.Live()?.SetActive(track.IsLastPlayed());
        button.Live()?.OnClick.AddListener(() =>
        {
            UI_Sfx.instance.Live()?.Click();
            OpenTrack(trackLoadingScreen);
        });
    }

    public static RaceTrackListItem Create(GameObject content, Track track, float width, UserWindow? userWindow, TrackLoadingScreen? screen)
    {
        var item = BuildRow<RaceTrackListItem>(content, track, width);
        // The handler is empty because Init adds the real one, together with the caption.
        var author = Button(item.gameObject, "Author", "", 380, 76, 360, 44, static () => { }, size: Theme.FONT_SIZE_SMALL);
        if (Caption(author) is { } caption)
        {
            // Shows a username exactly as it is written, even when it contains markup tags.
            caption.RichText = false;
            OneLine(caption);
            caption.Alignment = TextAnchor.MiddleLeft;
            caption.GetComponent<RectTransform>()!.Stretch(14, 0, 8, 0);
        }

        item.usernameText = author;
        // Has the thumbnail's left, top and width, so it covers the upper 30 of its 108.
        var banner = Panel(item.gameObject, "LastPlayed", 12, 12, 192, 30, Theme.Accent, Theme.RADIUS_SMALL);
        banner.RaycastTarget = false;
        Label(banner.gameObject, "Text", "LAST PLAYED", 0, 0, 192, 30, Theme.FONT_SIZE_SMALL - 4, Theme.OnAccent, TextAnchor.MiddleCenter, bold: true);
        item.lastPlayedBanner = banner.gameObject;
        // Finds the button on the row's own object, not the author button, which sits on a child.
        item.button = item.GetComponent<Button>();
        // Comes last because Init skips references that are still null, which would leave those
        // parts empty or without a handler.
        item.Init(track, userWindow, screen);
        return item;
    }
}

/// <summary>A track row of a profile: the row opens the race.</summary>
public sealed class UserTrackListItem : TrackListItemBase
{
    public Button? button;

    /// <summary>
    /// Fills the shared widgets, then makes the whole row open the track. As each call adds a
    /// listener, run it once per row.
    /// </summary>
    public void Init(Track track, TrackLoadingScreen? trackLoadingScreen)
    {
        Init(track);
        button.Live()?.OnClick.AddListener(() =>
        {
            UI_Sfx.instance.Live()?.Click();
            OpenTrack(trackLoadingScreen);
        });
    }

    public static UserTrackListItem Create(GameObject content, Track track, float width, TrackLoadingScreen? screen)
    {
        var item = BuildRow<UserTrackListItem>(content, track, width);
        // Must be set before Init, which otherwise attaches no click handler.
        item.button = item.GetComponent<Button>();
        item.Init(track, screen);
        return item;
    }
}
