using System.Numerics;

namespace Torvane.Server.Racing;

/// <summary>One ghost sample: where the car was at a race time.</summary>
public readonly record struct Sample(Vector3 Position, float Time);

/// <summary>How strict the check of a submitted run is; the defaults leave room for the game at a low frame rate.</summary>
public sealed class RunLimits
{
    /// <summary>Fastest the car object may move between two samples, m/s: the fastest car's top speed (53 m/s) with boosters, falls and a wide margin.</summary>
    public float MaxSpeed { get; set; } = 100f;

    /// <summary>The recorder takes 10 samples a second of real time; a slow frame rate stretches them, so half of that is enough.</summary>
    public float MinSamplesPerSecond { get; set; } = 5f;

    /// <summary>Longest pause between two samples, in race seconds (a stalled frame).</summary>
    public float MaxSampleGap { get; set; } = 1f;

    /// <summary>How far the first sample may lie from where the car is placed, and the last from the finish volume or lap line.</summary>
    public float StartTolerance { get; set; } = 6f;
    public float FinishTolerance { get; set; } = 14f;
}

/// <summary>
/// Decides whether a submitted run could have been driven: the request digest can be computed by anyone, so the
/// samples themselves must show a car going from the start to the finish no faster than a car can.
/// </summary>
public static class RunCheck
{
    public const string TRACK_CANNOT_BE_FINISHED = "track_cannot_be_finished";
    public const string TOO_FEW_SAMPLES = "ghost_too_few_samples";
    public const string TIMES_NOT_RISING = "ghost_times_not_rising";
    public const string TIME_GAP = "ghost_time_gap";
    public const string DOES_NOT_REACH_FINISH_TIME = "ghost_does_not_reach_finish_time";
    public const string TOO_FAST = "ghost_too_fast";
    public const string WRONG_START = "ghost_wrong_start";
    public const string WRONG_FINISH = "ghost_wrong_finish";
    public const string LAPS_MISSING = "ghost_laps_missing";
    public const string TIME_TOO_SHORT = "finish_time_too_short";

    // Checkpoint volumes sit somewhere on their piece, which can reach this far from the piece's origin.
    private const float PIECE_REACH = 25f;

    /// <summary>The reason the run is refused, or null when it counts.</summary>
    public static string? Refusal(IReadOnlyList<Sample> samples, double finishTime, Course? course, RunLimits limits)
    {
        if (course is not { CanBeFinished: true }) return TRACK_CANNOT_BE_FINISHED;
        if (samples.Count < 2 || samples.Count < finishTime * limits.MinSamplesPerSecond) return TOO_FEW_SAMPLES;
        if (finishTime < MinimumTime(course, limits.MaxSpeed)) return TIME_TOO_SHORT;

        var first = samples[0];
        var last = samples[^1];
        // The first sample is taken as the countdown ends and the last one at most a sample interval before the finish.
        if (first.Time is < 0 or > 0.5f) return TIMES_NOT_RISING;
        if (last.Time > finishTime + 0.01 || last.Time < finishTime - limits.MaxSampleGap) return DOES_NOT_REACH_FINISH_TIME;
        for (var i = 1; i < samples.Count; i++)
        {
            var dt = samples[i].Time - samples[i - 1].Time;
            if (!(dt >= 0)) return TIMES_NOT_RISING;
            if (dt > limits.MaxSampleGap) return TIME_GAP;
            // A short interval still allows a small move: the car set back on its wheels, or rounding of the timer.
            if (Vector3.Distance(samples[i].Position, samples[i - 1].Position) > (limits.MaxSpeed * Math.Max(dt, 0.05f)) + 2f) return TOO_FAST;
        }

        if (Vector3.Distance(first.Position, course.Spawn) > limits.StartTolerance) return WRONG_START;
        var reach = limits.FinishTolerance + (limits.MaxSpeed * (float)(finishTime - last.Time));
        if (course.Laps > 0)
        {
            // The last crossing ends the run and may fall after the last sample; every earlier one is in the samples.
            if (LapCrossings(samples, course) < course.Laps) return LAPS_MISSING;
            if (Vector3.Distance(last.Position, course.LapLine) > reach) return WRONG_FINISH;
        }
        else if (!course.Finishes.Any(f => Vector3.Distance(last.Position, f) <= reach))
        {
            return WRONG_FINISH;
        }
        return null;
    }

    /// <summary>
    /// The least time any car could take: the shortest way past the farthest checkpoint (and on a lap track back to the line,
    /// once per lap) at the top speed, less what the size of the pieces leaves open; never under one second.
    /// </summary>
    public static double MinimumTime(Course course, float maxSpeed)
    {
        double path;
        if (course.Laps > 0)
        {
            var farthest = course.Checkpoints.Select(c => Vector3.Distance(c, course.LapLine)).DefaultIfEmpty(0).Max();
            path = (course.Laps + 1) * Math.Max(0, (2 * farthest) - (2 * PIECE_REACH));
        }
        else
        {
            double Leg(Vector3 from) => course.Finishes.Min(f => Vector3.Distance(from, f));
            path = Math.Max(Leg(course.Spawn), course.Checkpoints.Select(c => Vector3.Distance(course.Spawn, c) + Leg(c)).DefaultIfEmpty(0).Max());
            path = Math.Max(0, path - (2 * PIECE_REACH));
        }
        return Math.Max(1.0, path / maxSpeed);
    }

    /// <summary>How often the samples pass the lap line forwards, across the road's width.</summary>
    public static int LapCrossings(IReadOnlyList<Sample> samples, Course course)
    {
        var right = Vector3.Cross(Vector3.UnitY, course.LapForward);
        var crossings = 0;
        for (var i = 1; i < samples.Count; i++)
        {
            var before = Vector3.Dot(samples[i - 1].Position - course.LapLine, course.LapForward);
            var after = Vector3.Dot(samples[i].Position - course.LapLine, course.LapForward);
            if (!(before < 0 && after >= 0)) continue;
            var at = Vector3.Lerp(samples[i - 1].Position, samples[i].Position, before / (before - after));
            var offset = at - course.LapLine;
            if (MathF.Abs(Vector3.Dot(offset, right)) <= 10f && MathF.Abs(offset.Y) <= 8f) crossings++;
        }
        return crossings;
    }
}
