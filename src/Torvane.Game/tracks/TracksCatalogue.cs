using Torvane.Engine;

namespace Torvane.Tracks;

/// <summary>
/// Every piece template, grouped into the folders of the pieces menu. The race scene and the editor turn
/// a stored piece back into an object by looking its kind up here.
/// </summary>
public sealed class TracksCatalogue
{
    /// <summary>Where the content builders register the catalogue.</summary>
    public const string RESOURCE_PATH = "Roads/TracksCatalogue";

    public TrackFolder[] tracks = [];

    /// <summary>The registered catalogue, or null before the content is built.</summary>
    public static TracksCatalogue? Load() => Resources.Load<TracksCatalogue>(RESOURCE_PATH);

    /// <summary>All templates of all folders, folders in order; a template listed in two folders appears twice.</summary>
    public List<GameObject> AllTracks()
    {
        var all = new List<GameObject>();
        foreach (var folder in tracks)
        {
            if (folder?.tracks is { } templates)
            {
                all.AddRange(templates.Where(t => t != null));
            }
        }

        return all;
    }

    /// <summary>The first template of <see cref="AllTracks"/> that builds the kind, or null when none does.</summary>
    public GameObject? GetTrackPieceById(TrackId id)
    {
        foreach (var template in AllTracks())
        {
            if (template.GetComponent<TrackPiece>() is { } piece && piece.id == id)
            {
                return template;
            }
        }

        return null;
    }
}
