using System.Numerics;

namespace Torvane.RoadGen;

/// <summary>The piece catalogue as data: road defaults, the pieces menu's folders, and one entry per kind.</summary>
public sealed class CatalogueDefinition
{
    public RoadSettings defaults = new();
    public List<FolderDefinition> folders = [];
    public List<PieceDefinition> pieces = [];
}

/// <summary>One folder of the pieces menu: its title, the kind whose icon stands for it, its kinds in order.</summary>
public sealed class FolderDefinition
{
    public string name = "";
    public string icon = "";
    public List<string> pieces = [];
}

/// <summary>Road generator settings; a piece's values override the catalogue defaults where given.</summary>
public sealed class RoadSettings
{
    public string? style;
    public float? roadWidth;
    public float? roadThickness;
    public float? borderScale;
    public float? textureScale;
    public float? sampleSpacing;
    public float? sampleSpacingMesh;
    public float? borderColliderSampleSpacing;
    public string? borderSide;
    public string? colliderType;
    public bool? onlyTopIsTextured;
    public bool? closedEnds;
    public int? topColliderStrips;

    public RoadSettings Over(RoadSettings d) => new()
    {
        style = style ?? d.style,
        roadWidth = roadWidth ?? d.roadWidth,
        roadThickness = roadThickness ?? d.roadThickness,
        borderScale = borderScale ?? d.borderScale,
        textureScale = textureScale ?? d.textureScale,
        sampleSpacing = sampleSpacing ?? d.sampleSpacing,
        sampleSpacingMesh = sampleSpacingMesh ?? d.sampleSpacingMesh,
        borderColliderSampleSpacing = borderColliderSampleSpacing ?? d.borderColliderSampleSpacing,
        borderSide = borderSide ?? d.borderSide,
        colliderType = colliderType ?? d.colliderType,
        onlyTopIsTextured = onlyTopIsTextured ?? d.onlyTopIsTextured,
        closedEnds = closedEnds ?? d.closedEnds,
        topColliderStrips = topColliderStrips ?? d.topColliderStrips,
    };
}

/// <summary>
/// One piece kind. A piece with a <see cref="path"/> gets a generated road along it and takes its end
/// point from the path; other pieces give <see cref="endPoint"/>. Additions sit at a distance along the
/// path (<see cref="additionsAt"/>, default the middle) unless placed by <see cref="additionPoses"/>.
/// </summary>
public sealed class PieceDefinition
{
    public string id = "";
    public string name = "";
    public List<PathSegment>? path;
    public RoadSettings? road;
    public float[]? endPoint;
    public int rotationDegrees;
    public bool preventVerticalMovement;
    public bool goodForScreenshot;

    /// <summary>Whether a car drives on it; drivable pieces are checked for upward-facing top surfaces.</summary>
    public bool drivable = true;

    /// <summary>False for loops, walls and half-pipes, whose driving surface turns away from the sky.</summary>
    public bool facesUp = true;
    public List<string> additions = [];
    public float? additionsAt;
    public Dictionary<string, PoseDefinition>? additionPoses;

    /// <summary>Distances along the path under which pylons stand; explicit points in <see cref="pylonPoints"/>.</summary>
    public float[]? pylonsAt;
    public List<float[]>? pylonPoints;
    public bool cloneArrows = true;
    public List<SceneryDefinition> scenery = [];

    /// <summary>Turns the icon camera about the vertical, degrees; scenery that faces the road is seen from the front.</summary>
    public float iconYaw;

    /// <summary>Size of the editor's picking box for pieces without a generated road (x, y, z; centred above the middle).</summary>
    public float[]? markerSize;
}

/// <summary>A pose in the piece's space: position, Euler angles in degrees, and an optional size.</summary>
public sealed class PoseDefinition
{
    public float[] at = [0, 0, 0];
    public float[]? rot;
    public float[]? size;
}

/// <summary>
/// One prop of a piece: a primitive shape ("box", "cylinder", "cone", "wedge", "water", "tree", "hill",
/// "arrow", "stand", "sweep") with a pose, a palette material and a collider flag.
/// </summary>
public sealed class SceneryDefinition
{
    public string shape = "box";
    public float[] at = [0, 0, 0];
    public float[]? rot;
    public float[] size = [1, 1, 1];
    public string material = "concrete";
    public bool collide = true;
    public string? name;

    /// <summary>Shape-specific choice: the hill form, the arrow direction, the swept profile.</summary>
    public string? variant;
    public List<PathSegment>? path;

    public Vector3 Position => V(at);

    public Vector3 Size => V(size);

    public static Vector3 V(float[]? a) => a is { Length: >= 3 } ? new Vector3(a[0], a[1], a[2]) : Vector3.Zero;
}
