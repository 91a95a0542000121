namespace Torvane.Engine;

/// <summary>
/// Draws a mesh at its object's pose: sub-mesh i with material slot i. Shared materials are shared
/// with every renderer that uses them; <see cref="Material"/> gives this renderer its own copy of slot 0.
/// </summary>
public sealed class MeshRenderer : SwitchableComponent
{
    private Mesh? _mesh;
    private Material?[] _materials = [];
    [NonSerialized]
    internal int _worldIndex = -1;

    [NonSerialized]
    private RenderWorld? _world;

    [NonSerialized]
    private bool _ownsMaterialCopy;

    [NonSerialized]
    private int _boundsTransformVersion = -1;

    [NonSerialized]
    private int _boundsMeshVersion = -1;

    [NonSerialized]
    private Mesh? _boundsMesh;

    [NonSerialized]
    private Bounds _worldBounds;

    // For the cached shadow maps: the pose and mesh last seen, and the frame they last changed in.
    [NonSerialized]
    internal int _shadowPoseVersion = -1;

    [NonSerialized]
    internal int _shadowMeshVersion = -1;

    [NonSerialized]
    internal Mesh? _shadowMesh;

    [NonSerialized]
    internal int _movedFrame;

    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>Whether the renderer draws into the sun's shadow map.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Slot 0, shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = new Material?[1];
            }

            _materials[0] = value;
            _ownsMaterialCopy = false;
        }
    }

    /// <summary>One material per sub-mesh; a sub-mesh without a material is not drawn.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value is null ? [] : (Material?[])value.Clone();
            _ownsMaterialCopy = false;
        }
    }

    /// <summary>This renderer's own copy of slot 0, made on first use, so changes affect only it.</summary>
    public Material? Material
    {
        get
        {
            if (!_ownsMaterialCopy && SharedMaterial is { } shared)
            {
                _materials[0] = new Material(shared);
                _ownsMaterialCopy = true;
            }

            return SharedMaterial;
        }

        set => SharedMaterial = value;
    }

    internal int MaterialCount => _materials.Length;

    internal Material? MaterialAt(int slot) => slot < _materials.Length ? _materials[slot] : null;

    /// <summary>The world-space box around the drawn mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = _mesh;
            if (mesh is null)
            {
                return new Bounds(transform.Position, default);
            }

            int tv = transform.Version;
            if (tv != _boundsTransformVersion || mesh != _boundsMesh || mesh._version != _boundsMeshVersion)
            {
                _worldBounds = mesh.Bounds.Transformed(transform.LocalToWorldMatrix);
                _boundsTransformVersion = tv;
                _boundsMesh = mesh;
                _boundsMeshVersion = mesh._version;
            }

            return _worldBounds;
        }
    }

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
