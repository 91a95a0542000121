using System.Numerics;

namespace Torvane.Engine;

/// <summary>Counts of one camera's drawing; the headless backend fills them too, from the same culling.</summary>
public record struct RenderStats
{
    /// <summary>Renderers inside the view and drawn.</summary>
    public int VisibleRenderers { get; set; }

    /// <summary>Renderers left out because their bounds were outside the view.</summary>
    public int CulledRenderers { get; set; }

    /// <summary>Draw calls for the camera's picture (sub-meshes, GPU chunks and instanced batches).</summary>
    public int DrawCalls { get; set; }

    public int Triangles { get; set; }

    /// <summary>Instanced draw calls, each of at most 1000 copies.</summary>
    public int InstancedBatches { get; set; }

    /// <summary>Draw calls of the shadow map.</summary>
    public int ShadowDrawCalls { get; set; }

    /// <summary>Shadow cascades drawn this frame; a kept cascade is not counted.</summary>
    public int ShadowCascadesDrawn { get; set; }

    public static RenderStats operator +(RenderStats a, RenderStats b) => new()
    {
        VisibleRenderers = a.VisibleRenderers + b.VisibleRenderers,
        CulledRenderers = a.CulledRenderers + b.CulledRenderers,
        DrawCalls = a.DrawCalls + b.DrawCalls,
        Triangles = a.Triangles + b.Triangles,
        InstancedBatches = a.InstancedBatches + b.InstancedBatches,
        ShadowDrawCalls = a.ShadowDrawCalls + b.ShadowDrawCalls,
        ShadowCascadesDrawn = a.ShadowCascadesDrawn + b.ShadowCascadesDrawn,
    };
}

internal struct DrawItem
{
    public Mesh Mesh;
    public Material Material;
    public int SubMesh;
    public Matrix4x4 World;
    public Bounds Bounds;
    public float Distance;

    /// <summary>Bit c set: the item is drawn into shadow cascade c.</summary>
    public int CascadeMask;
}

/// <summary>
/// What one camera draws this frame, after culling: opaque items sorted by material, transparent ones
/// back to front, and the shadow casters inside each cascade's box. Lists are reused between frames.
/// </summary>
internal sealed class DrawList
{
    public const int MAX_CASCADES = 2;

    /// <summary>Casters up to this far behind a cascade's box (tall scenery, raised track) still throw shadows into it.</summary>
    private const float BEHIND = 200f;

    /// <summary>A caster whose box is smaller than this many texels of a cascade adds nothing visible to it.</summary>
    private const float MIN_CASTER_TEXELS = 1.5f;

    public readonly List<DrawItem> Opaque = [];
    public readonly List<DrawItem> Transparent = [];
    /// <summary>Casters that have stood still for a while: drawn into the cascades, which are kept between frames.</summary>
    public readonly List<DrawItem> Casters = [];

    /// <summary>Casters that moved lately (cars, ghosts): drawn every frame into a small map of their own.</summary>
    public readonly List<DrawItem> DynamicCasters = [];

    /// <summary>Window frames a caster must keep its pose and mesh before it counts as still.</summary>
    public const int SETTLE_FRAMES = 30;

    /// <summary>
    /// Part of a cascade's radius that its box is larger than the view needs on every side: the view may
    /// wander that far before the box (and so its kept map) must move.
    /// </summary>
    public const float CASCADE_STEP = 0.3f;

    /// <summary>Texels on a side of the map of moving casters.</summary>
    public const int DYNAMIC_SIZE = 1024;

    // Within a material, copies of one mesh sit together (near ones first), so they can be drawn as one.
    private static readonly Comparison<DrawItem> _byMaterial = static (a, b) =>
        a.Material._id != b.Material._id ? a.Material._id.CompareTo(b.Material._id)
        : a.Mesh != b.Mesh ? a.Mesh._id.CompareTo(b.Mesh._id)
        : a.SubMesh != b.SubMesh ? a.SubMesh.CompareTo(b.SubMesh)
        : a.Distance.CompareTo(b.Distance);

    private static readonly Comparison<DrawItem> _backToFront = static (a, b) => b.Distance.CompareTo(a.Distance);

    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Frustum Frustum;
    public Vector3 CameraPosition;
    public int CullingMask;
    public Light? Sun;
    public bool Shadows;

    /// <summary>Shadow cascades in use this frame (0 without shadows).</summary>
    public int Cascades;
    public readonly Matrix4x4[] LightView = new Matrix4x4[MAX_CASCADES];
    public readonly Matrix4x4[] LightProjection = new Matrix4x4[MAX_CASCADES];
    public readonly Frustum[] LightFrustum = new Frustum[MAX_CASCADES];

    /// <summary>World size of one shadow-map texel per cascade, in metres.</summary>
    public readonly float[] CascadeTexel = new float[MAX_CASCADES];

    /// <summary>Metres from the light's near plane to its far plane per cascade (shadow depth 0..1 spans it).</summary>
    public readonly float[] CascadeDepthRange = new float[MAX_CASCADES];

    /// <summary>Texels on a side of each cascade's map: the light's resolution, grown with the box so texels keep their size.</summary>
    public int ShadowMapSize;

    public static int MapSize(Light sun, int cascades) =>
        Math.Clamp((int)MathF.Ceiling(sun.ShadowResolution * (1f + CASCADE_STEP) / 64f) * 64, 256, 8192 / cascades);

    /// <summary>Metres from the camera where shadows have faded out completely.</summary>
    public float ShadowFadeEnd;

    /// <summary>Metres from the camera within which every point in view lies inside the first of two cascades (0 with one).</summary>
    public float CascadeSplit;

    /// <summary>Changes whenever the set of still casters does (one starts or stops moving, comes or goes).</summary>
    public long StaticSignature;

    /// <summary>True when moving casters are near enough to throw shadows this frame; their map's box follows.</summary>
    public bool HasDynamic;
    public Matrix4x4 DynamicView;
    public Matrix4x4 DynamicProjection;
    public Frustum DynamicFrustum;
    public float DynamicTexel;
    public float DynamicDepthRange;
    public RenderStats Stats;

    public Matrix4x4 LightViewProjection(int cascade) => LightView[cascade] * LightProjection[cascade];

    public void Build(Camera camera, int width, int height)
    {
        Opaque.Clear();
        Transparent.Clear();
        Casters.Clear();
        DynamicCasters.Clear();
        StaticSignature = 0;
        HasDynamic = false;
        _dynamicMin = new Vector3(float.MaxValue);
        _dynamicMax = new Vector3(float.MinValue);
        Stats = default;
        var t = camera.transform;
        CameraPosition = t.Position;
        CullingMask = camera.CullingMask;
        View = CameraMath.View(CameraPosition, t.Rotation);
        float aspect = (float)width / height;
        Projection = camera.ProjectionFor(aspect);
        Frustum = Frustum.FromViewProjection(View * Projection);

        Sun = FindSun();
        Shadows = Sun is { Shadows: LightShadows.Hard, ShadowStrength: > 0 };
        Cascades = 0;
        if (Shadows)
        {
            FitShadows(camera, Sun!, aspect);
        }

        Collect(SceneManager.PersistentScene);
        Collect(SceneManager.ActiveScene);
        if (DynamicCasters.Count > 0)
        {
            FitDynamic(Sun!);
        }

        Opaque.Sort(_byMaterial);
        Transparent.Sort(_backToFront);
    }

    private void Collect(Scene? scene)
    {
        var world = scene?.FindSystem<RenderWorld>();
        if (world is null)
        {
            return;
        }

        foreach (var r in world._renderers)
        {
            var mesh = r.Mesh;
            if (mesh is null || mesh.VertexCount == 0 || (CullingMask & (1 << r.gameObject.Layer)) == 0)
            {
                continue;
            }

            var bounds = r.Bounds;
            bool visible = Frustum.Intersects(bounds);
            int cascades = r.CastShadows ? CasterCascades(bounds) : 0;
            if (visible)
            {
                Stats = Stats with { VisibleRenderers = Stats.VisibleRenderers + 1 };
            }
            else
            {
                Stats = Stats with { CulledRenderers = Stats.CulledRenderers + 1 };
                if (cascades == 0)
                {
                    continue;
                }
            }

            var matrix = r.transform.LocalToWorldMatrix;
            float distance = Vector3.Distance(bounds.Center, CameraPosition);
            bool still = cascades != 0 && IsStill(r, mesh);
            if (cascades != 0 && still)
            {
                StaticSignature = unchecked((StaticSignature * 31) + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(r) + r._movedFrame);
            }
            else if (cascades != 0)
            {
                GrowDynamic(bounds);
            }

            int slots = Math.Min(mesh.SubMeshCount, r.MaterialCount);
            bool mergeCaster = cascades != 0 && !still && slots > 1 && slots < 32 && mesh.VertexCount <= Gpu.GpuMesh.MAX_CHUNK_VERTICES;
            int casterSlots = 0;
            Material? casterMaterial = null;
            for (int s = 0; s < slots; s++)
            {
                var material = r.MaterialAt(s);
                if (material is null || mesh.GetIndexCount(s) == 0)
                {
                    continue;
                }

                var item = new DrawItem { Mesh = mesh, Material = material, SubMesh = s, World = matrix, Bounds = bounds, Distance = distance, CascadeMask = cascades };
                if (visible)
                {
                    (material.IsTransparent ? Transparent : Opaque).Add(item);
                }

                if (cascades != 0 && !material.IsTransparent)
                {
                    if (mergeCaster)
                    {
                        casterSlots |= 1 << s;
                        casterMaterial ??= material;
                    }
                    else
                    {
                        (still ? Casters : DynamicCasters).Add(item);
                    }
                }
            }

            if (casterMaterial is not null)
            {
                DynamicCasters.Add(new DrawItem { Mesh = mesh.CasterMesh(casterSlots), Material = casterMaterial, World = matrix, Bounds = bounds, Distance = distance, CascadeMask = cascades });
            }
        }
    }

    private Vector3 _dynamicMin, _dynamicMax;

    /// <summary>
    /// Whether a renderer's pose and mesh have stayed the same for <see cref="SETTLE_FRAMES"/> frames. One
    /// seen for the first time counts as still until it changes: a track is in the kept maps from its
    /// first frame instead of being drawn every frame until it has settled.
    /// </summary>
    private static bool IsStill(MeshRenderer r, Mesh mesh)
    {
        int pose = r.transform.Version;
        int frame = Time.FrameCount;
        if (r._shadowMesh is null)
        {
            r._movedFrame = frame - SETTLE_FRAMES;
        }
        else if (pose != r._shadowPoseVersion || mesh != r._shadowMesh || mesh._version != r._shadowMeshVersion)
        {
            r._movedFrame = frame;
        }

        r._shadowPoseVersion = pose;
        r._shadowMesh = mesh;
        r._shadowMeshVersion = mesh._version;

        return frame - r._movedFrame >= SETTLE_FRAMES;
    }

    /// <summary>Adds a moving caster's box, in the sun's space, to the box its map must cover.</summary>
    private void GrowDynamic(in Bounds bounds)
    {
        var inverse = Quaternion.Inverse(Sun!.transform.Rotation);
        var c = bounds.Center;
        var e = bounds.Extents;
        for (int i = 0; i < 8; i++)
        {
            var corner = c + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            var local = Vector3.Transform(corner, inverse);
            _dynamicMin = Vector3.Min(_dynamicMin, local);
            _dynamicMax = Vector3.Max(_dynamicMax, local);
        }
    }

    /// <summary>
    /// A box along the sun around every moving caster, reaching far past them so the ground their shadow
    /// falls on is inside it. Its size is kept in whole metres and its corner in whole texels, so a car's
    /// shadow does not shimmer while it drives.
    /// </summary>
    private void FitDynamic(Light sun)
    {
        const float pad = 0.5f;
        float side = MathF.Max(_dynamicMax.X - _dynamicMin.X, _dynamicMax.Y - _dynamicMin.Y) + (2 * pad);
        side = MathF.Ceiling(MathF.Max(side, 6f) / 2f) * 2f;
        float texel = side / DYNAMIC_SIZE;
        var mid = (_dynamicMin + _dynamicMax) * 0.5f;
        float x = MathF.Floor((mid.X - (side * 0.5f)) / texel) * texel;
        float y = MathF.Floor((mid.Y - (side * 0.5f)) / texel) * texel;
        var rotation = sun.transform.Rotation;
        // The view looks along +z from just behind the nearest caster; CameraMath's view centres the box on its origin.
        var eye = Vector3.Transform(new Vector3(x + (side * 0.5f), y + (side * 0.5f), _dynamicMin.Z - pad), rotation);
        float depth = (_dynamicMax.Z - _dynamicMin.Z) + BEHIND;
        DynamicView = CameraMath.View(eye, rotation);
        DynamicProjection = CameraMath.Orthographic(side, side, 0.1f, depth);
        DynamicFrustum = Frustum.FromViewProjection(DynamicView * DynamicProjection);
        DynamicTexel = texel;
        DynamicDepthRange = depth - 0.1f;
        HasDynamic = true;
    }

    /// <summary>The cascades a caster of these bounds draws into: those whose box it touches and where it covers a texel or more.</summary>
    public int CasterCascades(in Bounds bounds)
    {
        int mask = 0;
        float size = 2f * MathF.Max(bounds.Extents.X, MathF.Max(bounds.Extents.Y, bounds.Extents.Z));
        for (int c = 0; c < Cascades; c++)
        {
            if (size >= CascadeTexel[c] * MIN_CASTER_TEXELS && LightFrustum[c].Intersects(bounds))
            {
                mask |= 1 << c;
            }
        }

        return mask;
    }

    private static Light? FindSun()
    {
        foreach (var scene in (ReadOnlySpan<Scene?>)[SceneManager.ActiveScene, SceneManager.PersistentScene])
        {
            var world = scene?.FindSystem<RenderWorld>();
            if (world is { _lights.Count: > 0 })
            {
                return world._lights[0];
            }
        }

        return null;
    }

    private void FitShadows(Camera camera, Light sun, float aspect)
    {
        float distance = MathF.Max(1f, MathF.Min(sun.ShadowDistance, camera.FarClipPlane));
        float near = MathF.Max(0f, MathF.Min(camera.NearClipPlane, distance * 0.5f));
        Cascades = Math.Clamp(sun.ShadowCascades, 1, MAX_CASCADES);
        int size = ShadowMapSize = MapSize(sun, Cascades);
        float tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathX.DEG2RAD * 0.5f);
        float spread = tanY * tanY * (1f + (aspect * aspect));
        float split = distance * Math.Clamp(sun.ShadowCascadeSplit, 0.05f, 0.95f);
        for (int c = 0; c < Cascades; c++)
        {
            float from = Cascades == 1 || c == 0 ? near : split;
            float to = Cascades == 1 || c == 1 ? distance : split;
            FitCascade(c, camera, sun, from, to, spread, size);
        }

        ShadowFadeEnd = distance;
        // A point nearer than the split lies in the first slice of the view, which its cascade's box holds.
        CascadeSplit = Cascades > 1 ? split : 0f;
    }

    // Each cascade's box as last placed, in the sun's space, with the radius and sun it was placed for.
    private readonly Vector3[] _boxCentre = new Vector3[MAX_CASCADES];
    private readonly float[] _boxRadius = new float[MAX_CASCADES];
    private readonly Quaternion[] _boxSun = new Quaternion[MAX_CASCADES];

    /// <summary>
    /// Where cascade <paramref name="c"/>'s box is centred, in the sun's space, for a slice whose sphere is
    /// centred at <paramref name="sphere"/>. The box stays while the sphere is within a step of its centre
    /// on every axis: a kept box is a kept map. One that must move is put most of a step ahead of the
    /// sphere on each axis the sphere left it by, so a camera driving on keeps the new box for nearly two
    /// steps instead of one. Across the sun the centre lies on the texel grid, so shadow edges do not crawl.
    /// </summary>
    private Vector3 PlaceBox(int c, Vector3 sphere, float step, float texel, float radius, Quaternion sun)
    {
        Vector3 box;
        if (_boxRadius[c] == radius && _boxSun[c] == sun)
        {
            box = _boxCentre[c];
            box = new Vector3(Ahead(box.X, sphere.X, step, texel), Ahead(box.Y, sphere.Y, step, texel), Ahead(box.Z, sphere.Z, step, 0.01f));
        }
        else
        {
            box = new Vector3(MathF.Round(sphere.X / step), MathF.Round(sphere.Y / step), MathF.Round(sphere.Z / step)) * step;
            box.X = MathF.Floor(box.X / texel) * texel;
            box.Y = MathF.Floor(box.Y / texel) * texel;
        }

        _boxCentre[c] = box;
        _boxRadius[c] = radius;
        _boxSun[c] = sun;
        return box;
    }

    /// <summary>One axis of <see cref="PlaceBox"/>: the box's coordinate kept, or moved to 0.9 of a step ahead of the sphere, on the grid.</summary>
    private static float Ahead(float box, float sphere, float step, float grid)
    {
        float off = sphere - box;
        if (MathF.Abs(off) <= step)
        {
            return box;
        }

        return MathF.Floor((sphere + (MathF.Sign(off) * step * 0.9f)) / grid) * grid;
    }

    /// <summary>
    /// An orthographic box along the sun around the sphere that holds the camera's view between two
    /// distances. The sphere depends only on the field of view and the distances, not on where the camera
    /// looks, and its centre moves in whole texels, so shadow edges neither swim when the camera turns nor
    /// crawl when it moves.
    /// </summary>
    private void FitCascade(int c, Camera camera, Light sun, float from, float to, float spread, int size)
    {
        // The sphere through both ends of the slice (corner distance² = z² · spread from the view axis).
        float along = 0.5f * (from + to) * (1f + spread);
        float radius;
        if (along >= to)
        {
            along = to;
            radius = to * MathF.Sqrt(spread);
        }
        else
        {
            radius = MathF.Sqrt(((to - along) * (to - along)) + (to * to * spread));
        }

        // Whole centimetres: every frame of one camera gets the same radius, so its box can be kept.
        radius = MathF.Ceiling(radius * 100f) / 100f;
        // The box is larger than the sphere by a step on every side, so the sphere may wander a step from
        // the box's centre (along the sun too) before the box must move.
        float step = MathF.Ceiling(radius * CASCADE_STEP);
        radius += step;
        var rotation = sun.transform.Rotation;
        var center = CameraPosition + (camera.transform.Forward * along);
        float texel = 2f * radius / size;
        var local = PlaceBox(c, Vector3.Transform(center, Quaternion.Inverse(rotation)), step, texel, radius, rotation);
        center = Vector3.Transform(local, rotation);

        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float depth = (2f * radius) + BEHIND;
        LightView[c] = CameraMath.View(center - (forward * (radius + BEHIND)), rotation);
        LightProjection[c] = CameraMath.Orthographic(2f * radius, 2f * radius, 0.1f, depth);
        LightFrustum[c] = Frustum.FromViewProjection(LightView[c] * LightProjection[c]);
        CascadeTexel[c] = texel;
        CascadeDepthRange[c] = depth - 0.1f;
    }
}
