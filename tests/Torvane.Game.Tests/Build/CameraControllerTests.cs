/*
 * Turns and moves the editor's camera rig through EditorHarness and reads its transform back. A
 * turn only shifts a target that later frames approach, so the angle is checked after 200 frames
 * have let it settle. A stored pose is different: it is set and read back with no frame in
 * between.
 */
using System.Numerics;
using Torvane.Build;
using Torvane.Engine;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Build;

/// <summary>The editor camera rig: quarter turns, glides, and the pose kept with the track.</summary>
public sealed class CameraControllerTests
{
    [Fact]
    public void Four_quarter_turns_come_back_round_and_two_quick_presses_end_half_way_round()
    {
        using var h = new EditorHarness();
        h.Open();
        var rig = h.Editor.cameraController!;
        float start = rig.transform.EulerAngles.Y;
        rig.Rotate();
        h.Frames(2);
        rig.Rotate(); // pressed again while the first turn still runs
        h.Frames(200);
        Assert.Equal(MathX.Wrap360(start - 180), rig.transform.EulerAngles.Y, 1);
        rig.Rotate();
        h.Frames(200);
        rig.Rotate();
        h.Frames(200);
        // The small offset carries a reading just under 360, such as 359.9995, past the wrap to
        // about 0.
        Assert.Equal(start, MathX.Wrap360(rig.transform.EulerAngles.Y + 0.001f), 1);
        // The target is not wrapped, so four turns of -90 leave it at start - 360.
        Assert.Equal(start - 360, rig.RotationTarget, 3);
    }

    [Fact]
    public void A_glide_ends_near_the_middle_of_the_piece_and_a_stored_pose_reopens_exactly()
    {
        using var h = new EditorHarness();
        h.Open();
        var piece = h.Add(TrackId.StraightLong);
        h.Frames(200);
        var rig = h.Editor.cameraController!;
        var middle = (piece.transform.Position + piece.WorldEndPoint) / 2;
        Assert.InRange(Vector3.Distance(rig.transform.Position, middle), 0, 0.1f);

        rig.SetCameraPos(new BuildCameraPos { zoom = 0.5f, position = new Vector3(20, 0, -35), rotationY = 90 });
        var pose = rig.GetBuildCameraPos();
        Assert.Equal((0.5f, new Vector3(20, 0, -35), 90), (pose.zoom, pose.position, pose.rotationY));
    }
}
