using System.Numerics;
using Torvane.Engine;
using Torvane.Services;

namespace Torvane.Build;

/// <summary>Moves the whole track across the ground two grid cells a step, in its own view with a fixed camera.</summary>
public sealed class TrackReposition : Behaviour
{
    /// <summary>How far a piece may go from the origin: as far as the manual thumbnail camera can fly.</summary>
    public const float WORLD_EDGE = 500f;
    public const string EDGE_REACHED = "The track cannot be moved further: it would leave the building area.";

    public TrackManager? trackManager;
    public GameObject? additionalOptionsGUI;
    public GameObject? mainGUI;
    public GameObject? repositionGUI;
    public GameObject? cameraController;
    public GameObject? repositionCamera;

    public void OpenTrackRepositionGUI()
    {
        additionalOptionsGUI.Live()?.SetActive(false);
        mainGUI.Live()?.SetActive(false);
        repositionGUI.Live()?.SetActive(true);
        SetCamera(repositionCamera, true);
        SetCamera(cameraController, false);
    }

    public void CloseTrackRepositionGUI()
    {
        mainGUI.Live()?.SetActive(true);
        repositionGUI.Live()?.SetActive(false);
        SetCamera(cameraController, true);
        SetCamera(repositionCamera, false);
    }

    public void MoveTrack(string dirStr)
    {
        if (trackManager == null)
        {
            return;
        }

        var v = InputManager.StringToVector3(dirStr);
        var offset = new Vector3(v.X * 2 * Globals.GRID_SIZE, 0, v.Z * 2 * Globals.GRID_SIZE);
        foreach (var piece in trackManager.trackPieces)
        {
            var p = piece.transform.Position + offset;
            if (MathF.Abs(p.X) > WORLD_EDGE || MathF.Abs(p.Z) > WORLD_EDGE)
            {
                Popup.ShowError(EDGE_REACHED);
                return;
            }
        }

        trackManager.Submit(new TrackMoveEdit(trackManager, offset));
    }

    // The rig keeps its behaviours running (its glides), so only its camera is switched.
    private static void SetCamera(GameObject? holder, bool on)
    {
        if (holder.Live()?.GetComponentInChildren<Camera>(includeInactive: true) is { } camera)
        {
            camera.enabled = on;
        }
    }
}
