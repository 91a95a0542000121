using Torvane.Car;
using Torvane.Engine;
using Torvane.RoadGen;

namespace Torvane.App;

/// <summary>
/// The first frame builds the menu's backdrop from the car catalogue, whose JSON is read through the
/// serializer's slow first look at its types (most of a hundred milliseconds before the first frame,
/// with the code it compiles). Reading it once on the thread pool while the command line, the engine and
/// the backend start leaves the serializer's knowledge of those types, and that code, ready for the
/// main thread. What it reads is dropped: the main thread reads the files as before. The physics' contact
/// code is compiled meanwhile too (<see cref="PhysicsWarmUp"/>).
/// </summary>
internal static class StartupWarmUp
{
    public static void Start()
    {
        PhysicsWarmUp.Start();
        ThreadPool.UnsafeQueueUserWorkItem(static _ => ReadContent(), null);
    }

    private static void ReadContent()
    {
        try
        {
            if (CarTemplateBuilder.FindCatalogueFile() is { } cars)
            {
                CarTemplateBuilder.LoadDefinition(cars);
            }

            // The template cache's key hashes the catalogue before the cached templates are read.
            if (PieceTemplateBuilder.FindCatalogueFile() is { } pieces)
            {
                PieceTemplateCache.Key(File.ReadAllBytes(pieces));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The main thread meets the same file and reports it.
            Log.Info("Start-up warm-up stopped: " + e.Message);
        }
    }
}
