using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.RoadGen;
using Torvane.Tracks;
using Image = Torvane.Engine.Image;

namespace Torvane.App;

/// <summary>
/// An empty lit scene in a real window where piece templates are photographed through their own icon
/// cameras: the same sun and sky as the race, nothing else in the picture.
/// </summary>
internal sealed class PieceStudio
{
    public const string SCENE = "PieceStudio";

    private PieceStudio(EngineHost host, TracksCatalogue catalogue)
    {
        Host = host;
        Catalogue = catalogue;
    }

    public EngineHost Host { get; }

    public TracksCatalogue Catalogue { get; }

    /// <summary>Starts the engine with a window, builds the catalogue, runs the work and shuts down.</summary>
    public static int Run(string? userData, Func<PieceStudio, int> work)
    {
        if (!Display.IsAvailable(out var why))
        {
            Console.Error.WriteLine(why);
            return 3;
        }

        var host = Launcher.StartEngine(userData, headless: false);
        try
        {
            if (!GameWindow.TryOpen(host, new WindowOptions { Title = "Torvane tools", Width = 1280, Height = 720, Resizable = false }, out _, out var reason))
            {
                Console.Error.WriteLine($"Torvane could not open its window: {reason}");
                return 3;
            }

            UI.Install(host);
            SceneManager.Register(SCENE, _ => BuildScene());
            host.LoadScene(SCENE);
            host.RunFrame(1f / 60f);
            PieceTemplateBuilder.Register();
            if (TracksCatalogue.Load() is not { } catalogue)
            {
                Console.Error.WriteLine("The piece catalogue could not be built.");
                return 1;
            }

            return work(new PieceStudio(host, catalogue));
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            Launcher.StopEngine(host);
        }
    }

    /// <summary>The icon of one kind, 256 × 256, or null when the catalogue lacks it or its icon camera.</summary>
    public Image? RenderIcon(TrackId id) =>
        Catalogue.GetTrackPieceById(id) is { } template ? PieceIcons.Render(template, antiAliasing: 4) : null;

    private static void BuildScene()
    {
        var sun = new GameObject("Sun");
        sun.transform.Rotation = MathX.Euler(50, 140, 0);
        sun.AddComponent<Light>();

        // The window needs a camera to draw the labels over; it looks at empty sky.
        var cam = new GameObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        cam.transform.SetPositionAndRotation(new Vector3(0, -5000, 0), MathX.Euler(-90, 0, 0));
        var c = cam.AddComponent<Camera>();
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = CatalogueSheet.BACKGROUND;
    }
}
