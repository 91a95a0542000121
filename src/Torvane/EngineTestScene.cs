using System.Numerics;
using Torvane.Engine;

namespace Torvane.App;

/// <summary>A small scene that shows the engine works: ground, boxes, light and a few widgets.</summary>
internal static class EngineTestScene
{
    public static void Build(Scene scene)
    {
        var ground = new GameObject("Ground") { Tag = "Ground" };
        ground.transform.LocalScale = new Vector3(100, 1, 100);
    }
}
