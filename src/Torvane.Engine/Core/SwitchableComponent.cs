namespace Torvane.Engine;

/// <summary>
/// A component that can be switched off on its own, apart from its object's activity: behaviours,
/// colliders, renderers, cameras, lights. Switching it takes it out of (or back into) its scene's systems.
/// </summary>
public abstract class SwitchableComponent : Component
{
    private bool _enabled = true;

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

    public sealed override bool IsEnabledSelf => _enabled;
}
