namespace Torvane.Engine;

/// <summary>Base of every collider; the physics world fills in shapes, triggers and bodies.</summary>
public abstract class Collider : Component
{
    private bool _enabled = true;

    /// <summary>A trigger reports enter and exit and never pushes anything.</summary>
    public bool IsTrigger { get; set; }

#pragma warning disable IDE1006 // Lower-case members mirror the names the game's rules use.
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                RefreshLive();
            }
        }
    }
#pragma warning restore IDE1006

    public override bool IsEnabledSelf => _enabled;
}
