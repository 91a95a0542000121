/*
 * Runs the handling tool through Program.Main in the test process and reads what it prints. Run
 * swaps the console's output for a string, which works because nothing else in this assembly runs
 * in parallel.
 */
using System.Text.Json;
using Torvane.App;

namespace Torvane.Integration.Tests;

public sealed class HandlingCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("torvane-handling-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Out) Run(params string[] args)
    {
        var output = new StringWriter();
        var before = Console.Out;
        Console.SetOut(output);
        try
        {
            // The tuple is evaluated from left to right, so the text is read after Main has
            // returned.
            return (Program.Main(["--user-data", _dir, .. args]), output.ToString());
        }
        finally
        {
            Console.SetOut(before);
        }
    }

    [Fact]
    public void One_car_prints_one_json_line_with_every_figure()
    {
        var (code, text) = Run("tools", "handling", "--car", "2");

        Assert.Equal(0, code);
        var line = Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal(2, root.GetProperty("car").GetInt32());
        foreach (var name in new[] { "topSpeedRoad", "topSpeedGrass", "zeroTo100", "braking100", "keptAfter15", "keptAfter30", "freeAfterHeadOn", "recoverAfterFall" })
        {
            // A missing name makes GetProperty throw, and a zero fails here, so a figure that was
            // never measured cannot pass.
            Assert.True(root.GetProperty(name).GetDouble() > 0, name);
        }
    }

    [Fact]
    public void An_unknown_car_is_refused()
    {
        var (code, text) = Run("tools", "handling", "--car", "9");

        Assert.Equal(2, code);
        // The refusal leaves standard output empty, so a reader of the JSON never gets half a
        // result.
        Assert.Equal("", text);
    }
}
