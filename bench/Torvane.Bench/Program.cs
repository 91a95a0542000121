using BenchmarkDotNet.Running;
using Torvane.Engine;

namespace Torvane.Bench;

public static class Program
{
    /// <summary>Runs the benchmarks chosen on the command line (BenchmarkDotNet's --filter and friends).</summary>
    public static void Main(string[] args)
    {
        // A benchmark prints its figures; the game's information lines (every piece kind built, ...) would
        // bury them. Errors still show, on standard error.
        Log.SetSinks(new ConsoleLogSink { ShowInfo = false });
        if (args is ["server-load", .. var loadArgs])
        {
            ServerLoad.Run(loadArgs);
            return;
        }

        if (args is ["frame-ratio", .. var ratioArgs])
        {
            FrameRatio.Run(ratioArgs);
            return;
        }

        if (args is ["race-speed", .. var raceArgs])
        {
            RaceSpeed.Run(raceArgs);
            return;
        }

        if (args is ["race-once", .. var onceArgs])
        {
            RaceSpeed.RaceOnce(onceArgs);
            return;
        }

        if (args is ["startup", .. var startArgs])
        {
            Startup.Run(startArgs);
            return;
        }

        if (args is ["editor", .. var editorArgs])
        {
            EditorBench.Run(editorArgs);
            return;
        }

        if (args is ["frame-probe", .. var rest])
        {
            FrameProbe.Run(rest);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
