/*
 * Checks where score pictures are saved and how they are named, using a temporary home and config
 * folder selected through environment variables, which are saved in the constructor and put back
 * in Dispose.
 */
using Torvane.Car;
using Torvane.Race;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Ghosts;

public sealed class ScorePictureFileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("torvane-pictures-").FullName;
    /// <summary>
    /// A null value records that the variable was not set; restoring null removes it again.
    /// </summary>
    private readonly Dictionary<string, string?> _saved = [];

    public ScorePictureFileTests()
    {
        foreach (var name in new[] { "HOME", "XDG_CONFIG_HOME", "XDG_PICTURES_DIR" })
        {
            _saved[name] = Environment.GetEnvironmentVariable(name);
        }
    }

    public void Dispose()
    {
        foreach (var (name, value) in _saved)
        {
            Environment.SetEnvironmentVariable(name, value);
        }

        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_desktop_names_the_pictures_folder_and_pictures_are_named_after_the_track()
    {
        var home = Directory.CreateDirectory(Path.Combine(_root, "home")).FullName;
        var config = Directory.CreateDirectory(Path.Combine(_root, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by the desktop\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        Environment.SetEnvironmentVariable("HOME", home);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
        // With this variable unset, the expected folder has to come from the user-dirs.dirs line,
        // with $HOME expanded.
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", null);

        Assert.Equal(Path.Combine(home, "Bilder"), ShareScoreImage.PicturesFolder());

        var track = new Track { _id = "0123456789abcdef01234567", name = "Loop: the/loop?" };
        // The colon, slash and question mark may not reach the file name: "Loop: the/loop?"
        // becomes "Loop the loop". Saving again adds " (2)" and keeps the first picture.
        var first = ShareScoreImage.SavePicture(new Engine.Image(4, 4), track);
        var second = ShareScoreImage.SavePicture(new Engine.Image(4, 4), track);
        Assert.Equal(Path.Combine(home, "Bilder", "Torvane - Loop the loop.png"), first);
        Assert.Equal(Path.Combine(home, "Bilder", "Torvane - Loop the loop (2).png"), second);
        // Nothing usable is left of "??", so the track's id takes the place of its name.
        Assert.EndsWith("Torvane - 0123456789abcdef01234567.png", ShareScoreImage.SavePicture(new Engine.Image(4, 4), new Track { _id = "0123456789abcdef01234567", name = "??" }), StringComparison.Ordinal);
    }
}
