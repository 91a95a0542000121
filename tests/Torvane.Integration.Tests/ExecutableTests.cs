/*
 * Drives the application's entry points inside the test process, through Launcher and Program,
 * without starting a child. It checks a rendered screenshot by its pixels, a short headless run by
 * its log file, the menu's pointer handling by raycasts, and the parser for window sizes. The
 * raycast test starts the engine itself, so it must also stop it.
 */
using System.Numerics;
using Torvane.App;
using Torvane.Engine;
using Torvane.Engine.Gui;

namespace Torvane.Integration.Tests;

public sealed class ExecutableTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("torvane-exe-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_screenshot_command_draws_the_menu_over_its_backdrop()
    {
        var png = Path.Combine(_dir, "shot.png");

        int code = Launcher.Screenshot(new ScreenshotOptions { UserData = _dir, Scene = Launcher.DEFAULT_SCENE, Output = png, Width = 960, Height = 540, Frames = 5 });

        Assert.Equal(0, code);
        var image = ImageCodec.Decode(File.ReadAllBytes(png));
        Assert.Equal((960, 540), (image.Width, image.Height));
        // A blank or single-coloured frame would have a handful of colours, so this shows that the
        // scene was drawn at all.
        Assert.True(image.CountDistinctColors() > 300, $"{image.CountDistinctColors()} colours");

        // Dark interface over the backdrop: the start-up card in the middle while the account loads, the
        // main buttons on the left once it has.
        var card = image.GetPixel(480, 200);
        var buttons = image.GetPixel(40, 120);
        // Five frames may end before or after the account loads, so only the darker of the two
        // points has to pass. The sum of the channels runs to 765, and below 200 counts as dark.
        Assert.True(Math.Min(card.R + card.G + card.B, buttons.R + buttons.G + buttons.B) < 200, $"card {card}, buttons {buttons}");
        var sky = image.GetPixel(900, 100);
        Assert.True(sky.B > sky.R + 40, $"sky pixel {sky}");
    }

    [Fact]
    public void Headless_play_runs_the_requested_frames_and_keeps_its_data_in_the_chosen_folder()
    {
        int code = Launcher.Play(new PlayOptions { UserData = _dir, Headless = true, Frames = 30 });

        Assert.Equal(0, code);
        Assert.True(File.Exists(Path.Combine(_dir, "logs", "torvane.log")));
    }

    [Fact]
    public void The_menu_panel_catches_the_pointer_and_the_sky_does_not()
    {
        // The steps build on each other: the engine starts, the runtime is installed, the scene
        // loads, and two frames run before the card's rectangle is read.
        var host = Launcher.StartEngine(_dir, headless: true);
        try
        {
            Launcher.InstallRuntime(host);
            host.LoadScene(Launcher.DEFAULT_SCENE);
            host.RunFrames(2);

            // The start-up card (the backend is not running here) catches the pointer; the backdrop around it does not.
            var card = GameObject.Find("Canvas")!.transform.Find("LoadingAccount/Card")!.gameObject.GetComponent<RectTransform>()!.ScreenRect;
            Assert.NotNull(UI.Raycast(new Vector2(card.X + (card.Width / 2), card.Y + (card.Height / 2)), out _));
            // This point lies 20 pixels beyond the card on both axes, where only the backdrop is
            // left.
            Assert.Null(UI.Raycast(new Vector2(card.X + card.Width + 20, card.Y - 20), out _));
        }
        finally
        {
            // Runs even when an assertion fails, so the engine does not stay alive into the next
            // test.
            Launcher.StopEngine(host);
        }
    }

    [Theory]
    [InlineData("1920x1080", true, 1920, 1080)]
    [InlineData("640X480", true, 640, 480)]
    [InlineData("1920", false, 0, 0)]
    [InlineData("0x100", false, 0, 0)]
    [InlineData("axb", false, 0, 0)]
    public void Window_sizes_parse_as_width_by_height(string text, bool ok, int w, int h)
    {
        // The separator may be x or X and both sides must be positive numbers. The out values are
        // checked only after a successful parse.
        Assert.Equal(ok, Program.TryParseSize(text, out int width, out int height));
        if (ok)
        {
            Assert.Equal((w, h), (width, height));
        }
    }
}
