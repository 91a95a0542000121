using Torvane.Engine;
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
        mainGUI?.SetActive(true);
        HideSelectedTrackPieceGUI();
    }

    public void ShowSelectedTrackPieceGUI(TrackPiece selectedTrackPiece)
    {
        trackPieceGUIMobile?.SetActive(Platform.IsPhone);
        trackPieceGUIPc?.SetActive(!Platform.IsPhone);
        verticalMoveButtons?.SetActive(!selectedTrackPiece.preventVerticalMovement);
        lapsCounter?.SetActive(selectedTrackPiece.id == TrackId.Start);
        trackPieceGUICommon?.SetActive(true);
        mainGUI?.SetActive(false);
    }

    public void HideSelectedTrackPieceGUI()
    {
        trackPieceGUIMobile?.SetActive(false);
        trackPieceGUIPc?.SetActive(false);
        trackPieceGUICommon?.SetActive(false);
        verticalMoveButtons?.SetActive(false);
        lapsCounter?.SetActive(false);
        mainGUI?.SetActive(true);
    }

    public void ExitBuildScene() => trackManager?.ExitBuildScene();
}
