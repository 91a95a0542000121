/*
 * Gives the interface tests an engine without a window, scripted input and short helpers for
 * building elements and running frames. The constructor starts the engine, installs input and
 * interface, sets the screen size and loads an empty scene; tests then add objects, advance with
 * Frame or Click and finally call Dispose. The screen size is static state outside the instance,
 * so one host must be disposed before the next is created.
 */
using System.Numerics;
using Torvane.Engine.Gui;

namespace Torvane.Engine.Tests.UI;

/// <summary>A headless engine with scripted input and the interface installed, on a 1920×1080 screen (1 unit = 1 pixel).</summary>
internal sealed class UiTestHost : IDisposable
{
    public UiTestHost(int width = 1920, int height = 1080)
    {
        Host = EngineHost.Create(headless: true);
        Input = ScriptedInput.Install(Host);
        Gui.UI.Install(Host);
        Renderer.SetHeadlessScreenSize(width, height);
        SceneManager.Register("UiTest", _ => { });
        Host.LoadScene("UiTest");
    }

    public EngineHost Host { get; }

    public ScriptedInput Input { get; }

    public void Dispose()
    {
        // The size outlives this host, so it is put back here; otherwise a test that used 1280 by
        // 720 would pass that size on.
        Renderer.SetHeadlessScreenSize(1920, 1080);
        Host.Shutdown();
    }

    public Canvas Canvas(int sortOrder = 0, string name = "Canvas")
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An element placed by its top-left corner in window pixels (y down), inside a full-screen parent.</summary>
    public static GameObject Element(string name, Component parent, float left, float top, float width, float height)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        // Anchored to the parent's top-left corner, where y points up, so the distance from the
        // top is negated: top 30 becomes -30.
        go.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(width, height), new Vector2(left, -top));
        return go;
    }

    public static Gui.Image Panel(string name, Component parent, float left, float top, float width, float height)
    {
        var img = Element(name, parent, left, top, width, height).AddComponent<Gui.Image>();
        img.Color = Theme.Panel;
        return img;
    }

    /// <summary>
    /// The listener records the name in the caller's list, which lets one list show the order of
    /// clicks over several buttons.
    /// </summary>
    public static Button Button(string name, Component parent, float left, float top, float width, float height, List<string> log)
    {
        var go = Element(name, parent, left, top, width, height);
        go.AddComponent<Gui.Image>();
        var b = go.AddComponent<Button>();
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    public void Frame(int count = 1) => Host.RunFrames(count);

    /// <summary>
    /// Runs a frame after the input, so the listeners have been called by the time it returns and
    /// callers can check at once.
    /// </summary>
    public void Click(float x, float y)
    {
        Input.Click(x, y);
        Frame();
    }
}
