using Torvane.Engine;
using Torvane.Race;
using Torvane.Tracks;

namespace Torvane.App;

/// <summary>The race scene and its "Drive" shortcut, which enters the practice environment directly.</summary>
internal static class RaceScenes
{
    public const string DRIVE_SCENE = Services.SceneNames.DRIVE;

    /// <summary>The track file that `screenshot --scene Race` and `--scene Race` show; set from --track.</summary>
    public static string? TrackFile { get; set; }

    public static void Register()
    {
        Engine.SceneManager.Register(Race.SceneManager.SCENE_NAME, scene =>
        {
            if (TrackFile is { } file && RaceManager.track is null)
            {
                RaceManager.track = Track.FromJson(File.ReadAllText(file));
                RaceManager.mode = RaceSceneMode.PlayTest;
            }

            RaceScene.Build(scene);
            ApplyShowcase();
        });
        Engine.SceneManager.Register(DRIVE_SCENE, scene =>
        {
            if (scene.Arguments is not RaceSetup)
            {
                RaceManager.mode = RaceSceneMode.Drive;
            }

            RaceScene.Build(scene);
            ApplyShowcase();
        });
    }

    // For screenshots and demos: TORVANE_RACE_CAMERA picks the camera angle (0 far, 1 near, 2 driver) and
    // TORVANE_RACE_AUTOPILOT=1 lets the autopilot drive, so a picture shows the car in motion.
    private static void ApplyShowcase()
    {
        if (int.TryParse(Environment.GetEnvironmentVariable("TORVANE_RACE_CAMERA"), out int angle) && angle is >= 0 and <= 2)
        {
            Car.CameraPositionManager.cameraAngle = (Car.CameraAngle)angle;
        }

        if (Environment.GetEnvironmentVariable("TORVANE_RACE_AUTOPILOT") == "1" && RaceScene.Current is { } manager)
        {
            // Two frames on: the track is built in the manager's first frame.
            MainThread.Post(null, () => MainThread.Post(null, () =>
            {
                if (manager.carInputManager is { } input)
                {
                    input.driver = Autopilot.For(manager);
                }
            }));
        }
    }
}
