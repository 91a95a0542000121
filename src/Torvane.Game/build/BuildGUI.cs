/*
 * Switches between two exclusive states of the editor interface: controls for a selected piece, or
 * mainGUI when none is selected. Start begins in the second state, and the Show and Hide methods
 * move between them by setting every object outright, so repeated calls do no harm. BuildScene
 * assigns the objects before they are used.
 */
using Torvane.Engine;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Build;

/// <summary>Switches between the editor's main interface and the controls of a selected piece; runs the exit flow.</summary>
public sealed class BuildGUI : Behaviour
{
    public GameObject? mainGUI;
    public GameObject? trackPieceGUIMobile;
    public GameObject? trackPieceGUIPc;
    public GameObject? trackPieceGUICommon;
    public GameObject? verticalMoveButtons;
    public GameObject? lapsCounter;
    public TrackManager? trackManager;

    protected override void Start()
    {
        mainGUI.Live()?.SetActive(true);
        HideSelectedTrackPieceGUI();
    }

    /// <summary>
    /// Also run when the selection passes straight from one piece to another: the vertical buttons
    /// and the laps counter are set from the new piece each time, not just switched on.
    /// </summary>
    public void ShowSelectedTrackPieceGUI(TrackPiece selectedTrackPiece)
    {
        trackPieceGUIMobile.Live()?.SetActive(Platform.IsPhone);
        trackPieceGUIPc.Live()?.SetActive(!Platform.IsPhone);
        verticalMoveButtons.Live()?.SetActive(!selectedTrackPiece.preventVerticalMovement);
        lapsCounter.Live()?.SetActive(selectedTrackPiece.id == TrackId.Start);
        trackPieceGUICommon.Live()?.SetActive(true);
        mainGUI.Live()?.SetActive(false);
    }

    public void HideSelectedTrackPieceGUI()
    {
        trackPieceGUIMobile.Live()?.SetActive(false);
        trackPieceGUIPc.Live()?.SetActive(false);
        trackPieceGUICommon.Live()?.SetActive(false);
        verticalMoveButtons.Live()?.SetActive(false);
        lapsCounter.Live()?.SetActive(false);
        mainGUI.Live()?.SetActive(true);
    }

    public void ExitBuildScene() => trackManager.Live()?.ExitBuildScene();
}
