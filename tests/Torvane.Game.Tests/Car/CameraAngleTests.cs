/*
 * Checks that the C key and the on-screen buttons change the same static camera angle, using
 * scripted input on a loaded race after its countdown. Each tap or click needs a following frame
 * to be handled.
 */
using Torvane.Car;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Game.Tests.Race;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Car;

public sealed class CameraAngleTests
{
    [Fact]
    public void The_c_key_steps_through_the_angles_and_each_angle_button_picks_its_own()
    {
        using var h = new RaceHarness();
        var input = ScriptedInput.Install(h.Host);
        UI.Install(h.Host);
        h.Load(RaceHarness.Layout().Add(TrackId.Start).Add(TrackId.StraightMedium).Add(TrackId.Finish).ToTrack("angles", "Angles"));
        h.RunCountdown();

        // Three taps go once round the cycle: BehindCar, Driver, BehindCarFar.
        input.Tap(KeyCode.C);
        h.Host.RunFrame(0.02f);
        Assert.Equal(CameraAngle.BehindCar, CameraPositionManager.cameraAngle);
        input.Tap(KeyCode.C);
        h.Host.RunFrame(0.02f);
        Assert.Equal(CameraAngle.Driver, CameraPositionManager.cameraAngle);
        input.Tap(KeyCode.C);
        h.Host.RunFrame(0.02f);
        Assert.Equal(CameraAngle.BehindCarFar, CameraPositionManager.cameraAngle);

        // The click goes through the button's place on the screen, so the layout and the GUI's hit
        // test are covered as well.
        var driverButton = GameObject.Find("Angle2")!.GetComponent<RectTransform>()!;
        input.Click(driverButton.ScreenRect.Center);
        h.Host.RunFrames(2);
        Assert.Equal(CameraAngle.Driver, CameraPositionManager.cameraAngle);
        Assert.True(GameObject.Find("Selected2") is { activeSelf: true });
        Assert.Null(GameObject.Find("Selected0"));
    }
}
