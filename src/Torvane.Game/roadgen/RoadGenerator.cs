using System.Collections;
using System.Numerics;
using Torvane.Engine;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.RoadGen;

/// <summary>
/// Builds the road parts of a piece template from its spline: the slab ("Road"), the picking shell
/// ("Marker"), the invisible collision shells ("RoadCollider", "LeftBorderCollider",
/// "RightBorderCollider") and the kerbs ("LeftBorder", "RightBorder"), one "segment i" child per curve.
/// An authoring tool: the start-up builder runs it once per template; the game never calls it.
/// </summary>
public sealed class RoadGenerator : Behaviour
{
    public const string ROAD = "Road";
    public const string MARKER = "Marker";
    public const string ROAD_COLLIDER = "RoadCollider";
    public const string LEFT_BORDER = "LeftBorder";
    public const string LEFT_BORDER_COLLIDER = "LeftBorderCollider";
    public const string RIGHT_BORDER = "RightBorder";
    public const string RIGHT_BORDER_COLLIDER = "RightBorderCollider";

    /// <summary>Friction of the kerbs' collision walls; a contact takes the larger of its two sides', so the car's body is as slippery.</summary>
    public const float BORDER_FRICTION = 0.02f;
    public const string SCREENSHOT_CAMERA = "ScreenshotCamera";
    public const int MARKER_LAYER = 10;

    /// <summary>The kerbs' collision walls: solid to a car's body, but never ground under its wheels.</summary>
    public const int BARRIER_LAYER = 11;
    public const string MARKER_TAG = "Marker";

    public Material? borderMaterial;
    public Material? roadMaterial;
    public float textureScale = 0.1f;
    public float sampleSpacing = 2f;
    public float sampleSpacingMesh;
    public float borderColliderSampleSpacing;
    public float roadWidth = 4.5f;
    public float roadThickness = 0.5f;
    public float borderScale = 0.25f;
    public bool closedEnds = true;
    public bool batchRender;
    public bool hasHandModelledMesh;
    public BorderSide borderSide;
    public bool onlyTopIsTextured;
    public RoadColliderType colliderType = RoadColliderType.OnTopCollider;

    /// <summary>Lanes across the top collider; more than one where the road twists (see <see cref="RoadProfiles.Generate"/>).</summary>
    public int topColliderStrips = 1;
    public GameObject? endPoint;
    public bool generateMarker = true;
    public Material? markerMaterial;
    public Spline? spline;
    public List<ProfileVertex> borderVertices = [];
    public List<ProfileVertex> borderColliderVertices = [];
    public List<ProfileVertex> roadVertices = [];
    public List<ProfileVertex> markerVertices = [];
    public List<ProfileVertex> roadTopColliderVertices = [];
    public List<ProfileVertex> roadColliderSimplifiedMesh = [];

    [NonSerialized]
    private Spline? _subscribed;

    private float MeshSpacing => sampleSpacingMesh == 0f ? sampleSpacing : sampleSpacingMesh;

    private float BorderColliderSpacing => borderColliderSampleSpacing == 0f ? sampleSpacing : borderColliderSampleSpacing;

    /// <summary>The spline on this object or the nearest one above it.</summary>
    public Spline? FindSpline() => spline != null ? spline : spline = Spline.FindOnOrAbove(gameObject);

    protected override void OnEnable()
    {
        FindSpline();
        if (spline != null && _subscribed == null)
        {
            spline.NodeListChanged += GenerateMesh;
            _subscribed = spline;
        }
    }

    protected override void OnDisable()
    {
        if (_subscribed != null)
        {
            _subscribed.NodeListChanged -= GenerateMesh;
            _subscribed = null;
        }
    }

    /// <summary>Rebuilds every part from the current settings and spline.</summary>
    public void GenerateMesh()
    {
        FindSpline();
        GenerateVertices();
        var one = Vector3.One;
        GeneratePart(ROAD, roadVertices, roadMaterial, true, closedEnds, false, one, false, MeshSpacing);
        if (generateMarker)
        {
            GeneratePart(MARKER, markerVertices, markerMaterial, false, true, false, one, true, MeshSpacing);
        }

        switch (colliderType)
        {
            case RoadColliderType.OnTopCollider:
            case RoadColliderType.FullCollider:
                var profile = colliderType == RoadColliderType.OnTopCollider ? roadTopColliderVertices : roadColliderSimplifiedMesh;
                GeneratePart(ROAD_COLLIDER, profile, roadMaterial, true, false, true, one, false, sampleSpacing);
                AddMeshColliders(ROAD_COLLIDER);
                RemoveMeshColliders(ROAD);
                break;
            case RoadColliderType.NoCollider:
                DestroyChild(ROAD_COLLIDER);
                RemoveMeshColliders(ROAD);
                break;
            default:
                return;
        }

        float w = roadWidth;
        switch (borderSide)
        {
            case BorderSide.BothSides:
                ShiftBorderProfiles(-w);
                BuildBorder(LEFT_BORDER, LEFT_BORDER_COLLIDER);
                ShiftBorderProfiles(2 * w);
                BuildBorder(RIGHT_BORDER, RIGHT_BORDER_COLLIDER);
                break;
            case BorderSide.LeftBorder:
                DestroyChild(RIGHT_BORDER);
                DestroyChild(RIGHT_BORDER_COLLIDER);
                ShiftBorderProfiles(-w);
                BuildBorder(LEFT_BORDER, LEFT_BORDER_COLLIDER);
                break;
            case BorderSide.RightBorder:
                DestroyChild(LEFT_BORDER);
                DestroyChild(LEFT_BORDER_COLLIDER);
                ShiftBorderProfiles(w);
                BuildBorder(RIGHT_BORDER, RIGHT_BORDER_COLLIDER);
                break;
            case BorderSide.NoBorder:
                DestroyChild(LEFT_BORDER);
                DestroyChild(LEFT_BORDER_COLLIDER);
                DestroyChild(RIGHT_BORDER);
                DestroyChild(RIGHT_BORDER_COLLIDER);
                break;
        }
    }

    /// <summary>Rebuilds the six profiles from the widths, thickness and border settings.</summary>
    public void GenerateVertices()
    {
        var p = RoadProfiles.Generate(roadWidth, roadThickness, borderScale, borderSide, onlyTopIsTextured, topColliderStrips);
        roadTopColliderVertices = p.RoadTopCollider;
        roadColliderSimplifiedMesh = p.RoadFullCollider;
        roadVertices = p.Road;
        markerVertices = p.Marker;
        borderVertices = p.Border;
        borderColliderVertices = p.BorderCollider;
    }

    /// <summary>Builds or rebuilds one part: a child per curve, each sweeping its own copy of the profile.</summary>
    public void GeneratePart(string generatedObjName, List<ProfileVertex> vertices, Material? meshMaterial, bool castShadows, bool _closeEnds, bool disableMeshRenderer, Vector3 scale, bool addMeshCollider, float sampleSpacing)
    {
        if (FindSpline() is not { } s)
        {
            return;
        }

        var part = transform.Find(generatedObjName)?.gameObject;
        if (part == null)
        {
            part = GameObject.CreateTemplate(generatedObjName);
            part.transform.SetParent(transform, worldPositionStays: false);
        }

        part.transform.LocalScale = scale;
        foreach (var child in part.transform.Children.ToArray())
        {
            DestroyImmediate(child.gameObject);
        }

        float sum = 0f;
        for (int i = 0; i < s.Curves.Count; i++)
        {
            var seg = GameObject.CreateTemplate("segment " + i);
            seg.transform.SetParent(part.transform, worldPositionStays: false);
            // A regenerated marker keeps what the editor picks it by.
            seg.Layer = part.Layer;
            seg.Tag = part.Tag;
            var renderer = seg.AddComponent<MeshRenderer>();
            var ext = seg.AddComponent<ExtrusionSegment>();
            if (addMeshCollider)
            {
                seg.AddComponent<MeshCollider>();
            }

            renderer.SharedMaterial = meshMaterial;
            renderer.CastShadows = castShadows;
            ext.spline = s;
            ext.curveIndex = i;
            ext.closeEnds = _closeEnds;
            ext.profile = [.. vertices];
            ext.textureScale = textureScale;
            ext.textureOffset = sum;
            ext.sampleSpacing = sampleSpacing;
            ext.Compute();
            sum += s.Curves[i].Length;
            if (disableMeshRenderer)
            {
                renderer.enabled = false;
            }
        }
    }

    /// <summary>Gives every segment of a part a mesh collider of its own mesh, where it has none.</summary>
    public void AddMeshColliders(string partName)
    {
        if (FindSpline() is null || transform.Find(partName) is not { } part)
        {
            return;
        }

        foreach (var seg in part.Children)
        {
            if (seg.gameObject.GetComponent<MeshCollider>() is null)
            {
                var c = seg.gameObject.AddComponent<MeshCollider>();
                if (seg.gameObject.GetComponent<MeshRenderer>()?.Mesh is { } mesh)
                {
                    c.SetMesh(mesh.Vertices, mesh.Triangles);
                }
            }
        }
    }

    /// <summary>Takes the mesh colliders off every segment of a part.</summary>
    public void RemoveMeshColliders(string partName)
    {
        if (FindSpline() is null || transform.Find(partName) is not { } part)
        {
            return;
        }

        foreach (var seg in part.Children)
        {
            foreach (var c in seg.gameObject.GetComponents<MeshCollider>())
            {
                DestroyImmediate(c);
            }
        }
    }

    /// <summary>Finishes the template: its end point from the spline and the editor's picking marker.</summary>
    public void SaveRoad()
    {
        Log.Info("Save road " + gameObject.Name);
        var piece = GetComponent<TrackPiece>();
        if (piece == null)
        {
            Log.Error("Piece with name " + gameObject.Name + " is missing TrackPiece component");
            return;
        }

        if (piece.marker == null)
        {
            piece.marker = transform.Find(MARKER)?.gameObject;
            if (piece.marker == null)
            {
                Log.Error("Track piece " + gameObject.Name + " doesn't have an assgined Marker, nor a child named Marker.");
                return;
            }
        }

        if (FindSpline() is { Curves.Count: > 0 } s)
        {
            piece.endPoint = s.Curves[^1].N2.Position;
        }
        else if (endPoint != null)
        {
            piece.endPoint = endPoint.transform.LocalPosition;
        }

        var marker = piece.marker;
        foreach (var r in marker.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            r.enabled = false;
        }

        marker.SetActive(true);
        marker.Layer = MARKER_LAYER;
        marker.Tag = MARKER_TAG;
        foreach (var child in marker.transform.Children)
        {
            child.gameObject.Layer = MARKER_LAYER;
            child.gameObject.Tag = MARKER_TAG;
        }
    }

    /// <summary>Puts the icon camera over the middle between the origin and the end of the road.</summary>
    public void PositionCamera()
    {
        if (FindSpline() is { Curves.Count: > 0 } s && transform.Find(SCREENSHOT_CAMERA) is { } cam)
        {
            cam.LocalPosition = s.Curves[^1].N2.Position / 2f;
        }
    }

    /// <summary>
    /// Renders the piece's icon through its "ScreenshotCamera" into the user cache as "Roads/Images/" +
    /// the kind's name: the piece moves far from everything for two frames, with its editor helpers
    /// hidden, and then comes back.
    /// </summary>
    public void TakeScreenshot()
    {
        Log.Info("Take screenshot " + gameObject.Name);
        StartSequence(Screenshot());
    }

    private IEnumerator Screenshot()
    {
        var piece = GetComponent<TrackPiece>();
        if (piece == null)
        {
            Log.Error("Piece with name " + gameObject.Name + " is missing TrackPiece component");
            yield break;
        }

        if (transform.Find(SCREENSHOT_CAMERA)?.gameObject.GetComponent<Camera>() is not { } camera)
        {
            Log.Error(gameObject.Name + " doesn't have a screenshot camera.");
            yield break;
        }

        var remembered = transform.Position;
        var arrows = piece.cloneArrows;
        bool arrowsShown = arrows != null && arrows.activeSelf;
        transform.Position = PieceIcons.FarPlace(piece.id);
        arrows.Live()?.SetActive(false);
        GenerateMesh();
        yield return Wait.EndOfFrame;
        if (transform.Find(MARKER) is { } marker)
        {
            foreach (var r in marker.gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                r.enabled = false;
            }
        }

        yield return Wait.EndOfFrame;
        try
        {
            int size = Globals.TRACK_PIECE_SCREENSHOT_SIZE;
            var path = PieceIcons.Save(piece.id, camera.Render(size, size, 2));
            Log.Info("Saved " + path);
        }
        finally
        {
            transform.Position = remembered;
            if (arrows != null)
            {
                arrows.SetActive(arrowsShown);
            }
        }
    }

    /// <summary>
    /// Bakes a visible part into one merge entry placed by the part's local pose (segments merged when
    /// there are several), appends its material to the target renderer and destroys the part.
    /// </summary>
    public static MergeEntry? MergeVisiblePart(GameObject part, MeshRenderer target)
    {
        var segments = part.transform.Children.Select(c => c.gameObject.GetComponent<MeshRenderer>()).Where(r => r.Live()?.Mesh != null).ToList();
        Material? material = segments.FirstOrDefault()?.SharedMaterial;
        Mesh? mesh = segments.Count switch
        {
            0 => null,
            1 => segments[0]!.Mesh,
            _ => MeshTools.Combine(segments.Select(r => new MergeEntry(r!.Mesh!, r.transform.LocalMatrix)).ToList(), part.Name),
        };
        var pose = MeshTools.Pose(part.transform.LocalPosition, part.transform.LocalRotation);
        target.SharedMaterials = [.. target.SharedMaterials, material];
        DestroyImmediate(part);
        return mesh is null ? null : new MergeEntry(mesh, pose);
    }

    /// <summary>Bakes a collision part into one merge entry per segment and destroys the part.</summary>
    public static List<MergeEntry> MergeColliderPart(GameObject part)
    {
        var pose = MeshTools.Pose(part.transform.LocalPosition, part.transform.LocalRotation);
        var list = new List<MergeEntry>();
        foreach (var seg in part.transform.Children)
        {
            if (seg.gameObject.GetComponent<MeshCollider>() is { } c && c.Indices.Length > 0)
            {
                list.Add(new MergeEntry(new Mesh(c.Vertices, c.Indices), pose));
            }
        }

        DestroyImmediate(part);
        return list;
    }

    private void BuildBorder(string visible, string collider)
    {
        GeneratePart(visible, borderVertices, borderMaterial, false, closedEnds, false, Vector3.One, false, MeshSpacing);
        GeneratePart(collider, borderColliderVertices, borderMaterial, false, false, true, Vector3.One, true, BorderColliderSpacing);
        RemoveMeshColliders(visible);
        AddMeshColliders(collider);

        // A car that meets the kerb at a shallow angle slides along it instead of being held by it.
        if (transform.Find(collider) is { } part)
        {
            foreach (var c in part.gameObject.GetComponentsInChildren<MeshCollider>(includeInactive: true))
            {
                c.Friction = BORDER_FRICTION;
                c.gameObject.Layer = BARRIER_LAYER;
            }
        }
    }

    private void ShiftBorderProfiles(float dx)
    {
        RoadProfiles.Shift(borderVertices, dx);
        RoadProfiles.Shift(borderColliderVertices, dx);
    }

    private void DestroyChild(string name)
    {
        if (transform.Find(name) is { } t)
        {
            DestroyImmediate(t.gameObject);
        }
    }
}
