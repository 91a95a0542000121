using System.Numerics;
using Torvane.Engine;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.RoadGen;

/// <summary>
/// The pieces menu's icons: one 256 × 256 PNG per kind in the user cache, served as textures under
/// "Roads/Images/" + the kind's name. An icon missing from the cache is rendered from its template the
/// first time it is asked for, when a GPU is there to draw it, and written to the cache for next time.
/// </summary>
public static class PieceIcons
{
    public const string RESOURCE_FOLDER = "Roads/Images/";

    // Far from every track, so that nothing else gets into the picture; still near enough to the origin
    // that float positions stay fine to a few millimetres.
    private const int FAR_RANGE = 20000;

    /// <summary>Where the icons are kept: the "cache" folder of the user data folder.</summary>
    public static string CacheFolder => Path.Combine(UserPaths.DataFolder, "cache", "Roads", "Images");

    public static string CachePath(TrackId id) => Path.Combine(CacheFolder, id + ".png");

    public static string ResourcePath(TrackId id) => RESOURCE_FOLDER + id;

    /// <summary>
    /// Serves every kind's icon as a <see cref="Texture2D"/> resource: the cached PNG, or one rendered from
    /// the catalogue on first use. Without a GPU a missing icon stays missing (null), and nothing is written.
    /// </summary>
    public static void Register(Func<TracksCatalogue?>? catalogue = null)
    {
        catalogue ??= TracksCatalogue.Load;
        foreach (var id in Enum.GetValues<TrackId>())
        {
            var kind = id;
            Resources.RegisterFactory(ResourcePath(kind), () => LoadOrRender(kind, catalogue));
        }
    }

    /// <summary>The cached icon of a kind, or null when there is none or it does not decode.</summary>
    public static Texture2D? LoadCached(TrackId id)
    {
        var path = CachePath(id);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            if (ImageCodec.TryDecode(File.ReadAllBytes(path), out var image, out var error))
            {
                return new Texture2D(image) { Name = id.ToString(), WrapMode = TextureWrapMode.Clamp };
            }

            Log.Error($"The icon {path} does not decode ({error}); it is drawn again.");
        }
        catch (IOException e)
        {
            Log.Error($"The icon {path} cannot be read: {e.Message}");
        }

        return null;
    }

    /// <summary>
    /// Draws a template's icon through its "ScreenshotCamera": a copy is placed in the active scene far
    /// from everything, with its editor helpers hidden, rendered and removed at once. Null when the
    /// template has no icon camera. Without a GPU the picture is blank.
    /// </summary>
    public static Image? Render(GameObject template, int antiAliasing = 2)
    {
        var piece = template.GetComponent<TrackPiece>();
        var far = piece == null ? new Vector3(FAR_RANGE, 0, FAR_RANGE) : FarPlace(piece.id);
        var copy = EngineObject.Instantiate(template, far, Quaternion.Identity);
        try
        {
            return RenderPlaced(copy, antiAliasing);
        }
        finally
        {
            EngineObject.DestroyImmediate(copy);
        }
    }

    /// <summary>Renders an object that already stands where it should, hiding its marker and clone arrows.</summary>
    public static Image? RenderPlaced(GameObject piece, int antiAliasing = 2)
    {
        if (piece.transform.Find(RoadGenerator.SCREENSHOT_CAMERA)?.gameObject.GetComponent<Camera>() is not { } camera)
        {
            return null;
        }

        piece.SetActive(true);
        var track = piece.GetComponent<TrackPiece>();
        if (track != null && track.cloneArrows != null)
        {
            track.cloneArrows.SetActive(false);
        }

        if (piece.transform.Find(RoadGenerator.MARKER) is { } marker)
        {
            foreach (var r in marker.gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                r.enabled = false;
            }
        }

        int size = Globals.TRACK_PIECE_SCREENSHOT_SIZE;
        return camera.Render(size, size, antiAliasing);
    }

    /// <summary>Writes an icon to the cache, replacing the old file in one step.</summary>
    public static string Save(TrackId id, Image image)
    {
        var path = CachePath(id);
        UserPaths.EnsureFolder(CacheFolder);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, ImageCodec.EncodePng(image));
        File.Move(tmp, path, overwrite: true);
        return path;
    }

    /// <summary>A far spot of its own per kind, the same on every run.</summary>
    public static Vector3 FarPlace(TrackId id)
    {
        var rng = new Rng((int)id);
        return new Vector3(rng.Range(-FAR_RANGE, FAR_RANGE), rng.Range(-FAR_RANGE / 10, FAR_RANGE / 10), rng.Range(-FAR_RANGE, FAR_RANGE));
    }

    private static Texture2D? LoadOrRender(TrackId id, Func<TracksCatalogue?> catalogue)
    {
        if (LoadCached(id) is { } cached)
        {
            return cached;
        }

        if (!Renderer.HasGpu || SceneManager.ActiveScene is null || catalogue()?.GetTrackPieceById(id) is not { } template)
        {
            return null;
        }

        if (Render(template) is not { } image)
        {
            return null;
        }

        try
        {
            Save(id, image);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The icon of {id} cannot be kept in the cache: {e.Message}");
        }

        return new Texture2D(image) { Name = id.ToString(), WrapMode = TextureWrapMode.Clamp };
    }
}
