/*
 * Renders one small outdoor scene of sun, camera and water to images and checks sky and water by
 * reading pixels back. A single test works in stages: two renders with sixty one-second frames
 * between them, then one render after each change to the live state, first the water material's
 * kind and then the cloud cover. The order matters, because each change stays in force for the
 * renders that follow it.
 */
using System.Numerics;

namespace Torvane.Engine.Tests.Rendering;

public sealed class SkyAndWaterTests
{
    [WindowFact]
    public void The_sky_has_drifting_clouds_and_a_sun_and_water_reflects_it_and_moves()
    {
        var host = EngineHost.Create(headless: false);
        try
        {
            // Held outside the scene callback so that the test can later switch the kind of the
            // very material the water is drawn with.
            Material? pool = null;
            SceneManager.Register("Sky", _ =>
            {
                // The sun low ahead of the camera, so its disc is in the picture.
                new GameObject("Sun").AddComponent<Light>().transform.Rotation = MathX.Euler(12, 180, 0);
                var cam = new GameObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
                cam.transform.SetPositionAndRotation(new Vector3(0, 2, 0), MathX.Euler(-8, 0, 0));
                cam.AddComponent<Camera>();
                var water = new GameObject("Water").AddComponent<MeshRenderer>();
                water.Mesh = Mesh.CreatePlane(60, 60);
                water.transform.Position = new Vector3(0, 0, 30);
                pool = new Material(MaterialKind.Water, Color.FromHex("#2E8FD8C0"));
                water.SharedMaterial = pool;
            });
            GameWindow.Open(host, new WindowOptions { Width = 480, Height = 270, Resizable = false, Msaa = false });
            host.LoadScene("Sky");
            host.RunFrame(1 / 60f);
            var camera = Camera.Main!;
            var clouded = camera.Render(480, 270);
            host.RunFrames(60, 1f);
            var later = camera.Render(480, 270);
            DemoScene.SavePng(clouded, "sky-water.png");

            // Above the horizon: white cloud pixels among the blue, and a near-white sun disc where the sun is.
            int whiteSky = 0;
            // The camera is tilted 8 degrees up, which puts the horizon below the middle row, 135,
            // so rows 0 to 79 show sky. Every second column makes 19,200 samples.
            for (int y = 0; y < 80; y++)
            {
                for (int x = 0; x < 480; x += 2)
                {
                    var p = clouded.GetPixel(x, y);
                    whiteSky += p.R > 200 && p.G > 200 && p.B > 200 ? 1 : 0;
                }
            }

            Assert.True(whiteSky > 50, $"{whiteSky} cloud pixels");
            // Light travels along the sun's Forward, so the disc is seen the opposite way: a point
            // 1000 units back along it from the camera projects onto the disc.
            var sun = CameraMath.WorldToScreen(camera.transform.Position - (GameObject.Find("Sun")!.transform.Forward * 1000), camera.WorldToCameraMatrix, camera.ProjectionFor(480f / 270f), 480, 270);
            var disc = clouded.GetPixel((int)sun.X, (int)sun.Y);
            Assert.True(disc.R > 235 && disc.G > 230, $"sun disc {disc} at {sun}");

            // The water in front moves: the same view a minute later differs on the water.
            int changed = 0;
            // Row 240 of 270 is near the bottom, where the water lies. A sample counts as changed
            // when its three channel differences add up to more than 6.
            for (int x = 0; x < 480; x += 3)
            {
                var a = clouded.GetPixel(x, 240);
                var b = later.GetPixel(x, 240);
                changed += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 6 ? 1 : 0;
            }

            Assert.True(changed > 20, $"{changed} water pixels changed");

            // A plain transparent surface of the same colour reflects nothing: the water is brighter.
            pool!.Kind = MaterialKind.Transparent;
            // No frame runs between this render and the previous one, so the material's kind is
            // what the comparison measures.
            var plain = camera.Render(480, 270);
            Assert.True(DemoScene.Luminance(later.GetPixel(240, 200)) > DemoScene.Luminance(plain.GetPixel(240, 200)) + 10);

            RenderSettings.CloudCover = 0;
            var clear = camera.Render(480, 270);
            // Cloud left in row 10 would raise the red of some samples and widen the spread.
            var top = Enumerable.Range(0, 240).Select(i => clear.GetPixel(i * 2, 10)).ToList();
            Assert.True(top.Max(p => p.R) - top.Min(p => p.R) < 12, "a clear sky is an even gradient");
        }
        finally
        {
            host.Shutdown();
        }
    }
}
