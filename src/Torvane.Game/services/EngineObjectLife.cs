using Torvane.Engine;

namespace Torvane.Services;

internal static class EngineObjectLife
{
    /// <summary>The object, or null once it is destroyed: what the engine's own == says, for use before ?. and ??.</summary>
    public static T? Live<T>(this T? engineObject)
        where T : EngineObject => engineObject == null ? null : engineObject;
}
