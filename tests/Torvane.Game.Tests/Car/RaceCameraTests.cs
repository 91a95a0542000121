using System.Numerics;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Game.Tests.Race;
using Torvane.Race;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Car;

/// <summary>
/// The follow camera and the angle switch on the real race scene. The car stays frozen in its countdown,
/// so its pose is set by hand; taking one wheel out of the scene makes it airborne.
/// </summary>
public sealed class RaceCameraTests : IDisposable
{
    private readonly RaceHarness _h = new();
    private readonly CameraFollow _follow;
    private readonly PlayerCarControl _car;
    private readonly GameObject _wheel;

    public RaceCameraTests()
    {
        _h.Load(RaceHarness.Layout().Add(TrackId.Start).Add(TrackId.StraightLong).Add(TrackId.Finish).ToTrack("cam", "Cam"));
        _follow = _h.Manager.cameraFollow!;
        _car = _h.Car;
        _wheel = _car.GetComponentsInChildren<WheelCollider>()[0].gameObject;
        _follow.enabled = true;
    }

    public void Dispose() => _h.Dispose();

    private static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);

    private void Frames(int n) => _h.Host.RunFrames(n, Time.FIXED_DELTA_TIME);

    [Theory]
    [InlineData(20f, 9.5f, false)] // far away: pulled onto the leash
    [InlineData(9.6f, 9.5f, false)]
    [InlineData(9.4f, 9.5f, true)] // inside the leash: it stays
    [InlineData(3f, 9.5f, true)]
    [InlineData(0f, 9.5f, true)] // the car right under it: no push, no NaN
    public void The_leash_pulls_the_camera_but_never_pushes_it(float gap, float leash, bool stays)
    {
        Assert.Equal(leash, _follow.CurrentData.distance);
        var carAt = _car.transform.Position;
        var start = carAt + new Vector3(0, 0, -gap);
        _follow.curPos = start;
        Frames(1);
        var anchor = carAt with { Y = MathF.Max(carAt.Y, CameraFollow.MIN_ANCHOR_HEIGHT) };
        if (stays)
        {
            Assert.Equal(start, _follow.curPos);
        }
        else
        {
            Assert.Equal(leash, Vector3.Distance(_follow.curPos, anchor), 3);
            Assert.True(Vector3.Normalize(_follow.curPos - anchor).Z < -0.99f, "pulled off the line to the car");
        }

        Assert.True(float.IsFinite(_follow.transform.Position.X));
    }

    [Fact]
    public void A_sinking_car_holds_the_leash_anchor_at_its_floor_while_the_aim_follows_the_car()
    {
        var sunk = new Vector3(0, -1.5f, 40f);
        _car.transform.Position = sunk;
        _car.transform.Rotation = Quaternion.Identity;
        _follow.curPos = sunk + new Vector3(0, 10, -30);
        Frames(1);
        var anchor = sunk with { Y = CameraFollow.MIN_ANCHOR_HEIGHT };
        Assert.Equal(_follow.CurrentData.distance, Vector3.Distance(_follow.curPos, anchor), 3);

        // The aim is the car's own position plus the height offset along the up in use.
        var aim = sunk + (_follow.currentUp * _follow.CurrentData.targetHeightOffset);
        var forward = Vector3.Transform(Vector3.UnitZ, _follow.transform.Rotation);
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(aim - _follow.curPos)) > 0.9999f);
    }

    // Frames of 0.02 s: a wait started on the first airborne frame completes 0.15 s later, which the
    // ninth airborne frame reaches; a landing before that cancels it.
    [Theory]
    [InlineData(4, false)]
    [InlineData(8, false)]
    [InlineData(9, true)]
    [InlineData(40, true)]
    public void The_up_turns_to_the_world_only_after_a_flight_of_more_than_the_wait(int airFrames, bool turnsToWorld)
    {
        // A slight roll keeps every wheel of the frozen car on the road.
        var tilted = MathX.Euler(0, 0, 5);
        _car.transform.Rotation = tilted;
        Frames(20);
        Assert.True(_car.IsGrounded, "the frozen car should stand on its wheels");
        Assert.True(Vector3.Distance(Up(tilted), _follow.targetUp) < 1e-5f);

        _wheel.SetActive(false);
        Frames(airFrames);
        Assert.False(_car.IsGrounded);
        _wheel.SetActive(true);
        Frames(1);
        Assert.True(Vector3.Distance(turnsToWorld ? Vector3.UnitY : Up(tilted), _follow.targetUp) < 1e-5f);
    }

    [Fact]
    public void On_the_ground_the_up_follows_the_car_and_smooths_towards_it_at_twice_the_frame_time()
    {
        Frames(20);
        Assert.Equal(Vector3.UnitY, _follow.targetUp);
        var rolled = MathX.Euler(0, 0, 5);
        _car.transform.Rotation = rolled;

        // Waits started before the roll complete on the following frames and read the car as it is then.
        Frames(1);
        Assert.True(_car.IsGrounded);
        Assert.True(Vector3.Distance(Up(rolled), _follow.targetUp) < 1e-5f);
        var before = _follow.currentUp;
        Frames(1);
        var expected = before + ((Up(rolled) - before) * (2f * Time.FIXED_DELTA_TIME));
        Assert.True(Vector3.Distance(expected, _follow.currentUp) < 1e-5f);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-120f)]
    [InlineData(180f)]
    public void The_camera_swings_round_behind_a_car_that_stands_after_a_moment(float fromBehind)
    {
        var carAt = _car.transform.Position;
        var anchor = carAt with { Y = MathF.Max(carAt.Y, CameraFollow.MIN_ANCHOR_HEIGHT) };
        var behind = -Vector3.Transform(Vector3.UnitZ, _car.transform.Rotation);
        var side = Vector3.Transform(behind, Quaternion.CreateFromAxisAngle(Vector3.UnitY, fromBehind * MathX.DEG2RAD));
        _follow.curPos = anchor + (side * 8f) + new Vector3(0, 2, 0);
        var start = _follow.curPos;
        Frames((int)(CameraFollow.SWING_DELAY / Time.FIXED_DELTA_TIME) - 2);
        Assert.Equal(start, _follow.curPos);

        Frames(150);
        var offset = _follow.curPos - anchor;
        var flat = Vector3.Normalize(offset with { Y = 0 });
        Assert.True(Vector3.Dot(flat, behind) > 0.97f, $"camera direction {flat}, behind {behind}");
        Assert.Equal(2f, offset.Y, 3);
        Assert.Equal(8f, new Vector2(offset.X, offset.Z).Length(), 2);
    }

    [Fact]
    public void Switching_angles_moves_the_camera_into_the_car_and_back_behind_it()
    {
        var manager = _h.Manager.cameraPositionManager!;
        var body = _car.transform.Find("Body")!.GetComponentsInChildren<MeshRenderer>(includeInactive: true)[0];

        manager.ChangeCameraPosition((int)CameraAngle.Driver);
        Assert.False(_follow.enabled);
        Assert.Equal(_car.transform, _follow.transform.parent);
        Assert.Equal(CameraPositionManager.BonnetView(_car.transform), _follow.transform.LocalPosition);
        // The body stays drawn, and the bonnet's front edge is ahead of the camera with the bonnet filling
        // between a tenth and a quarter of the picture from the bottom (y from the top), the road above it.
        Assert.True(body.gameObject.activeInHierarchy && body.enabled);
        var mesh = body.Mesh!;
        float noseZ = mesh.Bounds.Max.Z;
        float noseTop = mesh.Vertices.Where(v => v.Z > noseZ - 0.05f).Max(v => v.Y);
        var nose = body.transform.TransformPoint(new Vector3(0, noseTop, noseZ - 0.05f));
        var seen = _follow.GetComponent<Camera>()!.WorldToViewportPoint(nose);
        Assert.True(seen.Z > 0 && seen.Y is > 0.75f and < 0.9f && MathF.Abs(seen.X - 0.5f) < 0.1f, $"nose at {seen}");

        manager.ChangeCameraPosition((int)CameraAngle.BehindCar);
        Assert.True(_follow.enabled);
        Assert.Null(_follow.transform.parent);
        Assert.True(body.gameObject.activeInHierarchy && body.enabled);
        Assert.Equal(_follow.behindCar.distance, Vector3.Distance(_follow.curPos, _car.transform.Position), 3);
        var behind = _car.transform.Position - (Vector3.Transform(Vector3.UnitZ, _car.transform.Rotation) * _follow.behindCar.distance);
        Assert.True(Vector3.Distance(behind, _follow.curPos) < 1e-3f);
        Assert.Equal(CameraAngle.BehindCar, CameraPositionManager.cameraAngle);
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.ChangeCameraPosition(7));
    }

    [Theory]
    [InlineData(CameraAngle.BehindCarFar, CameraAngle.BehindCarFar, false)]
    [InlineData(CameraAngle.Driver, CameraAngle.BehindCarFar, true)]
    public void A_snapshot_restores_the_follow_state_unless_it_was_taken_in_the_drivers_seat(CameraAngle takenIn, CameraAngle restoredIn, bool teleported)
    {
        var snapshot = _car.GetSnapshot();
        snapshot.cameraAngle = takenIn;
        snapshot.cameraCurPos = _car.transform.Position + new Vector3(3, 2, -5);
        snapshot.cameraCurrentUp = Vector3.Normalize(new Vector3(0.1f, 1, 0));
        snapshot.cameraTargetUp = snapshot.cameraCurrentUp;
        CameraPositionManager.cameraAngle = restoredIn;
        _follow.RestoreFromSnapshot(snapshot);
        var behind = _car.transform.Position - (Vector3.Transform(Vector3.UnitZ, _car.transform.Rotation) * _follow.CurrentData.distance);
        Assert.Equal(teleported ? behind : snapshot.cameraCurPos, _follow.curPos);
        Assert.Equal(teleported ? Up(_car.transform.Rotation) : snapshot.cameraCurrentUp, _follow.currentUp);
    }

    // A restore runs one ordinary follow step: the up smooths at this frame's rate and a new up wait starts.
    [Fact]
    public void A_restored_follow_state_takes_one_follow_step_at_once()
    {
        Frames(5);
        var snapshot = _car.GetSnapshot();
        snapshot.cameraCurPos = _car.transform.Position + new Vector3(0, 2, -6);
        snapshot.cameraCurrentUp = Vector3.Normalize(new Vector3(0.3f, 1, 0));
        snapshot.cameraTargetUp = Vector3.UnitY;
        int waits = _follow.PendingUpWaits;
        _follow.RestoreFromSnapshot(snapshot);
        var expected = snapshot.cameraCurrentUp + ((snapshot.cameraTargetUp - snapshot.cameraCurrentUp) * (2f * Time.DeltaTime));
        Assert.True(Vector3.Distance(expected, _follow.currentUp) < 1e-6f, $"up {_follow.currentUp}, expected {expected}");
        Assert.Equal(waits + 1, _follow.PendingUpWaits);
    }
}
