namespace Torvane.Engine;

public enum LightShadows
{
    None,
    Hard,
}

/// <summary>
/// The sun: a directional light shining along its object's +z. The first live light of the scene lights
/// it; its shadow maps cover <see cref="ShadowDistance"/> metres in front of the camera, the near part
/// at a finer resolution than the far part.
/// </summary>
public sealed class Light : SwitchableComponent
{
    [NonSerialized]
    private RenderWorld? _world;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies the colour; 1 lights a surface facing the sun to its full base colour.</summary>
    public float Intensity { get; set; } = 0.85f;

    public LightShadows Shadows { get; set; } = LightShadows.Hard;

    /// <summary>0 (no visible shadow) .. 1 (shadowed parts get ambient light only).</summary>
    public float ShadowStrength { get; set; } = 1f;

    /// <summary>Metres in front of the camera that the shadow maps cover; shadows fade out over the last tenth.</summary>
    public float ShadowDistance { get; set; } = 120f;

    /// <summary>Width and height of each cascade's shadow map in texels (256..8192).</summary>
    public int ShadowResolution { get; set; } = 1536;

    /// <summary>Shadow maps, 1 or 2: with 2 the first covers the nearest <see cref="ShadowCascadeSplit"/> of the distance.</summary>
    public int ShadowCascades { get; set; } = 2;

    /// <summary>The part of <see cref="ShadowDistance"/> (0.05..0.95) the first cascade covers.</summary>
    public float ShadowCascadeSplit { get; set; } = 0.25f;

    /// <summary>
    /// Metres of depth offset added to the automatic slope-scaled one; raise it if lit surfaces show
    /// speckled self-shadowing, lower it if shadows come loose from the objects that cast them.
    /// </summary>
    public float ShadowBias { get; set; } = 0.02f;

    /// <summary>How far (in shadow-map texels) receivers look up the map off their surface, scaled by how much they lean from the sun.</summary>
    public float ShadowNormalBias { get; set; } = 1.2f;

    protected internal override void OnBecameLive()
    {
        _world = gameObject.Scene?.GetSystem<RenderWorld>();
        _world?.Add(this);
    }

    protected internal override void OnStoppedBeingLive()
    {
        _world?.Remove(this);
        _world = null;
    }
}
