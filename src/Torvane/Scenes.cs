using Torvane.Engine;
using Torvane.Services;

namespace Torvane.App;

/// <summary>Every scene the executable can open, registered under its name.</summary>
internal static class Scenes
{
    public static void RegisterAll()
    {
        SceneManager.Register(SceneNames.DEFAULT, StartScreenScene.Build);
        SceneManager.Register(SceneNames.START, StartScreenScene.Build);
        RaceScenes.Register();
    }
}
