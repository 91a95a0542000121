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
    public void The_screenshot_command_draws_the_start_screen_over_its_backdrop()
    {
        var png = Path.Combine(_dir, "shot.png");

        int code = Launcher.Screenshot(new ScreenshotOptions { UserData = _dir, Scene = Launcher.DEFAULT_SCENE, Output = png, Width = 960, Height = 540, Frames = 5 });

        Assert.Equal(0, code);
        var image = ImageCodec.Decode(File.ReadAllBytes(png));
        Assert.Equal((960, 540), (image.Width, image.Height));
        Assert.True(image.CountDistinctColors() > 300, $"{image.CountDistinctColors()} colours");

        // The panel sits at the top left over the sky: dark, where the bare sky would be bright blue.
        var panel = image.GetPixel(60, 60);
        Assert.True(panel.R + panel.G + panel.B < 200, $"panel pixel {panel}");
        var sky = image.GetPixel(900, 20);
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
    public void The_start_screen_panel_catches_the_pointer_and_the_sky_does_not()
    {
        var host = Launcher.StartEngine(_dir, headless: true);
        try
        {
            Launcher.InstallRuntime(host);
            host.LoadScene(Launcher.DEFAULT_SCENE);
            host.RunFrames(2);

            Assert.NotNull(UI.Raycast(new Vector2(100, 100), out _));
            Assert.Null(UI.Raycast(new Vector2(1500, 100), out _));
        }
        finally
        {
            Launcher.StopEngine(host);
        }
    }

    [Fact]
    public void The_start_screen_button_opens_the_practice_area_and_the_race_menu_exit_comes_back()
    {
        var host = Launcher.StartEngine(_dir, headless: true);
        try
        {
            Launcher.InstallRuntime(host);
            host.LoadScene(Launcher.DEFAULT_SCENE);
            host.RunFrames(2);

            var input = (ScriptedInput)Input.Backend!;
            input.Click(150, 320);
            host.RunFrames(3);

            Assert.Equal("Race", SceneManager.ActiveScene!.Name);
            Assert.Equal(Torvane.Race.RaceSceneMode.Drive, Torvane.Race.RaceManager.mode);

            Torvane.Race.RaceScene.Current!.menuManager!.Exit();
            host.RunFrames(1);
            Assert.Equal(Torvane.Services.SceneNames.START, SceneManager.ActiveScene!.Name);
        }
        finally
        {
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
        Assert.Equal(ok, Program.TryParseSize(text, out int width, out int height));
        if (ok)
        {
            Assert.Equal((w, h), (width, height));
        }
    }
}
