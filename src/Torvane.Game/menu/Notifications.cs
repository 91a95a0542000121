/*
 * Drives three parts of the menu: the header's level bar, the pending-rewards window with its
 * notification dot, and the list of contest results. The level bar works alone and reads the
 * signed-in account. Opening the list also runs the reward check, hides the dot and then loads the
 * rows, each built by the item type's static factory. Service answers arrive through callbacks, so
 * these first check that their component still exists, and the list also checks that no newer load
 * or close has overtaken them.
 */
using System.Globalization;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using Torvane.Tracks;
using static Torvane.Menu.MenuWidgets;
using Image = Torvane.Engine.Gui.Image;

namespace Torvane.Menu;

/// <summary>The header's level bar: level, next level, XP inside the level and the fill.</summary>
public sealed class LevelBar : Behaviour
{
    public Text? currentLevelText;
    public Text? nextLevelText;
    public Text? xpText;
    public Image? fillImage;

    /// <summary>
    /// Needs both the account and the game data; while either is missing the bar keeps what it
    /// showed before.
    /// </summary>
    public void OnUserAccountLoaded()
    {
        if (AuthService.userAccount is { } me && GameData.data is not null)
        {
            Populate(me);
        }
    }

    public void Populate(User user)
    {
        ArgumentNullException.ThrowIfNull(user);
        int level = user.Level;
        int inLevel = user.CurrentXpInLevel;
        int span = user.TotalXpInLevel;
        if (xpText != null)
        {
            xpText.Content = Utils.FormatXp(inLevel) + "/" + Utils.FormatXp(span);
        }

        if (currentLevelText != null)
        {
            currentLevelText.Content = level.ToString(CultureInfo.InvariantCulture);
        }

        if (nextLevelText != null)
        {
            nextLevelText.Content = (level + 1).ToString(CultureInfo.InvariantCulture);
        }

        if (fillImage != null)
        {
            // The cast forces a fractional division: 150 of 600 XP fills 0.25, where integers
            // would give 0. A span of zero gives an empty bar instead of dividing by zero.
            fillImage.FillAmount = span > 0 ? inLevel / (float)span : 0f;
        }
    }
}

/// <summary>
/// The pending-rewards window with its collect button, and the red dot on the notifications button for a
/// notification the player has not been told about. Rewards are collected once, however quickly the
/// button is pressed twice; a failed collect gives the button back.
/// </summary>
public sealed class RewardChecker : Behaviour
{
    public GameObject? rewardsWindow;
    public GameObject? mainWindow;
    public Text? xpText;
    public Button? collectButton;
    public Button? collectX2Button;
    public GameObject? notificationDot;
    public GameObject? collectLoadingIndicator;
    public MainMenuManager? mainMenuManager;

    [NonSerialized]
    public bool isCollecting;

    public void HideDot() => notificationDot.Live()?.SetActive(false);

    /// <summary>
    /// The flag only decides whether the dot may appear. The rewards window opens and the newest id
    /// is stored either way, so a check with false also marks that notification as seen.
    /// </summary>
    public void CheckForPendingRewards(bool showNotificationDot)
    {
        if (AuthService.userAccount is null)
        {
            return;
        }

        NotificationService.GetOverview(overview =>
        {
            // The component may have been destroyed while the request ran; the engine's equality
            // then reports it as null.
            if (this == null)
            {
                return;
            }

            var pending = overview.pendingRewards ?? new PendingRewards();
            // Either kind of reward is enough to open the window. With nothing pending the window
            // is left as it is, not closed.
            if (pending.xp > 0 || pending.money > 0)
            {
                rewardsWindow.Live()?.SetActive(true);
                collectButton.Live()?.gameObject.SetActive(true);
                collectX2Button.Live()?.gameObject.SetActive(false);
                collectLoadingIndicator.Live()?.SetActive(false);
                if (xpText != null)
                {
                    xpText.Content = "+" + Utils.FormatXp(pending.xp);
                }
            }

            string newest = overview.lastNotificationId ?? "";
            // Without an id the stored one stays untouched, so an empty answer does not make an
            // old notification look new later.
            if (newest.Length > 0)
            {
                // Read before the new id is written below; in the other order the two would always
                // match and the dot would never show.
                string seen = KeyValueStore.Default.GetString(Globals.LAST_NOTIFICATION_ID_KEY, "") ?? "";
                if (showNotificationDot && seen != newest)
                {
                    notificationDot.Live()?.SetActive(true);
                }

                KeyValueStore.Default.SetString(Globals.LAST_NOTIFICATION_ID_KEY, newest);
                KeyValueStore.Default.Save();
            }
        }, error => Log.Error("Failed to check pending rewards: " + error));
    }

    public void CollectRewards(bool doubleRewards)
    {
        if (isCollecting)
        {
            return;
        }

        // Set before the request starts, so a second press while it runs returns at the check
        // above. The last callback passed to the service clears it.
        isCollecting = true;
        collectLoadingIndicator.Live()?.SetActive(true);
        collectButton.Live()?.gameObject.SetActive(false);
        collectX2Button.Live()?.gameObject.SetActive(false);
        NotificationService.CollectRewards(doubleRewards, () =>
        {
            // Handed to the profile update as its callback, so the component is checked again when
            // it finally runs. Without a menu manager it is called directly.
            void Hide()
            {
                if (this != null)
                {
                    rewardsWindow.Live()?.SetActive(false);
                }
            }

            if (mainMenuManager != null)
            {
                mainMenuManager.UpdateProfileData(Hide);
            }
            else
            {
                Hide();
            }
        }, error =>
        {
            // Shown even if this component is gone, since the popup does not depend on it; only
            // the button and indicator below do.
            Popup.ShowError(error);

            // Nothing was collected: the player can try again.
            if (this != null)
            {
                collectLoadingIndicator.Live()?.SetActive(false);
                collectButton.Live()?.gameObject.SetActive(true);
            }
        }, () => isCollecting = false);
    }
}

/// <summary>The list of contest results with place, time and XP won.</summary>
public sealed class NotificationsWindow : Behaviour
{
    public GameObject? notificationWindow;
    public GameObject? mainWindow;
    public GameObject? loadingIndicator;
    public GameObject? notificationsContainer;
    public RewardChecker? rewardChecker;
    public GameObject? nothingToDisplay;
    /// <summary>
    /// Passed to each row, which places its right-hand columns from this width.
    /// </summary>
    public float rowWidth = 1400;

    /// <summary>
    /// Number of the latest load. Each request keeps its own copy, and an answer whose copy differs
    /// is ignored: after two quick loads the first holds 1, the field is 2, and only the second
    /// fills the list.
    /// </summary>
    [NonSerialized]
    private int _request;

    public void ShowNotificationWindow()
    {
        notificationWindow.Live()?.SetActive(true);
        mainWindow.Live()?.SetActive(false);
        rewardChecker.Live()?.CheckForPendingRewards(false);
        // The check above passes false, so its answer, however late, cannot turn the dot back on.
        rewardChecker.Live()?.HideDot();
        nothingToDisplay.Live()?.SetActive(false);
        Load();
    }

    public void Load()
    {
        int request = ++_request;
        if (notificationsContainer != null)
        {
            // Old rows go before the request, so a reload or retry does not append a second set
            // below the first.
            Clear(notificationsContainer);
        }

        nothingToDisplay.Live()?.SetActive(false);
        loadingIndicator.Live()?.SetActive(true);
        NotificationService.GetAllNotifications(list =>
        {
            if (this == null || request != _request || notificationsContainer == null)
            {
                return;
            }

            foreach (var notification in list)
            {
                ContestNotificationItem.Create(notificationsContainer, notification, rowWidth);
            }

            nothingToDisplay.Live()?.SetActive(list.Length == 0);
        }, error =>
        {
            if (this != null && request == _request)
            {
                // Retry runs this method again under a new number. The null second action hides
                // that button, leaving Retry and the popup's cancel.
                Popup.ShowConfirmation("Failed to load the notifications. " + error, Load, "Retry", null, null);
            }
        }, () =>
        {
            // Only the current request may hide the indicator; an overtaken one would otherwise
            // switch it off while the newer load is still running.
            if (this != null && request == _request)
            {
                loadingIndicator.Live()?.SetActive(false);
            }
        });
    }

    public void CloseNotificationWindow()
    {
        // Makes any running request outdated, so closing the window prevents late rows and a late
        // error popup.
        _request++;
        notificationWindow.Live()?.SetActive(false);
        mainWindow.Live()?.SetActive(true);
    }
}

/// <summary>One contest result: the track's thumbnail, when, the contest's duration, place, time and XP won.</summary>
public sealed class ContestNotificationItem : Behaviour
{
    /// <summary>
    /// Fits the 108 high thumbnail with a margin of 12 above and below.
    /// </summary>
    public const float HEIGHT = 132;

    public Text? dateText;
    public TrackImageLoader? trackImageLoader;
    public Text? contestTypeText;
    public Text? placeText;
    public Text? timeText;
    public Text? rewardText;

    /// <summary>
    /// Fills only the fields already assigned, because the setter skips null ones. A missing
    /// contest reads "0H", a 24-hour one "24H", and a missing leaderboard entry leaves the time
    /// empty.
    /// </summary>
    public void Init(Notification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (notification.track is { } track)
        {
            trackImageLoader.Live()?.LoadTrackImage(track);
        }

        Set(dateText, notification.TimeAgo);
        Set(contestTypeText, (notification.contest?.durationHours ?? 0).ToString(CultureInfo.InvariantCulture) + "H");
        Set(placeText, notification.finishPlace.ToString(CultureInfo.InvariantCulture));
        Set(timeText, notification.leaderboardEntry?.FormattedTime ?? "");
        Set(rewardText, "+" + Utils.FormatXp(notification.xp));
    }

    private static void Set(Text? text, string value)
    {
        if (text != null)
        {
            text.Content = value;
        }
    }

    /// <summary>
    /// Builds the row's widgets, hands them to the item and fills them last; filling earlier would
    /// leave the texts blank.
    /// </summary>
    public static ContestNotificationItem Create(GameObject content, Notification notification, float width)
    {
        var row = Row(content, "Notification " + notification._id, width, HEIGHT);
        var item = row.AddComponent<ContestNotificationItem>();
        item.trackImageLoader = TrackImageLoader.Build(row, 12, 12, 192, 108);
        var badge = Panel(row, "ContestType", 224, 16, 90, 44, Theme.Accent, Theme.RADIUS_SMALL);
        badge.RaycastTarget = false;
        item.contestTypeText = Label(badge.gameObject, "Text", "", 0, 0, 90, 44, Theme.FONT_SIZE_BODY, Theme.OnAccent, TextAnchor.MiddleCenter, bold: true);
        // The track name is written here and not kept on the item, so calling the fill method
        // again with another notification would not change it.
        Label(row, "Track", notification.track?.name ?? "", 330, 12, 520, 52, Theme.FONT_SIZE_BODY, bold: true, plain: true);
        item.dateText = Label(row, "Date", "", 224, 76, 400, 44, Theme.FONT_SIZE_SMALL, Theme.TextSecondary);
        // The three captioned columns count back from the right edge: at a width of 1400 they
        // start at 760, 920 and 1160, and the last ends 20 short of the edge.
        Label(row, "PlaceCaption", "Place", width - 640, 16, 120, 40, Theme.FONT_SIZE_SMALL, Theme.TextSecondary);
        item.placeText = Label(row, "Place", "", width - 640, 60, 120, 56, Theme.FONT_SIZE_TITLE - 8, Theme.Accent, bold: true);
        Label(row, "TimeCaption", "Time", width - 480, 16, 200, 40, Theme.FONT_SIZE_SMALL, Theme.TextSecondary);
        item.timeText = Label(row, "Time", "", width - 480, 60, 200, 56, Theme.FONT_SIZE_BODY, bold: true);
        Label(row, "RewardCaption", "Reward", width - 240, 16, 220, 40, Theme.FONT_SIZE_SMALL, Theme.TextSecondary);
        item.rewardText = Label(row, "Reward", "", width - 240, 60, 220, 56, Theme.FONT_SIZE_BODY, bold: true);
        item.Init(notification);
        return item;
    }
}
