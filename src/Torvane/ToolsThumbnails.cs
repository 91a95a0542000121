using System.Numerics;
using Torvane.Build;
using Torvane.Engine;
using Torvane.Services;
using Torvane.Race;
using Torvane.RoadGen;
using Torvane.Tracks;

namespace Torvane.App;

/// <summary>
/// Photographs track files the way the editor photographs a saved track, and writes each picture as a
/// JPEG beside its file. The sample tracks are published with these pictures as their thumbnails.
/// </summary>
internal static class TrackThumbnails
{
    public const int JPEG_QUALITY = 85;

    private const string SCENE = "TrackPhoto";

    // Frames to run after loading a track: the merged geometry and shadows settle in them.
    private const int SETTLE_FRAMES = 5;

    /// <summary>Where the picture of a track file goes: beside it, with the same name.</summary>
    public static string PictureOf(string file) => Path.ChangeExtension(Path.GetFullPath(file), ".jpg");

    /// <summary>Photographs each file; <paramref name="viewpoint"/> null frames the whole track from above.</summary>
    public static int Run(EngineHost host, IReadOnlyList<string> files, int? viewpoint)
    {
        Engine.SceneManager.Register(SCENE, BuildScene);
        int failed = 0;
        foreach (var file in files)
        {
            if (Render(host, file, viewpoint, out var error) is { } jpeg)
            {
                var output = PictureOf(file);
                File.WriteAllBytes(output, jpeg);
                Console.WriteLine($"{Path.GetFileName(file)} -> {output}");
            }
            else
            {
                Console.Error.WriteLine($"{Path.GetFileName(file)}: {error}");
                failed++;
            }
        }

        return failed == 0 ? 0 : 1;
    }

    private static byte[]? Render(EngineHost host, string file, int? viewpoint, out string error)
    {
        if (!TrackFiles.TryRead(file, out var track, out error))
        {
            return null;
        }

        host.LoadScene(SCENE, track);
        for (int i = 0; i < SETTLE_FRAMES; i++)
        {
            host.RunFrame(1f / 60f);
        }

        // In track order: the viewpoints pick pieces by their place along the track.
        var pieces = GameObject.Find("Track")?.transform.Children
            .Select(c => c.gameObject.GetComponent<TrackPiece>())
            .OfType<TrackPiece>()
            .ToList() ?? [];
        if (pieces.Count == 0)
        {
            error = "no pieces were built from it";
            return null;
        }

        var photographer = new GameObject("ScreenshotCamera");
        var camera = photographer.AddComponent<Camera>();
        camera.enabled = false;
        if (track.screenshotCamPos is not { hasStoredPosition: true })
        {
            if (viewpoint is { } id)
            {
                track.screenshotCamPos = new ScreenshotCameraPos { positionId = id };
            }
            else
            {
                (track.screenshotCamPos, float farthest) = Overview(pieces);
                SeeAsFarAs(camera, farthest);
            }
        }

        var shot = photographer.AddComponent<ScreenshotCamera>().TakeScreenshot(pieces, track);
        if (shot is null)
        {
            error = "the camera delivered no picture";
            return null;
        }

        error = "";
        return ImageCodec.EncodeJpeg(shot, JPEG_QUALITY);
    }

    // The track as a race shows it, under the race's sun on the race's lawn, with nobody on it.
    private static void BuildScene(Scene scene)
    {
        RaceScene.EnsureContent();
        RenderSettings.Reset();
        RaceScene.BuildSun().Shadows = Settings.instance.raceSceneShadows ? LightShadows.Hard : LightShadows.None;
        RaceScene.BuildGround();
        var builder = new TrackBuilder(TracksCatalogue.Load());
        var built = builder.Build(scene.Arguments as Track);
        builder.Merge(built);
    }

    // A large track is framed from further than the race's fog and far plane reach, which would leave
    // only sky and haze; the picture keeps the race's look up to the far edge of the track.
    private static void SeeAsFarAs(Camera camera, float farthest)
    {
        // The lawn past the track reaches the top of the picture, further than the track itself.
        camera.FarClipPlane = MathF.Max(camera.FarClipPlane, farthest * 3f);
        RenderSettings.FogStartDistance = MathF.Max(RenderSettings.FogStartDistance, farthest);
        RenderSettings.FogEndDistance = MathF.Max(RenderSettings.FogEndDistance, farthest * 2f);
    }

    // The pose an author would fly to for a catalogue picture: the whole track in view from above, the
    // long side of the track across the picture and the start on the near side; with the distance from
    // that pose to the farthest point of the track.
    internal static (ScreenshotCameraPos Pose, float Farthest) Overview(List<TrackPiece> pieces)
    {
        const float PITCH = 40f;
        const float MARGIN = 0.85f;
        // Each piece by its ends, widened by half a road so the kerbs stay in the picture.
        Vector3[] widen = [new(6, 0, 6), new(-6, 0, 6), new(6, 0, -6), new(-6, 0, -6)];
        var points = pieces.SelectMany(p => new[] { p.transform.Position, p.WorldEndPoint })
            .SelectMany(p => widen.Select(w => p + w))
            .ToList();
        var min = points.Aggregate(Vector3.Min);
        var max = points.Aggregate(Vector3.Max);
        var centre = (min + max) / 2;
        var start = (pieces.FirstOrDefault(p => p.id == TrackId.Start) ?? pieces[0]).transform.Position;

        // Looking across the long side, turned 25 degrees so the far side does not hide behind the near one.
        bool longAlongX = max.X - min.X >= max.Z - min.Z;
        var across = longAlongX ? new Vector3(0, 0, start.Z <= centre.Z ? 1 : -1) : new Vector3(start.X <= centre.X ? 1 : -1, 0, 0);
        var look = Vector3.Transform(across, MathX.AngleAxis(25f, Vector3.UnitY));
        var forward = Vector3.Normalize((look * MathF.Cos(MathX.DEG2RAD * PITCH)) - new Vector3(0, MathF.Sin(MathX.DEG2RAD * PITCH), 0));
        var rotation = MathX.LookRotation(forward);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float tanY = MathF.Tan(MathX.DEG2RAD * 30f) * MARGIN;
        float tanX = tanY * ScreenshotCamera.WIDTH / ScreenshotCamera.HEIGHT;

        bool Fits(float distance)
        {
            var eye = centre - (forward * distance);
            foreach (var p in points)
            {
                var d = p - eye;
                float z = Vector3.Dot(d, forward);
                if (z <= 1f || MathF.Abs(Vector3.Dot(d, right)) > z * tanX || MathF.Abs(Vector3.Dot(d, up)) > z * tanY)
                {
                    return false;
                }
            }

            return true;
        }

        float near = 10f, far = 10f;
        while (!Fits(far) && far < 20000f)
        {
            far *= 2f;
        }

        for (int i = 0; i < 30; i++)
        {
            float mid = (near + far) / 2;
            if (Fits(mid))
            {
                far = mid;
            }
            else
            {
                near = mid;
            }
        }

        var eye = centre - (forward * far);
        float farthest = points.Max(p => Vector3.Distance(p, eye));
        return (new ScreenshotCameraPos(eye, rotation, 0) { isSetManually = true }, farthest);
    }
}
