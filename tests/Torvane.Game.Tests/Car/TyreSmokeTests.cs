using System.Numerics;
using Torvane.Car;
using Torvane.Engine;

namespace Torvane.Game.Tests.Car;

/// <summary>Tyre smoke on a wheel object of its own in a headless scene, with a camera to face.</summary>
public sealed class TyreSmokeTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create(headless: true);
    private TyreSmoke _smoke = null!;
    private Camera _camera = null!;

    public TyreSmokeTests()
    {
        Engine.SceneManager.Register("Smoke", _ =>
        {
            var cam = new GameObject("Camera") { Tag = "MainCamera" };
            _camera = cam.AddComponent<Camera>();
            cam.transform.Position = new Vector3(0, 2, -8);
            cam.transform.Rotation = MathX.Euler(10, 20, 0);
            var wheel = new GameObject("Wheel");
            _smoke = wheel.AddComponent<TyreSmoke>();
            _smoke.puffMesh = TyreSmoke.CreatePuffMesh();
            _smoke.puffMaterial = new Material(MaterialKind.Transparent, new Color(1, 1, 1, 0.6f)) { MainTexture = TyreSmoke.CreatePuffTexture(32) };
        });
        _host.LoadScene("Smoke");
        _host.RunFrame(Time.FIXED_DELTA_TIME);
    }

    public void Dispose() => _host.Shutdown();

    [Fact]
    public void Puffs_face_the_camera_grow_and_fade_from_a_bounded_pool_and_are_gone_after_the_skid()
    {
        _smoke.Play();
        _host.RunFor(3f);
        Assert.Equal(TyreSmoke.POOL_SIZE, _smoke.Puffs.Count());
        Assert.InRange(_smoke.LivePuffs, 8, TyreSmoke.POOL_SIZE);

        var live = _smoke.Puffs.Where(p => p.Puff.GetComponent<MeshRenderer>()!.enabled).OrderBy(p => p.Age).ToList();
        var camForward = Vector3.Transform(Vector3.UnitZ, _camera.transform.Rotation);
        foreach (var p in live)
        {
            Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, p.Puff.transform.Rotation), camForward) > 0.999f, "a puff does not face the camera");
            Assert.InRange(p.Alpha, 0f, 0.6f);
        }

        // Older puffs are bigger, higher and, once past their fade-in, fainter.
        var young = live.First(p => p.Age > 0.15f);
        var old = live[^1];
        Assert.True(old.Puff.transform.LocalScale.X > young.Puff.transform.LocalScale.X);
        Assert.True(old.Puff.transform.Position.Y > young.Puff.transform.Position.Y);
        Assert.True(old.Alpha < young.Alpha);

        _smoke.Stop();
        _host.RunFor(TyreSmoke.PUFF_LIFETIME + 0.05f);
        Assert.Equal(0, _smoke.LivePuffs);
        Assert.All(_smoke.Puffs, p => Assert.False(p.Puff.GetComponent<MeshRenderer>()!.enabled));
    }

    [Fact]
    public void Smoking_frames_allocate_nothing_once_the_pool_exists()
    {
        _smoke.Play();
        _host.RunFor(2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.RunFrames(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_pool_goes_with_its_wheel()
    {
        _smoke.Play();
        _host.RunFor(0.5f);
        var holder = _smoke.Puffs.First().Puff.transform.parent!.gameObject;
        EngineObject.Destroy(_smoke.gameObject);
        _host.RunFrame(Time.FIXED_DELTA_TIME);
        Assert.True(holder == null);
    }

    [Fact]
    public void The_puff_texture_is_opaque_in_the_middle_and_clear_at_every_edge()
    {
        var texture = TyreSmoke.CreatePuffTexture(32);
        Assert.True(texture.GetPixel(16, 16).A > 200);
        for (int i = 0; i < 32; i++)
        {
            Assert.Equal(0, texture.GetPixel(i, 0).A);
            Assert.Equal(0, texture.GetPixel(i, 31).A);
            Assert.Equal(0, texture.GetPixel(0, i).A);
            Assert.Equal(0, texture.GetPixel(31, i).A);
        }
    }
}
