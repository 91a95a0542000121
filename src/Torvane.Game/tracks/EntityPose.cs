using System.Numerics;
using Torvane.Engine;

namespace Torvane.Tracks;

/// <summary>A placed piece's heading in the engine's rotation convention.</summary>
public static class EntityPose
{
    extension(Entity entity)
    {
        /// <summary>The heading as a rotation about the up axis, with no pitch or roll.</summary>
        public Quaternion Rotation => MathX.Euler(0, entity.r, 0);
    }
}
