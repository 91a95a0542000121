/*
 * Swaps the editor's GUI and camera for the hand-flown thumbnail camera and its move controls, and
 * back again. No open flag is stored: IsOpen reads whether the screenshot camera is enabled, so
 * the camera switch is itself the state.
 */
using Torvane.Engine;
using Torvane.Services;

namespace Torvane.Build;

/// <summary>Switches the editor into flying the thumbnail camera by hand and back.</summary>
public sealed class ScreenshotCameraPosition : Behaviour
{
    public GameObject? additionalOptionsGUI;
    public GameObject? mainGUI;
    public GameObject? cameraMoveGUI;
    public GameObject? screenshotCamera;
    public GameObject? mainCamera;

    public bool IsOpen => screenshotCamera.Live()?.GetComponent<Camera>() is { enabled: true };

    public void OpenGUI()
    {
        additionalOptionsGUI.Live()?.SetActive(false);
        mainGUI.Live()?.SetActive(false);
        cameraMoveGUI.Live()?.SetActive(true);
        // The start is clamped to the flying area: an editor camera 400 units up starts the flight
        // at 300.
        if (screenshotCamera != null && mainCamera.Live()?.GetComponent<Camera>() is { } editor)
        {
            // Flying starts from what the player was looking at.
            screenshotCamera.transform.SetPositionAndRotation(ScreenshotCamera.ClampToFlyingArea(editor.transform.Position), editor.transform.Rotation);
        }

        SetCamera(mainCamera, false);
        // Enabling this camera also starts ScreenshotCamera's Update, which does nothing while it
        // is off.
        SetCamera(screenshotCamera, true);
    }

    public void CloseGUI()
    {
        mainGUI.Live()?.SetActive(true);
        cameraMoveGUI.Live()?.SetActive(false);
        SetCamera(mainCamera, true);
        if (screenshotCamera.Live()?.GetComponent<ScreenshotCamera>() is { } flying)
        {
            // A direction still set at closing would survive and move the camera by itself at the
            // next opening.
            flying.moveDir = default;
        }

        SetCamera(screenshotCamera, false);
    }

    private static void SetCamera(GameObject? holder, bool on)
    {
        if (holder.Live()?.GetComponent<Camera>() is { } camera)
        {
            camera.enabled = on;
        }
    }
}
