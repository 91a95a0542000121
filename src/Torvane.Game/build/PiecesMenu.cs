/*
 * Fills one container with either the catalogue's folders or the pieces of one open folder,
 * rebuilding the items at each switch. Start shows the folders; clicking a folder item calls
 * OpenFolder, while clicking a piece item hands its template to the piece controller and leaves
 * the folder open. Both views run Clear before they call AddItem. ItemNames and Pick read the
 * captions back from the built items, so they depend on the child called "Name" that AddItem
 * creates.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Image = Torvane.Engine.Gui.Image;
using Torvane.Services;
using Torvane.Tracks;
using static Torvane.Engine.Gui.Widgets;

namespace Torvane.Build;

/// <summary>The catalogue by folder; picking a piece adds it where the chain of pieces continues.</summary>
public sealed class PiecesMenu : Behaviour
{
    public const string PIECE_IMAGES = "Roads/Images/";

    public TracksCatalogue? tracksCatalogue;
    /// <summary>
    /// Without it Clear and AddItem return early: the open folder and the title still change, but
    /// no items are built.
    /// </summary>
    public RectTransform? menuContainer;
    public PieceController? pieceController;
    public GameObject? exitFolderButton;
    public Text? folderTitle;

    /// <summary>Size of one item in canvas units.</summary>
    public Vector2 itemSize = new(150, 170);

    private const float CAPTION_SIZE = 20f;
    private const float CAPTION_SIZE_LONG = 16f;

    [NonSerialized]
    private int _openFolder = -1;

    /// <summary>
    /// Index into the catalogue's tracks, or -1 while the folder list is shown.
    /// </summary>
    public int OpenFolderIndex => _openFolder;

    protected override void Start() => ShowFolders();

    public void ShowFolders()
    {
        _openFolder = -1;
        exitFolderButton.Live()?.SetActive(false);
        if (folderTitle != null)
        {
            folderTitle.Content = "PIECES";
        }

        Clear();
        var folders = tracksCatalogue?.tracks ?? [];
        for (int i = 0; i < folders.Length; i++)
        {
            // A for loop has a single i for all its passes, so the handler captures a copy; with i
            // itself, each folder item would pass folders.Length to OpenFolder.
            int index = i;
            var icon = folders[i].folderIcon ?? FirstIcon(folders[i]);
            AddItem(folders[i].name, icon, isFolder: true, () => OpenFolder(index));
        }
    }

    public void OpenFolder(int index)
    {
        // Looked up before anything changes, so an index out of range throws while the previous
        // view is still intact.
        var folder = tracksCatalogue!.tracks[index];
        _openFolder = index;
        exitFolderButton.Live()?.SetActive(true);
        if (folderTitle != null)
        {
            folderTitle.Content = folder.name.ToUpperInvariant();
        }

        Clear();
        foreach (var template in folder.tracks)
        {
            // Templates without a TrackPiece and the Start piece are left out of the menu.
            if (template.GetComponent<TrackPiece>() is not { } piece || piece.id == TrackId.Start)
            {
                continue;
            }

            var picked = template;
            // The caption comes from the piece's name but the picture from its id. The controller
            // is looked up at the click, not when the item is built.
            AddItem(piece.name, Resources.Load<Texture2D>(PIECE_IMAGES + piece.id), isFolder: false, () => pieceController.Live()?.AddPiece(picked, null, null));
        }
    }

    /// <summary>The names of the items shown, in order.</summary>
    public IEnumerable<string> ItemNames() =>
        menuContainer == null ? [] : menuContainer.transform.Children.Select(c => c.Find("Name")?.gameObject.GetComponent<Text>()?.Content ?? "");

    /// <summary>Clicks the item of that name, as a player would.</summary>
    public bool Pick(string name)
    {
        // With duplicate captions the first item wins.
        var item = menuContainer.Live()?.transform.Children.FirstOrDefault(c => c.Find("Name")?.gameObject.GetComponent<Text>()?.Content == name);
        if (item.Live()?.gameObject.GetComponent<Button>() is not { } button)
        {
            return false;
        }

        button.OnClick.Invoke();
        return true;
    }

    public void ExitFolder() => ShowFolders();

    /// <summary>
    /// Applies the same filter as OpenFolder, so a folder never borrows the picture of a piece it
    /// doesn't list; null when nothing qualifies.
    /// </summary>
    private static Texture2D? FirstIcon(TrackFolder folder) =>
        folder.tracks.Select(t => t.GetComponent<TrackPiece>()).FirstOrDefault(p => p != null && p.id != TrackId.Start) is { } p
            ? Resources.Load<Texture2D>(PIECE_IMAGES + p.id)
            : null;

    private void Clear()
    {
        if (menuContainer == null)
        {
            return;
        }

        // Loops over a copy, because SetParent below changes Children.
        foreach (var child in menuContainer.transform.Children.ToList())
        {
            child.gameObject.SetActive(false);
            Destroy(child.gameObject);
            // Detaching removes the old item from Children here, so ItemNames and Pick find only
            // the new ones.
            child.SetParent(null, false);
        }
    }

    private void AddItem(string name, Texture2D? image, bool isFolder, Action onClick)
    {
        if (menuContainer == null)
        {
            return;
        }

        var item = Element(menuContainer.gameObject, "Item", TopLeft, itemSize, Vector2.Zero);
        var face = Panel(item, isFolder ? Theme.Secondary : Theme.Field, Theme.RADIUS_SMALL);
        var button = item.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(onClick);
        var picture = Element(item, "Image", Top, new Vector2(itemSize.X - 20, itemSize.X - 40), new Vector2(0, -6)).AddComponent<Image>();
        picture.Texture = image;
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.enabled = image is not null;

        // Long names ("Turn right, very wide (radius 30)") take three lines in a smaller size, below the
        // picture instead of over it.
        var captionSize = new Vector2(itemSize.X - 8, itemSize.Y - (itemSize.X - 40) - 10);
        // At the default 150 by 170 item the picture is 130 by 110, which leaves the caption 142
        // by 170 - 110 - 10 = 50.
        var label = Label(item, "Name", name, CAPTION_SIZE, Theme.TextPrimary).At(Bottom, captionSize, new Vector2(0, 2));
        label.Wrap = true;
        // Measures the name wrapped to the caption's width at the normal size; only a text taller
        // than the caption gets the smaller one.
        if (TextLayout.Layout([new TextRun(name, Theme.TextPrimary, label.Bold)], CAPTION_SIZE, captionSize.X).Height > captionSize.Y)
        {
            label.FontSize = CAPTION_SIZE_LONG;
        }
        if (isFolder)
        {
            var icon = Element(item, "Icon", TopRight, new Vector2(34, 26), new Vector2(-6, -6));
            Panel(icon, Theme.Accent, 6).RaycastTarget = false;
        }
    }
}
