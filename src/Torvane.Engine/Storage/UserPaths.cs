namespace Torvane.Engine;

/// <summary>
/// Where the game keeps the player's own files (key-value store, logs, caches): $XDG_DATA_HOME/torvane or
/// ~/.local/share/torvane on Linux, %APPDATA%\Torvane on Windows, ~/Library/Application Support/Torvane on
/// macOS, unless the executable set an override (the "--user-data DIR" option).
/// </summary>
public static class UserPaths
{
    public const string USER_DATA_OPTION = "--user-data";

    private static string? _override;

    /// <summary>The user data folder; not created by reading this, see <see cref="EnsureDataFolder"/>.</summary>
    public static string DataFolder => _override ?? DefaultDataFolder();

    public static string LogsFolder => Path.Combine(DataFolder, "logs");

    public static bool HasOverride => _override is not null;

    /// <summary>Points the data folder somewhere else (null goes back to the platform default).</summary>
    public static void SetOverride(string? folder) => _override = string.IsNullOrWhiteSpace(folder) ? null : Path.GetFullPath(folder);

    /// <summary>
    /// Applies "--user-data DIR" or "--user-data=DIR" from a command line and returns the arguments without it.
    /// A trailing "--user-data" with no folder is left in place for the caller's own error message.
    /// </summary>
    public static string[] ApplyCommandLine(string[] args)
    {
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == USER_DATA_OPTION && i + 1 < args.Length)
            {
                SetOverride(args[++i]);
            }
            else if (args[i].StartsWith(USER_DATA_OPTION + "=", StringComparison.Ordinal))
            {
                SetOverride(args[i][(USER_DATA_OPTION.Length + 1)..]);
            }
            else
            {
                rest.Add(args[i]);
            }
        }

        return [.. rest];
    }

    /// <summary>Creates the data folder if needed (owner-only on Unix) and returns its path.</summary>
    public static string EnsureDataFolder() => EnsureFolder(DataFolder);

    /// <summary>Creates a folder and its parents, the new ones readable by the owner only on Unix.</summary>
    public static string EnsureFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        return folder;
    }

    private static string DefaultDataFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Torvane");
        }

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "Torvane");
        }

        // Only an absolute XDG_DATA_HOME counts; a relative one must be ignored by the base-directory rules.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseFolder = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseFolder, "torvane");
    }
}
