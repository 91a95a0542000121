using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Torvane.Engine.Gpu;

/// <summary>
/// Draws with raylib and our GLSL shaders while a window (and so an OpenGL context) exists. Exactly one
/// instance lives per window; meshes and textures uploaded under an older context are uploaded again.
/// </summary>
internal sealed unsafe class GpuBackend
{
    private const int SHADOW_SLOT = 10;
    private const int MAX_TARGET_SIZE = 8192;

    private static int _generation;

    private readonly SurfaceShader _lit;
    private readonly SurfaceShader _litInstanced;
    private readonly SurfaceShader _unlit;
    private readonly SurfaceShader _unlitInstanced;
    private readonly SurfaceShader _depth;
    private readonly SurfaceShader _depthInstanced;
    private readonly Shader _sky;
    private readonly int _skyInvViewProj;
    private readonly int _skyResolution;
    private readonly int _skyZenith;
    private readonly int _skyHorizon;
    private readonly Matrix4x4[] _instanceBuffer = new Matrix4x4[Graphics.MAX_INSTANCES_PER_BATCH];
    private readonly List<Camera> _frameCameras = [];
    private RenderTexture2D _shadowTarget;
    private int _shadowSize;
    private bool _shadowBroken;
    private RenderTexture2D _imageTarget;

    private GpuBackend()
    {
        Generation = ++_generation;
        _lit = new SurfaceShader(Shaders.Variant(Shaders.SURFACE_VERTEX, false), Shaders.Variant(Shaders.SURFACE_FRAGMENT, false), false);
        _litInstanced = new SurfaceShader(Shaders.Variant(Shaders.SURFACE_VERTEX, true), Shaders.Variant(Shaders.SURFACE_FRAGMENT, true), true);
        _unlit = new SurfaceShader(Shaders.Variant(Shaders.SURFACE_VERTEX, false, true), Shaders.Variant(Shaders.SURFACE_FRAGMENT, false, true), false);
        _unlitInstanced = new SurfaceShader(Shaders.Variant(Shaders.SURFACE_VERTEX, true, true), Shaders.Variant(Shaders.SURFACE_FRAGMENT, true, true), true);
        _depth = new SurfaceShader(Shaders.Variant(Shaders.DEPTH_VERTEX, false), Shaders.Variant(Shaders.DEPTH_FRAGMENT, false), false);
        _depthInstanced = new SurfaceShader(Shaders.Variant(Shaders.DEPTH_VERTEX, true), Shaders.Variant(Shaders.DEPTH_FRAGMENT, true), true);
        _sky = Raylib.LoadShaderFromMemory(null, Shaders.Variant(Shaders.SKY_FRAGMENT, false));
        _skyInvViewProj = Raylib.GetShaderLocation(_sky, "invViewProj");
        _skyResolution = Raylib.GetShaderLocation(_sky, "resolution");
        _skyZenith = Raylib.GetShaderLocation(_sky, "zenith");
        _skyHorizon = Raylib.GetShaderLocation(_sky, "horizon");
    }

    /// <summary>The backend of the open window, or null (headless, or no window yet).</summary>
    public static GpuBackend? Current { get; private set; }

    public int Generation { get; }

    public int ScreenWidth => Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib.GetScreenHeight();

    /// <summary>Called by the window right after its OpenGL context exists.</summary>
    public static GpuBackend Start()
    {
        Current = new GpuBackend();
        return Current;
    }

    /// <summary>Called by the window before its context goes away; every GPU copy made under it is dead afterwards.</summary>
    public void Stop()
    {
        _lit.Unload();
        _litInstanced.Unload();
        _unlit.Unload();
        _unlitInstanced.Unload();
        _depth.Unload();
        _depthInstanced.Unload();
        Raylib.UnloadShader(_sky);
        if (_shadowSize > 0)
        {
            Rlgl.UnloadFramebuffer(_shadowTarget.Id);
            Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
        }

        if (_imageTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(_imageTarget);
        }

        if (Current == this)
        {
            Current = null;
        }

        GpuGarbage.Pending.Clear();
    }

    public static void QueueRelease(object resource) => GpuGarbage.Pending.Enqueue(resource);

    /// <summary>Frees GPU copies whose meshes and textures were collected (only those of this context).</summary>
    private void FreeGarbage()
    {
        while (GpuGarbage.Pending.TryDequeue(out var o))
        {
            switch (o)
            {
                case GpuMesh m when m.Generation == Generation:
                    m.Unload();
                    break;
                case GpuTexture t when t.Generation == Generation:
                    t.Unload();
                    break;
            }
        }
    }

    public RlTexture GetTexture(Texture2D texture)
    {
        if (texture._gpu is GpuTexture g && g.Generation == Generation && g.Version == texture._version)
        {
            return g.Texture;
        }

        if (texture._gpu is GpuTexture old && old.Generation == Generation)
        {
            old.Unload();
        }

        var fresh = GpuTexture.Upload(texture, Generation);
        texture._gpu = fresh;
        return fresh.Texture;
    }

    private GpuMesh GetMesh(Mesh mesh)
    {
        if (mesh._gpu is GpuMesh g && g.Generation == Generation && g.Version == mesh._version)
        {
            return g;
        }

        if (mesh._gpu is GpuMesh old && old.Generation == Generation)
        {
            old.Unload();
        }

        var fresh = GpuMesh.Upload(mesh, Generation);
        mesh._gpu = fresh;
        return fresh;
    }

    /// <summary>One window frame: every enabled camera in increasing depth, then the overlays. Inside BeginDrawing.</summary>
    public void RenderWindow()
    {
        FreeGarbage();
        int w = ScreenWidth, h = ScreenHeight;
        _frameCameras.Clear();
        AddCameras(SceneManager.PersistentScene);
        AddCameras(SceneManager.ActiveScene);
        // Insertion sort: a handful of cameras, and no delegate allocation.
        for (int i = 1; i < _frameCameras.Count; i++)
        {
            var c = _frameCameras[i];
            int j = i - 1;
            while (j >= 0 && _frameCameras[j].Depth > c.Depth)
            {
                _frameCameras[j + 1] = _frameCameras[j];
                j--;
            }

            _frameCameras[j + 1] = c;
        }

        RenderStats total = default;
        if (_frameCameras.Count == 0)
        {
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        }

        foreach (var camera in _frameCameras)
        {
            var list = camera._drawList ??= new DrawList();
            list.Build(camera, w, h);
            ShadowPass(list);
            DrawView(camera, list, w, h);
            camera.LastRenderStats = list.Stats;
            total += list.Stats;
        }

        Renderer.LastFrameStats = total;
    }

    private void AddCameras(Scene? scene)
    {
        var world = scene?.FindSystem<RenderWorld>();
        if (world is not null)
        {
            _frameCameras.AddRange(world._cameras);
        }
    }

    public Image RenderToImage(Camera camera, DrawList list, int width, int height, int samples, Action<int, int>? overlay)
    {
        FreeGarbage();
        samples = Math.Clamp(samples, 1, 8);
        while (samples > 1 && (width * samples > MAX_TARGET_SIZE || height * samples > MAX_TARGET_SIZE))
        {
            samples--;
        }

        int rw = width * samples, rh = height * samples;
        if (rw > MAX_TARGET_SIZE || rh > MAX_TARGET_SIZE)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Images are at most {MAX_TARGET_SIZE} pixels on a side.");
        }

        if (_imageTarget.Id == 0 || _imageTarget.Texture.Width != rw || _imageTarget.Texture.Height != rh)
        {
            if (_imageTarget.Id != 0)
            {
                Raylib.UnloadRenderTexture(_imageTarget);
            }

            _imageTarget = Raylib.LoadRenderTexture(rw, rh);
        }

        ShadowPass(list);
        Raylib.BeginTextureMode(_imageTarget);
        DrawView(camera, list, rw, rh);
        overlay?.Invoke(rw, rh);
        Raylib.EndTextureMode();

        var rl = Raylib.LoadImageFromTexture(_imageTarget.Texture);
        var image = new Image(rw, rh);
        try
        {
            // GL keeps the bottom row first; images keep the top row first.
            var src = new ReadOnlySpan<byte>(rl.Data, rw * rh * 4);
            int stride = rw * 4;
            for (int y = 0; y < rh; y++)
            {
                src.Slice((rh - 1 - y) * stride, stride).CopyTo(image.Pixels.AsSpan(y * stride, stride));
            }
        }
        finally
        {
            Raylib.UnloadImage(rl);
        }

        // Blending leaves alpha below 1 where transparent things were drawn; a picture of the scene is opaque.
        var px = image.Pixels;
        for (int i = 3; i < px.Length; i += 4)
        {
            px[i] = 255;
        }

        return image.Downsample(samples);
    }

    /// <summary>The window's current picture; valid after the scene and overlays were drawn and before EndDrawing.</summary>
    public Image CaptureScreen()
    {
        var rl = Raylib.LoadImageFromScreen();
        try
        {
            var image = new Image(rl.Width, rl.Height);
            new ReadOnlySpan<byte>(rl.Data, rl.Width * rl.Height * 4).CopyTo(image.Pixels);
            return image;
        }
        finally
        {
            Raylib.UnloadImage(rl);
        }
    }

    private void EnsureShadowTarget(int size)
    {
        if (_shadowSize == size || _shadowBroken)
        {
            return;
        }

        if (_shadowSize > 0)
        {
            Rlgl.UnloadFramebuffer(_shadowTarget.Id);
            Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
        }

        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Format = (PixelFormat)19;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Log.Error("The shadow map could not be created; drawing without shadows.");
            Rlgl.UnloadFramebuffer(target.Id);
            Rlgl.UnloadTexture(target.Depth.Id);
            _shadowBroken = true;
            _shadowSize = 0;
            return;
        }

        _shadowTarget = target;
        _shadowSize = size;
    }

    private void ShadowPass(DrawList list)
    {
        if (list.Shadows)
        {
            EnsureShadowTarget(Math.Clamp(list.Sun!.ShadowResolution, 256, 8192));
        }

        if (!list.Shadows || _shadowSize == 0)
        {
            list.Shadows = false;
            return;
        }

        var stats = list.Stats;
        Raylib.BeginTextureMode(_shadowTarget);
        Raylib.ClearBackground(new RlColor(255, 255, 255, 255));
        Begin3D(list.LightView, list.LightProjection);
        // Both faces go into the map: thin one-sided geometry (road surfaces) must still cast.
        Rlgl.DisableBackfaceCulling();
        foreach (var item in list.Casters)
        {
            stats.ShadowDrawCalls += DrawItem(item, _depth);
        }

        var requests = Graphics.Requests;
        foreach (var r in requests)
        {
            if (r.CastShadows && (list.CullingMask & (1 << r.Layer)) != 0)
            {
                int calls = DrawInstanced(r, _depthInstanced);
                stats.ShadowDrawCalls += calls;
            }
        }

        Rlgl.EnableBackfaceCulling();
        End3D();
        Raylib.EndTextureMode();
        list.Stats = stats;
    }

    private void DrawView(Camera camera, DrawList list, int width, int height)
    {
        var settings = FrameUniforms.FromSettings(list, _shadowSize);
        if (camera.ClearFlags == CameraClearFlags.Skybox)
        {
            Raylib.ClearBackground(RaylibConvert.ToRaylib(RenderSettings.SkyHorizonColor.WithAlpha(1)));
            DrawSky(list, width, height);
        }
        else
        {
            Raylib.ClearBackground(RaylibConvert.ToRaylib(camera.BackgroundColor.WithAlpha(1)));
        }

        foreach (var s in (ReadOnlySpan<SurfaceShader>)[_lit, _litInstanced, _unlit, _unlitInstanced])
        {
            s.SetFrame(settings);
        }

        if (list.Shadows)
        {
            Rlgl.ActiveTextureSlot(SHADOW_SLOT);
            Rlgl.EnableTexture(_shadowTarget.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
        }

        var stats = list.Stats;
        Begin3D(list.View, list.Projection);
        Rlgl.EnableBackfaceCulling();
        // Our projection mirrors x, so outward-facing triangles arrive clockwise: GL's "front" is our back.
        Rlgl.SetCullFace(0);
        foreach (var item in list.Opaque)
        {
            int calls = DrawItem(item, item.Material.Kind == MaterialKind.Unlit ? _unlit : _lit);
            stats.DrawCalls += calls;
            stats.Triangles += item.Mesh.GetTriangles(item.SubMesh).Length / 3;
        }

        foreach (var r in Graphics.Requests)
        {
            if ((list.CullingMask & (1 << r.Layer)) == 0)
            {
                continue;
            }

            int calls = DrawInstanced(r, r.Material.Kind == MaterialKind.Unlit ? _unlitInstanced : _litInstanced);
            stats.DrawCalls += calls;
            stats.InstancedBatches += calls;
            stats.Triangles += r.Mesh.GetTriangles(0).Length / 3 * r.Count;
        }

        if (list.Transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var item in list.Transparent)
            {
                stats.DrawCalls += DrawItem(item, _lit);
                stats.Triangles += item.Mesh.GetTriangles(item.SubMesh).Length / 3;
            }

            Rlgl.EnableDepthMask();
        }

        End3D();
        Rlgl.SetCullFace(1);
        if (list.Shadows)
        {
            Rlgl.ActiveTextureSlot(SHADOW_SLOT);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        list.Stats = stats;
    }

    private void DrawSky(DrawList list, int width, int height)
    {
        Matrix4x4.Invert(list.View * list.Projection, out var inv);
        Raylib.SetShaderValueMatrix(_sky, _skyInvViewProj, RaylibConvert.ToRaylib(inv));
        Raylib.SetShaderValue(_sky, _skyResolution, new Vector2(width, height), ShaderUniformDataType.Vec2);
        var z = RenderSettings.SkyZenithColor;
        var hz = RenderSettings.SkyHorizonColor;
        Raylib.SetShaderValue(_sky, _skyZenith, new Vector3(z.R, z.G, z.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyHorizon, new Vector3(hz.R, hz.G, hz.B), ShaderUniformDataType.Vec3);
        Raylib.BeginShaderMode(_sky);
        Raylib.DrawRectangle(0, 0, width, height, new RlColor(255, 255, 255, 255));
        Raylib.EndShaderMode();
    }

    private static void Begin3D(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(view));
        Rlgl.EnableDepthTest();
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private int DrawItem(in DrawItem item, SurfaceShader shader)
    {
        var gpu = GetMesh(item.Mesh);
        var chunks = gpu.SubMeshes[item.SubMesh];
        shader.SetMaterial(item.Material, this);
        var model = RaylibConvert.ToRaylib(item.World);
        foreach (var chunk in chunks)
        {
            Raylib.DrawMesh(chunk, shader.Material, model);
        }

        return chunks.Length;
    }

    private int DrawInstanced(in InstancedRequest r, SurfaceShader shader)
    {
        var chunks = GetMesh(r.Mesh).SubMeshes[0];
        shader.SetMaterial(r.Material, this);
        int calls = 0;
        for (int start = 0; start < r.Count; start += Graphics.MAX_INSTANCES_PER_BATCH)
        {
            int n = Math.Min(Graphics.MAX_INSTANCES_PER_BATCH, r.Count - start);
            for (int i = 0; i < n; i++)
            {
                _instanceBuffer[i] = RaylibConvert.ToRaylib(r.Matrices[start + i]);
            }

            fixed (Matrix4x4* p = _instanceBuffer)
            {
                foreach (var chunk in chunks)
                {
                    Raylib.DrawMeshInstanced(chunk, shader.Material, p, n);
                    calls++;
                }
            }
        }

        return calls;
    }

    /// <summary>Values every surface shader gets once per camera.</summary>
    internal readonly struct FrameUniforms
    {
        public Vector3 SunDirection { get; init; }
        public Vector3 SunColor { get; init; }
        public Vector3 Ambient { get; init; }
        public Vector4 ShadowParams { get; init; }
        public Vector3 ViewPosition { get; init; }
        public Vector3 FogColor { get; init; }
        public Vector4 FogParams { get; init; }
        public Matrix4x4 LightViewProjection { get; init; }

        public static FrameUniforms FromSettings(DrawList list, int shadowSize)
        {
            var sun = list.Sun;
            var dir = sun is null ? Vector3.UnitY : -sun.transform.Forward;
            var color = sun is null ? Vector3.Zero : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
            var a = RenderSettings.AmbientLight;
            var f = RenderSettings.FogColor;
            float mode = RenderSettings.FogMode switch
            {
                FogMode.Off => 0,
                FogMode.Linear => 1,
                FogMode.Exponential => 2,
                _ => 3,
            };
            return new FrameUniforms
            {
                SunDirection = Vector3.Normalize(dir),
                SunColor = color,
                Ambient = new Vector3(a.R, a.G, a.B),
                ShadowParams = list.Shadows && sun is not null
                    ? new Vector4(1, Math.Clamp(sun.ShadowStrength, 0, 1), 1f / Math.Max(1, shadowSize), sun.ShadowBias)
                    : Vector4.Zero,
                ViewPosition = list.CameraPosition,
                FogColor = new Vector3(f.R, f.G, f.B),
                FogParams = new Vector4(mode, RenderSettings.FogDensity, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance),
                LightViewProjection = list.LightView * list.LightProjection,
            };
        }
    }

    /// <summary>A compiled shader with its raylib material and the locations of our uniforms.</summary>
    internal sealed class SurfaceShader
    {
        private readonly int _emission, _uvTransform, _sunDirection, _sunColor, _ambient, _shadowMap, _shadowParams, _viewPos, _fogColor, _fogParams, _lightVP;

        public SurfaceShader(string vertex, string fragment, bool instanced)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!Raylib.IsShaderValid(Shader))
            {
                throw new InvalidOperationException("A renderer shader failed to compile; see the log above.");
            }

            if (instanced)
            {
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            }

            _emission = Raylib.GetShaderLocation(Shader, "emission");
            _uvTransform = Raylib.GetShaderLocation(Shader, "uvTransform");
            _sunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
            _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            _ambient = Raylib.GetShaderLocation(Shader, "ambient");
            _shadowMap = Raylib.GetShaderLocation(Shader, "shadowMap");
            _shadowParams = Raylib.GetShaderLocation(Shader, "shadowParams");
            _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            _fogParams = Raylib.GetShaderLocation(Shader, "fogParams");
            _lightVP = Raylib.GetShaderLocation(Shader, "lightVP");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public Shader Shader { get; }

        public RlMaterial Material;

        public void SetFrame(in FrameUniforms u)
        {
            Set(_sunDirection, u.SunDirection, ShaderUniformDataType.Vec3);
            Set(_sunColor, u.SunColor, ShaderUniformDataType.Vec3);
            Set(_ambient, u.Ambient, ShaderUniformDataType.Vec3);
            Set(_shadowParams, u.ShadowParams, ShaderUniformDataType.Vec4);
            Set(_viewPos, u.ViewPosition, ShaderUniformDataType.Vec3);
            Set(_fogColor, u.FogColor, ShaderUniformDataType.Vec3);
            Set(_fogParams, u.FogParams, ShaderUniformDataType.Vec4);
            Set(_shadowMap, SHADOW_SLOT, ShaderUniformDataType.Int);
            if (_lightVP >= 0)
            {
                Raylib.SetShaderValueMatrix(Shader, _lightVP, RaylibConvert.ToRaylib(u.LightViewProjection));
            }
        }

        public void SetMaterial(Material m, GpuBackend gpu)
        {
            var texture = m.MainTexture is { } t ? gpu.GetTexture(t) : new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Material.Maps[0].Texture = texture;
            Material.Maps[0].Color = RaylibConvert.ToRaylib(m.BaseColor);
            var e = m.EmissionColor;
            Set(_emission, new Vector4(e.R, e.G, e.B, m.IsTransparent ? 0f : 1f), ShaderUniformDataType.Vec4);
            var s = m.MainTextureScale;
            var o = m.MainTextureOffset;
            Set(_uvTransform, new Vector4(s.X, s.Y, o.X, o.Y), ShaderUniformDataType.Vec4);
        }

        private void Set<T>(int loc, T value, ShaderUniformDataType type)
            where T : unmanaged
        {
            if (loc >= 0)
            {
                Raylib.SetShaderValue(Shader, loc, value, type);
            }
        }

        public void Unload()
        {
            Raylib.UnloadShader(Shader);
            Material.Shader = default;
            Raylib.MemFree(Material.Maps);
        }
    }
}
