using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Tracks;
using Image = Torvane.Engine.Image;

namespace Torvane.App;

/// <summary>
/// One picture of the whole catalogue for review: every kind's icon in value order with its menu name and
/// its kind underneath. Labels are set by the interface toolkit in the window, captured, and cut into place.
/// </summary>
internal static class CatalogueSheet
{
    public static readonly Color BACKGROUND = Color.FromHex("#141821");

    private const int ICON = 256;
    private const int LABEL_HEIGHT = 60;
    private const int GAP = 12;
    private const int MARGIN = 20;
    private const int TITLE_HEIGHT = 64;

    public static Image? Compose(PieceStudio studio, int columns)
    {
        var ids = Enum.GetValues<TrackId>();
        var labels = ids.Select(id => new Label(
            studio.Catalogue.GetTrackPieceById(id)?.GetComponent<TrackPiece>()?.name ?? "(missing)",
            $"{(int)id} · {id}")).ToList();
        var labelPictures = RenderLabels(studio.Host, labels, ICON, LABEL_HEIGHT, 17, 13);
        var title = RenderLabels(studio.Host, [new Label("Torvane piece catalogue", $"{ids.Length} kinds, drawn through their icon cameras")], 1200, TITLE_HEIGHT, 30, 16);
        if (labelPictures is null || title is null)
        {
            return null;
        }

        int rows = (ids.Length + columns - 1) / columns;
        int width = (2 * MARGIN) + (columns * ICON) + ((columns - 1) * GAP);
        int height = (2 * MARGIN) + TITLE_HEIGHT + GAP + (rows * (ICON + LABEL_HEIGHT)) + ((rows - 1) * GAP);
        var sheet = new Image(width, height);
        sheet.Fill((Color32)BACKGROUND);
        Blit(title[0], sheet, MARGIN, MARGIN);
        for (int i = 0; i < ids.Length; i++)
        {
            int x = MARGIN + ((i % columns) * (ICON + GAP));
            int y = MARGIN + TITLE_HEIGHT + GAP + ((i / columns) * (ICON + LABEL_HEIGHT + GAP));
            if (studio.RenderIcon(ids[i]) is { } icon)
            {
                Blit(icon, sheet, x, y);
            }

            Blit(labelPictures[i], sheet, x, y + ICON);
        }

        return sheet;
    }

    private readonly record struct Label(string Name, string Kind);

    // Lays the labels out in the window a page at a time, captures each page and cuts the cells out.
    private static List<Image>? RenderLabels(EngineHost host, List<Label> labels, int cellWidth, int cellHeight, float nameSize, float kindSize)
    {
        int screenW = Renderer.ScreenWidth, screenH = Renderer.ScreenHeight;
        int perRow = Math.Max(1, screenW / cellWidth);
        int perPage = perRow * Math.Max(1, screenH / cellHeight);
        var result = new List<Image>();
        for (int start = 0; start < labels.Count; start += perPage)
        {
            var page = labels.Skip(start).Take(perPage).ToList();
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
                result.Add(Crop(shot, (i % perRow) * cellWidth, (i / perRow) * cellHeight, cellWidth, cellHeight));
            }
        }

        return result;
    }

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

    private static void Blit(Image source, Image target, int x, int y)
    {
        for (int row = 0; row < source.Height && y + row < target.Height; row++)
        {
            int count = Math.Min(source.Width, target.Width - x);
            Array.Copy(source.Pixels, row * source.Width * 4, target.Pixels, (((y + row) * target.Width) + x) * 4, count * 4);
        }
    }
}
