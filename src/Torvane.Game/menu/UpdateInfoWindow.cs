using Torvane.Engine;

namespace Torvane.Menu;

/// <summary>The menu's update-news window, with a marker that shows until the player has opened the current version.</summary>
public sealed class UpdateInfoWindow : Behaviour
{
    public const string UpdateKey = "updateVersion";

    public GameObject? updateWindow;
    public GameObject? maineMenuWindow;
    public GameObject? updateNotificationCircle;

    /// <summary>Version of the window's current content; a new number shows the marker once.</summary>
    public int v;

    public void OpenUpdateWindow()
    {
        var store = KeyValueStore.Default;
        store.SetInt(UpdateKey, v);
        store.Save();
        SetShown(updateNotificationCircle, false);
        SetShown(maineMenuWindow, false);
        SetShown(updateWindow, true);
    }

    public void CloseUpdateWindow()
    {
        SetShown(maineMenuWindow, true);
        SetShown(updateWindow, false);
    }

    protected override void Start() => SetShown(updateNotificationCircle, KeyValueStore.Default.GetInt(UpdateKey, 0) != v);

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go != null)
        {
            go.SetActive(shown);
        }
    }
}
