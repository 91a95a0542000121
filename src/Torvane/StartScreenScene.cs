using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;

namespace Torvane.App;

/// <summary>A small scene that shows the engine works: ground, boxes casting shadows, light and a few widgets.</summary>
internal static class EngineTestScene
{
    public static void Build(Scene scene)
    {
        var sun = new GameObject("Sun");
        sun.transform.Rotation = MathX.Euler(50, 150, 0);
        sun.AddComponent<Light>();

        var ground = new GameObject("Ground") { Tag = "Ground" }.AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.CreatePlane(1000, 1000, 100);
        ground.SharedMaterial = new Material(MaterialKind.Lit, Color.White)
        {
            MainTexture = TextureFactory.Stripes(64, Color.FromHex("#6CBF4A"), Color.FromHex("#5FB043"), 1),
        };

        var road = new GameObject("Road").AddComponent<MeshRenderer>();
        road.Mesh = Mesh.CreatePlane(10, 400, 1);
        road.transform.Position = new Vector3(0, 0.02f, 190);
        road.SharedMaterial = new Material(MaterialKind.Lit, Color.White)
        {
            MainTexture = TextureFactory.Asphalt(128, Color.FromHex("#3A3F47")),
            MainTextureScale = new Vector2(1, 40),
        };

        string[] palette = ["#D7263D", "#F5F5F5", "#18E0FF", "#FFC300", "#2F7FD6"];
        for (int i = 0; i < 10; i++)
        {
            float side = i % 2 == 0 ? 1 : -1;
            var box = new GameObject($"Box{i}").AddComponent<MeshRenderer>();
            box.Mesh = Mesh.CreateBox(Vector3.One);
            float size = 2 + (i % 3);
            box.transform.Position = new Vector3(side * (9 + (i % 3 * 3)), size / 2, 12 + (i * 14));
            box.transform.Rotation = MathX.Euler(0, i * 17, 0);
            box.transform.LocalScale = new Vector3(size);
            box.SharedMaterial = new Material(MaterialKind.Lit, Color.FromHex(palette[i % palette.Length]));
        }

        var cam = new GameObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        cam.transform.SetPositionAndRotation(new Vector3(0, 7, -10), MathX.Euler(14, 0, 0));
        cam.AddComponent<Camera>();

        BuildInterface();
    }

    private static void BuildInterface()
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();

        var panel = Element("Panel", canvasObject, 48, 48, 560, 420).AddComponent<Engine.Gui.Image>();
        panel.Color = Theme.Panel;
        panel.CornerRadius = Theme.RADIUS;

        var title = Element("Title", panel.gameObject, 32, 24, 500, 64).AddComponent<Text>();
        title.Content = "Torvane engine check";
        title.FontSize = 40;
        title.Bold = true;

        var body = Element("Body", panel.gameObject, 32, 96, 500, 120).AddComponent<Text>();
        body.Content = "Ground, boxes with <color=\"#FFC300\">shadows</color>, fog and sky.\nPress Drive for the practice area.";
        body.FontSize = 26;
        body.Color = Theme.TextSecondary;

        var button = Element("Button", panel.gameObject, 32, 240, 240, 72);
        var buttonImage = button.AddComponent<Engine.Gui.Image>();
        buttonImage.Color = Theme.Accent;
        buttonImage.CornerRadius = 12;
        var drive = button.AddComponent<Button>();
        drive.TargetGraphic = buttonImage;

        // Until the main menu exists this screen is the way in: the button opens the practice area.
        drive.OnClick.AddListener(Torvane.Race.SceneManager.LoadDriveMode);
        var label = Element("Label", button, 0, 0, 240, 72).AddComponent<Text>();
        label.Content = "Drive";
        label.FontSize = 32;
        label.Bold = true;
        label.Color = Theme.OnAccent;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;

        var bar = Element("Progress", panel.gameObject, 32, 344, 496, 24).AddComponent<Engine.Gui.Image>();
        bar.Color = Theme.Secondary;
        bar.CornerRadius = 12;
        var fill = Element("Fill", bar.gameObject, 0, 0, 496, 24).AddComponent<Engine.Gui.Image>();
        fill.Color = Theme.Xp;
        fill.CornerRadius = 12;
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.65f;
    }

    private static GameObject Element(string name, GameObject parent, float left, float top, float width, float height)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(width, height), new Vector2(left, -top));
        return go;
    }
}
