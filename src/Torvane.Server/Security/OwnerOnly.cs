namespace Torvane.Server.Security;

/// <summary>Folders and files that hold accounts, codes and uploads are readable by the server's own user only.</summary>
public static class OwnerOnly
{
    private const UnixFileMode FOLDER = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FILE = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder (and any missing parents) owner-only; a folder that already exists is left as the operator made it.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows() || Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
            return;
        }
        var parent = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent)) CreateFolder(parent);
        Directory.CreateDirectory(path, FOLDER);
    }

    /// <summary>Narrows an existing folder of the server's own (the outbox holds live codes) to owner-only.</summary>
    public static void RestrictFolder(string path)
    {
        CreateFolder(path);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, FOLDER);
    }

    /// <summary>Makes the file if it is missing and narrows it to owner-only (the database keeps the modes of its file for its journal).</summary>
    public static void RestrictFile(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
        {
            using var created = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FILE });
        }
        File.SetUnixFileMode(path, FILE);
    }

    public static FileStreamOptions NewFile(FileMode mode = FileMode.CreateNew)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FILE;
        return options;
    }
}
