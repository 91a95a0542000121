/*
 * Drives a TyreSmoke component frame by frame and checks the mesh it writes, the life of its puffs
 * and its use of memory. The constructor registers and loads a small scene whose builder fills the
 * camera and smoke fields, so each test starts from a fresh host with no smoke playing. Tests call
 * Play, run the host for a while and then compare the puff list with the vertices and colours of
 * the one pooled mesh.
 */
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
            // The camera is turned about two axes, so a quad that merely lined up with a world
            // axis would fail the facing check.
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
        Assert.InRange(_smoke.LivePuffs, 8, TyreSmoke.POOL_SIZE);

        // Every puff is one quad of a single mesh: facing the camera, written farthest first, with its
        // opacity in its vertex colours.
        var mesh = _smoke.PuffRenderer!.Mesh!;
        Assert.True(_smoke.PuffRenderer.enabled);
        Assert.Single(GameObject.FindObjectsOfType<MeshRenderer>(), r => r.enabled);
        var camForward = Vector3.Transform(Vector3.UnitZ, _camera.transform.Rotation);
        var eye = _camera.transform.Position;
        var v = mesh.Vertices;
        // Starting at the largest float lets the first puff pass; each later one may be no farther
        // from the eye than the one before.
        float farther = float.MaxValue;
        for (int q = 0; q < _smoke.LivePuffs; q++)
        {
            // Four vertices in a row form a quad. The cross product of the two edges leaving its
            // first corner gives the normal, and the absolute value below accepts either winding.
            var normal = Vector3.Normalize(Vector3.Cross(v[(q * 4) + 1] - v[q * 4], v[(q * 4) + 3] - v[q * 4]));
            Assert.True(MathF.Abs(Vector3.Dot(normal, camForward)) > 0.999f, "a puff does not face the camera");
            float d = Vector3.Distance((v[q * 4] + v[(q * 4) + 2]) * 0.5f, eye);
            Assert.True(d <= farther + 1e-4f, "puffs are not written back to front");
            farther = d;
            // The midpoint of opposite corners is the quad's centre, which ties it back to its
            // puff; Single fails if no puff or more than one lies there.
            var puff = _smoke.Puffs.Single(p => Vector3.Distance(p.Position, (v[q * 4] + v[(q * 4) + 2]) * 0.5f) < 1e-4f);
            // Alpha is stored as a byte: 0.6 becomes 153.
            Assert.Equal((byte)MathF.Round(puff.Alpha * 255f), mesh.Colors![q * 4].A);
            Assert.Equal(puff.Size, Vector3.Distance(v[q * 4], v[(q * 4) + 1]), 3);
        }

        // Slots without a puff have no area.
        for (int q = _smoke.LivePuffs; q < TyreSmoke.POOL_SIZE; q++)
        {
            Assert.Equal(v[q * 4], v[(q * 4) + 2]);
        }

        // Older puffs are bigger, higher and, once past their fade-in, fainter.
        var live = _smoke.Puffs.OrderBy(p => p.Age).ToList();
        // Ages over 0.15 s skip puffs still fading in, whose low opacity would upset the
        // comparison with the oldest.
        var young = live.First(p => p.Age > 0.15f);
        var old = live[^1];
        Assert.True(old.Size > young.Size);
        Assert.True(old.Position.Y > young.Position.Y);
        Assert.True(old.Alpha < young.Alpha);

        _smoke.Stop();
        // A puff born just before Stop still lives its full time, so the wait is one lifetime and
        // a small margin.
        _host.RunFor(TyreSmoke.PUFF_LIFETIME + 0.05f);
        Assert.Equal(0, _smoke.LivePuffs);
        Assert.False(_smoke.PuffRenderer.enabled);
    }

    [Fact]
    public void Smoking_frames_allocate_nothing_once_the_pool_exists()
    {
        _smoke.Play();
        // These two seconds let the pool and first-use allocations happen before the count is
        // taken; the counter covers this thread alone.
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
        var holder = _smoke.PuffRenderer!.gameObject;
        EngineObject.Destroy(_smoke.gameObject);
        _host.RunFrame(Time.FIXED_DELTA_TIME);
        // The local still refers to an object, so this holds only because the engine's equality
        // treats a destroyed object as null.
        Assert.True(holder == null);
    }

    [Fact]
    public void The_puff_texture_is_opaque_in_the_middle_and_clear_at_every_edge()
    {
        var texture = TyreSmoke.CreatePuffTexture(32);
        // In a 32 pixel square the centre lies between pixels 15 and 16, so this is one of the
        // four middle pixels.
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
