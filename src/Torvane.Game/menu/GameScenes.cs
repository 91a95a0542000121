using Torvane.Engine;
using Torvane.Race;
using Torvane.Services;

namespace Torvane.Menu;

/// <summary>Every scene of the game, registered under its name; the executable and tests register them all here.</summary>
public static class GameScenes
{
    public static void RegisterAll()
    {
        Engine.SceneManager.Register(SceneNames.MENU, MenuScene.Build);
        Engine.SceneManager.Register(SceneNames.RACE, scene =>
        {
            RaceScene.Build(scene);
            ApplyShowcase();
        });

        // The race scene entered straight into the practice area.
        Engine.SceneManager.Register(SceneNames.DRIVE, scene =>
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
