using System.Runtime.CompilerServices;
using Torvane.Engine;

namespace Torvane.Game.Tests;

/// <summary>Keeps every test's stored preferences, logs and caches out of the player's own data folder.</summary>
internal static class TestDataFolder
{
    [ModuleInitializer]
    internal static void UseTemporaryFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "torvane-game-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        UserPaths.SetOverride(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        };
    }
}
