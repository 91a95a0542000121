using System.Globalization;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Race;

/// <summary>
/// The track's best times beside the road in Race mode, the player's own row highlighted. The finish screen
/// asks it for the player's best time and place and for the place a new time would take.
/// </summary>
public sealed class Leaderboard : Behaviour
{
    /// <summary>Up to this many entries every row is shown; from one more on, only the first 7 and a count line.</summary>
    public const int MAX_ROWS_WITHOUT_COUNT = 8;
    public const int ROWS_WITH_COUNT = 7;
    public const float ROW_HEIGHT = 52f;
    private const float TITLE_HEIGHT = 76f;
    private const float EMPTY_HEIGHT = 140f;
    private const float COUNT_LINE_HEIGHT = 58f;
    private const float PANEL_PADDING = 20f;

    public GameObject? leaderboardContainer;

    /// <summary>One row: children "Name" and "Time", each with a text element.</summary>
    public GameObject? rowTemplate;
    public Text? andXMore;
    public GameObject? emptyText;
    public Color myScoreColor = Theme.Accent;

    /// <summary>The panel shrinks to its rows (it is placed by its top edge).</summary>
    public bool fitHeightToRows;

    [NonSerialized]
    private Track? _track;

    public Track? Track => _track;

    /// <summary>The rows shown now, top first.</summary>
    public IReadOnlyList<Transform> Rows => leaderboardContainer is { } container ? container.transform.Children : [];

    public void LoadLeaderboard(Track trackToLoad)
    {
        DestroyRows();
        _track = trackToLoad;
        var entries = trackToLoad.leaderboard;
        int n = entries.Count;
        if (n <= MAX_ROWS_WITHOUT_COUNT)
        {
            for (int k = 0; k < n; k++)
            {
                CreateRow(entries[k], k);
            }

            andXMore.Live()?.gameObject.SetActive(false);
        }
        else
        {
            for (int k = 0; k < ROWS_WITH_COUNT; k++)
            {
                CreateRow(entries[k], k);
            }

            if (andXMore != null)
            {
                andXMore.gameObject.SetActive(true);
                andXMore.Content = "+ " + (trackToLoad.leaderboardTotalCount - ROWS_WITH_COUNT).ToString(CultureInfo.InvariantCulture) + " more";
            }
        }

        emptyText.Live()?.SetActive(n == 0);
        FitHeight(Math.Min(n, n <= MAX_ROWS_WITHOUT_COUNT ? n : ROWS_WITH_COUNT), n > MAX_ROWS_WITHOUT_COUNT);
    }

    // The panel hangs from its top edge and ends below its last line, so a short board leaves no empty box.
    private void FitHeight(int rows, bool countLine)
    {
        if (!fitHeightToRows || gameObject.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        float body = rows == 0 ? EMPTY_HEIGHT : (rows * ROW_HEIGHT) + (countLine ? COUNT_LINE_HEIGHT : 0f);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, TITLE_HEIGHT + body + PANEL_PADDING);
    }

    public void Refresh()
    {
        DestroyRows();
        if (_track is not null)
        {
            LoadLeaderboard(_track);
        }
    }

    public LeaderboardEntry GetMyEntry()
    {
        var me = SignedInUser() ?? throw new InvalidOperationException("Cannot get my leaderboard entry because the user is not authenticated");
        return _track?.leaderboard.FirstOrDefault(e => IsMine(e, me))
            ?? throw new InvalidOperationException("The signed-in player has no entry on this leaderboard");
    }

    /// <summary>The 1-based place of the player's entry; the list length + 1 when there is none.</summary>
    public int GetMyPlace()
    {
        var me = SignedInUser() ?? throw new InvalidOperationException("Cannot get my leaderboard place because the user is not authenticated");
        var entries = _track?.leaderboard ?? [];
        for (int i = 0; i < entries.Count; i++)
        {
            if (IsMine(entries[i], me))
            {
                return i + 1;
            }
        }

        return entries.Count + 1;
    }

    /// <summary>"Best: " + the player's time + " (" + place + ")", e.g. Best: 00:45:12 (3rd).</summary>
    public string GetBestTimeFormatted()
    {
        int place = GetMyPlace();
        return "Best: " + GetMyEntry().FormattedTime + " (" + PlaceText(place) + ")";
    }

    /// <summary>1 + the number of entries strictly faster than <paramref name="time"/>.</summary>
    public int TimeToPlace(float time)
    {
        var entries = _track?.leaderboard ?? [];
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].time < time)
            {
                return i + 2;
            }
        }

        return 1;
    }

    /// <summary>The ordinal of a place up to 100, "100th+" beyond.</summary>
    public static string PlaceText(int place) => place <= 100 ? Utils.NumberToOrdinal(place) : Globals.plus100th;

    /// <summary>The panel on the left of the screen, with its row template.</summary>
    public static Leaderboard Build(GameObject canvas)
    {
        var panel = Widgets.Element(canvas, "Leaderboard", new Vector2(0, 0.5f), new Vector2(460, 560), new Vector2(28, 320), new Vector2(0, 1));
        Widgets.Panel(panel);
        var title = Widgets.Element(panel, "Title", new Vector2(0.5f, 1), new Vector2(420, 56), new Vector2(0, -14));
        Widgets.Label(title, "Text", "LEADERBOARD", Theme.FONT_SIZE_BODY, Theme.Accent, TextAnchor.MiddleLeft);

        var container = Widgets.Element(panel, "Rows", new Vector2(0.5f, 1), new Vector2(420, ROW_HEIGHT * ROWS_WITH_COUNT + 60), new Vector2(0, -76));
        var layout = container.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = true;

        var more = Widgets.Element(panel, "AndXMore", new Vector2(0.5f, 0), new Vector2(420, 44), new Vector2(0, 14));
        var moreText = Widgets.Label(more, "Text", "", Theme.FONT_SIZE_SMALL, Theme.TextSecondary, TextAnchor.MiddleLeft);

        var empty = Widgets.Element(panel, "Empty", new Vector2(0.5f, 0.5f), new Vector2(420, 120), Vector2.Zero);
        var emptyLabel = Widgets.Label(empty, "Text", "No times yet.\nBe the first!", Theme.FONT_SIZE_BODY, Theme.TextSecondary);
        emptyLabel.Wrap = true;
        empty.SetActive(false);

        var row = Widgets.ListRow(null, "Row", new Vector2(420, ROW_HEIGHT));
        var name = Widgets.Element(row, "Name", new Vector2(0, 0.5f), new Vector2(270, ROW_HEIGHT), new Vector2(4, 0));
        var nameText = Widgets.Label(name, "Text", "", Theme.FONT_SIZE_BODY, Theme.TextPrimary, TextAnchor.MiddleLeft);
        nameText.Bold = false;
        var time = Widgets.Element(row, "Time", new Vector2(1, 0.5f), new Vector2(150, ROW_HEIGHT), new Vector2(-4, 0));
        Widgets.Label(time, "Text", "", Theme.FONT_SIZE_BODY, Theme.TextPrimary, TextAnchor.MiddleRight);

        var board = panel.AddComponent<Leaderboard>();
        board.fitHeightToRows = true;
        board.leaderboardContainer = container;
        board.rowTemplate = row;
        board.andXMore = moreText;
        board.emptyText = empty;
        moreText.gameObject.SetActive(false);
        return board;
    }

    private static MyUser? SignedInUser() => AuthService.isAuthenticated ? AuthService.userAccount : null;

    private static bool IsMine(LeaderboardEntry e, MyUser me) =>
        e.user is not null && me._id.Length > 0 && string.Equals(e.user._id, me._id, StringComparison.Ordinal);

    private void CreateRow(LeaderboardEntry entry, int k)
    {
        if (rowTemplate == null || leaderboardContainer == null)
        {
            return;
        }

        var row = Instantiate(rowTemplate, leaderboardContainer.transform);
        row.SetActive(true);
        var name = TextOf(row, "Name");
        var time = TextOf(row, "Time");
        if (name != null)
        {
            name.Content = (k + 1).ToString(CultureInfo.InvariantCulture) + ". " + (entry.user?.username ?? "");
        }

        if (time != null)
        {
            time.Content = entry.FormattedTime;
        }

        if (SignedInUser() is { } me && IsMine(entry, me))
        {
            if (name != null)
            {
                name.Color = myScoreColor;
            }

            if (time != null)
            {
                time.Color = myScoreColor;
            }
        }
    }

    // The row template keeps its text one level down ("Name/Text") or on the named child itself.
    private static Text? TextOf(GameObject row, string child)
    {
        var t = row.transform.Find(child);
        if (t == null)
        {
            return null;
        }

        var own = t.gameObject.GetComponent<Text>();
        return own != null ? own : t.Find("Text")?.gameObject.GetComponent<Text>();
    }

    private void DestroyRows()
    {
        if (leaderboardContainer == null)
        {
            return;
        }

        // At once: the new rows are built in the same frame and the layout must not count the old ones.
        foreach (var row in leaderboardContainer.transform.Children.ToArray())
        {
            DestroyImmediate(row.gameObject);
        }
    }
}
