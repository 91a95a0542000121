using Torvane.Engine;
using Torvane.Tracks;

namespace Torvane.Menu;

/// <summary>The menu window to reopen when the menu scene starts again.</summary>
public enum MainMenuWindow
{
    None = 0,
    RaceWindow = 1,
    RaceWindowAndUserWindow = 2,
    MyTracksWindowAndUserWindow = 3,
    MyTracksWindow = 4,
    NoneAndUserWindow = 5,
}

/// <summary>Which window the player was in, kept across scene changes for the life of the process.</summary>
public sealed class MainMenuState
{
    public MainMenuWindow window;

    /// <summary>The profile shown on top of the window, or null.</summary>
    public string? userWindowUserId;
}

/// <summary>
/// The menu scene's entry: what other scenes hand to the menu, and the one way back to it. Every scene that
/// leaves for the menu (race exits, the editor, the garage, the results) calls <see cref="LoadScene"/>.
/// </summary>
public static class MenuEntry
{
    public const string SCENE_NAME = "Menu";

    /// <summary>Show the missing-piece window on the next menu start.</summary>
    public static bool showMissingTrackPieceGUI;

    public static Track? trackWithMissingTrackPiece;

    /// <summary>After the account loads, offer to link the portal user (set after an e-mail sign-in on the portal).</summary>
    public static bool tryLinkOstrel;

    public static void LoadScene(bool sendGameStopEvent, bool showAdBreak)
    {
        if (sendGameStopEvent)
        {
            SdkProxy.GameplayStop();
        }

        if (showAdBreak)
        {
            SdkProxy.ShowMidrollVideo(null, null);
        }

        SceneManager.LoadScene(SCENE_NAME);
    }

    public static void LoadSceneWithMissingTrackPieceWindow(Track track)
    {
        showMissingTrackPieceGUI = true;
        trackWithMissingTrackPiece = track;
        LoadScene(true, false);
    }

    /// <summary>Forgets what was handed over; a new engine host starts clean.</summary>
    public static void Reset()
    {
        showMissingTrackPieceGUI = false;
        trackWithMissingTrackPiece = null;
        tryLinkOstrel = false;
    }
}
