/*
 * Stores and clears the snapshot that RaceManager.PrepareScene restarts from in modes with
 * snapshot tools; PrepareScene passes each new car to Init, so the buttons act on the current one.
 */
using Torvane.Car;
using Torvane.Engine;
using Torvane.Services;

namespace Torvane.Race;

// The author's snapshot buttons: store the car anywhere on the track and restart from there.
public partial class PlayTestAdditions
{
    public GameObject? playTestAdditionsGUI;
    public GameObject? snapshotExistingDot;
    public GameObject? playTestAdditionsTooltip;

    [NonSerialized]
    private PlayerCarControl? _playerCar;

    public void Init(PlayerCarControl playerCar)
    {
        _playerCar = playerCar;
        bool playTest = RaceManager.Mode.HasSnapshotTools;
        playTestAdditionsGUI.Live()?.SetActive(playTest);
        playTestAdditionsTooltip.Live()?.SetActive(playTest);
        // The snapshot outlives the scene, so one may already exist here.
        snapshotExistingDot.Live()?.SetActive(checkpoint is not null);
    }

    public void TakeSnapshot()
    {
        // The restart velocity is applied only after the countdown, so a snapshot during it would
        // miss that speed.
        if (RaceManager.state == RaceSceneState.Countdown || _playerCar == null)
        {
            return;
        }

        checkpoint = _playerCar.GetSnapshot();
        snapshotExistingDot.Live()?.SetActive(true);
    }

    /// <summary>
    /// Moves nothing now; the next restart uses lastCheckpointData, or the start if that is null.
    /// </summary>
    public void ClearSnapshot()
    {
        checkpoint = null;
        snapshotExistingDot.Live()?.SetActive(false);
    }
}
