using Torvane.Engine;

namespace Torvane.Services;

/// <summary>
/// The game's one way between scenes. Going to a scene remembers the one being left, so Back returns to
/// it with the arguments it was opened with; the main menu's entry forgets that trail, since every scene
/// returns to the menu at the end. Each change sets game time back to normal speed, so a pause left by
/// one scene never freezes the next.
/// </summary>
public sealed class Navigation
{
    private readonly Stack<SceneRequest> _back = new();

    /// <summary>The running session's navigation.</summary>
    public static Navigation Current => GameSession.Current.Navigation;

    /// <summary>Where the menu's entry goes: the main menu.</summary>
    public static string HomeScene => SceneNames.MENU;

    /// <summary>The main menu, reopening what the session's menu state says: the way back of a scene entered from nowhere in particular.</summary>
    public static SceneRequest Home { get; } = new(SceneNames.MENU, new MenuSetup());

    /// <summary>The scenes Back would return to, the next one first.</summary>
    public IReadOnlyCollection<SceneRequest> BackStack => _back;

    /// <summary>Opens a scene and remembers the one being left for <see cref="Back"/>.</summary>
    public void GoTo(string scene, object? arguments = null)
    {
        var here = SceneManager.ActiveScene;
        if (Open(new SceneRequest(scene, arguments)) && here is not null)
        {
            _back.Push(new SceneRequest(here.Name, here.Arguments));
        }
    }

    /// <summary>Opens a scene in place of the current one: the way back stays where it was (a reload, the next track).</summary>
    public void Replace(string scene, object? arguments = null) => Open(new SceneRequest(scene, arguments));

    /// <summary>
    /// Returns to <paramref name="to"/>, where the scene being left says it returns, or else to the scene it
    /// was entered from, or else to the main menu. The way back is unwound past that scene's last visit; the
    /// main menu is entered as <see cref="LoadScene"/> with the flags given, and forgets the way back.
    /// </summary>
    public void Back(SceneRequest? to = null, bool sendGameStopEvent = false, bool showAdBreak = false)
    {
        var target = to ?? (_back.TryPeek(out var previous) ? previous : null);
        if (target is not null && target.Scene != HomeScene && Open(target))
        {
            Unwind(target.Scene);
            return;
        }

        LoadScene(sendGameStopEvent, showAdBreak, target?.Arguments as MenuSetup);
    }

    /// <summary>
    /// The main menu's entry: opens the menu with <paramref name="setup"/>, sending the portal's gameplay-stop
    /// event and asking for an ad break when told to. The way back is forgotten.
    /// </summary>
    public void LoadScene(bool sendGameStopEvent, bool showAdBreak, MenuSetup? setup = null)
    {
        if (sendGameStopEvent)
        {
            SdkProxy.GameplayStop();
        }

        if (showAdBreak)
        {
            SdkProxy.ShowMidrollVideo(null, null);
        }

        if (Open(new SceneRequest(HomeScene, setup ?? new MenuSetup())))
        {
            _back.Clear();
        }
    }

    /// <summary>The menu opens with the missing-piece window for <paramref name="track"/>.</summary>
    public void LoadSceneWithMissingTrackPieceWindow(Track track) =>
        LoadScene(sendGameStopEvent: true, showAdBreak: false, new MenuSetup { trackWithMissingTrackPiece = track });

    private void Unwind(string scene)
    {
        if (_back.Any(r => r.Scene == scene))
        {
            while (_back.Pop().Scene != scene)
            {
            }
        }
    }

    private static bool Open(SceneRequest request)
    {
        if (!SceneManager.IsRegistered(request.Scene))
        {
            Log.Error("There is no scene " + request.Scene + " to go to.");
            return false;
        }

        SdkProxy.RefreshWebBanners();
        Time.TimeScale = 1f;
        SceneManager.Load(request.Scene, request.Arguments);
        return true;
    }
}
