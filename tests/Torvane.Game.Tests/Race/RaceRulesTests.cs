/*
 * Tests RaceRules on its own, with no scene or car. The theory replays a script of steps on one
 * instance and judges the outcome of its last lap-line crossing. The fact follows single
 * checkpoint calls, a completed lap and a reset.
 */
using Torvane.Race;

namespace Torvane.Game.Tests.Race;

public sealed class RaceRulesTests
{
    // Each step: "c<id>" passes a checkpoint, "L" crosses the lap line; the expected outcome follows.
    [Theory]
    [InlineData(0, 0, "L", "NoLaps")]
    [InlineData(2, 1, "c1 L", "CheckpointsMissing")]
    [InlineData(2, 1, "c2 c1 L", "LapCompleted")]
    [InlineData(2, 1, "c2 c1 L c1 L", "CheckpointsMissing")]
    [InlineData(2, 1, "c2 c1 L c1 c2 L", "Finished")]
    [InlineData(1, 2, "c1 L c1 L c1 L", "Finished")]
    [InlineData(0, 1, "L L", "Finished")]
    public void The_lap_line_counts_a_lap_only_with_every_checkpoint_of_that_lap(int checkpoints, int laps, string steps, string last)
    {
        var rules = new RaceRules(checkpoints, laps);
        // Each "L" overwrites this, so only the last crossing is judged. In "c2 c1 L c1 L" the
        // first crossing completes a lap and the second finds c2 missing, because passes do not
        // carry over.
        LapLineResult? result = null;
        foreach (var step in steps.Split(' '))
        {
            if (step == "L")
            {
                result = rules.CrossLapLine();
            }
            else
            {
                rules.PassCheckpoint(int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        Assert.Equal(Enum.Parse<LapLineResult>(last), result);
    }

    [Fact]
    public void A_checkpoint_counts_once_and_a_reset_starts_the_first_lap_again()
    {
        var rules = new RaceRules(2, 1);
        Assert.True(rules.PassCheckpoint(7));
        Assert.False(rules.PassCheckpoint(7));
        Assert.False(rules.AllCheckpointsPassed);
        Assert.True(rules.PassCheckpoint(3));
        Assert.True(rules.AllCheckpointsPassed);
        // Ids are kept in the order they were passed, and the refused second 7 adds no entry.
        Assert.Equal([7, 3], rules.PassedCheckpointIds);
        Assert.Equal(LapLineResult.LapCompleted, rules.CrossLapLine());
        Assert.Equal(1, rules.CurrentLap);

        rules.Reset();
        Assert.Equal(0, rules.CurrentLap);
        Assert.Empty(rules.PassedCheckpointIds);
    }
}
