/*
 * Builds in code the objects each car is copied from, so the game needs no modelled car assets.
 * `Register` reads the definitions at once for their names but only hooks up factories; the first
 * request for the catalogue or a car runs `BuildCatalogue`, which calls `BuildTemplate` for each
 * definition. `BuildTemplate` assembles the object tree and hands `PlayerCarControl` its curves
 * and wheels, while the mesh and skin helpers supply geometry and paint. Sub-mesh numbers in the
 * mesh helpers and the order of the material arrays must agree. Lengths are in the root's space: X
 * right, Y up, Z forward.
 */
using System.Numerics;
using Torvane.Engine;

namespace Torvane.Car;

/// <summary>
/// Turns content/cars/cars.json into car templates at start-up: a root with the controller, rigid body,
/// chassis box and trigger sensor, a low-poly body with its shadow, and four wheels with their physics,
/// followers, skid marks and smoke. <see cref="Register"/> publishes the catalogue and each template.
/// </summary>
public static class CarTemplateBuilder
{
    public const string CATALOGUE_FILE = "content/cars/cars.json";
    public const string SENSOR_NAME = "Sensor";

    /// <summary>Friction of the car's body against whatever it touches.</summary>
    public const float CHASSIS_FRICTION = 0.02f;

    /// <summary>Finds content/cars/cars.json next to the program or in a folder above it.</summary>
    public static string? FindCatalogueFile() => Resources.FindContentFile(CATALOGUE_FILE);

    /// <summary>
    /// Reads the file afresh on each call and keeps nothing. A file that can't be parsed becomes an
    /// `InvalidDataException` naming the path; errors from reading the file itself pass through
    /// unchanged.
    /// </summary>
    public static CarCatalogueDefinition LoadDefinition(string path)
    {
        if (!Json.TryDeserialize<CarCatalogueDefinition>(File.ReadAllText(path), out var def, out var error))
        {
            throw new InvalidDataException($"The car catalogue {path} does not parse: {error}");
        }

        return def;
    }

    /// <summary>Registers the catalogue under <see cref="CarDataCatalogue.RESOURCE_PATH"/> and each template under "Cars/" + its name; built on first use.</summary>
    public static void Register(string? path = null)
    {
        path ??= FindCatalogueFile() ?? throw new FileNotFoundException("No " + CATALOGUE_FILE + " found.");
        // Shared by the factories of this call, so a car fetched by name is the same object as the
        // one in the catalogue, and the build runs once however many names are asked for.
        CarDataCatalogue? built = null;
        CarDataCatalogue Build() => built ??= BuildCatalogue(LoadDefinition(path));
        Resources.RegisterFactory(CarDataCatalogue.RESOURCE_PATH, Build);
        // This early read serves the names only, and makes a broken file fail at registration.
        // `Build` reads the file again later, so a name must still be there by then or `First`
        // throws.
        foreach (var car in LoadDefinition(path).cars)
        {
            string name = car.templateName;
            Resources.RegisterFactory("Cars/" + name, () => Build().cars.First(c => c.carTemplate!.Name == name).carTemplate!);
        }
    }

    /// <summary>
    /// Keeps the order of the cars in the file.
    /// </summary>
    public static CarDataCatalogue BuildCatalogue(CarCatalogueDefinition def) =>
        new() { cars = [.. def.cars.Select(c => new CarData { carTemplate = BuildTemplate(c) })] };

    public static GameObject BuildTemplate(CarDefinition def)
    {
        // A definition without a template name falls back to its id: id 7 gives "Car_7".
        var root = GameObject.CreateTemplate(def.templateName.Length > 0 ? def.templateName : "Car_" + def.id);
        root.Tag = "Player";
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = def.mass;
        rb.Drag = def.drag;
        rb.AngularDrag = def.angularDrag;

        // The controller adds its own blended gravity every step.
        rb.UseGravity = false;

        var b = def.body;
        var w = def.wheels;
        float bodyBottom = w.anchorY - 0.04f;
        // Sides rounded like a bumper: a box's corner sliding along a kerb catches on the seam where one
        // piece's kerb meets the next and stops the car dead; a round end slips past it. The box between
        // the two side capsules only meets what comes head-on.
        float chassisY = bodyBottom + (b.height / 2f);
        // Half the body height, so each capsule is exactly as tall as the box between them.
        float sideRadius = b.height / 2f;
        // The capsules' outer edge, `sideX` plus the radius, lies 5 cm inside each side of the
        // visible body. With width 1.8 and height 0.5 the radius is 0.25 and `sideX` 0.6, so the
        // box is 1.2 wide and the edge is at 0.85. The width must exceed the height by more than
        // 0.1, or the box has no positive width.
        float sideX = ((b.width - 0.1f) / 2f) - sideRadius;
        var chassis = root.AddComponent<BoxCollider>();
        chassis.Center = new Vector3(0, chassisY, 0);
        chassis.Size = new Vector3(2f * sideX, b.height, b.length - 0.1f);
        foreach (float side in new[] { -1f, 1f })
        {
            var bumper = root.AddComponent<CapsuleCollider>();
            bumper.Direction = CapsuleDirection.Z;
            bumper.Radius = sideRadius;
            bumper.Height = b.length - 0.1f;
            bumper.Center = new Vector3(side * sideX, chassisY, 0);
        }

        // Slippery against the kerbs, which are as slippery; contacts with anything else take that side's friction.
        rb.Friction = CHASSIS_FRICTION;

        // Reaches down to the road so that flat volumes such as water pools are felt; never pushes.
        var sensor = root.AddComponent<BoxCollider>();
        sensor.IsTrigger = true;
        // Centre 0.45 and height 1.2 span -0.15 to 1.05 above the root's origin.
        sensor.Center = new Vector3(0, 0.45f, 0);
        sensor.Size = new Vector3(b.width, 1.2f, b.length);

        // Body and wheels start with skin 0; the whole array goes to the `SkinApplier` below, and
        // `InitCar` then selects the stored skin.
        var skins = BuildSkins(def);
        var bodyObject = Child(root, "Body");
        var bodyRenderer = bodyObject.AddComponent<MeshRenderer>();
        bodyRenderer.Mesh = BodyMesh(def, bodyBottom);
        // One material per sub-mesh, in the order `BodyMesh` numbers them.
        bodyRenderer.SharedMaterials = [skins[0].main, skins[0].emissive, Palette.Glass, Palette.Trim];
        // `PlayerCarControl` looks this object up by the path "Body/Shadow" to hide or remove it,
        // so both names and the nesting must stay.
        var shadow = Child(bodyObject, "Shadow");
        // Places the shadow 2 cm above the wheels' lowest point with the spring at its target.
        // With anchor 0.3, radius 0.3, suspension 0.2 and target 0.5 that point is at -0.1 and the
        // shadow at -0.08.
        shadow.transform.LocalPosition = new Vector3(0, 0.02f - w.radius + w.anchorY - w.suspension * (1f - w.target), 0);
        var shadowRenderer = shadow.AddComponent<MeshRenderer>();
        shadowRenderer.Mesh = Mesh.CreatePlane(b.width + 0.3f, b.length + 0.3f);
        shadowRenderer.SharedMaterial = Palette.Shadow;
        shadowRenderer.CastShadows = false;

        var control = root.AddComponent<PlayerCarControl>();
        root.AddComponent<SurfaceDrag>();
        control.id = def.id;
        control.carName = def.name;
        control.motorTorque = Curve(def.motorTorque);
        control.turnSpeedAngle = Curve(def.turnSpeedAngle);
        control.downForceOverSpeed = Curve(def.downForce);
        control.backwardsMotorTorque = Curve(def.backwardsMotorTorque);
        control.brakeForce = def.brakeForce;
        control.steerSpeed = def.steerSpeed;
        control.boostForce = def.boostForce;
        control.minRPM = def.minRPM;
        control.maxRPM = def.maxRPM;
        control.maxRpmAtSpeed = def.maxRpmAtSpeed;
        // The controller instantiates this when the car sinks and destroys the copy after five
        // seconds.
        control.waterSplashTemplate = Splash();

        var wheelMesh = WheelMesh(w);
        var wheelRenderers = new List<MeshRenderer>();
        var all = new List<WheelCollider>();
        var front = new List<WheelCollider>();
        var rear = new List<WheelCollider>();
        // `InitCar` multiplies the sum of the wheel positions by 0.25 to get the centre of mass,
        // so it relies on there being four. With `frontZ` 1.3 and `rearZ` -1.2 the sum is 0.2 and
        // the centre lies at Z 0.05.
        foreach (var (name, x, z, isFront) in new[]
        {
            ("WheelFrontLeft", -w.halfTrack, w.frontZ, true), ("WheelFrontRight", w.halfTrack, w.frontZ, true),
            ("WheelRearLeft", -w.halfTrack, w.rearZ, false), ("WheelRearRight", w.halfTrack, w.rearZ, false),
        })
        {
            var wheelObject = Child(root, name);
            wheelObject.transform.LocalPosition = new Vector3(x, w.anchorY, z);
            var wc = wheelObject.AddComponent<WheelCollider>();
            wc.Radius = w.radius;
            wc.SuspensionDistance = w.suspension;
            wc.Mass = w.mass;
            wc.SuspensionSpring = new JointSpring { Spring = w.spring, Damper = w.damper, TargetPosition = w.target };
            // All wheels get the same curves: `InitCar` keeps those of the last wheel it visits
            // and the controller writes them to each drive wheel every step.
            wc.ForwardFriction = Friction(def.forwardFriction);
            wc.SidewaysFriction = Friction(def.sidewaysFriction);

            // A nose pushed up against a kerb must not stand on it: the kerb's wall is no ground.
            wc.LayerMask = Physics.DEFAULT_RAYCAST_LAYERS & ~(1 << RoadGen.RoadGenerator.BARRIER_LAYER);

            var model = Child(wheelObject, "Model");
            var mr = model.AddComponent<MeshRenderer>();
            mr.Mesh = wheelMesh;
            // Same order as the sub-meshes of `WheelMesh`; paint and lights come first, as on the
            // body.
            mr.SharedMaterials = [skins[0].main, skins[0].emissive, Palette.Tyre];
            wheelRenderers.Add(mr);
            var follower = wheelObject.AddComponent<WheelPosition>();
            follower.wheelModel = model;

            var skid = wheelObject.AddComponent<SkidMark>();
            var trail = Child(wheelObject, "SkidTrail");
            trail.AddComponent<SkidTrail>().width = w.width;
            // The renderer must share its object with the `SkidTrail`: `SetBodyVisibility` uses
            // that component to leave trails alone when it hides the car.
            var trailRenderer = trail.AddComponent<MeshRenderer>();
            trailRenderer.SharedMaterial = Palette.Skid;
            trailRenderer.CastShadows = false;
            trail.SetActive(false);
            skid.trail = trail;
            var smokeObject = Child(wheelObject, "Smoke");
            // 10 cm above the tyre's bottom at full suspension travel: suspension 0.2 and radius
            // 0.3 give -0.4.
            smokeObject.transform.LocalPosition = new Vector3(0, -w.suspension - w.radius + 0.1f, 0);
            var smoke = smokeObject.AddComponent<TyreSmoke>();
            smoke.puffMesh = Palette.PuffMesh;
            smoke.puffMaterial = Palette.Smoke;
            skid.particles = smoke;

            all.Add(wc);
            (isFront ? front : rear).Add(wc);
        }

        control.turnWheel = [.. front];
        // Only the exact text "rear" picks the rear pair; any other value drives all four. The
        // controller also brakes through this array alone, so the choice decides which wheels
        // brake.
        control.driveWheel = def.drive == "rear" ? [.. rear] : [.. all];

        var applier = root.AddComponent<SkinApplier>();
        applier.skinMaterial = skins;
        applier.bodyMesh = bodyRenderer;
        applier.wheelMeshRenderers = [.. wheelRenderers];
        return root;
    }

    /// <summary>A curve through the points with straight lines between them.</summary>
    public static AnimationCurve Curve(float[][] points)
    {
        // Each point is an x and a y, with x rising from point to point. No points give a curve
        // without keys.
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float slopeIn = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
            float slopeOut = i < points.Length - 1 ? Slope(points[i], points[i + 1]) : 0f;
            // Tangents equal to the slope of the adjoining segment make the curve run straight.
            // For (0,0), (50,100), (100,100) the middle key gets 2 coming in and 0 going out. An
            // end key uses its only segment's slope on both sides, and a single point gets 0.
            keys[i] = new Keyframe(points[i][0], points[i][1], i > 0 ? slopeIn : slopeOut, i < points.Length - 1 ? slopeOut : slopeIn);
        }

        return new AnimationCurve(keys);
    }

    /// <summary>
    /// The lower limit on the step avoids dividing by zero when two points share an x; the result
    /// is then a very steep slope, nearly a jump.
    /// </summary>
    private static float Slope(float[] a, float[] b) => (b[1] - a[1]) / MathF.Max(1e-6f, b[0] - a[0]);

    /// <summary>
    /// Needs at least five numbers in this order; a shorter array throws.
    /// </summary>
    private static WheelFrictionCurve Friction(float[] v) => new()
    {
        ExtremumSlip = v[0],
        ExtremumValue = v[1],
        AsymptoteSlip = v[2],
        AsymptoteValue = v[3],
        Stiffness = v[4],
    };

    private static SkinMaterialData[] BuildSkins(CarDefinition def)
    {
        // A car without skins gets one default skin, so that `skins[0]` exists for the body and
        // wheels.
        var skins = def.skins.Count > 0 ? def.skins : [new CarSkinDefinition()];
        return
        [
            .. skins.Select((s, i) =>
            {
                var paint = Color.FromHex(s.paint);
                var lights = Color.FromHex(s.lights);
                return new SkinMaterialData
                {
                    main = new Material(MaterialKind.Lit, paint) { Name = $"{def.templateName}_skin{i}_main" },
                    emissive = new Material(MaterialKind.Emissive, lights) { Name = $"{def.templateName}_skin{i}_lights", EmissionColor = lights },
                    ghost = new Material(MaterialKind.Transparent, new Color(paint.R, paint.G, paint.B, 0.35f)) { Name = $"{def.templateName}_skin{i}_ghost" },
                };
            }),
        ];
    }

    // Sub-meshes: 0 paint, 1 lights, 2 glass, 3 dark trim.
    private static Mesh BodyMesh(CarDefinition def, float bottom)
    {
        var b = def.body;
        var mb = new CarMeshBuilder(4);
        float hl = b.length / 2f;
        mb.Box(0, new Vector3(0, bottom + (b.height / 2f), 0), new Vector3(b.width, b.height, b.length), 0.08f, b.noseDrop);
        float cabinFront = b.cabinOffset + (b.cabinLength / 2f);
        // The top falls evenly from tail to nose, so this is its height where the cabin's front
        // meets it. With length 4, `noseDrop` 0.2 and `cabinFront` 0.5 it has fallen 0.2 * 2.5 / 4
        // = 0.125.
        float topAtCabin = bottom + b.height - (b.noseDrop * (cabinFront + hl) / b.length);
        mb.Bonnet(0, (b.width / 2f) - 0.12f, cabinFront, topAtCabin, hl, bottom + b.height - b.noseDrop, 0.05f);
        float cabinBottom = bottom + b.height;
        mb.Box(2, new Vector3(0, cabinBottom + (b.cabinHeight / 2f), b.cabinOffset), new Vector3(b.cabinWidth, b.cabinHeight, b.cabinLength), 0.12f, 0.12f);
        // The painted roof is 6 cm thick and centred 3 cm above the glass, so it rests on top of
        // it.
        mb.Box(0, new Vector3(0, cabinBottom + b.cabinHeight + 0.03f, b.cabinOffset - 0.1f), new Vector3(b.cabinWidth - 0.3f, 0.06f, b.cabinLength * 0.6f));
        foreach (float side in new[] { -1f, 1f })
        {
            // The lamps stand 3 cm out of the body and reach 1 cm into it, which keeps their faces
            // off the body's surface. The front pair is lowered by `noseDrop`; the rear pair is
            // not, as the tail keeps its full height.
            mb.Box(1, new Vector3(side * ((b.width / 2f) - 0.25f), bottom + b.height - b.noseDrop - 0.12f, hl + 0.01f), new Vector3(0.36f, 0.12f, 0.04f));
            mb.Box(1, new Vector3(side * ((b.width / 2f) - 0.25f), bottom + b.height - 0.14f, -hl - 0.01f), new Vector3(0.4f, 0.1f, 0.04f));
        }

        mb.Box(3, new Vector3(0, bottom + 0.08f, hl - 0.02f), new Vector3(b.width * 0.8f, 0.14f, 0.08f));
        if (b.spoiler)
        {
            mb.Box(3, new Vector3(-b.width * 0.3f, bottom + b.height + 0.12f, -hl + 0.2f), new Vector3(0.08f, 0.24f, 0.12f));
            mb.Box(3, new Vector3(b.width * 0.3f, bottom + b.height + 0.12f, -hl + 0.2f), new Vector3(0.08f, 0.24f, 0.12f));
            // The wing's underside is at 0.235 above the body and the posts end at 0.24, so they
            // overlap slightly and leave no gap.
            mb.Box(0, new Vector3(0, bottom + b.height + 0.26f, -hl + 0.18f), new Vector3(b.width * 0.95f, 0.05f, 0.4f));
        }

        return mb.Build("CarBody");
    }

    // Sub-meshes: 0 rim (paint), 1 hub glow (lights), 2 tyre.
    private static Mesh WheelMesh(CarWheelsDefinition w)
    {
        var mb = new CarMeshBuilder(3);
        mb.CylinderX(2, 0, Vector3.Zero, w.radius, w.width, 14, 0.005f);
        // 3 cm wider than the tyre, so the hub shows 1.5 cm on each side instead of being buried
        // in it.
        mb.CylinderX(1, 1, Vector3.Zero, w.radius * 0.28f, w.width + 0.03f, 8);
        return mb.Build("CarWheel");
    }

    private static GameObject Splash()
    {
        var splash = GameObject.CreateTemplate("WaterSplash");
        var mb = new CarMeshBuilder(1);
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.Tau * i / 8f;
            // Eight columns 45 degrees apart on a ring of radius 1.1, alternately 0.7 and 1.1
            // tall; the taller ones are centred higher so that their feet stay near the ring's
            // base.
            mb.Box(0, new Vector3(MathF.Cos(a) * 1.1f, 0.35f + (0.25f * (i % 2)), MathF.Sin(a) * 1.1f), new Vector3(0.35f, 0.7f + (0.4f * (i % 2)), 0.35f));
        }

        var r = splash.AddComponent<MeshRenderer>();
        r.Mesh = mb.Build("Splash");
        r.SharedMaterial = Palette.Splash;
        return splash;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = GameObject.CreateTemplate(name);
        // Keeps the child's local position, so it starts at the parent's origin and later offsets
        // are relative to the parent.
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        return go;
    }

    /// <summary>
    /// Shared by all car templates, so changing one of these materials at run time shows on each
    /// car using it. Paint, lights and ghost materials are made per car and skin instead.
    /// </summary>
    private static class Palette
    {
        public static readonly Material Glass = new(MaterialKind.Lit, Color.FromHex("#1C2633")) { Name = "CarGlass" };
        public static readonly Material Trim = new(MaterialKind.Lit, Color.FromHex("#15181D")) { Name = "CarTrim" };
        public static readonly Material Tyre = new(MaterialKind.Lit, Color.FromHex("#202226")) { Name = "CarTyre" };
        public static readonly Material Shadow = new(MaterialKind.Transparent, new Color(0, 0, 0, 0.35f)) { Name = "CarShadow" };
        public static readonly Material Skid = new(MaterialKind.Transparent, new Color(0.08f, 0.08f, 0.09f, 0.6f)) { Name = "SkidMark" };
        public static readonly Material Smoke = new(MaterialKind.Transparent, new Color(0.93f, 0.93f, 0.95f, 0.65f)) { Name = "TyreSmoke", MainTexture = TyreSmoke.CreatePuffTexture() };
        public static readonly Material Splash = new(MaterialKind.Transparent, new Color(0.75f, 0.9f, 1f, 0.7f)) { Name = "WaterSplash" };
        public static readonly Mesh PuffMesh = TyreSmoke.CreatePuffMesh();
    }
}
