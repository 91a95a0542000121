namespace Torvane.Engine;

public enum LightShadows
{
    None,
    Hard,
}

/// <summary>
/// The sun: a directional light shining along its object's +z. The first live light of the scene lights
/// it; its shadow map covers <see cref="ShadowDistance"/> metres in front of the camera.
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

    /// <summary>Metres in front of the camera that the shadow map covers.</summary>
    public float ShadowDistance { get; set; } = 120f;

    /// <summary>Shadow map width and height in texels.</summary>
    public int ShadowResolution { get; set; } = 2048;

    /// <summary>Depth offset (in shadow-map depth units) that keeps lit surfaces from shadowing themselves.</summary>
    public float ShadowBias { get; set; } = 0.0015f;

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
