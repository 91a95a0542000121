/*
 * Checks how UserPaths picks the data folder, from the --user-data option or from XDG_DATA_HOME on
 * Linux. Both inputs are process-wide state, so the variable is saved when the test object is
 * built, and Dispose restores it and clears the override.
 */
namespace Torvane.Engine.Tests.Storage;

public sealed class UserPathsTests : IDisposable
{
    private readonly string? _xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _xdg);
        UserPaths.SetOverride(null);
    }

    /// <summary>
    /// Both spellings, with a space and with an equals sign, are removed along with their value. An
    /// option with no value after it stays in the arguments and sets no override.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--user-data", "/tmp/tv-a", "--server", "http://x" }, "/tmp/tv-a", new[] { "--server", "http://x" })]
    [InlineData(new[] { "--headless", "--user-data=/tmp/tv-b" }, "/tmp/tv-b", new[] { "--headless" })]
    [InlineData(new[] { "--user-data" }, null, new[] { "--user-data" })]
    public void The_user_data_option_sets_the_folder_and_is_taken_off_the_command_line(string[] args, string? folder, string[] rest)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Assert.Equal(rest, UserPaths.ApplyCommandLine(args));
        Assert.Equal(folder is not null, UserPaths.HasOverride);
        if (folder is not null)
        {
            Assert.Equal(folder, UserPaths.DataFolder);
            Assert.Equal(Path.Combine(folder, "logs"), UserPaths.LogsFolder);
        }
    }

    [Theory]
    [InlineData("/srv/data", "/srv/data/torvane")]
    [InlineData("relative/dir", null)]
    [InlineData("", null)]
    public void On_linux_the_folder_follows_an_absolute_xdg_data_home(string xdg, string? expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        // A relative or empty variable is ignored, and the folder falls back to
        // .local/share/torvane under the user's home.
        Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "torvane"), UserPaths.DataFolder);
    }
}
