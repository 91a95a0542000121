using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Menu;
using Torvane.Services;

namespace Torvane.Game.Tests.Menu;

/// <summary>The real menu scene on a headless host, with ways to read its popups and answer its confirmations.</summary>
internal static class MenuHarness
{
    public static MainMenuManager Open(EngineHost host)
    {
        GameScenes.RegisterAll();
        host.LoadScene(SceneNames.MENU);
        host.RunFrame(Time.FIXED_DELTA_TIME);
        return Current;
    }

    public static MainMenuManager Current => Find() ?? throw new InvalidOperationException("The menu is not open.");

    public static MainMenuManager? Find() => GameObject.FindWithTag(Globals.MAIN_CANVAS_TAG)?.GetComponent<MainMenuManager>();

    private static IEnumerable<GameObject> Popups(string kind) =>
        GameObject.FindWithTag(Globals.MAIN_CANVAS_TAG)!.transform.Children
            .Where(c => c.gameObject.Name.Contains(kind, StringComparison.Ordinal) && c.gameObject.activeSelf)
            .Select(c => c.gameObject);

    /// <summary>The texts of the error and success popups on screen, oldest first.</summary>
    public static List<string> PopupTexts() =>
        [.. Popups("Popup").Where(p => !p.Name.Contains("Confirmation", StringComparison.Ordinal))
            .Select(p => p.transform.Find("Text")?.gameObject.GetComponent<Text>()?.Content ?? "")];

    /// <summary>The question of the newest confirmation on screen, or null.</summary>
    public static string? Question() =>
        Popups("Confirmation").LastOrDefault()?.transform.Find("Text")?.gameObject.GetComponent<Text>()?.Content;

    /// <summary>Presses the newest confirmation's positive action.</summary>
    public static void Confirm()
    {
        var popup = Popups("Confirmation").Last();
        popup.transform.Find("Actions/Positive")!.gameObject.GetComponent<Button>()!.OnClick.Invoke();
    }
}
