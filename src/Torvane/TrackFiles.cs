using System.Text.Json;
using Torvane.Tracks;

namespace Torvane.App;

/// <summary>Reads a track file named on the command line, with one line for the player when it cannot.</summary>
internal static class TrackFiles
{
    public static bool TryRead(string path, out Track track, out string error)
    {
        try
        {
            track = Track.FromJson(File.ReadAllText(path));
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            track = null!;
            error = $"The track file {path} cannot be read: {e.Message}";
            return false;
        }
    }
}
