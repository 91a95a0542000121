/*
 * Checks that a race driven by the autopilot depends on its inputs alone. Race runs the
 * application headless in a child process and parses the JSON it prints; the tests run a track
 * twice, either unchanged or with --full-frames added, and compare the two results as text. The
 * elapsed wall time is taken out first, since it differs from run to run.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Torvane.Integration.Tests;

public sealed class DeterminismTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("torvane-repeat-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("sample-banked.json")]
    [InlineData("sample-circuit.json")]
    public void The_same_autopilot_race_in_two_processes_ends_identically(string track)
    {
        // Separate processes: anything seeded per process (hash codes, hash seeds) would show up here.
        var first = Race(track);
        var second = Race(track);

        // Two races cut short in the same way would also compare equal, so the first must have
        // reached the finish.
        Assert.True(first["finished"]!.GetValue<bool>(), first.ToJsonString());
        first.Remove("wallSeconds");
        second.Remove("wallSeconds");
        // Text comparison covers every remaining field and its order, with no tolerance for
        // numbers.
        Assert.Equal(first.ToJsonString(), second.ToJsonString());
    }

    public static TheoryData<string> SampleTracks()
    {
        var data = new TheoryData<string>();
        // Directory listings have no guaranteed order; sorting by ordinal keeps the test cases in
        // the same order on each machine.
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "tracks"), "*.json").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileName(f));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SampleTracks))]
    public void Skipping_what_nobody_sees_leaves_every_sample_race_as_it_was(string track)
    {
        // Smoke, skid marks, wheel models, sounds and interface layout run only with --full-frames.
        var skipped = Race(track);
        var full = Race(track, "--full-frames");

        Assert.True(skipped["finished"]!.GetValue<bool>(), skipped.ToJsonString());
        skipped.Remove("wallSeconds");
        full.Remove("wallSeconds");
        Assert.Equal(full.ToJsonString(), skipped.ToJsonString());
    }

    /// <summary>
    /// Standard output must hold one JSON object and nothing else, or the parse throws. Both runs
    /// of a test share the same user data folder.
    /// </summary>
    private JsonObject Race(string track, params string[] extra)
    {
        var exe = typeof(Torvane.App.Program).Assembly.Location;
        var file = Path.Combine(AppContext.BaseDirectory, "content", "tracks", track);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { exe, "race", "--headless", "--autopilot", "--track", file, "--user-data", _dir }.Concat(extra))
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        // The text is not used, but the pipe must be drained or the child could block on it.
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the race did not end within two minutes");
        return JsonNode.Parse(stdout.Result)!.AsObject();
    }
}
