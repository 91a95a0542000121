using Torvane.Engine;

namespace Torvane.Menu;

/// <summary>Starts a looping decorative animation at a random point, so copies of one object do not move in step.</summary>
public sealed class OffsetAnimation : Behaviour
{
    // Start rather than Awake: the player rewinds to 0 when it starts playing on enable.
    protected override void Start()
    {
        var player = GetComponent<AnimationPlayer>();
        if (player == null || player.clip is null)
        {
            return;
        }

        player.time = Rng.Shared.Range(0f, player.length);
    }
}
