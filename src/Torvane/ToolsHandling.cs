/*
 * Measures cars without a window and prints the figures as JSON. Run starts the engine, swaps the
 * settings store for one in memory, picks the car ids, then passes each through
 * HandlingTrials.Measure and Rounded. The engine is stopped however the run ends.
 */
using System.CommandLine;
using System.Text.Json;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Race;

namespace Torvane.App;

/// <summary>`tools handling [--car N]`: each car through the fixed manoeuvres headless, one JSON line per car.</summary>
internal static class ToolsHandling
{
    public static Command Command(Option<string?> userData)
    {
        var car = new Option<int?>("--car") { Description = "Only this car id; every car of the catalogue when left out." };
        var cmd = new Command("handling",
            "Drive each car through fixed manoeuvres by physics (top speed on road and grass, 0-100, 100-0, barrier hits, a fall off the world) and print one JSON line per car.")
        {
            car,
        };
        cmd.SetAction(r => Run(r.GetValue(userData), r.GetValue(car)));
        return cmd;
    }

    private static int Run(string? userData, int? only)
    {
        var host = Launcher.StartEngine(userData, headless: true);
        try
        {
            Launcher.InstallRuntime(host);

            // The trials choose cars and must leave the player's own choice alone.
            KeyValueStore.Default = KeyValueStore.InMemory();
            Race.RaceScene.EnsureContent();
            // Entries without a template or a PlayerCarControl become -1 and are filtered out. A
            // catalogue that does not load gives an empty list: nothing is printed and the exit
            // code is 0, unless --car asks for a car.
            var cars = CarDataCatalogue.Load()?.cars.Select(c => c.carTemplate != null && c.carTemplate.GetComponent<PlayerCarControl>() is { } car ? car.id : -1).Where(id => id >= 0).ToList() ?? [];
            if (only is { } wanted)
            {
                if (!cars.Contains(wanted))
                {
                    Console.Error.WriteLine($"There is no car {wanted}; the cars are {string.Join(", ", cars)}.");
                    return 2;
                }

                cars = [wanted];
            }

            foreach (int id in cars)
            {
                // Written as soon as a car is measured, so earlier lines survive a later failure.
                Console.WriteLine(JsonSerializer.Serialize(Rounded(HandlingTrials.Measure(host, id))));
            }

            return 0;
        }
        finally
        {
            Launcher.StopEngine(host);
        }
    }

    /// <summary>
    /// Figures not named here pass through unchanged, and a null figure stays null rather than
    /// becoming 0.
    /// </summary>
    private static HandlingFigures Rounded(HandlingFigures f) => f with
    {
        topSpeedRoad = R(f.topSpeedRoad, 1),
        topSpeedGrass = R(f.topSpeedGrass, 1),
        zeroTo100 = f.zeroTo100 is { } z ? R(z, 2) : null,
        braking100 = R(f.braking100, 1),
        keptAfter15 = R(f.keptAfter15, 2),
        keptAfter30 = R(f.keptAfter30, 2),
        freeAfterHeadOn = f.freeAfterHeadOn is { } h ? R(h, 2) : null,
        recoverAfterFall = f.recoverAfterFall is { } fall ? R(fall, 2) : null,
    };

    /// <summary>
    /// Ties go to the even digit: 2.25 to one digit gives 2.2.
    /// </summary>
    private static float R(float v, int digits) => MathF.Round(v, digits, MidpointRounding.ToEven);
}
