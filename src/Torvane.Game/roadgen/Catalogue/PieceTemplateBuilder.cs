using System.Numerics;
using Torvane.Engine;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.RoadGen;

/// <summary>
/// Turns the catalogue data into piece templates at start-up: per kind a root tagged "Road" with its
/// <see cref="TrackPiece"/>, the generated road parts (through <see cref="RoadGenerator"/>), props,
/// the inactive "Additions", trigger volumes, the editor's marker, end point and clone arrows, and the
/// icon camera. <see cref="Register"/> publishes the result as the catalogue resource.
/// </summary>
public sealed class PieceTemplateBuilder
{
    public const string CATALOGUE_FILE = "content/pieces/catalogue.json";
    public const string PILON_TEMPLATE_NAME = "PipeGeneratedPilon";
    public const string PILON_MESH_NAME = "PipeVerticalCylinder";
    public const float PYLON_RADIUS = 0.6f;

    // Banked road rolls about an axis this far above its centre line: about where a car's centre of mass
    // rides over the road's top, so a car driving the middle keeps its line while the road rolls under it.
    private const float BANK_AXIS_HEIGHT = 0.9f;

    private const float ICON_FOV = 35f;

    // The piece fills this share of the icon's half-width.
    private const float ICON_MARGIN = 1.08f;

    private readonly CatalogueDefinition _data;
    private readonly PiecePalette _palette = new();
    private readonly GameObject _pilonTemplate;
    private readonly GameObject _pilonColliderTemplate;

    public PieceTemplateBuilder(CatalogueDefinition data)
    {
        _data = data;
        _pilonTemplate = GameObject.CreateTemplate(PILON_TEMPLATE_NAME);
        var cyl = GameObject.CreateTemplate(PILON_MESH_NAME);
        cyl.transform.SetParent(_pilonTemplate.transform, worldPositionStays: false);
        var r = cyl.AddComponent<MeshRenderer>();
        r.Mesh = ShapeMeshes.Cylinder(PYLON_RADIUS, Globals.GRID_SIZE, 10);
        r.SharedMaterial = _palette["pylon"];
        _pilonColliderTemplate = GameObject.CreateTemplate("PilonCollider");
        _pilonColliderTemplate.AddComponent<CapsuleCollider>().Radius = PYLON_RADIUS;
    }

    public CatalogueDefinition Data => _data;

    /// <summary>
    /// Where the built templates are kept between starts (see <see cref="PieceTemplateCache"/>); null
    /// builds them at every start. The game points it into the user's cache folder.
    /// </summary>
    public static string? DiskCacheFolder { get; set; }

    /// <summary>The pylon segment and its collider, which the pieces' <see cref="Pilons"/> copy.</summary>
    public IReadOnlyList<GameObject> SharedTemplates => [_pilonTemplate, _pilonColliderTemplate];

    public PiecePalette Palette => _palette;

    /// <summary>Reads the catalogue data; a file that does not parse throws with the reason.</summary>
    public static CatalogueDefinition LoadDefinition(string path)
    {
        var text = File.ReadAllText(path);
        if (!Json.TryDeserialize<CatalogueDefinition>(text, out var def, out var error))
        {
            throw new InvalidDataException($"The piece catalogue {path} does not parse: {error}");
        }

        return def;
    }

    /// <summary>Finds content/pieces/catalogue.json next to the program or in a folder above it.</summary>
    public static string? FindCatalogueFile() => Resources.FindContentFile(CATALOGUE_FILE);

    /// <summary>
    /// Builds the catalogue once and serves it under <see cref="TracksCatalogue.RESOURCE_PATH"/>, with the
    /// piece icons under "Roads/Images/" (see <see cref="PieceIcons"/>).
    /// </summary>
    public static void Register(string? path = null)
    {
        path ??= FindCatalogueFile() ?? throw new FileNotFoundException("No " + CATALOGUE_FILE + " found.");
        TracksCatalogue? built = null;
        Resources.RegisterFactory(TracksCatalogue.RESOURCE_PATH, () => built ??= DiskCacheFolder is { } folder
            ? PieceTemplateCache.LoadOrBuild(path, folder)
            : new PieceTemplateBuilder(LoadDefinition(path)).BuildCatalogue());
        PieceIcons.Register();
    }

    public TracksCatalogue BuildCatalogue()
    {
        var templates = new Dictionary<string, GameObject>();
        foreach (var p in _data.pieces)
        {
            templates[p.id] = BuildTemplate(p);
        }

        var folders = new List<TrackFolder>();
        foreach (var f in _data.folders)
        {
            folders.Add(new TrackFolder
            {
                name = f.name,
                folderIcon = FolderIcon(f),
                tracks = [.. f.pieces.Where(templates.ContainsKey).Select(id => templates[id])],
            });
        }

        return new TracksCatalogue { tracks = [.. folders] };
    }

    // A folder shows the icon of the kind it names. Only an icon already in the cache is taken: drawing
    // one here would copy pieces into whatever scene is being built while the catalogue loads.
    private static Texture2D? FolderIcon(FolderDefinition f) => FolderIcon(f.icon);

    internal static Texture2D? FolderIcon(string icon) =>
        Enum.TryParse<TrackId>(icon, out var kind) ? PieceIcons.LoadCached(kind) : null;

    public GameObject BuildTemplate(PieceDefinition def)
    {
        if (!Enum.TryParse<TrackId>(def.id, out var id))
        {
            throw new InvalidDataException($"Unknown piece kind '{def.id}' in the catalogue.");
        }

        var root = GameObject.CreateTemplate(def.id);
        root.Tag = Globals.TRACK_PIECE_TAG;
        var piece = root.AddComponent<TrackPiece>();
        piece.name = def.name;
        piece.id = id;
        piece.rotationDegrees = def.rotationDegrees;
        piece.preventVerticalMovement = def.preventVerticalMovement;
        piece.goodForScreenshot = def.goodForScreenshot;

        var settings = (def.road ?? new RoadSettings()).Over(_data.defaults);
        Spline? spline = null;
        RoadGenerator? gen = null;
        if (def.path is { Count: > 0 })
        {
            spline = root.AddComponent<Spline>();
            var bank = new BankShape(
                (settings.roadWidth ?? 4.5f) + (2 * (settings.borderScale ?? 0.25f)),
                (settings.roadThickness ?? 0.5f) / 2f,
                BANK_AXIS_HEIGHT);
            spline.SetNodes(PathBuilder.Build(def.path, bank));
            gen = root.AddComponent<RoadGenerator>();
            Configure(gen, settings);
            gen.GenerateMesh();
            if (settings.style == "halfpipe")
            {
                BuildHalfPipe(gen, settings);
            }

            gen.SaveRoad();

            // The bank's move is inside the piece: its exit stays on the grid, where the flat road would end.
            piece.endPoint -= PathBuilder.BankShift(spline.nodes[^1], bank);
        }
        else
        {
            piece.endPoint = SceneryDefinition.V(def.endPoint);
            piece.marker = BoxMarker(root, def.markerSize is { } ms ? SceneryDefinition.V(ms) : new Vector3(10, 2, 10), piece.endPoint);
        }

        var end = Child(root, TrackPiece.END_POINT_CHILD);
        end.transform.LocalPosition = piece.endPoint;

        foreach (var s in def.scenery)
        {
            BuildProp(root, s);
        }

        BuildAdditions(root, def, spline, settings);
        if (id == TrackId.Start)
        {
            Trigger(root, "StartTrigger", "Start", new Vector3(0, 2.5f, 5), new Vector3(10, 5, 1));
        }
        else if (id == TrackId.Finish)
        {
            Trigger(root, "FinishTrigger", "Finish", new Vector3(0, 2.5f, 5), new Vector3(10, 5, 1));
            var cams = Child(root, "ScreenshotCameras");
            AddCamera(cams, "Camera 1", new Vector3(-9, 4, 14), new Vector3(0, 1.5f, 4));
            AddCamera(cams, "Camera 2", new Vector3(9, 3, -4), new Vector3(0, 1f, 6));
            AddCamera(cams, "Camera 3", new Vector3(0, 12, -6), new Vector3(0, 0, 6));
        }

        if (def.cloneArrows)
        {
            BuildCloneArrows(root, piece, def, settings);
        }

        BuildIconCamera(root, gen, piece, def.iconYaw);
        return root;
    }

    private void Configure(RoadGenerator gen, RoadSettings s)
    {
        bool platform = s.style is "platform" or "single";
        gen.roadMaterial = _palette[platform ? "platform" : "asphalt"];
        gen.borderMaterial = _palette["kerb"];
        gen.markerMaterial = _palette["marker"];
        gen.roadWidth = s.roadWidth ?? 4.5f;
        gen.roadThickness = s.roadThickness ?? 0.5f;
        gen.borderScale = s.borderScale ?? 0.25f;
        gen.textureScale = s.textureScale ?? 0.1f;
        gen.sampleSpacing = s.sampleSpacing ?? 2f;
        gen.sampleSpacingMesh = s.sampleSpacingMesh ?? 0f;
        gen.borderColliderSampleSpacing = s.borderColliderSampleSpacing ?? 0f;
        gen.borderSide = Enum.Parse<BorderSide>(s.borderSide ?? nameof(BorderSide.BothSides));
        gen.colliderType = Enum.Parse<RoadColliderType>(s.colliderType ?? nameof(RoadColliderType.OnTopCollider));
        gen.onlyTopIsTextured = s.onlyTopIsTextured ?? true;
        gen.closedEnds = s.closedEnds ?? true;
        gen.topColliderStrips = s.topColliderStrips ?? 1;
    }

    // A half-pipe of the road's width: the inside is the driving surface, an outer shell closes it.
    private void BuildHalfPipe(RoadGenerator gen, RoadSettings s)
    {
        float r = (s.roadWidth ?? 4.5f) + (2 * (s.borderScale ?? 0.25f));
        const float THICK = 0.4f;
        const int STEPS = 10;
        var inner = new List<ProfileVertex>();
        var outer = new List<ProfileVertex>();
        for (int i = 0; i <= STEPS; i++)
        {
            float phi = (-MathF.PI / 2f) + (MathF.PI * i / STEPS);
            float sx = MathF.Sin(phi), cy = MathF.Cos(phi);
            inner.Add(new(r * sx, r - (r * cy), -sx, cy, i / (float)STEPS));
            outer.Add(new((r + THICK) * sx, r - ((r + THICK) * cy), sx, -cy, i / (float)STEPS));
        }

        outer.Reverse();
        var profile = new List<ProfileVertex>(inner);
        profile.Add(new(r, r, 0, 1, 1));
        profile.Add(new(r + THICK, r, 0, 1, 1));
        profile.AddRange(outer);
        profile.Add(new(-r - THICK, r, 0, 1, 0));
        profile.Add(new(-r, r, 0, 1, 0));
        gen.GeneratePart("HalfPipe", profile, _palette["halfpipe"], true, true, false, Vector3.One, false, gen.sampleSpacingMesh == 0 ? gen.sampleSpacing : gen.sampleSpacingMesh);
        gen.GeneratePart("HalfPipeCollider", inner, _palette["halfpipe"], false, false, true, Vector3.One, true, gen.sampleSpacing);
        if (gen.transform.Find(RoadGenerator.ROAD) is { } slab)
        {
            EngineObject.DestroyImmediate(slab.gameObject);
        }
    }

    private void BuildProp(GameObject root, SceneryDefinition s)
    {
        var go = Child(root, s.name ?? s.shape);
        go.transform.LocalPosition = s.Position;
        if (s.rot is { } rot)
        {
            go.transform.LocalRotation = MathX.Euler(rot[0], rot[1], rot[2]);
        }

        var size = s.Size;
        switch (s.shape)
        {
            case "box":
                Solid(go, Mesh.CreateBox(size), s.material, s.collide, box: size);
                break;
            case "cylinder":
                Solid(go, ShapeMeshes.Cylinder(size.X, size.Y), s.material, s.collide);
                break;
            case "ramp":
                Solid(go, ShapeMeshes.Ramp(size.X, size.Y, size.Z, s.variant == "side"), s.material, s.collide);
                break;
            case "arrow":
                Solid(go, ShapeMeshes.Panel(size, mirrored: s.variant == "left"), s.material, s.collide, box: size);
                break;
            case "panel":
                Solid(go, ShapeMeshes.Panel(size, onTop: s.variant == "top"), s.material, s.collide, box: size);
                break;
            case "crowd":
                // Rows one step back and up each, as the stands are stepped.
                foreach (var (colour, mesh) in ShapeMeshes.Crowd(size.X, (int)size.Y, new Vector3(0, 1.5f, -1f), 5, root.Name.Aggregate(17, (h, c) => (h * 31) + c)))
                {
                    var people = Child(go, "People " + colour);
                    Solid(people, mesh, "shirt" + colour, false);
                }

                break;
            case "hill":
                Solid(go, ShapeMeshes.Hill(s.variant ?? "middle", size.X, size.Y), s.material, s.collide);
                break;
            case "tree":
                var trunk = Child(go, "Trunk");
                Solid(trunk, ShapeMeshes.Cylinder(0.35f * size.X, 2.2f * size.Y, 6), "trunk", true);
                var crown = Child(go, "Crown");
                crown.transform.LocalPosition = new Vector3(0, 1.6f * size.Y, 0);
                Solid(crown, ShapeMeshes.Cone(2.2f * size.X, 0, 5.5f * size.Y, 7), s.material, false);
                break;
            case "water":
                BuildWater(go, s);
                break;
            default:
                throw new InvalidDataException($"Unknown prop shape '{s.shape}'.");
        }
    }

    // Water lies at ground level: a transparent surface a hair above the ground, sand where the shore
    // is, and a trigger tagged "Water" from below the ground to just above it.
    private void BuildWater(GameObject go, SceneryDefinition s)
    {
        var size = s.Size;
        float w = size.X, d = size.Z;
        var surface = Child(go, "Surface");
        surface.transform.LocalPosition = new Vector3(0, 0.03f, 0);
        Solid(surface, Mesh.CreatePlane(w, d), "water", false);
        switch (s.variant)
        {
            case "side":
                Shore(go, new Vector3(-w / 2f + 1.5f, 0.05f, 0), new Vector3(3, 0.1f, d), 0);
                break;
            case "corner":
                Shore(go, new Vector3(-w / 2f + 1.5f, 0.05f, 0), new Vector3(3, 0.1f, d), 0);
                Shore(go, new Vector3(1.5f, 0.05f, -d / 2f + 1.5f), new Vector3(w - 3, 0.1f, 3), 0);
                break;
            case "oblique":
                // Sand on the near-left half of the tile, water on the other, split corner to corner.
                var sand = Child(go, "Shore");
                sand.transform.LocalPosition = new Vector3(0, 0.06f, 0);
                Solid(sand, new Mesh(
                    [new(-w / 2f, 0, -d / 2f), new(-w / 2f, 0, d / 2f), new(w / 2f, 0, -d / 2f)],
                    [0, 1, 2],
                    [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
                    [new(0, 0), new(0, 1), new(1, 0)]) { Name = "Shore" }, "sand", false);
                break;
        }

        Trigger(go, "WaterVolume", "Water", new Vector3(0, -0.9f, 0), new Vector3(w, 2, d));

        // A car sinks through the ground into the pool; the pool's bed stops it inside the water. The bed
        // reaches under the lawn beyond the pool's edge: a car that sinks at the rim rests on it instead of
        // sliding off its edge into the void, neighbouring pools' beds overlap instead of meeting at a seam
        // that wheel rays fall through, and a camera that follows a car under the surface sees a floor.
        var bed = Child(go, "Bed");
        bed.transform.LocalPosition = new Vector3(0, WATER_BED_TOP - 0.25f, 0);
        var bedSize = new Vector3(w + (2f * WATER_BED_MARGIN), 0.5f, d + (2f * WATER_BED_MARGIN));
        bed.AddComponent<BoxCollider>().Size = bedSize;
        var floor = Child(bed, "Floor");
        floor.transform.LocalPosition = new Vector3(0, 0.25f, 0);
        Solid(floor, Mesh.CreatePlane(bedSize.X, bedSize.Z), "sand", false);
    }

    /// <summary>How far a pool's bed reaches under the lawn beyond each edge of the water, metres: over half a car's length.</summary>
    public const float WATER_BED_MARGIN = 3f;

    /// <summary>Height of a pool's bed below the ground, metres: inside the water volume, so a car resting on it is still in the water.</summary>
    public const float WATER_BED_TOP = -1.6f;

    private void Shore(GameObject parent, Vector3 at, Vector3 size, float yaw)
    {
        var g = Child(parent, "Shore");
        g.transform.LocalPosition = at;
        g.transform.LocalRotation = MathX.Euler(0, yaw, 0);
        Solid(g, Mesh.CreateBox(size), "sand", false);
    }

    private void BuildAdditions(GameObject root, PieceDefinition def, Spline? spline, RoadSettings settings)
    {
        if (def.additions.Count == 0)
        {
            return;
        }

        var folder = Child(root, TrackPiece.ADDITIONS_CHILD);
        float top = (settings.roadThickness ?? 0.5f) / 2f;
        float halfWidth = settings.roadWidth ?? 4.5f;
        float length = spline.Live()?.Length ?? 0f;
        var sample = spline != null
            ? spline.GetSampleAtDistance(Math.Clamp(def.additionsAt ?? (length / 2f), 0f, length))
            : new CurveSample(new Vector3(0, 0, def.endPoint is { } e ? e[2] / 2f : 5f), Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 0, 0);
        var onRoad = sample.Location + (sample.Up * top);
        var rot = MathX.LookRotation(sample.Tangent, sample.Up);
        foreach (var name in def.additions)
        {
            var addition = Enum.Parse<TrackAddition>(name);
            var go = Child(folder, name);
            go.SetActive(false);
            var pose = def.additionPoses?.GetValueOrDefault(name);
            go.transform.LocalPosition = pose is not null ? SceneryDefinition.V(pose.at) : addition == TrackAddition.Pilons ? Vector3.Zero : onRoad;
            go.transform.LocalRotation = pose?.rot is { } pr ? MathX.Euler(pr[0], pr[1], pr[2]) : addition == TrackAddition.Pilons ? Quaternion.Identity : rot;
            switch (addition)
            {
                case TrackAddition.Booster:
                    var pad = Child(go, "Pad");
                    pad.transform.LocalPosition = new Vector3(0, 0.03f, 0);
                    Solid(pad, ShapeMeshes.Panel(new Vector3(6, 0.06f, 5), onTop: true), "boosterPad", false);
                    go.AddComponent<BoxCollider>().IsTrigger = true;
                    go.GetComponent<BoxCollider>()!.Size = new Vector3(6, 0.3f, 4);
                    Trigger(go, "BoostZone", "Booster", new Vector3(0, 1, 0), new Vector3(7, 2, 4));
                    break;
                case TrackAddition.Ramp:
                    var kicker = Child(go, "Kicker");
                    // A small kick, about 13 degrees at the lip: a hop, not a launch.
                    kicker.transform.LocalPosition = new Vector3(0, 0, -2.5f);
                    Solid(kicker, ShapeMeshes.Ramp(6, 0.9f, 5), "kicker", true);
                    break;
                case TrackAddition.Checkpoint:
                    float span = halfWidth + 1f;
                    foreach (var side in new[] { -1f, 1f })
                    {
                        var post = Child(go, side < 0 ? "LeftPost" : "RightPost");
                        post.transform.LocalPosition = new Vector3(side * span, 2.5f, 0);
                        Solid(post, Mesh.CreateBox(new Vector3(0.5f, 5, 0.5f)), "gate", true, box: new Vector3(0.5f, 5, 0.5f));
                    }

                    var bar = Child(go, "Bar");
                    bar.transform.LocalPosition = new Vector3(0, 5.2f, 0);
                    Solid(bar, Mesh.CreateBox(new Vector3((2 * span) + 0.5f, 0.6f, 0.5f)), "gate", false);
                    GateTrigger(go, new Vector3(0, 2.5f, 0), new Vector3(2 * span, 5, 1));
                    break;
                case TrackAddition.CheckpointLine:
                    var line = Child(go, "Line");
                    line.transform.LocalPosition = new Vector3(0, 0.02f, 0);
                    Solid(line, Mesh.CreateBox(new Vector3(2 * halfWidth, 0.04f, 0.8f)), "gate", false);
                    GateTrigger(go, new Vector3(0, 2.5f, 0), new Vector3(2 * halfWidth, 5, 1));
                    break;
                case TrackAddition.Pilons:
                    BuildPylons(go, def, spline, settings);
                    break;
            }
        }
    }

    private void BuildPylons(GameObject go, PieceDefinition def, Spline? spline, RoadSettings settings)
    {
        var pilons = go.AddComponent<Pilons>();
        pilons.pilonTemplate = _pilonTemplate;
        pilons.colliderTemplate = _pilonColliderTemplate;

        // Markers and the ignore-ray layer are not ground to stand on.
        pilons.layerMask = LayerMask.ALL & ~(1 << RoadGenerator.MARKER_LAYER) & ~(1 << 2);
        var points = new List<Vector3>();
        if (def.pylonPoints is { } explicitPoints)
        {
            points.AddRange(explicitPoints.Select(SceneryDefinition.V));
        }
        else if (spline != null)
        {
            float below = ((settings.roadThickness ?? 0.5f) / 2f) + 0.1f;
            foreach (float d in def.pylonsAt ?? [spline.Length / 2f])
            {
                var s = spline.GetSampleAtDistance(d);
                points.Add(s.Location - (Vector3.UnitY * below));
            }
        }

        var origins = new List<GameObject>();
        for (int i = 0; i < points.Count; i++)
        {
            var o = Child(go, "Origin " + i);
            o.transform.LocalPosition = points[i];
            origins.Add(o);
        }

        pilons.origins = [.. origins];
    }

    private void GateTrigger(GameObject go, Vector3 centre, Vector3 size)
    {
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = centre;
        box.Size = size;
        go.Tag = "Checkpoint";
        go.AddComponent<Checkpoint>();
    }

    private void BuildCloneArrows(GameObject root, TrackPiece piece, PieceDefinition def, RoadSettings settings)
    {
        var arrows = Child(root, "CloneArrows");
        var positions = Child(root, TrackPiece.CLONE_POSITIONS_CHILD);
        var spots = new List<(string Name, Vector3 At, Vector3 Point)>();
        if (piece.endPoint != Vector3.Zero)
        {
            spots.Add(("Forward", piece.endPoint + new Vector3(0, 1.5f, 0), piece.endPoint));
        }

        // Wide tiles, platforms and props repeat sideways as well as forwards.
        float across = def.path is null ? (def.markerSize is { } m ? m[0] : 10f) : settings.style is "single" or "platform" ? 2 * (settings.roadWidth ?? 5f) : 0f;
        if (across > 0)
        {
            spots.Add(("Left", new Vector3(-across / 2f - 1f, 1.5f, piece.endPoint.Z / 2f), new Vector3(-across, 0, 0)));
            spots.Add(("Right", new Vector3(across / 2f + 1f, 1.5f, piece.endPoint.Z / 2f), new Vector3(across, 0, 0)));
        }

        foreach (var (name, at, point) in spots)
        {
            var p = Child(positions, name);
            p.transform.LocalPosition = point;
            var a = Child(arrows, name);
            a.Tag = "CloneArrow";
            a.Layer = RoadGenerator.MARKER_LAYER;
            a.transform.LocalPosition = at;
            a.transform.LocalRotation = MathX.LookRotation(Vector3.Normalize(point - new Vector3(0, 0, piece.endPoint.Z / 2f)) is var dir && float.IsFinite(dir.X) ? dir : Vector3.UnitZ, Vector3.UnitY)
                * MathX.Euler(90, 0, 0);
            Solid(a, ShapeMeshes.Cone(0.8f, 0, 1.6f, 6), "cloneArrow", false);
            var box = a.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.6f, 1.6f, 1.6f);
            box.Center = new Vector3(0, 0.8f, 0);
            var comp = AddByName(a, "Torvane.Build.CloneArrow");
            comp.Live()?.GetType().GetField("clonePosition")?.SetValue(comp, p);
        }

        arrows.SetActive(false);
        piece.cloneArrows = arrows;
    }

    private void BuildIconCamera(GameObject root, RoadGenerator? gen, TrackPiece piece, float iconYaw)
    {
        var cam = Child(root, RoadGenerator.SCREENSHOT_CAMERA);
        cam.SetActive(false);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = ICON_FOV;
        if (gen != null)
        {
            gen.PositionCamera();
        }
        else
        {
            cam.transform.LocalPosition = piece.endPoint / 2f;
        }

        // Looking down from behind and to the left, far enough back that everything the player sees of
        // the piece fits the square picture with a small margin.
        var bounds = VisibleBounds(root) ?? new Bounds(cam.transform.LocalPosition, Vector3.One * 10);
        var forward = Vector3.Transform(Vector3.Normalize(new Vector3(0.5f, -0.62f, 0.62f)), MathX.Euler(0, iconYaw, 0));
        var rotation = MathX.LookRotation(forward, Vector3.UnitY);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float tan = MathF.Tan(ICON_FOV * MathF.PI / 360f) / ICON_MARGIN;
        var centre = bounds.Center;
        float distance = 1f;
        var e = bounds.Extents;
        for (int i = 0; i < 8; i++)
        {
            var corner = centre + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z) - centre;
            float depth = Vector3.Dot(corner, forward);
            float need = (MathF.Max(MathF.Abs(Vector3.Dot(corner, right)), MathF.Abs(Vector3.Dot(corner, up))) / tan) - depth;
            distance = MathF.Max(distance, need);
        }

        cam.transform.LocalPosition = centre - (forward * distance);
        cam.transform.LocalRotation = rotation;
        camera.FarClipPlane = MathF.Max(1000f, distance * 4f);
    }

    // The box around what a player sees of a template: its renderers without the editor's helpers, the
    // disabled collision shells and the additions, which are off until a player enables them.
    private static Bounds? VisibleBounds(GameObject root)
    {
        Bounds? total = null;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!r.enabled || r.Mesh is not { VertexCount: > 0 } mesh || IsHelper(root, r.transform))
            {
                continue;
            }

            var m = r.transform.LocalToWorldMatrix;
            var b = mesh.Bounds;
            for (int i = 0; i < 8; i++)
            {
                var p = Vector3.Transform(b.Center + new Vector3((i & 1) == 0 ? -b.Extents.X : b.Extents.X, (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (i & 4) == 0 ? -b.Extents.Z : b.Extents.Z), m);
                if (total is { } t)
                {
                    t.Encapsulate(p);
                    total = t;
                }
                else
                {
                    total = new Bounds(p, Vector3.Zero);
                }
            }
        }

        return total;
    }

    private static bool IsHelper(GameObject root, Transform t)
    {
        for (var x = t; x != null && x != root.transform; x = x.parent)
        {
            if (x.gameObject.Name is RoadGenerator.MARKER or "CloneArrows" or TrackPiece.ADDITIONS_CHILD)
            {
                return true;
            }
        }

        return false;
    }

    private static void AddCamera(GameObject parent, string name, Vector3 at, Vector3 lookAt)
    {
        var go = Child(parent, name);
        go.transform.LocalPosition = at;
        go.transform.LocalRotation = MathX.LookRotation(Vector3.Normalize(lookAt - at), Vector3.UnitY);
        var c = go.AddComponent<Camera>();
        c.FieldOfView = 50;
        c.enabled = false;
    }

    private GameObject BoxMarker(GameObject root, Vector3 size, Vector3 endPoint)
    {
        var marker = Child(root, RoadGenerator.MARKER);
        marker.transform.LocalPosition = new Vector3(0, size.Y / 2f, endPoint.Z / 2f);
        var shell = Child(marker, "Shell");
        var grown = size + new Vector3(0.4f, 0.4f, 0.4f);
        Solid(shell, Mesh.CreateBox(grown), "marker", true, box: grown);
        foreach (var r in marker.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            r.enabled = false;
        }

        marker.Layer = RoadGenerator.MARKER_LAYER;
        marker.Tag = RoadGenerator.MARKER_TAG;
        shell.Layer = RoadGenerator.MARKER_LAYER;
        shell.Tag = RoadGenerator.MARKER_TAG;
        return marker;
    }

    private static void Trigger(GameObject parent, string name, string tag, Vector3 at, Vector3 size)
    {
        var go = Child(parent, name);
        go.Tag = tag;
        go.transform.LocalPosition = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
    }

    private void Solid(GameObject go, Mesh mesh, string material, bool collide, Vector3? box = null)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = _palette[material];

        // Kerbs cast no shadow, like the generated borders: a built track then merges all of them into one renderer.
        r.CastShadows = material != "kerb";
        if (!collide)
        {
            return;
        }

        if (box is { } b)
        {
            go.AddComponent<BoxCollider>().Size = b;
        }
        else
        {
            go.AddComponent<MeshCollider>().SetMesh(mesh.Vertices, mesh.Triangles);
        }
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        return go;
    }

    // CloneArrow belongs to the editor, a layer above; the templates pick it up by name.
    private static Component? AddByName(GameObject go, string typeName)
    {
        var type = typeof(PieceTemplateBuilder).Assembly.GetType(typeName);
        return type is not null && typeof(Component).IsAssignableFrom(type) ? go.AddComponent(type) : null;
    }
}
