/*
 * Places a car against both kerbs in the middle of the flat, kerbed pieces of each sample track,
 * and checks that throttle and steering away from the kerb get it moving. One theory case loads
 * one track and reuses the same race for its poses, so a pose that sets off the recovery has to be
 * waited out before the next begins. Failures are gathered as text and asserted at the end, so one
 * run reports them all.
 */
using System.Numerics;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Race;
using Torvane.RoadGen;
using Torvane.Tracks;
using Xunit.Abstractions;

namespace Torvane.Game.Tests.Race;

/// <summary>Cars put against the kerbs of every sample track, nose in at several angles, drive away with the throttle held.</summary>
public sealed class KerbPoseTests(ITestOutputHelper output)
{
    /// <summary>
    /// A pose counts as free once the car passes this speed, or has moved more than 8 m, within
    /// FREE_SECONDS.
    /// </summary>
    private const float FREE_KMH = 15f;
    private const float FREE_SECONDS = 3f;

    public static TheoryData<string> Names => [.. SampleTracks.All(RaceHarness.Catalogue).Select(t => t._id)];

    [Theory]
    [MemberData(nameof(Names))]
    public void No_pose_against_a_kerb_leaves_a_car_stuck_with_the_throttle_held(string id)
    {
        using var h = new RaceHarness();
        var track = SampleTracks.All(RaceHarness.Catalogue).Single(t => t._id == id);
        var m = h.Load(track);
        // The keys are changed for each pose, so the driver object is kept and written to.
        var driver = new HandlingTrials.HeldKeys(0, 0);
        m.carInputManager!.driver = driver;
        h.RunCountdown();
        var recovery = m.GetComponent<CarRecovery>()!;
        var stuck = new List<string>();
        int poses = 0;
        foreach (var piece in m.BuiltPieces)
        {
            // Flat road with kerbs on both sides: the loops and pipes have their own tests.
            // The finish line would end the race under the car. Race pieces drop their generator: its template has it.
            if (piece?.GetComponent<Spline>() is not { } spline || piece.GetComponent<TrackPiece>() is not { } kind ||
                RaceHarness.Catalogue.GetTrackPieceById(kind.id)?.GetComponent<RoadGenerator>() is not { borderSide: BorderSide.BothSides } ||
                piece.transform.Find(RoadGenerator.RIGHT_BORDER_COLLIDER) is null || piece.GetComponent<TrackPiece>() is { id: TrackId.Finish })
            {
                continue;
            }

            // The sample is taken halfway along the piece, in the piece's own space, and then
            // turned into world position and directions.
            var s = spline.GetSampleAtDistance(spline.Length / 2f);
            var at = piece.transform.TransformPoint(s.Location);
            var ahead = Vector3.Normalize(piece.transform.TransformDirection(s.Tangent));
            var right = Vector3.Normalize(piece.transform.TransformDirection(s.Right));
            // A unit vector with a Y of 0.1 climbs at about 5.7 degrees; steeper pieces are left
            // out.
            if (MathF.Abs(ahead.Y) > 0.1f)
            {
                continue;
            }

            // Yaw in degrees measured from +z towards +x: a road along +z gives 0, one along +x
            // gives 90.
            float heading = MathF.Atan2(ahead.X, ahead.Z) * MathX.RAD2DEG;
            foreach (float side in (float[])[-1, 1])
            {
                foreach (float angle in (float[])[20, 50, 90])
                {
                    poses++;
                    var car = m.PlayerCar!;
                    // On a road along +z, side 1 at 50 degrees stands 2.4 m right of the middle
                    // with heading 50, nose towards the right kerb. Side -1 mirrors both offset
                    // and angle.
                    HandlingTrials.Place(car, at + (right * side * 2.4f) + new Vector3(0, 0.4f, 0), heading + (side * angle), 0);
                    driver.Vertical = 0;
                    driver.Horizontal = 0;
                    // The car starts 0.4 m up, and 0.3 s of free fall covers about 0.44 m, so it
                    // is down before its position is noted.
                    h.Run(0.3f);
                    var from = car.transform.Position;
                    driver.Vertical = 1;
                    // Steers away from the kerb the nose points at.
                    driver.Horizontal = -side;
                    // Driving again: away along the road at a fair speed, or well clear of where it stood.
                    float took = h.RunUntil(() => car.Speed > FREE_KMH || Vector3.Distance(from, car.transform.Position) > 8f || recovery.Recovering, FREE_SECONDS);
                    // RunUntil returns the time it took, so reaching the limit means that no
                    // condition was met. A recovery ends the wait early but is still a failure.
                    if (took >= FREE_SECONDS || recovery.Recovering)
                    {
                        // The piece is named through its index, which relies on BuiltPieces and
                        // trackPieces having the same order.
                        stuck.Add($"{track.trackPieces[m.BuiltPieces.ToList().IndexOf(piece)].id} side {side} at {angle} deg: moved {Vector3.Distance(from, car.transform.Position):F1} m, {car.Speed:F0} km/h, up {car.transform.Up.Y:F2}, grounded {car.IsGrounded}, recovering {recovery.Recovering}");
                    }

                    // Returns at once when no recovery is running; otherwise the next pose would
                    // be set on a car about to be taken back.
                    h.RunUntil(() => !recovery.Recovering && RaceManager.state == RaceSceneState.Racing, 6f);
                }
            }
        }

        output.WriteLine($"{id}: {poses} poses, stuck: {string.Join("; ", stuck)}");
        // Without this, a track on which the filter let no piece through would pass untested.
        Assert.True(poses > 0);
        Assert.Empty(stuck);
    }
}
