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
    private const int DYNAMIC_SHADOW_SLOT = 11;
    private const int MAX_TARGET_SIZE = 8192;

    private static int _generation;

    // Lit surfaces come twice: with the shadow lookups, and without them (no shadows this view), since a
    // software rasteriser pays for every varying and branch on every pixel.
    private readonly SurfaceShader _lit;
    private readonly SurfaceShader _litInstanced;
    private readonly SurfaceShader _litShadowed;
    private readonly SurfaceShader _litShadowedInstanced;
    private readonly SurfaceShader _litShadowedMoving;
    private readonly SurfaceShader _litShadowedMovingInstanced;

    /// <summary>
    /// The shadowed variants by what a run needs: [moving casters ? 1 : 0][cascades, bit 0 the first, bit 1
    /// the last]. A run that lies in one cascade's slice alone takes a variant that hands over a third of
    /// the values; one across the split takes the variant that carries both. The one-cascade variants are
    /// compiled the first time a view needs them.
    /// </summary>
    private readonly SurfaceShader?[][] _shadowedBy;
    private readonly SurfaceShader _water;
    private readonly List<SurfaceShader> _surfaces;

    /// <summary>The view's values, for a variant compiled in the middle of it.</summary>
    private FrameUniforms _frameUniforms;
    private readonly SurfaceShader _unlit;
    private readonly SurfaceShader _unlitInstanced;
    private readonly SurfaceShader _depth;
    private readonly SurfaceShader _depthInstanced;
    private readonly Shader _sky;
    private readonly Shader _skyCopy;
    private readonly int _skyCopyResolution;

    /// <summary>
    /// The sky changes slowly across the screen, so it is shaded at this fraction of the view's width and
    /// height and stretched over the pixels nothing covers: its noise and glow cost a software rasteriser
    /// more than the whole lit scene.
    /// </summary>
    private const int SKY_DIVISOR = 4;
    private RenderTexture2D _skyTarget;

    /// <summary>What the sky target was last shaded for; while it holds, the target is reused.</summary>
    private SkyKey _skyDrawn;

    /// <summary>The sky time the target was last shaded at.</summary>
    private float _skyDrawnAt;

    /// <summary>
    /// How long a sky shaded for an unchanged view stays in use: its clouds drift by well under a pixel in that
    /// time, and shading the sky is a good part of a software rasteriser's frame.
    /// </summary>
    private const float SKY_REFRESH_SECONDS = 0.5f;
    private readonly int _skyInvViewProj;
    private readonly int _skyResolution;
    private readonly int _skyZenith;
    private readonly int _skyHorizon;
    private readonly int _skySun;
    private readonly int _skyTime;
    private readonly int _skyClouds;
    private readonly Matrix4x4[] _instanceBuffer = new Matrix4x4[Graphics.MAX_INSTANCES_PER_BATCH];
    private readonly List<Camera> _frameCameras = [];
    private RenderTexture2D _shadowTarget;
    private int _shadowSize;
    private int _shadowCascades;
    private int _windowFrame;

    /// <summary>Window frames between sweeps for copies whose mesh or texture was garbage collected.</summary>
    private const int DEAD_SWEEP_FRAMES = 300;

    private readonly HashSet<GpuMesh> _meshes = [];
    private readonly HashSet<GpuTexture> _textures = [];
    private readonly List<GpuMesh> _doomedMeshes = [];
    private readonly List<GpuTexture> _doomedTextures = [];
    private int _useStamp;
    private int _sweep;

    // The cascades as last drawn: for which camera's list, with which still casters, in which boxes.
    private DrawList? _cacheOwner;
    private long _cacheSignature;
    private readonly bool[] _cacheValid = new bool[DrawList.MAX_CASCADES];
    private readonly Matrix4x4[] _cacheView = new Matrix4x4[DrawList.MAX_CASCADES];
    private readonly Matrix4x4[] _cacheProjection = new Matrix4x4[DrawList.MAX_CASCADES];
    private RenderTexture2D _dynamicTarget;
    private bool _shadowBroken;
    private RenderTexture2D _imageTarget;

    private readonly Shader _fxaa;
    private readonly int _fxaaTexel;
    private readonly bool _smoothEdges;
    private RenderTexture2D _viewTarget;

    // The view being drawn: where its camera is, the distance (infinite without shadows) where its shadows end, and the box of its moving casters' map.
    private Vector3 _viewPosition;
    private float _shadowsEnd = float.PositiveInfinity;

    // Where the first cascade's slice ends (0 with one cascade, see DrawList.CascadeSplit): within it each pixel looks the first one up.
    private float _cascadeSplit;
    private Frustum _dynamicFrustum;

    private GpuBackend(bool antiAliasing)
    {
        Generation = ++_generation;
        _fxaa = Raylib.LoadShaderFromMemory(null, Shaders.Variant(Shaders.FXAA_FRAGMENT, false));
        _fxaaTexel = Raylib.GetShaderLocation(_fxaa, "texel");
        _smoothEdges = antiAliasing && !FramebufferSmoothsEdges();
        _lit = new SurfaceShader(Shaders.Variant(Shaders.SURFACE_VERTEX, false), Shaders.Variant(Shaders.SURFACE_FRAGMENT, false), false);
        _litInstanced = new SurfaceShader(Shaders.Variant(Shaders.SURFACE_VERTEX, true), Shaders.Variant(Shaders.SURFACE_FRAGMENT, true), true);
        _litShadowed = new SurfaceShader(Shaders.Variant(Shaders.SURFACE_VERTEX, false, shadows: true), Shaders.Variant(Shaders.SURFACE_FRAGMENT, false, shadows: true), false, shadowed: true, cascades: FIRST | LAST);
        _litShadowedInstanced = new SurfaceShader(Shaders.Variant(Shaders.SURFACE_VERTEX, true, shadows: true), Shaders.Variant(Shaders.SURFACE_FRAGMENT, true, shadows: true), true);
        _unlit = new SurfaceShader(Shaders.Variant(Shaders.SURFACE_VERTEX, false, true), Shaders.Variant(Shaders.SURFACE_FRAGMENT, false, true), false);
        _unlitInstanced = new SurfaceShader(Shaders.Variant(Shaders.SURFACE_VERTEX, true, true), Shaders.Variant(Shaders.SURFACE_FRAGMENT, true, true), true);
        _depth = new SurfaceShader(Shaders.Variant(Shaders.DEPTH_VERTEX, false), Shaders.Variant(Shaders.DEPTH_FRAGMENT, false), false, surface: false);
        _depthInstanced = new SurfaceShader(Shaders.Variant(Shaders.DEPTH_VERTEX, true), Shaders.Variant(Shaders.DEPTH_FRAGMENT, true), true, surface: false);
        _litShadowedMoving = new SurfaceShader(Shaders.Variant(Shaders.SURFACE_VERTEX, false, shadows: true, dynamic: true), Shaders.Variant(Shaders.SURFACE_FRAGMENT, false, shadows: true, dynamic: true), false, shadowed: true, cascades: FIRST | LAST, moving: true);
        _litShadowedMovingInstanced = new SurfaceShader(Shaders.Variant(Shaders.SURFACE_VERTEX, true, shadows: true, dynamic: true), Shaders.Variant(Shaders.SURFACE_FRAGMENT, true, shadows: true, dynamic: true), true);
        _shadowedBy = [[null, null, null, _litShadowed], [null, null, null, _litShadowedMoving]];
        _water = new SurfaceShader(Shaders.Variant(Shaders.SURFACE_VERTEX, false), Shaders.Variant(Shaders.SURFACE_FRAGMENT, false, water: true), false);
        _surfaces = [_lit, _litInstanced, _litShadowed, _litShadowedInstanced, _litShadowedMoving, _litShadowedMovingInstanced, _unlit, _unlitInstanced, _water];
        _sky = Raylib.LoadShaderFromMemory(Shaders.Sky(Shaders.SKY_VERTEX), Shaders.Sky(Shaders.SKY_FRAGMENT));
        _skySun = Raylib.GetShaderLocation(_sky, "sunDirection");
        _skyTime = Raylib.GetShaderLocation(_sky, "time");
        _skyClouds = Raylib.GetShaderLocation(_sky, "cloudCover");
        _skyInvViewProj = Raylib.GetShaderLocation(_sky, "invViewProj");
        _skyResolution = Raylib.GetShaderLocation(_sky, "resolution");
        _skyZenith = Raylib.GetShaderLocation(_sky, "zenith");
        _skyHorizon = Raylib.GetShaderLocation(_sky, "horizon");
        _skyCopy = Raylib.LoadShaderFromMemory(Shaders.Sky(Shaders.SKY_VERTEX), Shaders.Sky(Shaders.SKY_COPY_FRAGMENT));
        _skyCopyResolution = Raylib.GetShaderLocation(_skyCopy, "resolution");
    }

    /// <summary>Cascade bits of a run's needs: the first cascade's slice, the last one's.</summary>
    private const int FIRST = 1, LAST = 2;

    private SurfaceShader ShadowedBy(bool moving, int cascades)
    {
        ref var shader = ref _shadowedBy[moving ? 1 : 0][cascades];
        if (shader is null)
        {
            shader = new SurfaceShader(
                Shaders.Variant(Shaders.SURFACE_VERTEX, false, shadows: true, dynamic: moving, oneCascade: true),
                Shaders.Variant(Shaders.SURFACE_FRAGMENT, false, shadows: true, dynamic: moving, oneCascade: true),
                false, shadowed: true, cascades: cascades, moving: moving);
            shader.SetFrame(_frameUniforms);
            _surfaces.Add(shader);
        }

        return shader;
    }

    /// <summary>The backend of the open window, or null (headless, or no window yet).</summary>
    public static GpuBackend? Current { get; private set; }

    public int Generation { get; }

    public int ScreenWidth => Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib.GetScreenHeight();

    /// <summary>
    /// Called by the window right after its OpenGL context exists. With anti-aliasing asked for and a
    /// window framebuffer that does not multisample (the hint is not always honoured, e.g. by Mesa under
    /// Xvfb), the 3D view is drawn off-screen and smoothed with FXAA on its way to the window.
    /// </summary>
    public static GpuBackend Start(bool antiAliasing = false)
    {
        DriverHeap.KeepDriverBuffers();
        Current = new GpuBackend(antiAliasing);
        return Current;
    }

    /// <summary>True when 3D edges in the window are smoothed by FXAA because the framebuffer has no multisampling.</summary>
    public bool UsesFxaa => _smoothEdges;

    /// <summary>Draws a slanted triangle into the window's back buffer and looks for blended edge pixels.</summary>
    private static bool FramebufferSmoothsEdges()
    {
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        Raylib.DrawTriangle(new Vector2(4, 4), new Vector2(9, 60), new Vector2(60, 13), new RlColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        int blended = 0;
        try
        {
            var px = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            int w = Math.Min(64, image.Width), h = Math.Min(64, image.Height);
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    byte r = px[((y * image.Width) + x) * 4];
                    if (r is > 16 and < 240)
                    {
                        blended++;
                    }
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        return blended > 8;
    }

    /// <summary>Called by the window before its context goes away; every GPU copy made under it is dead afterwards.</summary>
    public void Stop()
    {
        foreach (var surface in _surfaces)
        {
            surface.Unload();
        }

        _depth.Unload();
        _depthInstanced.Unload();
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_skyCopy);
        if (_skyTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(_skyTarget);
        }
        Raylib.UnloadShader(_fxaa);
        if (_viewTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(_viewTarget);
        }

        if (_shadowSize > 0)
        {
            UnloadDepthTarget(_shadowTarget);
        }

        if (_dynamicTarget.Id != 0)
        {
            UnloadDepthTarget(_dynamicTarget);
        }

        if (_imageTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(_imageTarget);
        }

        if (Current == this)
        {
            Current = null;
        }

        // The context takes every GPU copy with it; owners notice the old generation and upload again.
        _meshes.Clear();
        _textures.Clear();
    }

    /// <summary>GPU meshes alive under this context (for leak checks).</summary>
    public int LiveMeshCount => _meshes.Count;

    /// <summary>GPU textures alive under this context (for leak checks).</summary>
    public int LiveTextureCount => _textures.Count;

    /// <summary>Asks for a sweep once the next scene has drawn a frame: GPU copies it did not use are freed then.</summary>
    public void RequestSweep() => _sweep = Math.Max(_sweep, 1);

    /// <summary>Frees a mesh's GPU copy now (on the main thread); the mesh uploads again if it is drawn later.</summary>
    public void Release(Mesh mesh)
    {
        if (mesh._gpu is GpuMesh g && g.Generation == Generation && _meshes.Remove(g))
        {
            g.Unload();
        }

        mesh._gpu = null;
    }

    /// <summary>Frees a texture's GPU copy now (on the main thread); it uploads again if it is drawn later.</summary>
    public void Release(Texture2D texture)
    {
        if (texture._gpu is GpuTexture g && g.Generation == Generation && _textures.Remove(g))
        {
            g.Unload();
        }

        texture._gpu = null;
    }

    /// <summary>
    /// Called at the start of each window frame. Copies whose mesh or texture was collected are freed every
    /// few seconds; after a scene change, also every copy the new scene neither used in its first frame nor
    /// holds in a live renderer. No finalizer ever touches GL: the registry keeps the copies, the owners are
    /// only weakly known.
    /// </summary>
    private void Sweep()
    {
        if (_sweep == 2)
        {
            _sweep = 0;
            SweepUnused(_useStamp);
        }
        else if (_sweep == 1)
        {
            _sweep = 2;
        }
        else if (_useStamp % DEAD_SWEEP_FRAMES == 0)
        {
            SweepUnused(int.MinValue);
        }

        _useStamp++;
    }

    private void SweepUnused(int usedSince)
    {
        var keep = new HashSet<object>(ReferenceEqualityComparer.Instance);
        if (usedSince != int.MinValue)
        {
            foreach (var scene in (ReadOnlySpan<Scene?>)[SceneManager.PersistentScene, SceneManager.ActiveScene])
            {
                if (scene?.FindSystem<RenderWorld>() is not { } world)
                {
                    continue;
                }

                foreach (var r in world._renderers)
                {
                    if (r.Mesh is { } m)
                    {
                        keep.Add(m);
                    }

                    for (int i = 0; i < r.MaterialCount; i++)
                    {
                        if (r.MaterialAt(i)?.MainTexture is { } t)
                        {
                            keep.Add(t);
                        }
                    }
                }
            }
        }

        _doomedMeshes.Clear();
        foreach (var g in _meshes)
        {
            if (!g.Owner.TryGetTarget(out var owner) || (owner._gpu != g) || (g.LastUsed < usedSince && !keep.Contains(owner)))
            {
                _doomedMeshes.Add(g);
            }
        }

        foreach (var g in _doomedMeshes)
        {
            _meshes.Remove(g);
            if (g.Owner.TryGetTarget(out var owner) && owner._gpu == g)
            {
                owner._gpu = null;
            }

            g.Unload();
        }

        _doomedTextures.Clear();
        foreach (var g in _textures)
        {
            if (!g.Owner.TryGetTarget(out var owner) || (owner._gpu != g) || (g.LastUsed < usedSince && !keep.Contains(owner)))
            {
                _doomedTextures.Add(g);
            }
        }

        foreach (var g in _doomedTextures)
        {
            _textures.Remove(g);
            if (g.Owner.TryGetTarget(out var owner) && owner._gpu == g)
            {
                owner._gpu = null;
            }

            g.Unload();
        }
    }

    public RlTexture GetTexture(Texture2D texture)
    {
        if (texture._gpu is GpuTexture g && g.Generation == Generation && g.Version == texture._version)
        {
            g.LastUsed = _useStamp;
            return g.Texture;
        }

        if (texture._gpu is GpuTexture old && old.Generation == Generation && _textures.Remove(old))
        {
            old.Unload();
        }

        var fresh = GpuTexture.Upload(texture, Generation);
        fresh.LastUsed = _useStamp;
        texture._gpu = fresh;
        _textures.Add(fresh);
        return fresh.Texture;
    }

    private GpuMesh GetMesh(Mesh mesh)
    {
        if (mesh._gpu is GpuMesh g && g.Generation == Generation && g.Version == mesh._version)
        {
            g.LastUsed = _useStamp;
            return g;
        }

        // A mesh that changes after it was drawn (a skid trail growing) keeps its buffers while only vertex
        // data changes: no buffers are made and freed per change, and nothing managed is allocated.
        bool changing = false;
        if (mesh._gpu is GpuMesh old && old.Generation == Generation && _meshes.Contains(old))
        {
            if (old.TryUpdateVertices(mesh))
            {
                old.LastUsed = _useStamp;
                return old;
            }

            _meshes.Remove(old);
            old.Unload();
            changing = true;
        }

        var fresh = GpuMesh.Upload(mesh, Generation, keepLayout: changing);
        fresh.LastUsed = _useStamp;
        mesh._gpu = fresh;
        _meshes.Add(fresh);
        return fresh;
    }

    /// <summary>One window frame: every enabled camera in increasing depth, then the overlays. Inside BeginDrawing.</summary>
    public void RenderWindow()
    {
        _windowFrame++;
        Sweep();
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

        bool offscreen = _smoothEdges && _frameCameras.Count > 0;
        if (offscreen && (_viewTarget.Id == 0 || _viewTarget.Texture.Width != w || _viewTarget.Texture.Height != h))
        {
            if (_viewTarget.Id != 0)
            {
                Raylib.UnloadRenderTexture(_viewTarget);
            }

            _viewTarget = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_viewTarget.Texture, TextureFilter.Bilinear);
        }

        foreach (var camera in _frameCameras)
        {
            var list = camera._drawList ??= new DrawList();
            list.Build(camera, w, h);
            // Before the view's target is bound: raylib's texture modes do not nest.
            ShadowPass(list, cache: true);
            SkyPass(camera, list, w, h);
            if (offscreen)
            {
                Raylib.BeginTextureMode(_viewTarget);
            }

            DrawView(camera, list, w, h);
            if (offscreen)
            {
                Raylib.EndTextureMode();
            }

            camera.LastRenderStats = list.Stats;
            total += list.Stats;
        }

        if (offscreen)
        {
            // The interface is drawn after this, straight into the window, so it stays crisp.
            Raylib.SetShaderValue(_fxaa, _fxaaTexel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(_fxaa);
            Raylib.DrawTextureRec(_viewTarget.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, new RlColor(255, 255, 255, 255));
            Raylib.EndShaderMode();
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

        ShadowPass(list, cache: false);
        SkyPass(camera, list, rw, rh);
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

    /// <summary>One depth texture holds every cascade side by side: cascade c in the c-th square from the left.</summary>
    private void EnsureShadowTarget(int size, int cascades)
    {
        if ((_shadowSize == size && _shadowCascades == cascades) || _shadowBroken)
        {
            return;
        }

        if (_shadowSize > 0)
        {
            UnloadDepthTarget(_shadowTarget);
            _shadowSize = 0;
        }

        Array.Clear(_cacheValid);
        if (!TryCreateDepthTarget(size * cascades, size, out _shadowTarget))
        {
            _shadowBroken = true;
            return;
        }

        _shadowSize = size;
        _shadowCascades = cascades;
    }

    private static bool TryCreateDepthTarget(int width, int height, out RenderTexture2D target)
    {
        target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = width;
        target.Texture.Height = height;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(width, height, false);
        target.Depth.Width = width;
        target.Depth.Height = height;
        target.Depth.Format = (PixelFormat)19;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        DepthCompare.Enable(target.Depth.Id);
        if (!complete)
        {
            Log.Error("The shadow map could not be created; drawing without shadows.");
            UnloadDepthTarget(target);
            target = default;
        }

        return complete;
    }

    private static void UnloadDepthTarget(RenderTexture2D target)
    {
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(target.Depth.Id);
    }

    /// <summary>
    /// The still casters go into the cascades, and a cascade is drawn again only when its box moved (the
    /// box moves in steps, see <see cref="DrawList.CASCADE_STEP"/>) or a still caster came, went or moved;
    /// the moving casters go into a small map of their own every frame. Only the window's views keep
    /// their cascades: a picture rendered in between draws over them, so they are drawn afresh after it.
    /// </summary>
    private void ShadowPass(DrawList list, bool cache)
    {
        if (list.Shadows)
        {
            EnsureShadowTarget(list.ShadowMapSize, list.Cascades);
        }

        if (!list.Shadows || _shadowSize == 0)
        {
            list.Shadows = false;
            return;
        }

        var stats = list.Stats;
        var requests = Graphics.Requests;
        bool instancedCasters = false;
        foreach (var r in requests)
        {
            instancedCasters |= r.CastShadows && (list.CullingMask & (1 << r.Layer)) != 0;
        }

        // Instanced copies are asked for afresh every frame, so a map that holds them cannot be kept.
        bool keep = cache && !instancedCasters && ReferenceEquals(_cacheOwner, list) && _cacheSignature == list.StaticSignature;
        int needed = CascadesNeeded(list);
        bool began = false;
        for (int c = 0; c < list.Cascades; c++)
        {
            if ((needed & (1 << c)) == 0)
            {
                // Nothing in view lies in this cascade's slice (a camera high above the track has nothing
                // near it): no pixel looks it up, so it is drawn when something comes into its slice.
                _cacheValid[c] = false;
                continue;
            }

            if (keep && _cacheValid[c] && _cacheView[c] == list.LightView[c] && _cacheProjection[c] == list.LightProjection[c])
            {
                continue;
            }

            if (!began)
            {
                Raylib.BeginTextureMode(_shadowTarget);
                // Both faces go into the map: thin one-sided geometry (road surfaces) must still cast.
                Rlgl.DisableBackfaceCulling();
                began = true;
            }

            Rlgl.EnableScissorTest();
            Rlgl.Scissor(c * _shadowSize, 0, _shadowSize, _shadowSize);
            Raylib.ClearBackground(new RlColor(255, 255, 255, 255));
            Rlgl.DisableScissorTest();
            Begin3D(list.LightView[c], list.LightProjection[c]);
            Rlgl.Viewport(c * _shadowSize, 0, _shadowSize, _shadowSize);
            int bit = 1 << c;
            foreach (var item in list.Casters)
            {
                if ((item.CascadeMask & bit) != 0)
                {
                    stats.ShadowDrawCalls += DrawItem(item, _depth, list.LightFrustum[c], out _);
                }
            }

            foreach (var r in requests)
            {
                if (r.CastShadows && (list.CullingMask & (1 << r.Layer)) != 0)
                {
                    stats.ShadowDrawCalls += DrawInstanced(r, _depthInstanced);
                }
            }

            End3D();
            _cacheValid[c] = cache;
            _cacheView[c] = list.LightView[c];
            _cacheProjection[c] = list.LightProjection[c];
            stats.ShadowCascadesDrawn++;
        }

        if (began)
        {
            Rlgl.EnableBackfaceCulling();
            Raylib.EndTextureMode();
        }

        _cacheOwner = cache ? list : null;
        _cacheSignature = list.StaticSignature;
        if (list.HasDynamic && (_dynamicTarget.Id != 0 || TryCreateDepthTarget(DrawList.DYNAMIC_SIZE, DrawList.DYNAMIC_SIZE, out _dynamicTarget)))
        {
            Raylib.BeginTextureMode(_dynamicTarget);
            Raylib.ClearBackground(new RlColor(255, 255, 255, 255));
            Rlgl.DisableBackfaceCulling();
            Begin3D(list.DynamicView, list.DynamicProjection);
            Rlgl.Viewport(0, 0, DrawList.DYNAMIC_SIZE, DrawList.DYNAMIC_SIZE);
            foreach (var item in list.DynamicCasters)
            {
                stats.ShadowDrawCalls += DrawItem(item, _depth, list.DynamicFrustum, out _);
            }

            End3D();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndTextureMode();
        }
        else
        {
            list.HasDynamic = false;
        }

        list.Stats = stats;
    }

    /// <summary>
    /// Bit c set: something the view draws lit reaches into cascade c's slice of the distances, so its
    /// pixels may look that cascade up (each picks its cascade by its distance from the camera).
    /// </summary>
    private static int CascadesNeeded(DrawList list)
    {
        int all = (1 << list.Cascades) - 1;
        foreach (var r in Graphics.Requests)
        {
            if (r.Material.Kind != MaterialKind.Unlit && (list.CullingMask & (1 << r.Layer)) != 0)
            {
                // Instanced copies are not drawn run by run: any of them may need any cascade.
                return all;
            }
        }

        int last = 1 << (list.Cascades - 1);
        return Needs(list.Opaque) | Needs(list.Transparent);

        int Needs(List<DrawItem> items)
        {
            int found = 0;
            foreach (var item in items)
            {
                if (item.Material.Kind is MaterialKind.Unlit or MaterialKind.Water)
                {
                    continue;
                }

                int slices = SlicesReached(item.Bounds, list.CameraPosition, list.CascadeSplit, list.ShadowFadeEnd);
                found |= ((slices & FIRST) != 0 ? 1 : 0) | ((slices & LAST) != 0 ? last : 0);
                if (found == all)
                {
                    break;
                }
            }

            return found;
        }
    }

    /// <summary>
    /// The cascades' slices of the distances a box reaches into (<see cref="FIRST"/>, <see cref="LAST"/> or
    /// both), or 0 past the shadows' reach: each pixel picks its cascade by its distance from the camera.
    /// With one cascade the split is 0 and everything lies in the last one's slice.
    /// </summary>
    private static int SlicesReached(in Bounds box, Vector3 camera, float split, float end)
    {
        float nearest = DistanceSquared(box, camera);
        if (nearest >= end * end)
        {
            return 0;
        }

        float splitSquared = split * split;
        return nearest >= splitSquared ? LAST : FarthestSquared(box, camera) < splitSquared ? FIRST : FIRST | LAST;
    }

    private void DrawView(Camera camera, DrawList list, int width, int height)
    {
        var settings = _frameUniforms = FrameUniforms.FromSettings(list, _shadowSize);
        bool sky = camera.ClearFlags == CameraClearFlags.Skybox;
        Raylib.ClearBackground(RaylibConvert.ToRaylib((sky ? RenderSettings.SkyHorizonColor : camera.BackgroundColor).WithAlpha(1)));
        foreach (var s in _surfaces)
        {
            s.SetFrame(settings);
        }

        var lit = !list.Shadows ? _lit : list.HasDynamic ? _litShadowedMoving : _litShadowed;
        _viewPosition = list.CameraPosition;
        _shadowsEnd = list.Shadows ? list.ShadowFadeEnd : float.PositiveInfinity;
        _cascadeSplit = list.CascadeSplit;
        _dynamicFrustum = list.DynamicFrustum;
        var litInstanced = !list.Shadows ? _litInstanced : list.HasDynamic ? _litShadowedMovingInstanced : _litShadowedInstanced;

        if (list.Shadows)
        {
            Rlgl.ActiveTextureSlot(SHADOW_SLOT);
            Rlgl.EnableTexture(_shadowTarget.Depth.Id);
            if (list.HasDynamic)
            {
                Rlgl.ActiveTextureSlot(DYNAMIC_SHADOW_SLOT);
                Rlgl.EnableTexture(_dynamicTarget.Depth.Id);
            }

            Rlgl.ActiveTextureSlot(0);
        }

        var stats = list.Stats;
        Begin3D(list.View, list.Projection);
        Rlgl.EnableBackfaceCulling();
        // Our projection mirrors x, so outward-facing triangles arrive clockwise: GL's "front" is our back.
        Rlgl.SetCullFace(0);
        var opaque = list.Opaque;
        for (int i = 0; i < opaque.Count; i++)
        {
            var item = opaque[i];
            int run = CopiesFrom(opaque, i);
            if (run > 1)
            {
                // Copies of one small mesh in one material (a car's four wheels): one instanced call.
                DrawCopies(opaque, i, run, item.Material.Kind == MaterialKind.Unlit ? _unlitInstanced : litInstanced);
                stats.DrawCalls++;
                stats.Triangles += item.Mesh.GetTriangles(item.SubMesh).Length / 3 * run;
                i += run - 1;
                continue;
            }

            stats.DrawCalls += DrawItem(item, item.Material.Kind == MaterialKind.Unlit ? _unlit : lit, list.Frustum, out int triangles, culled: true);
            stats.Triangles += triangles;
        }

        foreach (var r in Graphics.Requests)
        {
            if ((list.CullingMask & (1 << r.Layer)) == 0)
            {
                continue;
            }

            int calls = DrawInstanced(r, r.Material.Kind == MaterialKind.Unlit ? _unlitInstanced : litInstanced);
            stats.DrawCalls += calls;
            stats.InstancedBatches += calls;
            stats.Triangles += r.Mesh.GetTriangles(0).Length / 3 * r.Count;
        }

        if (sky)
        {
            // After the opaque scene, so the sky's shader runs only where nothing covers it.
            End3D();
            DrawSky(width, height);
            Begin3D(list.View, list.Projection);
        }

        if (list.Transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var item in list.Transparent)
            {
                stats.DrawCalls += DrawItem(item, item.Material.Kind == MaterialKind.Water ? _water : lit, list.Frustum, out int triangles, culled: true);
                stats.Triangles += triangles;
            }

            Rlgl.EnableDepthMask();
        }

        End3D();
        Rlgl.SetCullFace(1);
        if (list.Shadows)
        {
            Rlgl.ActiveTextureSlot(SHADOW_SLOT);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(DYNAMIC_SHADOW_SLOT);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        foreach (var s in _surfaces)
        {
            s.ForgetMaterial();
        }

        list.Stats = stats;
    }

    /// <summary>Shades the sky of a view into its small target; before the view's own target is bound.</summary>
    private void SkyPass(Camera camera, DrawList list, int width, int height)
    {
        if (camera.ClearFlags != CameraClearFlags.Skybox)
        {
            return;
        }

        int sw = Math.Max(1, (width + SKY_DIVISOR - 1) / SKY_DIVISOR), sh = Math.Max(1, (height + SKY_DIVISOR - 1) / SKY_DIVISOR);
        if (_skyTarget.Id == 0 || _skyTarget.Texture.Width != sw || _skyTarget.Texture.Height != sh)
        {
            if (_skyTarget.Id != 0)
            {
                Raylib.UnloadRenderTexture(_skyTarget);
            }

            _skyTarget = Raylib.LoadRenderTexture(sw, sh);
            Raylib.SetTextureFilter(_skyTarget.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_skyTarget.Texture, TextureWrap.Clamp);
        }

        var z = RenderSettings.SkyZenithColor;
        var hz = RenderSettings.SkyHorizonColor;
        // The sky depends on where the view looks, not where it stands: the view's turn alone is in the key.
        var turn = list.View;
        turn.Translation = Vector3.Zero;
        var key = new SkyKey(_skyTarget.Id, sw, sh, turn, list.Projection, z, hz, FrameUniforms.TowardsSun(list), RenderSettings.CloudCover);
        float time = FrameUniforms.SkyTime;
        if (key == _skyDrawn && time >= _skyDrawnAt && time - _skyDrawnAt < SKY_REFRESH_SECONDS)
        {
            return;
        }

        _skyDrawn = key;
        _skyDrawnAt = time;
        Matrix4x4.Invert(list.View * list.Projection, out var inv);
        Raylib.SetShaderValueMatrix(_sky, _skyInvViewProj, RaylibConvert.ToRaylib(inv));
        Raylib.SetShaderValue(_sky, _skyResolution, new Vector2(sw, sh), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_sky, _skyZenith, new Vector3(z.R, z.G, z.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyHorizon, new Vector3(hz.R, hz.G, hz.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skySun, FrameUniforms.TowardsSun(list), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyTime, time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_sky, _skyClouds, RenderSettings.CloudCover, ShaderUniformDataType.Float);
        Raylib.BeginTextureMode(_skyTarget);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_sky);
        Raylib.DrawRectangle(0, 0, sw, sh, new RlColor(255, 255, 255, 255));
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
    }

    private readonly record struct SkyKey(uint Target, int Width, int Height, Matrix4x4 Turn, Matrix4x4 Projection, Color Zenith, Color Horizon, Vector3 Sun, float Clouds);

    /// <summary>Stretches the sky shaded by <see cref="SkyPass"/> over the view, after the opaque scene, where nothing covers it.</summary>
    private void DrawSky(int width, int height)
    {
        Raylib.SetShaderValue(_skyCopy, _skyCopyResolution, new Vector2(width, height), ShaderUniformDataType.Vec2);
        Rlgl.EnableDepthTest();
        // The 3D pass culls GL's front faces (see DrawView); the rectangle must not be culled either way.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_skyCopy);
        var source = new Rectangle(0, 0, _skyTarget.Texture.Width, _skyTarget.Texture.Height);
        Raylib.DrawTexturePro(_skyTarget.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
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

    /// <summary>Draws the GPU chunks of one item that reach into the frustum; a merged track is many chunks, most of them off-view.</summary>
    private int DrawItem(in DrawItem item, SurfaceShader shader, in Frustum frustum, out int triangles, bool culled = false)
    {
        // A mirroring pose (one negative scale) turns the winding inside out: cull the other side for it alone.
        bool flip = culled && item.World.GetDeterminant() < 0;
        if (flip)
        {
            Rlgl.SetCullFace(1);
        }

        int calls = DrawChunks(item, shader, frustum, out triangles);
        if (flip)
        {
            Rlgl.SetCullFace(0);
        }

        return calls;
    }

    /// <summary>
    /// Draws the runs of an item's chunks that reach into the frustum, each in the cheapest variant that
    /// draws it the same: neighbouring runs that share a variant go in one call.
    /// </summary>
    private int DrawChunks(in DrawItem item, SurfaceShader shader, in Frustum frustum, out int triangles)
    {
        var gpu = GetMesh(item.Mesh);
        var chunks = gpu.SubMeshes[item.SubMesh];
        var clusters = gpu.Clusters[item.SubMesh];
        triangles = 0;
        int calls = 0;
        bool shadowed = shader.Shadowed && _shadowsEnd < float.PositiveInfinity;
        var pose = new DrawPose(item.World);
        for (int i = 0; i < chunks.Length; i++)
        {
            var runs = clusters[i];
            // One run of a lone chunk is the renderer itself, which the draw list has already culled.
            if (runs.Length == 1 && chunks.Length == 1 && !shadowed)
            {
                var whole = shader.For(item.Material);
                whole.SetMaterial(item.Material, this);
                DrawRange(chunks[i], whole, pose, 0, runs[0].IndexCount);
                triangles += runs[0].IndexCount / 3;
                calls++;
                continue;
            }

            _ranges.Clear();
            foreach (var run in runs)
            {
                var pick = Variant(run.Bounds.Transformed(item.World), shader, shadowed, frustum);
                if (pick is null)
                {
                    continue;
                }

                int last = _ranges.Count - 1;
                if (last >= 0 && _ranges[last].Shader == pick && _ranges[last].End == run.FirstIndex)
                {
                    _ranges[last] = _ranges[last] with { End = run.FirstIndex + run.IndexCount };
                }
                else
                {
                    _ranges.Add(new DrawRun(pick, run.FirstIndex, run.FirstIndex + run.IndexCount));
                }
            }

            CoalesceRanges();
            foreach (var range in _ranges)
            {
                calls += Flush(chunks[i], range.Shader, item.Material, pose, range.Start, range.End, ref triangles);
            }
        }

        return calls;
    }

    /// <summary>
    /// A call costs the driver about as much as this many triangles shaded and clipped away: neighbouring
    /// ranges whose gap (and whose change of variant) costs less than that go in one call, so culling runs
    /// and choosing their variants does not turn one call per chunk into many small ones.
    /// </summary>
    internal const int JOIN_TRIANGLES = 16384;

    /// <summary>However large the gaps, a chunk is drawn in at most this many calls.</summary>
    internal const int MAX_RANGES_PER_CHUNK = 2;

    private readonly List<DrawRun> _ranges = [];

    private readonly record struct DrawRun(SurfaceShader Shader, int Start, int End);

    /// <summary>
    /// Joins the two neighbouring ranges that are cheapest to join while that costs less than a call, and
    /// always down to <see cref="MAX_RANGES_PER_CHUNK"/>. The joined range takes the variant with more
    /// lookups, which draws the other's runs the same (a run past the shadows' reach is fully lit by the
    /// fade; one outside the moving casters' box finds none of them) at the price of those lookups, and the
    /// gap's runs, out of view, are clipped away at the price of their vertices.
    /// </summary>
    private void CoalesceRanges()
    {
        while (_ranges.Count > 1)
        {
            int best = 0;
            int bestCost = int.MaxValue;
            for (int j = 0; j < _ranges.Count - 1; j++)
            {
                int cost = JoinCost(_ranges[j], _ranges[j + 1]);
                if (cost < bestCost)
                {
                    best = j;
                    bestCost = cost;
                }
            }

            if (bestCost >= JOIN_TRIANGLES && _ranges.Count <= MAX_RANGES_PER_CHUNK)
            {
                return;
            }

            var a = _ranges[best];
            var b = _ranges[best + 1];
            _ranges[best] = new DrawRun(Richer(a.Shader, b.Shader), a.Start, b.End);
            _ranges.RemoveAt(best + 1);
        }
    }

    /// <summary>Triangles' worth of extra work in drawing two ranges as one: the gap between them, and half the poorer one's triangles when its variant is raised.</summary>
    private int JoinCost(in DrawRun a, in DrawRun b)
    {
        int cost = (b.Start - a.End) / 3;
        if (a.Shader != b.Shader)
        {
            var raised = Richer(a.Shader, b.Shader) == a.Shader ? b : a;
            cost += (raised.End - raised.Start) / 6;
        }

        return cost;
    }

    /// <summary>
    /// The variant that draws the runs of both: the cascades either needs, with the moving casters if either
    /// has them. A run past the shadows' reach lies in the last cascade's slice, where the fade lights it in full.
    /// </summary>
    private SurfaceShader Richer(SurfaceShader a, SurfaceShader b)
    {
        if (a == b || !(a.Shadowed || a == _lit) || !(b.Shadowed || b == _lit))
        {
            return a;
        }

        int cascades = (a.Shadowed ? a.Cascades : LAST) | (b.Shadowed ? b.Cascades : LAST);
        return ShadowedBy(a.Moving || b.Moving, cascades);
    }

    private int Flush(in RlMesh chunk, SurfaceShader? shader, Material material, in DrawPose pose, int start, int end, ref int triangles)
    {
        if (shader is null || end <= start)
        {
            return 0;
        }

        shader = shader.For(material);
        shader.SetMaterial(material, this);
        DrawRange(chunk, shader, pose, start, end - start);
        triangles += (end - start) / 3;
        return 1;
    }

    /// <summary>The variant that draws a run in this world box, or null when the box is outside the frustum.</summary>
    private SurfaceShader? Variant(in Bounds box, SurfaceShader shader, bool shadowed, in Frustum frustum)
    {
        if (!frustum.Intersects(box))
        {
            return null;
        }

        if (!shadowed)
        {
            return shader;
        }

        // Every pixel of a run past the shadows' reach is lit in full, and one outside the moving casters'
        // box never finds them in their map: a variant with fewer lookups draws it the same. A run wholly
        // on one side of the cascade split needs only that side's cascade.
        int cascades = SlicesReached(box, _viewPosition, _cascadeSplit, _shadowsEnd);
        return cascades == 0 ? _lit : ShadowedBy(shader.Moving && _dynamicFrustum.Intersects(box), cascades);
    }

    /// <summary>The matrices raylib's own mesh drawing would give the shaders for one pose, worked out once for all its ranges.</summary>
    private readonly struct DrawPose
    {
        public readonly Matrix4x4 View, Projection, Model, Normal, Mvp;

        public DrawPose(in Matrix4x4 world)
        {
            View = Rlgl.GetMatrixModelview();
            Projection = Rlgl.GetMatrixProjection();
            Model = RaylibConvert.ToRaylib(world);
            Normal = Raymath.MatrixTranspose(Raymath.MatrixInvert(Model));
            Mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Model, View), Projection);
        }
    }

    /// <summary>
    /// Draws <paramref name="count"/> indices of a chunk from <paramref name="first"/> on, setting what raylib's
    /// DrawMesh sets (which always draws a whole mesh): the material's colour and texture and the pose's matrices.
    /// </summary>
    private void DrawRange(in RlMesh chunk, SurfaceShader shader, in DrawPose pose, int first, int count)
    {
        var program = shader.Shader;
        int* locs = program.Locs;
        var map = shader.Material.Maps[(int)MaterialMapIndex.Albedo];
        Rlgl.EnableShader(program.Id);
        int loc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (loc != -1)
        {
            var c = new Vector4(map.Color.R, map.Color.G, map.Color.B, map.Color.A) / 255f;
            Rlgl.SetUniform(loc, &c, (int)ShaderUniformDataType.Vec4, 1);
        }

        SetMatrix(locs[(int)ShaderLocationIndex.MatrixView], pose.View);
        SetMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], pose.Projection);
        SetMatrix(locs[(int)ShaderLocationIndex.MatrixModel], pose.Model);
        SetMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], pose.Normal);
        if (map.Texture.Id != 0)
        {
            int slot = 0;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(map.Texture.Id);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        }

        Rlgl.EnableVertexArray(chunk.VaoId);
        SetMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], pose.Mvp);
        Rlgl.DrawVertexArrayElements(first, count, null);
        _trianglesSinceFlush += count / 3;
        if (_trianglesSinceFlush >= FLUSH_TRIANGLES && _glFlush != null)
        {
            _glFlush();
            _trianglesSinceFlush = 0;
        }
        if (map.Texture.Id != 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Mesa's software rasteriser sets up a frame's triangles on the drawing thread and hands them to its
    /// other threads only when the commands are flushed, at the end of the frame unless told earlier:
    /// handing them over every this many triangles lets those threads fill pixels while the rest is being
    /// set up. On the 300k-triangle track with four rasteriser threads the frame went from 1.42 to 1.23 of
    /// raylib's own (one thread: 1.71 to 1.62), with fifteen it is the same; a GPU driver hardly notices.
    /// </summary>
    internal const int FLUSH_TRIANGLES = 50_000;

    private int _trianglesSinceFlush;
    private readonly delegate* unmanaged<void> _glFlush = GlLibrary.TryGetExport("glFlush", out var flush) ? (delegate* unmanaged<void>)flush : null;

    private static void SetMatrix(int loc, in Matrix4x4 m)
    {
        if (loc != -1)
        {
            Rlgl.SetUniformMatrix(loc, m);
        }
    }

    /// <summary>
    /// How many items from <paramref name="start"/> on draw the same one-chunk sub-mesh in the same material
    /// at poses that do not mirror it, so that one instanced call draws them all alike.
    /// </summary>
    private int CopiesFrom(List<DrawItem> items, int start)
    {
        var first = items[start];
        int n = 1;
        while (start + n < items.Count && n < Graphics.MAX_INSTANCES_PER_BATCH)
        {
            var next = items[start + n];
            if (next.Mesh != first.Mesh || next.SubMesh != first.SubMesh || next.Material != first.Material || next.World.GetDeterminant() <= 0)
            {
                break;
            }

            n++;
        }

        if (n > 1 && (first.World.GetDeterminant() <= 0 || GetMesh(first.Mesh).SubMeshes[first.SubMesh].Length != 1))
        {
            return 1;
        }

        return n;
    }

    private unsafe void DrawCopies(List<DrawItem> items, int start, int count, SurfaceShader shader)
    {
        var first = items[start];
        for (int i = 0; i < count; i++)
        {
            _instanceBuffer[i] = RaylibConvert.ToRaylib(items[start + i].World);
        }

        shader = shader.For(first.Material);

        shader.SetMaterial(first.Material, this);
        fixed (Matrix4x4* p = _instanceBuffer)
        {
            Raylib.DrawMeshInstanced(GetMesh(first.Mesh).SubMeshes[first.SubMesh][0], shader.Material, p, count);
        }
    }

    private static float DistanceSquared(in Bounds box, Vector3 point) =>
        Vector3.DistanceSquared(Vector3.Clamp(point, box.Min, box.Max), point);

    /// <summary>The squared distance from <paramref name="point"/> to the box's farthest corner.</summary>
    private static float FarthestSquared(in Bounds box, Vector3 point)
    {
        var far = Vector3.Max(Vector3.Abs(point - box.Min), Vector3.Abs(point - box.Max));
        return far.LengthSquared();
    }

    private int DrawInstanced(in InstancedRequest r, SurfaceShader shader)
    {
        var chunks = GetMesh(r.Mesh).SubMeshes[0];
        shader = shader.For(r.Material);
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
        public Vector3 AmbientSky { get; init; }
        public Vector3 AmbientGround { get; init; }
        public Vector4 ShadowParams { get; init; }
        public Vector4 ShadowBias0 { get; init; }
        public Vector4 ShadowBias1 { get; init; }

        /// <summary>The biases of the first and the last cascade in metres, for the variants that look one up.</summary>
        public Vector4 ShadowOffset0 { get; init; }
        public Vector4 ShadowOffset1 { get; init; }
        public float ShadowFadeEnd { get; init; }
        public float ShadowSplit { get; init; }
        public Vector3 ViewPosition { get; init; }
        public Vector3 FogColor { get; init; }
        public Vector4 FogParams { get; init; }
        public Matrix4x4 LightViewProjection0 { get; init; }
        public Matrix4x4 LightViewProjection1 { get; init; }
        public Matrix4x4 DynamicViewProjection { get; init; }
        public Vector3 SkyZenith { get; init; }
        public Vector3 SkyHorizon { get; init; }
        public float Time { get; init; }

        /// <summary>Seconds the sky and water move by: the frame-summed real time, so pictures repeat in tests.</summary>
        public static float SkyTime => (float)(Engine.Time.RealtimeSinceStartup % 100000.0);

        /// <summary>Unit vector towards the sun; straight up without one.</summary>
        public static Vector3 TowardsSun(DrawList list) => list.Sun is { } sun ? Vector3.Normalize(-sun.transform.Forward) : Vector3.UnitY;
        public Vector4 DynamicParams { get; init; }

        public static FrameUniforms FromSettings(DrawList list, int shadowSize)
        {
            var sun = list.Sun;
            var dir = TowardsSun(list);
            var color = sun is null ? Vector3.Zero : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
            var sky = RenderSettings.AmbientSkyColor;
            var ground = RenderSettings.AmbientGroundColor;
            var f = RenderSettings.FogColor;
            float mode = RenderSettings.FogMode switch
            {
                FogMode.Off => 0,
                FogMode.Linear => 1,
                FogMode.Exponential => 2,
                _ => 3,
            };
            bool shadows = list.Shadows && sun is not null && shadowSize > 0;
            int last = Math.Max(0, list.Cascades - 1);
            return new FrameUniforms
            {
                SunDirection = Vector3.Normalize(dir),
                SunColor = color,
                AmbientSky = new Vector3(sky.R, sky.G, sky.B),
                AmbientGround = new Vector3(ground.R, ground.G, ground.B),
                ShadowParams = shadows
                    ? new Vector4(list.Cascades, Math.Clamp(sun!.ShadowStrength, 0, 1), shadowSize, list.ShadowFadeEnd * 0.9f)
                    : Vector4.Zero,
                ShadowBias0 = shadows ? Bias(list, 0, sun!) : Vector4.Zero,
                ShadowBias1 = shadows ? Bias(list, last, sun!) : Vector4.Zero,
                ShadowOffset0 = shadows ? Bias(list, 0, sun!, metres: true) : Vector4.Zero,
                ShadowOffset1 = shadows ? Bias(list, last, sun!, metres: true) : Vector4.Zero,
                ShadowFadeEnd = list.ShadowFadeEnd,
                ShadowSplit = shadows ? list.CascadeSplit : 0f,
                ViewPosition = list.CameraPosition,
                FogColor = new Vector3(f.R, f.G, f.B),
                FogParams = LinearFog(mode, RenderSettings.FogDensity, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance),
                LightViewProjection0 = list.LightViewProjection(0) * ToMap,
                LightViewProjection1 = list.LightViewProjection(last) * ToMap,
                DynamicViewProjection = list.DynamicView * list.DynamicProjection * ToMap,
                SkyZenith = ToVector(RenderSettings.SkyZenithColor),
                SkyHorizon = ToVector(RenderSettings.SkyHorizonColor),
                Time = SkyTime,
                DynamicParams = shadows && list.HasDynamic ? DynamicBias(list, sun!) : Vector4.Zero,
            };
        }

        private static Vector3 ToVector(Color c) => new(c.R, c.G, c.B);

        /// <summary>From the light's clip space (-1..1) to the map's texture coordinates and depth (0..1): the shaders need not do it per pixel.</summary>
        private static readonly Matrix4x4 ToMap = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);

        /// <summary>Fog mode and density, with the linear ramp as visibility = w − z · distance (1 at the start, 0 at the end; without fog, 1 everywhere).</summary>
        private static Vector4 LinearFog(float mode, float density, float start, float end)
        {
            if (mode == 0)
            {
                return new Vector4(0f, density, 0f, 1f);
            }

            float perMetre = 1f / MathF.Max(end - start, 0.001f);
            return new Vector4(mode, density, perMetre, end * perMetre);
        }

        /// <summary>The map of moving casters: on, its normal offset in metres, its constant and slope depth biases.</summary>
        private static Vector4 DynamicBias(DrawList list, Light sun)
        {
            float texel = list.DynamicTexel;
            float perMetre = 1f / Math.Max(1e-3f, list.DynamicDepthRange);
            return new Vector4(1f, texel * Math.Max(0f, sun.ShadowNormalBias), ((texel * 0.5f) + Math.Max(0f, sun.ShadowBias)) * perMetre, texel * perMetre);
        }

        /// <summary>
        /// Per cascade: the normal offset in metres, and depth biases in map depth units. The filter reads
        /// a texel either side, so the slope term covers the depth change across one texel of a leaning
        /// surface; the constant covers depth quantisation and the light's own setting.
        /// </summary>
        private static Vector4 Bias(DrawList list, int cascade, Light sun, bool metres = false)
        {
            float texel = list.CascadeTexel[cascade];
            float perMetre = metres ? 1f : 1f / Math.Max(1e-3f, list.CascadeDepthRange[cascade]);
            return new Vector4(
                texel * Math.Max(0f, sun.ShadowNormalBias),
                ((texel * 0.5f) + Math.Max(0f, sun.ShadowBias)) * perMetre,
                texel * perMetre,
                0f);
        }
    }

    /// <summary>A compiled shader with its raylib material and the locations of our uniforms.</summary>
    internal sealed class SurfaceShader
    {
        private readonly int _emission, _uvTransform, _sunDirection, _sunColor, _ambientSky, _ambientGround, _shadowMap, _shadowParams, _shadowBias0, _shadowBias1, _shadowFadeEnd, _shadowSplit, _viewPos, _fogColor, _fogParams, _lightVP0, _lightVP1, _dynamicMap, _dynamicVP, _dynamicParams, _zenith, _horizon, _time, _clouds, _lightTurnOne, _shadowBiasOne, _shadowScaleOne, _shadowOriginOne;
        private readonly bool _surface;
        private Material? _current;
        private readonly string _vertex, _fragment;
        private readonly bool _instanced;

        // Twins of this variant, made at their first use: bit 0 for untextured materials, bit 1 with exponential fog, bit 2 opaque.
        private readonly SurfaceShader?[] _twins = new SurfaceShader?[8];
        private readonly bool _twin;
        private FrameUniforms _frame;

        public SurfaceShader(string vertex, string fragment, bool instanced, bool surface = true, bool shadowed = false, bool twin = false, int cascades = 0, bool moving = false)
        {
            _surface = surface;
            Shadowed = shadowed;
            Cascades = cascades;
            Moving = moving;
            _vertex = vertex;
            _fragment = fragment;
            _instanced = instanced;
            _twin = twin;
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
            _ambientSky = Raylib.GetShaderLocation(Shader, "ambientSky");
            _ambientGround = Raylib.GetShaderLocation(Shader, "ambientGround");
            _shadowMap = Raylib.GetShaderLocation(Shader, "shadowMap");
            _shadowParams = Raylib.GetShaderLocation(Shader, "shadowParams");
            _shadowBias0 = Raylib.GetShaderLocation(Shader, "shadowBias0");
            _shadowBias1 = Raylib.GetShaderLocation(Shader, "shadowBias1");
            _shadowFadeEnd = Raylib.GetShaderLocation(Shader, "shadowFadeEnd");
            _shadowSplit = Raylib.GetShaderLocation(Shader, "shadowSplit");
            _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            _fogParams = Raylib.GetShaderLocation(Shader, "fogParams");
            _lightVP0 = Raylib.GetShaderLocation(Shader, "lightVP0");
            _lightVP1 = Raylib.GetShaderLocation(Shader, "lightVP1");
            _dynamicMap = Raylib.GetShaderLocation(Shader, "dynamicMap");
            _dynamicVP = Raylib.GetShaderLocation(Shader, "lightVPD");
            _dynamicParams = Raylib.GetShaderLocation(Shader, "dynamicParams");
            _zenith = Raylib.GetShaderLocation(Shader, "zenith");
            _horizon = Raylib.GetShaderLocation(Shader, "horizon");
            _time = Raylib.GetShaderLocation(Shader, "time");
            _clouds = Raylib.GetShaderLocation(Shader, "cloudCover");
            _lightTurnOne = Raylib.GetShaderLocation(Shader, "lightTurnOne");
            _shadowBiasOne = Raylib.GetShaderLocation(Shader, "shadowBiasOne");
            _shadowScaleOne = Raylib.GetShaderLocation(Shader, "shadowScaleOne");
            _shadowOriginOne = Raylib.GetShaderLocation(Shader, "shadowOriginOne");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public Shader Shader { get; }

        /// <summary>Whether this variant looks the shadow maps up.</summary>
        public bool Shadowed { get; }

        /// <summary>Of a shadowed variant drawn per run: which cascades it looks up (bit 0 the first, bit 1 the last).</summary>
        public int Cascades { get; }

        /// <summary>Whether this variant looks the moving casters' map up too.</summary>
        public bool Moving { get; }

        public RlMaterial Material;

        /// <summary>
        /// The variant to draw <paramref name="m"/> with in this view: without a texture, the one that carries
        /// no texture coordinates and looks nothing up; under exponential fog, the one that works it out; for
        /// an opaque material, whose pixels are opaque whatever its vertices' colours say, a textured surface
        /// without shadows takes the one that leaves the opacity out of what each vertex hands over (its
        /// values then fill two fours instead of three). Each is compiled the first time it is needed.
        /// </summary>
        public SurfaceShader For(Material m)
        {
            bool untextured = m.MainTexture is null;
            bool opaque = !m.IsTransparent && !untextured && !Shadowed && !_instanced;
            int kind = (untextured ? 1 : 0) | (_frame.FogParams.X > 1.5f ? 2 : 0) | (opaque ? 4 : 0);
            if (!_surface || _twin || kind == 0)
            {
                return this;
            }

            ref var twin = ref _twins[kind];
            if (twin is null)
            {
                bool exponential = (kind & 2) != 0;
                twin = new SurfaceShader(Shaders.Twin(_vertex, untextured, exponential, opaque), Shaders.Twin(_fragment, untextured, exponential, opaque), _instanced, shadowed: Shadowed, twin: true, cascades: Cascades, moving: Moving);
                twin.SetFrame(_frame);
            }

            return twin;
        }

        public void SetFrame(in FrameUniforms u)
        {
            _frame = u;
            foreach (var twin in _twins)
            {
                twin?.SetFrame(u);
            }

            Set(_sunDirection, u.SunDirection, ShaderUniformDataType.Vec3);
            Set(_sunColor, u.SunColor, ShaderUniformDataType.Vec3);
            Set(_ambientSky, u.AmbientSky, ShaderUniformDataType.Vec3);
            Set(_ambientGround, u.AmbientGround, ShaderUniformDataType.Vec3);
            Set(_shadowParams, u.ShadowParams, ShaderUniformDataType.Vec4);
            Set(_shadowBias0, u.ShadowBias0, ShaderUniformDataType.Vec4);
            Set(_shadowBias1, u.ShadowBias1, ShaderUniformDataType.Vec4);
            Set(_shadowFadeEnd, u.ShadowFadeEnd, ShaderUniformDataType.Float);
            Set(_shadowSplit, u.ShadowSplit, ShaderUniformDataType.Float);
            Set(_viewPos, u.ViewPosition, ShaderUniformDataType.Vec3);
            Set(_fogColor, u.FogColor, ShaderUniformDataType.Vec3);
            Set(_fogParams, u.FogParams, ShaderUniformDataType.Vec4);
            Set(_shadowMap, SHADOW_SLOT, ShaderUniformDataType.Int);
            Set(_dynamicMap, DYNAMIC_SHADOW_SLOT, ShaderUniformDataType.Int);
            Set(_dynamicParams, u.DynamicParams, ShaderUniformDataType.Vec4);
            Set(_zenith, u.SkyZenith, ShaderUniformDataType.Vec3);
            Set(_horizon, u.SkyHorizon, ShaderUniformDataType.Vec3);
            Set(_time, u.Time, ShaderUniformDataType.Float);
            Set(_clouds, RenderSettings.CloudCover, ShaderUniformDataType.Float);
            if (_dynamicVP >= 0)
            {
                Raylib.SetShaderValueMatrix(Shader, _dynamicVP, RaylibConvert.ToRaylib(u.DynamicViewProjection));
            }
            if (_lightVP0 >= 0)
            {
                Raylib.SetShaderValueMatrix(Shader, _lightVP0, RaylibConvert.ToRaylib(u.LightViewProjection0));
            }

            if (_lightVP1 >= 0)
            {
                Raylib.SetShaderValueMatrix(Shader, _lightVP1, RaylibConvert.ToRaylib(u.LightViewProjection1));
            }

            if (_lightTurnOne >= 0)
            {
                bool first = Cascades == FIRST;
                var (turn, scale, origin) = SplitOrthographic(Matrix4x4.CreateTranslation(u.ViewPosition) * (first ? u.LightViewProjection0 : u.LightViewProjection1));
                Raylib.SetShaderValueMatrix(Shader, _lightTurnOne, RaylibConvert.ToRaylib(turn));
                Set(_shadowBiasOne, first ? u.ShadowOffset0 : u.ShadowOffset1, ShaderUniformDataType.Vec4);
                Set(_shadowScaleOne, new Vector4(scale, first ? 0f : Math.Max(0f, u.ShadowParams.X - 1f)), ShaderUniformDataType.Vec4);
                Set(_shadowOriginOne, origin, ShaderUniformDataType.Vec3);
            }
        }

        /// <summary>
        /// An orthographic map's matrix (from the camera's place) as a turn, then a scale and a shift on each
        /// axis: the turn keeps lengths, so a turned point still tells its distance from the camera.
        /// </summary>
        internal static (Matrix4x4 Turn, Vector3 Scale, Vector3 Origin) SplitOrthographic(in Matrix4x4 m)
        {
            var scale = new Vector3(
                new Vector3(m.M11, m.M21, m.M31).Length(),
                new Vector3(m.M12, m.M22, m.M32).Length(),
                new Vector3(m.M13, m.M23, m.M33).Length());
            var turn = new Matrix4x4(
                m.M11 / scale.X, m.M12 / scale.Y, m.M13 / scale.Z, 0,
                m.M21 / scale.X, m.M22 / scale.Y, m.M23 / scale.Z, 0,
                m.M31 / scale.X, m.M32 / scale.Y, m.M33 / scale.Z, 0,
                0, 0, 0, 1);
            return (turn, scale, new Vector3(m.M41, m.M42, m.M43));
        }

        /// <summary>Uploads a material's values unless they are the ones this shader drew with last (within one view).</summary>
        public void SetMaterial(Material m, GpuBackend gpu)
        {
            // Nothing can change a material in the middle of a view, so a repeat needs no upload.
            if (!_surface || ReferenceEquals(m, _current))
            {
                return;
            }

            _current = m;
            var texture = m.MainTexture is { } t ? gpu.GetTexture(t) : new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Material.Maps[0].Texture = texture;
            Material.Maps[0].Color = RaylibConvert.ToRaylib(m.BaseColor);
            var e = m.EmissionColor;
            Set(_emission, new Vector4(e.R, e.G, e.B, m.IsTransparent ? 0f : 1f), ShaderUniformDataType.Vec4);
            var s = m.MainTextureScale;
            var o = m.MainTextureOffset;
            Set(_uvTransform, new Vector4(s.X, s.Y, o.X, o.Y), ShaderUniformDataType.Vec4);
        }

        /// <summary>Called after each view: materials may change before the next one.</summary>
        public void ForgetMaterial()
        {
            _current = null;
            foreach (var twin in _twins)
            {
                twin?.ForgetMaterial();
            }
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
            foreach (var twin in _twins)
            {
                twin?.Unload();
            }

            Raylib.UnloadShader(Shader);
            Material.Shader = default;
            Raylib.MemFree(Material.Maps);
        }
    }
}
