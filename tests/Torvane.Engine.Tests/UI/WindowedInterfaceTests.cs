/*
 * Draws a screen of typical controls in a real window and checks the pixels that come out.
 * BuildShowcase creates the controls when the scene loads, and the test focuses the text field,
 * captures a frame, saves it as a PNG and samples it. It uses only the static helpers of
 * UiTestHost, because an instance would start a headless engine, and so it creates and shuts down
 * its own host. Positions are in units of the 1920 by 1080 reference, which the 1280 by 720 window
 * shows at two thirds.
 */
using System.Numerics;
using Torvane.Engine.Gui;
using Torvane.Engine.Tests.Rendering;

namespace Torvane.Engine.Tests.UI;

public sealed class WindowedInterfaceTests
{
    /// <summary>A settings-like panel with every kind of control, as the game's windows use them.</summary>
    private static (InputField Field, Gui.Image Panel) BuildShowcase()
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        // Added first, so it lies behind the panel and shows through where the panel's corners are
        // cut away.
        var background = UiTestHost.Element("Backdrop", canvas, 0, 0, 1920, 1080).AddComponent<Gui.Image>();
        background.Color = Color.FromHex("#2F7FD6");

        // Centred on the reference screen: 460 + 1000 + 460 = 1920 and 140 + 800 + 140 = 1080.
        var panel = UiTestHost.Panel("Panel", canvas, 460, 140, 1000, 800);
        panel.CornerRadius = Theme.RADIUS;
        var p = panel.RectTransform!;

        var title = UiTestHost.Element("Title", p, 60, 40, 880, 70).AddComponent<Text>();
        title.Content = "Race settings";
        title.FontSize = Theme.FONT_SIZE_TITLE;
        title.Bold = true;

        var body = UiTestHost.Element("Body", p, 60, 120, 880, 80).AddComponent<Text>();
        // Mixes colour spans, bold and a character outside ASCII, so one line exercises several
        // drawing paths.
        body.Content = "Level 12 \u2022 1500<color=\"#2EE227\">xp</color>  Best lap <b>01:15:45</b>  <color=\"#E5484D\">2 errors</color>";
        body.FontSize = Theme.FONT_SIZE_BODY;
        body.Color = Theme.TextSecondary;

        AddButton(p, "Play", 60, 220, Theme.Accent, Theme.OnAccent);
        AddButton(p, "Cancel", 400, 220, Theme.Secondary, Theme.TextPrimary);

        var label = UiTestHost.Element("ZoomLabel", p, 60, 360, 300, 40).AddComponent<Text>();
        label.Content = "Camera zoom";
        var sliderObject = UiTestHost.Element("Slider", p, 400, 360, 500, 40);
        var track = sliderObject.AddComponent<Gui.Image>();
        track.Color = Theme.Field;
        // Half the track's height of 40, which makes its ends semicircles.
        track.CornerRadius = 20;
        var slider = sliderObject.AddComponent<Slider>();
        var fill = new GameObject("Fill");
        fill.transform.SetParent(sliderObject.transform, false);
        slider.FillRect = fill.AddComponent<RectTransform>().Stretch();
        var fillImage = fill.AddComponent<Gui.Image>();
        fillImage.Color = Theme.Accent;
        fillImage.CornerRadius = 20;
        var handle = new GameObject("Handle");
        handle.transform.SetParent(sliderObject.transform, false);
        var handleRect = handle.AddComponent<RectTransform>();
        handleRect.AnchorMin = new Vector2(0, 0);
        handleRect.AnchorMax = new Vector2(0, 1);
        // The anchors span the track's full height, so 8 is added to 40. The handle is then 48 by
        // 48, and its corner radius of 24 makes it a circle.
        handleRect.SizeDelta = new Vector2(48, 8);
        handle.AddComponent<Gui.Image>().CornerRadius = 24;
        slider.HandleRect = handleRect;
        slider.Value = 0.62f;

        var nameLabel = UiTestHost.Element("NameLabel", p, 60, 450, 300, 40).AddComponent<Text>();
        nameLabel.Content = "Track name";
        var fieldObject = UiTestHost.Element("Name", p, 400, 440, 500, 64);
        var fieldBack = fieldObject.AddComponent<Gui.Image>();
        fieldBack.Color = Theme.Field;
        fieldBack.CornerRadius = Theme.RADIUS_SMALL;
        var field = fieldObject.AddComponent<InputField>();
        var fieldText = new GameObject("Text");
        fieldText.transform.SetParent(fieldObject.transform, false);
        fieldText.AddComponent<RectTransform>().Stretch(16, 0, 16, 0);
        var t = fieldText.AddComponent<Text>();
        t.Alignment = TextAnchor.MiddleLeft;
        field.TextComponent = t;
        field.Text = "Sunset loop (wide)";

        var listView = UiTestHost.Element("List", p, 60, 540, 880, 220);
        listView.AddComponent<Gui.Image>().Color = Theme.PanelRaised;
        listView.GetComponent<Gui.Image>()!.CornerRadius = Theme.RADIUS_SMALL;
        // Clips the rows to the list. Six rows of 56, five gaps of 8 and padding of 12 at top and
        // bottom need 400 units, more than the 220 shown.
        listView.AddComponent<RectMask2D>();
        var content = UiTestHost.Element("Content", listView.GetComponent<RectTransform>()!, 0, 0, 880, 0);
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Padding = RectOffset.All(12);
        group.Spacing = 8;
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>();
        var scroll = listView.AddComponent<ScrollRect>();
        scroll.Content = content.GetComponent<RectTransform>();
        for (int i = 1; i <= 6; i++)
        {
            // The width of 100 is replaced by the group, which stretches the row to 880 - 12 - 12
            // = 856, wide enough for the label that ends at 820.
            var row = UiTestHost.Element($"Row{i}", content.GetComponent<RectTransform>()!, 0, 0, 100, 56);
            var rowImage = row.AddComponent<Gui.Image>();
            rowImage.Color = Theme.Secondary;
            rowImage.CornerRadius = 10;
            var rowText = UiTestHost.Element("Label", row.GetComponent<RectTransform>()!, 20, 0, 800, 56).AddComponent<Text>();
            rowText.Content = $"{i}.  Player {i}   00:{40 + i}:1{i}";
            rowText.Alignment = TextAnchor.MiddleLeft;
        }

        return (field, panel);
    }

    /// <summary>
    /// The label serves as both object name and caption. The caption is stretched over the button
    /// and centred, so it needs no position of its own, and no click listener is added because
    /// these buttons are only drawn.
    /// </summary>
    private static void AddButton(RectTransform parent, string label, float left, float top, Color color, Color textColor)
    {
        var go = UiTestHost.Element(label, parent, left, top, 300, 96);
        var img = go.AddComponent<Gui.Image>();
        img.Color = color;
        img.CornerRadius = Theme.RADIUS;
        go.AddComponent<Button>();
        var text = new GameObject("Text");
        text.transform.SetParent(go.transform, false);
        text.AddComponent<RectTransform>().Stretch();
        var t = text.AddComponent<Text>();
        t.Content = label;
        t.FontSize = Theme.FONT_SIZE_BUTTON;
        t.Bold = true;
        t.Color = textColor;
        t.Alignment = TextAnchor.MiddleCenter;
    }

    [WindowFact]
    public void The_interface_draws_readable_text_and_rounded_panels_in_a_window()
    {
        var host = EngineHost.Create(headless: false);
        try
        {
            // A fixed size keeps the scale at two thirds, on which the screenshot size and the
            // sampled pixels below depend.
            var window = GameWindow.Open(host, new WindowOptions { Width = 1280, Height = 720, Resizable = false });
            var input = ScriptedInput.Install(host);
            Gui.UI.Install(host);
            InputField? field = null;
            // The field is assigned only when the scene's builder runs, so the scene must be
            // loaded and run before the field is used.
            SceneManager.Register("Showcase", _ => field = BuildShowcase().Field);
            host.LoadScene("Showcase");
            host.RunFrames(2, 1 / 60f);

            // Focus the field and select a word, so the caret and selection show as well.
            field!.ActivateInputField();
            // Characters 0 to 6 are the word "Sunset" in the field's text.
            field.Select(0, 6);
            host.RunFrames(2, 1 / 60f);

            Image? shot = null;
            // This only registers a callback; the picture arrives while the next frame is drawn,
            // so a frame must follow before the window closes.
            Renderer.CaptureScreen(img => shot = img);
            host.RunFrame(1 / 60f);
            window.Close();

            Assert.NotNull(shot);
            // Saved before the checks on its content, so the picture can be looked at when one of
            // them fails. The fixed name means that a new run replaces the old file.
            string path = Path.Combine(Path.GetTempPath(), "torvane-interface.png");
            File.WriteAllBytes(path, ImageCodec.EncodePng(shot!));
            Assert.Equal(1280, shot!.Width);
            // Flat fills alone would give few colours; the many in-between shades come from
            // smoothed edges of letters and corners.
            Assert.True(shot.CountDistinctColors() > 200, "text edges and panels give many colours");
            Assert.True(UIFont.HasTrueType, "a TrueType font was found");

            // A scale of 2/3: the panel's corner at (460,140) reference units is at (307,93) pixels and is rounded.
            var corner = shot.GetPixel(308, 94);
            // About 23 pixels right of and 27 below the panel's corner, so it is past the
            // rounding, yet left of the title, which starts 40 pixels in. The other sample is
            // about one pixel inside the corner, where the rounding leaves the backdrop visible.
            var inside = shot.GetPixel(330, 120);
            Assert.NotEqual(inside, corner);
        }
        finally
        {
            // Runs after a failed check too, so the engine is not left running for later tests.
            host.Shutdown();
        }
    }
}
