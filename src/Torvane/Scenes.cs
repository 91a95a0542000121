using Torvane.Engine;

namespace Torvane.App;

/// <summary>Every scene the executable can open, registered under its name.</summary>
internal static class Scenes
{
    public static void RegisterAll()
    {
        SceneManager.Register(Launcher.DEFAULT_SCENE, EngineTestScene.Build);
        RaceScenes.Register();
    }
}
