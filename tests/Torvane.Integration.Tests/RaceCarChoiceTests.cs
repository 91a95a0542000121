/*
 * Stores car 1 in a temporary user folder, runs the race command in this process with and without
 * a car argument, and checks that the stored choice is still 1. The default store is reset before
 * seeding and again before the final read.
 */
using Torvane.Engine;

namespace Torvane.Integration.Tests;

public sealed class RaceCarChoiceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("torvane-car-").FullName;

    public void Dispose()
    {
        UserPaths.SetOverride(null);
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("2")]
    public void The_race_command_drives_its_car_without_replacing_the_garage_s_stored_choice(string? car)
    {
        // The garage's choice: car 1.
        UserPaths.SetOverride(_dir);
        KeyValueStore.ResetDefault();
        KeyValueStore.Default.SetInt("carId", 1);
        KeyValueStore.Default.Save();
        string track = Path.Combine(Server.Program.FindSeedFolder()!, "sprint.json");
        // Takes the first seed track found when the sprint one is absent; one second is enough, as
        // no finish is needed.
        var args = new List<string> { "race", "--headless", "--track", File.Exists(track) ? track : Directory.GetFiles(Server.Program.FindSeedFolder()!, "*.json")[0], "--max-seconds", "1", "--user-data", _dir };
        if (car is not null)
        {
            args.AddRange(["--car", car]);
        }

        var before = Console.Out;
        Console.SetOut(new StringWriter());
        try
        {
            Torvane.App.Program.Main([.. args]);
        }
        finally
        {
            Console.SetOut(before);
        }

        // Without this reset the check could read a value held in memory.
        KeyValueStore.ResetDefault();
        Assert.Equal(1, KeyValueStore.Default.GetInt("carId", -1));
    }
}
