using Torvane.Engine;
using Torvane.Tracks;

namespace Torvane.Build;

/// <summary>
/// The track under edit as last written after an edit, so that work survives a crash or a kill. Written
/// to a temporary file and renamed over the draft, so a kill mid-write leaves the previous draft whole.
/// </summary>
public sealed class TrackDraft(string path)
{
    public const string FILE_NAME = "editor-draft.json";

    public string Path { get; } = path;

    /// <summary>The draft of the user data folder.</summary>
    public static TrackDraft InUserData() => new(System.IO.Path.Combine(UserPaths.DataFolder, FILE_NAME));

    public bool Exists => File.Exists(Path);

    public void Write(Track track)
    {
        ArgumentNullException.ThrowIfNull(track);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            string temp = Path + ".tmp";
            File.WriteAllText(temp, track.ToJson());
            File.Move(temp, Path, overwrite: true);
        }
        catch (IOException e)
        {
            Log.Error("Could not write the editor draft: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error("Could not write the editor draft: " + e.Message);
        }
    }

    /// <summary>The stored draft, or null when there is none or it does not parse (it is then set aside).</summary>
    public Track? Read()
    {
        if (!File.Exists(Path))
        {
            return null;
        }

        try
        {
            return Track.FromJson(File.ReadAllText(Path));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException)
        {
            Log.Error("The editor draft could not be read and was set aside: " + e.Message);
            File.Move(Path, Path + ".bad", overwrite: true);
            return null;
        }
    }

    public void Delete()
    {
        try
        {
            File.Delete(Path);
        }
        catch (IOException e)
        {
            Log.Error("Could not remove the editor draft: " + e.Message);
        }
    }
}
