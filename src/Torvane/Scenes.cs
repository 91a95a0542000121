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

        // Leaving a race goes back to the menu with the portal's gameplay-stop event and an ad break.
        Torvane.Race.MenuManager.exitToMenu ??= () => MenuEntry.LoadScene(true, true);
    }
}
