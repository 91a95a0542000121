using Torvane.Engine;

namespace Torvane.App;

/// <summary>Every scene the executable can open, registered under its name.</summary>
internal static class Scenes
{
    public static void RegisterAll()
    {
        SceneManager.Register(Launcher.DEFAULT_SCENE, StartScreenScene.Build);
        SceneManager.Register(StartScreenScene.SCENE_NAME, StartScreenScene.Build);
        RaceScenes.Register();

        // The race menu's exit goes to the main menu; until that exists, back to the start screen.
        Torvane.Race.MenuManager.exitToMenu ??= () => SceneManager.LoadScene(Launcher.DEFAULT_SCENE);
    }
}
