/*
 * Races the autopilot over each sample track and checks that the stored JSON files still match the
 * layouts built in code. Both tests take their tracks from SampleTracks, so the code is the source
 * and the files are its output. Setting an environment variable makes the race test write those
 * files.
 */
using Torvane.Race;
using Torvane.Tracks;
using Xunit.Abstractions;

namespace Torvane.Game.Tests.Race;

public sealed class SampleTrackTests(ITestOutputHelper output)
{
    public static TheoryData<string> Names => [.. SampleTracks.All(RaceHarness.Catalogue).Select(t => t._id)];

    [Theory]
    [MemberData(nameof(Names))]
    public void The_autopilot_finishes_every_sample_track(string id)
    {
        using var h = new RaceHarness();
        var track = SampleTracks.All(RaceHarness.Catalogue).Single(t => t._id == id);
        // Comes before the race, so the file is written even if the autopilot then fails to
        // finish.
        WriteIfAsked(track);
        h.Load(track);
        h.UseAutopilot();
        float seconds = h.RunUntil(() => RaceManager.state == RaceSceneState.Finished, 240f);
        var car = h.Car;
        output.WriteLine($"{id}: state {RaceManager.state} after {seconds:F1} s, time {(h.Manager.timer!.HasFinished ? h.Manager.timer.RaceEndTime : -1):F2}, " +
            $"lap {h.Manager.currentLap}, checkpoints {h.Manager.PassedCheckpointIds.Count}/{h.Manager.TotalCheckpoints}, car at {car.transform.Position}, progress {h.Autopilot!.Progress}/{h.Autopilot.PathLength}");
        Assert.Equal(RaceSceneState.Finished, RaceManager.state);
        Assert.True(track.canBeCompleted);
    }

    [Fact]
    public void The_shipped_sample_files_are_the_layouts()
    {
        foreach (var track in SampleTracks.All(RaceHarness.Catalogue))
        {
            var path = FilePath(track);
            Assert.True(File.Exists(path), path + " is missing; run the tests with TORVANE_WRITE_SAMPLES=1 to write it.");
            var stored = Track.FromJson(File.ReadAllText(path));
            Assert.Equal(track.lapsCount, stored.lapsCount);
            // Compared piece by piece in order, so the same pieces in another sequence fail.
            Assert.Equal(track.trackPieces.Select(Describe), stored.trackPieces.Select(Describe));
        }
    }

    /// <summary>
    /// Turning a piece into text compares its position and additions by content, where comparing
    /// the lists themselves could compare references.
    /// </summary>
    private static string Describe(Entity e) => $"{e.id} {string.Join(',', e.p)} {e.r} {string.Join(',', e.additions)}";

    /// <summary>
    /// The root is three folders above this source file's folder, so moving the file to another
    /// depth breaks the path.
    /// </summary>
    private static string FilePath(Track track) => Path.Combine(RepositoryRoot(), "content", "tracks", track._id + ".json");

    // The build output lives outside the checkout, so the source file's own place finds the repository.
    private static string RepositoryRoot([System.Runtime.CompilerServices.CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", ".."));

    /// <summary>
    /// Any value other than "1" leaves the files alone. Each theory case writes just its own track.
    /// </summary>
    private static void WriteIfAsked(Track track)
    {
        if (Environment.GetEnvironmentVariable("TORVANE_WRITE_SAMPLES") == "1")
        {
            File.WriteAllText(FilePath(track), Engine.Json.Serialize(track, indented: true) + "\n");
        }
    }
}
