/*
 * Draws the review sheet by collecting separate pictures and copying them into one pixel buffer.
 * Compose renders the icons and the pieces with additions, has the captions typeset by
 * RenderLabels, then works out the grid and blits everything into place. Pictures and captions are
 * matched by index, so both lists must keep the same order. The rendering steps share the studio's
 * live scene and run frames on its host, so they need the open window and remove their temporary
 * objects before the next picture. A missing icon leaves an empty cell, while a missing caption
 * capture gives up the whole sheet.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.RoadGen;
using Torvane.Tracks;
using Image = Torvane.Engine.Image;

namespace Torvane.App;

/// <summary>
/// One picture of the whole catalogue for review: every kind's icon in value order with its menu name and
/// its kind underneath. Labels are set by the interface toolkit in the window, captured, and cut into place.
/// </summary>
internal static class CatalogueSheet
{
    /// <summary>
    /// Also the clear colour of the studio's camera, over which the captions are captured. Sheet,
    /// crops and camera must share it, or the captions would show as rectangles of another shade.
    /// </summary>
    public static readonly Color BACKGROUND = Color.FromHex("#141821");

    /// <summary>
    /// Layout sizes in pixels. Blit does not scale, so ICON has to match the size of the rendered
    /// icons.
    /// </summary>
    private const int ICON = 256;
    private const int LABEL_HEIGHT = 60;
    private const int GAP = 12;
    private const int MARGIN = 20;
    private const int TITLE_HEIGHT = 64;

    /// <summary>
    /// Needs at least one column. Returns null when the title or a page of captions could not be
    /// captured.
    /// </summary>
    public static Image? Compose(PieceStudio studio, int columns)
    {
        var ids = Enum.GetValues<TrackId>();
        // ToList renders the icons here, once; left lazy, each later pass over the cells would
        // render them again.
        var cells = ids.Select(id => (Picture: studio.RenderIcon(id), Label: new Label(
            studio.Catalogue.GetTrackPieceById(id)?.GetComponent<TrackPiece>()?.name ?? "(missing)",
            $"{(int)id} · {id}"))).ToList();

        // The additions go on a road piece of their own, so that boosters, gates and pylons get looked at too.
        var carrier = TrackId.StraightMedium;
        // An addition the carrier does not offer yields a null picture but keeps its caption, so
        // the gap shows on the sheet.
        foreach (var addition in Enum.GetValues<TrackAddition>())
        {
            cells.Add((RenderWithAddition(studio, carrier, addition), new Label("With " + AdditionName(addition), $"{carrier} + {addition}")));
        }

        var labelPictures = RenderLabels(studio.Host, [.. cells.Select(c => c.Label)], ICON, LABEL_HEIGHT, 17, 13);
        var title = RenderLabels(studio.Host, [new Label("Torvane piece catalogue", $"{ids.Length} kinds, drawn through their icon cameras, then the additions")], 1200, TITLE_HEIGHT, 30, 16);
        if (labelPictures is null || title is null)
        {
            return null;
        }

        // Rounds up so that a part-filled last row gets its space: 81 cells in 10 columns make (81
        // + 9) / 10 = 9 rows. The sheet is then 40 + 2560 + 108 = 2708 wide and 40 + 64 + 12 +
        // 2844 + 96 = 3056 high.
        int rows = (cells.Count + columns - 1) / columns;
        int width = (2 * MARGIN) + (columns * ICON) + ((columns - 1) * GAP);
        int height = (2 * MARGIN) + TITLE_HEIGHT + GAP + (rows * (ICON + LABEL_HEIGHT)) + ((rows - 1) * GAP);
        var sheet = new Image(width, height);
        sheet.Fill((Color32)BACKGROUND);
        Blit(title[0], sheet, MARGIN, MARGIN);
        for (int i = 0; i < cells.Count; i++)
        {
            // With 10 columns, cell 13 is column 3 of row 1: x = 20 + 3 * 268 = 824 and y = 96 +
            // 328 = 424.
            int x = MARGIN + ((i % columns) * (ICON + GAP));
            int y = MARGIN + TITLE_HEIGHT + GAP + ((i / columns) * (ICON + LABEL_HEIGHT + GAP));
            if (cells[i].Picture is { } icon)
            {
                Blit(icon, sheet, x, y);
            }

            Blit(labelPictures[i], sheet, x, y + ICON);
        }

        return sheet;
    }

    private static string AdditionName(TrackAddition a) => a switch
    {
        TrackAddition.CheckpointLine => "checkpoint line",
        TrackAddition.Pilons => "pylons",
        _ => a.ToString().ToLowerInvariant(),
    };

    // A copy of the piece with one addition switched on as the race would have it, seen from a little
    // further back than the icon so that gates and pylons fit; pylons stand on a patch of ground.
    private static Image? RenderWithAddition(PieceStudio studio, TrackId id, TrackAddition addition)
    {
        // Null is returned for a piece the catalogue lacks and, further down, for one that does
        // not offer the addition; by then the copy exists, so that check sits inside the try.
        if (studio.Catalogue.GetTrackPieceById(id) is not { } template)
        {
            return null;
        }

        bool raised = addition == TrackAddition.Pilons;
        var at = new Vector3(0, raised ? 10 : 0, 0);
        var copy = EngineObject.Instantiate(template, at, Quaternion.Identity);
        GameObject? ground = null;
        try
        {
            var piece = copy.GetComponent<TrackPiece>()!;
            if (!piece.Additions.Contains(addition))
            {
                return null;
            }

            if (raised)
            {
                // The box is 1 high and centred at -0.5, so its top lies at height 0, level with
                // the grass and 10 below the raised road.
                ground = new GameObject("Ground");
                ground.transform.Position = new Vector3(0, -0.5f, 10);
                ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
                var plane = new GameObject("Grass");
                plane.transform.SetParent(ground.transform, false);
                plane.transform.LocalPosition = new Vector3(0, 0.5f, 0);
                var r = plane.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.CreatePlane(26, 30);
                r.SharedMaterial = new Material(MaterialKind.Lit, Color.FromHex("#6CBF4A"));
            }

            piece.EnableAddition(addition, buildMode: false);
            var pilons = copy.transform.Find(TrackPiece.ADDITIONS_CHILD + "/" + TrackAddition.Pilons)?.gameObject.GetComponent<Pilons>();
            if (raised && pilons != null)
            {
                pilons.Generate(false);
            }

            // Pylons stand under the road: they are seen from low at the side, the rest from the icon's angle.
            var cam = copy.transform.Find(RoadGenerator.SCREENSHOT_CAMERA)!;
            // The point looked at is halfway along the piece, a little above the road, or 4 below
            // it for pylons. The other additions keep the icon's direction at 1.25 times the
            // distance, so a camera 8 away moves to 10; the rotation is set afterwards because it
            // depends on the new position.
            var centre = at + new Vector3(0, raised ? -4 : 1.5f, piece.endPoint.Z / 2f);
            cam.Position = raised ? centre + new Vector3(-32, 5, -19) : centre + ((cam.Position - centre) * 1.25f);
            cam.Rotation = MathX.LookRotation(Vector3.Normalize(centre - cam.Position), Vector3.UnitY);
            var image = PieceIcons.RenderPlaced(copy, antiAliasing: 4);
            if (pilons != null)
            {
                pilons.DestroyGeneratedPieces();
            }

            return image;
        }
        finally
        {
            // Runs on the early return and on exceptions as well, so neither the copy nor the
            // ground gets into the next picture.
            EngineObject.DestroyImmediate(copy);
            if (ground != null)
            {
                EngineObject.DestroyImmediate(ground);
            }

            studio.Host.RunFrame(1f / 60f);
        }
    }

    private readonly record struct Label(string Name, string Kind);

    // Lays the labels out in the window a page at a time, captures each page and cuts the cells out.
    private static List<Image>? RenderLabels(EngineHost host, List<Label> labels, int cellWidth, int cellHeight, float nameSize, float kindSize)
    {
        // A 1280x720 window holds 5 by 12 cells of 256x60, so 60 captions to a page. The lower
        // bound of 1 matters for a window smaller than a cell: a row of 0 would divide by zero
        // below.
        int screenW = Renderer.ScreenWidth, screenH = Renderer.ScreenHeight;
        int perRow = Math.Max(1, screenW / cellWidth);
        int perPage = perRow * Math.Max(1, screenH / cellHeight);
        var result = new List<Image>();
        for (int start = 0; start < labels.Count; start += perPage)
        {
            var page = labels.Skip(start).Take(perPage).ToList();
            // Each page has its own canvas, destroyed before the next. Constant pixel size keeps
            // layout units equal to screen pixels, which the crops below rely on.
            var canvasObject = new GameObject("LabelCanvas");
            canvasObject.AddComponent<RectTransform>();
            canvasObject.AddComponent<Canvas>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
            for (int i = 0; i < page.Count; i++)
            {
                float left = (i % perRow) * cellWidth, top = (i / perRow) * cellHeight;
                AddText(canvasObject, page[i].Name, left, top, cellWidth, cellHeight * 0.68f, nameSize, bold: true, Theme.TextPrimary);
                AddText(canvasObject, page[i].Kind, left, top + (cellHeight * 0.68f), cellWidth, cellHeight * 0.32f, kindSize, bold: false, Theme.TextSecondary);
            }

            Image? shot = null;
            // The first frame runs with the new texts in place; the capture is requested after it
            // and has to arrive during the second. If it has not, the pages gathered so far are
            // dropped too.
            host.RunFrame(1f / 60f);
            Renderer.CaptureScreen(img => shot = img);
            host.RunFrame(1f / 60f);
            EngineObject.DestroyImmediate(canvasObject);
            if (shot is null)
            {
                return null;
            }

            for (int i = 0; i < page.Count; i++)
            {
                // Uses the same arithmetic as the layout above, and appends in caption order, so
                // result n belongs to label n.
                result.Add(Crop(shot, (i % perRow) * cellWidth, (i / perRow) * cellHeight, cellWidth, cellHeight));
            }
        }

        return result;
    }

    /// <summary>
    /// Positions count down from the top left, hence the negated top. The text is inset by 4 pixels
    /// on both sides to keep neighbouring captions apart, and rich text is off so that names appear
    /// literally.
    /// </summary>
    private static void AddText(GameObject canvas, string content, float left, float top, float width, float height, float size, bool bold, Color color)
    {
        var go = new GameObject("Label");
        go.transform.SetParent(canvas.transform, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(width - 8, height), new Vector2(left + 4, -top), new Vector2(0, 1));
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.RichText = false;
        text.FontSize = size;
        text.Bold = bold;
        text.Color = color;
        text.Wrap = true;
        text.LineSpacing = 0.9f;
        text.Alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>
    /// The result has the requested size even where the source ends sooner: rows and columns past
    /// its edge stay background. A 1200 wide title from a 1000 wide window keeps 200 plain columns
    /// on the right.
    /// </summary>
    private static Image Crop(Image source, int x, int y, int width, int height)
    {
        var image = new Image(width, height);
        image.Fill((Color32)BACKGROUND);
        for (int row = 0; row < height && y + row < source.Height; row++)
        {
            int count = Math.Min(width, source.Width - x);
            if (count > 0)
            {
                Array.Copy(source.Pixels, (((y + row) * source.Width) + x) * 4, image.Pixels, row * width * 4, count * 4);
            }
        }

        return image;
    }

    /// <summary>
    /// Replaces the target's pixels without blending, four elements per pixel. Overhang is cut at
    /// the right and bottom edges; x and y must not be negative, and x must not exceed the target's
    /// width.
    /// </summary>
    private static void Blit(Image source, Image target, int x, int y)
    {
        for (int row = 0; row < source.Height && y + row < target.Height; row++)
        {
            int count = Math.Min(source.Width, target.Width - x);
            Array.Copy(source.Pixels, row * source.Width * 4, target.Pixels, (((y + row) * target.Width) + x) * 4, count * 4);
        }
    }
}
