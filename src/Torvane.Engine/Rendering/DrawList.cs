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

    public static RenderStats operator +(RenderStats a, RenderStats b) => new()
    {
        VisibleRenderers = a.VisibleRenderers + b.VisibleRenderers,
        CulledRenderers = a.CulledRenderers + b.CulledRenderers,
        DrawCalls = a.DrawCalls + b.DrawCalls,
        Triangles = a.Triangles + b.Triangles,
        InstancedBatches = a.InstancedBatches + b.InstancedBatches,
        ShadowDrawCalls = a.ShadowDrawCalls + b.ShadowDrawCalls,
    };
}

internal struct DrawItem
{
    public Mesh Mesh;
    public Material Material;
    public int SubMesh;
    public Matrix4x4 World;
    public float Distance;
}

/// <summary>
/// What one camera draws this frame, after culling: opaque items sorted by material, transparent ones
/// back to front, and the shadow casters inside the sun's box. Lists are reused between frames.
/// </summary>
internal sealed class DrawList
{
    public readonly List<DrawItem> Opaque = [];
    public readonly List<DrawItem> Transparent = [];
    public readonly List<DrawItem> Casters = [];

    private static readonly Comparison<DrawItem> _byMaterial = static (a, b) =>
        a.Material._id != b.Material._id ? a.Material._id.CompareTo(b.Material._id) : a.Distance.CompareTo(b.Distance);

    private static readonly Comparison<DrawItem> _backToFront = static (a, b) => b.Distance.CompareTo(a.Distance);

    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Vector3 CameraPosition;
    public int CullingMask;
    public Light? Sun;
    public bool Shadows;
    public Matrix4x4 LightView;
    public Matrix4x4 LightProjection;
    public RenderStats Stats;

    public void Build(Camera camera, int width, int height)
    {
        Opaque.Clear();
        Transparent.Clear();
        Casters.Clear();
        Stats = default;
        var t = camera.transform;
        CameraPosition = t.Position;
        CullingMask = camera.CullingMask;
        View = CameraMath.View(CameraPosition, t.Rotation);
        Projection = camera.ProjectionFor((float)width / height);
        var frustum = Frustum.FromViewProjection(View * Projection);

        Sun = FindSun();
        Shadows = Sun is { Shadows: LightShadows.Hard, ShadowStrength: > 0 };
        Frustum lightFrustum = default;
        if (Shadows)
        {
            FitShadow(camera, Sun!);
            lightFrustum = Frustum.FromViewProjection(LightView * LightProjection);
        }

        Collect(SceneManager.PersistentScene, frustum, lightFrustum);
        Collect(SceneManager.ActiveScene, frustum, lightFrustum);
        Opaque.Sort(_byMaterial);
        Transparent.Sort(_backToFront);
    }

    private void Collect(Scene? scene, in Frustum frustum, in Frustum lightFrustum)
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
            bool visible = frustum.Intersects(bounds);
            bool caster = Shadows && r.CastShadows && lightFrustum.Intersects(bounds);
            if (!visible && !caster)
            {
                Stats = Stats with { CulledRenderers = Stats.CulledRenderers + 1 };
                continue;
            }

            if (visible)
            {
                Stats = Stats with { VisibleRenderers = Stats.VisibleRenderers + 1 };
            }
            else
            {
                Stats = Stats with { CulledRenderers = Stats.CulledRenderers + 1 };
            }

            var matrix = r.transform.LocalToWorldMatrix;
            float distance = Vector3.Distance(bounds.Center, CameraPosition);
            int slots = Math.Min(mesh.SubMeshCount, r.MaterialCount);
            for (int s = 0; s < slots; s++)
            {
                var material = r.MaterialAt(s);
                if (material is null || mesh.GetTriangles(s).Length == 0)
                {
                    continue;
                }

                var item = new DrawItem { Mesh = mesh, Material = material, SubMesh = s, World = matrix, Distance = distance };
                if (visible)
                {
                    (material.IsTransparent ? Transparent : Opaque).Add(item);
                }

                if (caster && !material.IsTransparent)
                {
                    Casters.Add(item);
                }
            }
        }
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

    /// <summary>
    /// An orthographic box along the sun that covers the shadow distance in front of the camera. Its
    /// centre moves in whole texels so that shadow edges do not crawl while the camera moves.
    /// </summary>
    private void FitShadow(Camera camera, Light sun)
    {
        float distance = MathF.Max(1f, MathF.Min(sun.ShadowDistance, camera.FarClipPlane));
        float radius = distance * 0.5f * 1.15f;
        var rotation = sun.transform.Rotation;
        var center = CameraPosition + (camera.transform.Forward * (distance * 0.5f));
        var inv = Quaternion.Inverse(rotation);
        var local = Vector3.Transform(center, inv);
        float texel = 2f * radius / Math.Max(16, sun.ShadowResolution);
        local.X = MathF.Round(local.X / texel) * texel;
        local.Y = MathF.Round(local.Y / texel) * texel;
        center = Vector3.Transform(local, rotation);

        // Casters up to this far behind the covered box (tall scenery, raised track) still throw shadows into it.
        const float BEHIND = 200f;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        LightView = CameraMath.View(center - (forward * (radius + BEHIND)), rotation);
        LightProjection = CameraMath.Orthographic(2f * radius, 2f * radius, 0.1f, (2f * radius) + BEHIND);
    }
}
