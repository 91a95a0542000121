using Torvane.Engine;

namespace Torvane.Car;

/// <summary>One skin of a car model: paint (slot 0), lights (slot 1) and the translucent ghost look.</summary>
public sealed class SkinMaterialData
{
    public Material? main;
    public Material? emissive;
    public Material? ghost;
}

/// <summary>Applies one of the car model's skins to its body and wheels.</summary>
public sealed class SkinApplier : Behaviour
{
    /// <summary>The model's skins; a skin id is an index into this array.</summary>
    public SkinMaterialData[] skinMaterial = [];
    public MeshRenderer? bodyMesh;
    public MeshRenderer[] wheelMeshRenderers = [];

    /// <summary>
    /// Puts the skin's paint and lights into slots 0 and 1 of the body and every wheel; further slots keep
    /// their materials. An id the model does not have (an old ghost, another player's newer car) falls back to skin 0.
    /// </summary>
    public SkinMaterialData? SetSkin(int skinId)
    {
        if (skinMaterial.Length == 0)
        {
            return null;
        }

        if (skinId < 0 || skinId >= skinMaterial.Length)
        {
            skinId = 0;
        }

        var skin = skinMaterial[skinId];
        Apply(bodyMesh, skin);
        foreach (var wheel in wheelMeshRenderers)
        {
            Apply(wheel, skin);
        }

        return skin;
    }

    private static void Apply(MeshRenderer? renderer, SkinMaterialData skin)
    {
        if (renderer == null)
        {
            return;
        }

        var materials = renderer.SharedMaterials;
        if (materials.Length < 2)
        {
            Array.Resize(ref materials, 2);
        }

        materials[0] = skin.main;
        materials[1] = skin.emissive;
        renderer.SharedMaterials = materials;
    }
}
