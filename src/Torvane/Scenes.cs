using Torvane.Engine;
using Torvane.Menu;

namespace Torvane.App;

/// <summary>Every scene the executable can open, registered under its name.</summary>
internal static class Scenes
{
    public static void RegisterAll()
    {
        MenuScene.Register();
        RaceScenes.Register();
    }
}
