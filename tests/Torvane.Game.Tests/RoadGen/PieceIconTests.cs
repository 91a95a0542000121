/*
 * Drives the piece icon code on a headless engine host and checks file placement, log lines and
 * scene state, because pictures drawn without a GPU have no content worth comparing. The
 * constructor redirects the user data folder to a temporary one, loads an empty scene, attaches a
 * log sink and creates a template builder; the tests then take templates from that builder. Icons
 * arrive by three routes: a screenshot spread over several frames, a direct render, and a resource
 * lookup that reads the cache. Dispose undoes the process-wide log and folder settings, which
 * would otherwise leak into later tests.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.RoadGen;
using Torvane.Tracks;

namespace Torvane.Game.Tests.RoadGen;

/// <summary>Icons headless: the engine draws blank pictures, so these check where icons go and what is left behind.</summary>
public sealed class PieceIconTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so an icon cached by one test cannot
    /// satisfy or spoil another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "torvane-icons-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink _log = new();
    private readonly PieceTemplateBuilder _builder;
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the override that was in
    /// force before the test sets its own. It is null when there was none, and Dispose passes that
    /// same value back.
    /// </summary>
    private readonly string? _previousFolder = UserPaths.HasOverride ? UserPaths.DataFolder : null;

    /// <summary>
    /// The order matters: the host must exist before a scene can be loaded through it, and the
    /// frame is run after loading so that tests begin in a running scene. The folder override comes
    /// before anything that could touch the icon cache.
    /// </summary>
    public PieceIconTests()
    {
        EngineHost.Create(headless: true);
        UserPaths.SetOverride(_folder);
        SceneManager.Register("Test", _ => { });
        EngineHost.Current!.LoadScene("Test");
        EngineHost.Current.RunFrame(Time.FIXED_DELTA_TIME);
        Log.AddSink(_log);
        _builder = new PieceTemplateBuilder(PieceTemplateBuilder.LoadDefinition(PieceTemplateBuilder.FindCatalogueFile()!));
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        UserPaths.SetOverride(_previousFolder);
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Single throws if the catalogue lacks the id or holds it twice, so a bad catalogue fails here
    /// and not in a later assertion.
    /// </summary>
    private GameObject Template(TrackId id) => _builder.BuildTemplate(_builder.Data.pieces.Single(d => d.id == id.ToString()));

    [Fact]
    public void TakeScreenshot_writes_the_icon_to_the_cache_and_puts_the_piece_back()
    {
        var copy = EngineObject.Instantiate(Template(TrackId.TurnSmall), new Vector3(5, 10, 15), Quaternion.Identity);
        var piece = copy.GetComponent<TrackPiece>()!;
        // The arrows are switched on first so that both changes can be seen: hidden straight after
        // the call, and shown again once the screenshot is done.
        piece.cloneArrows!.SetActive(true);
        copy.GetComponent<RoadGenerator>()!.TakeScreenshot();
        Assert.False(piece.cloneArrows.activeSelf);
        Assert.NotEqual(new Vector3(5, 10, 15), copy.transform.Position);
        // The call returns with the piece still moved away. The picture is written and the piece
        // put back while these frames run, so the checks below would fail without them.
        EngineHost.Current!.RunFrames(3);

        var image = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(_folder, "cache", "Roads", "Images", "TurnSmall.png")));
        Assert.Equal((256, 256), (image.Width, image.Height));
        Assert.Equal(new Vector3(5, 10, 15), copy.transform.Position);
        Assert.True(piece.cloneArrows.activeSelf);
        Assert.True(_log.Contains("Take screenshot TurnSmall"));

        // The regenerated marker is still what the editor picks.
        Assert.All(copy.transform.Find(RoadGenerator.MARKER)!.Children, s => Assert.Equal((RoadGenerator.MARKER_LAYER, RoadGenerator.MARKER_TAG), (s.gameObject.Layer, s.gameObject.Tag)));
    }

    [Fact]
    public void A_folder_shows_the_cached_icon_of_the_kind_it_names()
    {
        var roads = _builder.Data.folders.First(f => f.icon == nameof(TrackId.StraightMedium));
        // With an empty cache the folder has no icon. This shows that the icon found later comes
        // from the saved file.
        Assert.Null(_builder.BuildCatalogue().tracks.First(f => f.name == roads.name).folderIcon);

        PieceIcons.Save(TrackId.StraightMedium, new Image(4, 4));
        var icon = _builder.BuildCatalogue().tracks.First(f => f.name == roads.name).folderIcon;
        Assert.Equal(nameof(TrackId.StraightMedium), icon?.Name);
    }

    [Fact]
    public void TakeScreenshot_without_a_piece_or_a_camera_says_so_and_writes_nothing()
    {
        var bare = new GameObject("Bare");
        bare.AddComponent<Spline>().SetNodes(PathBuilder.Build([new PathSegment { straight = 10 }]));
        bare.AddComponent<RoadGenerator>().TakeScreenshot();

        var noCamera = EngineObject.Instantiate(Template(TrackId.StraightShort), Vector3.Zero, Quaternion.Identity);
        // Immediate destruction is needed because the screenshot is requested in the same frame
        // and must already find the camera gone.
        EngineObject.DestroyImmediate(noCamera.transform.Find(RoadGenerator.SCREENSHOT_CAMERA)!.gameObject);
        noCamera.GetComponent<RoadGenerator>()!.TakeScreenshot();
        EngineHost.Current!.RunFrames(3);

        Assert.True(_log.Contains("Piece with name Bare is missing TrackPiece component"));
        Assert.True(_log.Contains("StraightShort doesn't have a screenshot camera."));
        Assert.Equal(Vector3.Zero, noCamera.transform.Position);
        // Passes both when the cache folder was never created and when it exists but is empty.
        Assert.False(Directory.Exists(PieceIcons.CacheFolder) && Directory.EnumerateFiles(PieceIcons.CacheFolder).Any());
    }

    [Fact]
    public void Render_leaves_nothing_in_the_scene_and_gives_an_icon_sized_picture()
    {
        // The root count is taken before the template is built, so a leftover from building or
        // from rendering would show up as a difference.
        int before = SceneManager.ActiveScene!.RootObjects.Count();
        var image = PieceIcons.Render(Template(TrackId.Trees));
        Assert.Equal((256, 256), (image!.Width, image.Height));
        Assert.Equal(before, SceneManager.ActiveScene.RootObjects.Count());
    }

    [Fact]
    public void Resources_serve_the_cached_icon_and_skip_a_missing_or_broken_one_without_a_gpu()
    {
        var picture = new Image(256, 256);
        picture.Fill(new Color32(10, 200, 30, 255));
        PieceIcons.Save(TrackId.Loop, picture);
        Directory.CreateDirectory(PieceIcons.CacheFolder);
        File.WriteAllText(PieceIcons.CachePath(TrackId.Curb1), "not a picture");
        // StraightShort has a template in this catalogue, so its null result below is not caused
        // by an unknown piece. Curb1 has a cache file whose text cannot be decoded, and Loop has a
        // valid one.
        var catalogue = new TracksCatalogue { tracks = [new TrackFolder { name = "All", tracks = [Template(TrackId.StraightShort)] }] };
        PieceIcons.Register(() => catalogue);

        var loop = Resources.Load<Texture2D>("Roads/Images/Loop");
        Assert.Equal(new Color32(10, 200, 30, 255), loop!.GetPixel(100, 100));
        Assert.Null(Resources.Load<Texture2D>("Roads/Images/Curb1"));
        Assert.True(_log.Contains("does not decode"));

        // Headless, a missing icon is neither drawn blank nor written to the cache.
        Assert.Null(Resources.Load<Texture2D>("Roads/Images/StraightShort"));
        Assert.False(File.Exists(PieceIcons.CachePath(TrackId.StraightShort)));
    }
}
