using System.Reflection;
using System.Runtime.CompilerServices;
using Torvane.Services;

namespace Torvane.Game.Tests.Services;

public sealed class NoLeftoverStaticsTests
{
    // Writable statics that are not game state: the log switches and the process's configuration (the
    // portal detected once, the folder of the built piece templates).
    private static readonly HashSet<string> _allowed =
    [
        "SdkProxy.portalDomain",
        "SdkProxy.portalDevDomain",
        "SdkProxy.<IsOnOstrel>k__BackingField",
        "PieceTemplateBuilder.<DiskCacheFolder>k__BackingField",
    ];

    [Fact]
    public void The_game_keeps_its_state_in_the_session_and_not_in_writable_statics()
    {
        var leftovers =
            from type in typeof(GameSession).Assembly.GetTypes()
            where !type.IsDefined(typeof(CompilerGeneratedAttribute)) && !type.Name.StartsWith('<')
            from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            where !field.IsLiteral && !field.IsInitOnly && field.Name != "debug"
            let name = type.Name + "." + field.Name
            where !_allowed.Contains(name)
            select name;

        Assert.Empty(leftovers);
    }
}
