/*
 * Starts the built application in a child process and checks what a shell would see: exit code,
 * standard output, standard error and the files left behind. Run launches the application's
 * assembly through dotnet, with the test's temporary folder as user data, and hands back all three
 * results. The tests cover commands that must fail with a single line, the split between log file
 * and console, and the thumbnail tool, whose pictures are decoded and sampled to prove that a
 * track was drawn.
 */
using System.Diagnostics;

namespace Torvane.Integration.Tests;

/// <summary>The executable as a player's shell runs it: exit codes and what reaches the console.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so every case starts with an empty folder
    /// for its logs and pictures.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("torvane-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Sample(string name) => Path.Combine(AppContext.BaseDirectory, "content", "tracks", name);

    [Theory]
    [InlineData("truncated", "cannot be read")]
    [InlineData("missing", "cannot be read")]
    [InlineData("no-folder", "does not exist")]
    [InlineData("no-track", "needs --track")]
    [InlineData("play-without-track", "needs a track")]
    public void A_race_scene_or_screenshot_that_cannot_be_made_says_why_in_one_line_and_exits_2(string fault, string says)
    {
        var truncated = Path.Combine(_dir, "cut.json");
        // The first 300 characters leave the JSON cut off in the middle, so the file exists and
        // opens but does not parse.
        File.WriteAllText(truncated, File.ReadAllText(Sample("sample-circuit.json"))[..300]);
        // A null track leaves --track off the command line. The last arm serves "no-folder": a
        // good track, but an output path in a folder that was never made.
        var (track, output) = fault switch
        {
            "truncated" => (truncated, Path.Combine(_dir, "shot.png")),
            "missing" => (Path.Combine(_dir, "none.json"), Path.Combine(_dir, "shot.png")),
            "no-track" or "play-without-track" => (null, Path.Combine(_dir, "shot.png")),
            _ => (Sample("sample-circuit.json"), Path.Combine(_dir, "not-there", "shot.png")),
        };

        string[] args = fault == "play-without-track" ? ["--scene", "Race", "--headless"] : ["screenshot", "--scene", "Race", "--out", output];
        var (code, stdout, stderr) = Run(track is null ? args : [.. args, "--track", track]);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Exactly one non-empty line may reach standard error, so a stack trace printed beside the
        // message fails the test.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(says, line, StringComparison.Ordinal);
        Assert.False(File.Exists(output));
        // The command must refuse the missing output folder, not create it.
        Assert.False(Directory.Exists(Path.Combine(_dir, "not-there")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_up_chatter_goes_to_the_log_file_and_reaches_the_console_only_when_verbose(bool verbose)
    {
        string[] args = ["race", "--headless", "--autopilot", "--max-seconds", "1", "--track", Sample("sample-sprint.json")];
        var (_, stdout, stderr) = Run(verbose ? [.. args, "--verbose"] : args);

        // Standard output holds one line whether or not --verbose is given, so a script can read
        // the result without filtering.
        Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The Save road message stands in for all start-up chatter: standard error shows it
        // exactly when verbose is on, and the log file has it in both cases.
        Assert.Equal(verbose, stderr.Contains("Save road", StringComparison.Ordinal));
        var log = File.ReadAllText(Directory.GetFiles(Path.Combine(_dir, "logs")).Single());
        Assert.Contains("Save road", log, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_thumbnail_is_the_built_track_alone_written_beside_its_file_and_a_broken_file_is_named_and_skipped()
    {
        // The picture is written beside the track file, so the sample is copied first to keep the
        // shared content folder unchanged.
        var good = Path.Combine(_dir, "oval.json");
        File.Copy(Sample("sample-oval.json"), good);
        var broken = Path.Combine(_dir, "broken.json");
        File.WriteAllText(broken, "{ \"trackPieces\": [");

        var (code, stdout, stderr) = Run("tools", "render-thumbnails", "--track", good, "--track", broken);

        // One broken file turns the exit code to 1, yet the good track named before it still gets
        // its picture.
        Assert.Equal(1, code);
        Assert.Contains("oval.json ->", stdout, StringComparison.Ordinal);
        Assert.Contains("broken.json: The track file", stderr, StringComparison.Ordinal);
        var picture = Engine.ImageCodec.Decode(File.ReadAllBytes(Path.ChangeExtension(good, ".jpg")));
        Assert.Equal((Build.ScreenshotCamera.WIDTH, Build.ScreenshotCamera.HEIGHT), (picture.Width, picture.Height));

        // Road, kerbs and lawn: a picture of the track, not an empty sky.
        var colours = new HashSet<uint>();
        for (int y = 0; y < picture.Height; y += 16)
        {
            for (int x = 0; x < picture.Width; x += 16)
            {
                var c = picture.GetPixel(x, y);
                // Keeps the top four bits of each channel, so slight shading does not count as a
                // new colour: (200, 100, 50) becomes 12, 6, 3 and packs to 0xC63.
                colours.Add(((uint)c.R >> 4 << 8) | ((uint)c.G >> 4 << 4) | ((uint)c.B >> 4));
            }
        }

        Assert.True(colours.Count > 30, $"only {colours.Count} colours in the thumbnail");
        Assert.False(File.Exists(Path.ChangeExtension(broken, ".jpg")));
    }

    [WindowFact]
    public void A_picture_that_exists_is_kept_unless_overwrite_and_a_kilometre_wide_track_is_photographed_on_its_lawn()
    {
        // Pieces at the corners of a square a kilometre wide: framed whole, the camera stands further off
        // than the race's fog and far plane reach.
        var wide = Path.Combine(_dir, "wide.json");
        File.WriteAllText(wide, """
            {"trackPieces":[{"id":1,"p":[0,0,0],"r":0},{"id":5,"p":[1000,0,0],"r":0},{"id":5,"p":[0,0,1000],"r":0},{"id":2,"p":[1000,0,1000],"r":0}]}
            """);
        var picture = Path.ChangeExtension(wide, ".jpg");
        // These three bytes are no picture, so finding them unchanged proves the file was left
        // alone, and decoding it later proves it was replaced.
        File.WriteAllBytes(picture, [1, 2, 3]);

        var (kept, keptOut, _) = Run("tools", "render-thumbnails", "--track", wide);
        Assert.Equal(0, kept);
        Assert.Contains("wide.json: kept", keptOut, StringComparison.Ordinal);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(picture));

        var (code, _, stderr) = Run("tools", "render-thumbnails", "--track", wide, "--overwrite");
        Assert.True(code == 0, stderr);
        var image = Engine.ImageCodec.Decode(File.ReadAllBytes(picture));
        int lawn = 0, samples = 0;
        // Starts halfway down, where the ground lies in the picture, and takes every sixteenth
        // pixel.
        for (int y = image.Height / 2; y < image.Height; y += 16)
        {
            for (int x = 0; x < image.Width; x += 16, samples++)
            {
                var c = image.GetPixel(x, y);
                // Green must lead both red and blue by more than 40, which leaves out grey road
                // and blue or hazy sky.
                lawn += c.G > c.B + 40 && c.G > c.R + 40 ? 1 : 0;
            }
        }

        Assert.True(lawn > samples * 3 / 4, $"lawn in {lawn} of {samples} points of the lower half");
    }

    /// <summary>
    /// Adds --user-data after the caller's arguments, so no test can read or write the real
    /// player's folder. The wait ends in a failed assertion after 60 seconds.
    /// </summary>
    private (int Code, string Stdout, string Stderr) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { typeof(Torvane.App.Program).Assembly.Location }.Concat(args).Concat(["--user-data", _dir]))
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        // Both streams are read while the process runs. Waiting for the exit first could hang,
        // because a child blocks once a pipe nobody reads is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the command did not end within a minute");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
