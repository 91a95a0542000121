using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gpu;

namespace Torvane.Engine.Tests.Rendering;

public class GpuLifetimeTests
{
    /// <summary>Every load makes new meshes and a new texture, as a track or a garage scene does.</summary>
    private static void FreshScene()
    {
        new GameObject("Sun").AddComponent<Light>().transform.Rotation = MathX.Euler(50, 160, 0);
        var cam = new GameObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        cam.transform.SetPositionAndRotation(new Vector3(0, 5, -10), MathX.Euler(15, 0, 0));
        cam.AddComponent<Camera>();
        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.CreatePlane(100, 100);
        ground.SharedMaterial = new Material(MaterialKind.Lit, Color.White) { MainTexture = TextureFactory.Asphalt(32, Color.FromHex("#3A3F47")) };
        for (int i = 0; i < 3; i++)
        {
            DemoScene.AddBox($"Box{i}", new Vector3((i - 1) * 3, 1, 5), Vector3.One, Color.FromHex("#D7263D"));
        }
    }

    [WindowFact]
    public void Loading_the_same_scene_twenty_times_keeps_the_gpu_copies_of_one_load()
    {
        var host = EngineHost.Create(headless: false);
        try
        {
            SceneManager.Register("Fresh", _ => FreshScene());
            GameWindow.Open(host, new WindowOptions { Width = 320, Height = 180, Resizable = false, Msaa = false });
            var gpu = GpuBackend.Current!;
            host.LoadScene("Fresh");
            host.RunFrames(3, 1 / 60f);
            int meshes = gpu.LiveMeshCount, textures = gpu.LiveTextureCount;
            Assert.Equal(4, meshes);

            for (int i = 0; i < 20; i++)
            {
                SceneManager.LoadScene("Fresh");
                host.RunFrames(3, 1 / 60f);
            }

            Assert.Equal(meshes, gpu.LiveMeshCount);
            Assert.Equal(textures, gpu.LiveTextureCount);
        }
        finally
        {
            host.Shutdown();
        }
    }

    [WindowFact]
    public void A_disposed_mesh_or_texture_frees_its_copy_at_once_and_uploads_again_when_drawn()
    {
        var host = EngineHost.Create(headless: false);
        try
        {
            SceneManager.Register("Fresh", _ => FreshScene());
            GameWindow.Open(host, new WindowOptions { Width = 320, Height = 180, Resizable = false, Msaa = false });
            var gpu = GpuBackend.Current!;
            host.LoadScene("Fresh");
            host.RunFrame(1 / 60f);
            var ground = GameObject.Find("Ground")!.GetComponent<MeshRenderer>()!;
            int meshes = gpu.LiveMeshCount, textures = gpu.LiveTextureCount;

            ground.Mesh!.Dispose();
            ground.SharedMaterial!.MainTexture!.Dispose();

            Assert.Equal((meshes - 1, textures - 1), (gpu.LiveMeshCount, gpu.LiveTextureCount));
            host.RunFrame(1 / 60f);
            Assert.Equal((meshes, textures), (gpu.LiveMeshCount, gpu.LiveTextureCount));
            Assert.True(Renderer.LastFrameStats.DrawCalls >= 4);
        }
        finally
        {
            host.Shutdown();
        }
    }
}
