using System.Diagnostics;
using Torvane.Engine;

namespace Torvane.Game.Tests.Services;

/// <summary>Runs headless engine frames until a request's callbacks have arrived, with a wall-clock bound.</summary>
internal static class Pump
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public static void Until(EngineHost host, Func<bool> done, string what = "the answer")
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > Limit)
            {
                throw new TimeoutException($"No {what} within {Limit.TotalSeconds} s.");
            }

            host.RunFrame(Time.FIXED_DELTA_TIME);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a while to show that nothing (more) arrives.</summary>
    public static void For(EngineHost host, TimeSpan span)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < span)
        {
            host.RunFrame(Time.FIXED_DELTA_TIME);
            Thread.Sleep(2);
        }
    }
}
