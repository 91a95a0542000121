using System.Numerics;
using Torvane.Engine;

namespace Torvane.Tracks;

/// <summary>
/// Describes a piece template to the editor and the race: its kind, where the next piece attaches, how its
/// heading changes, and which additions it supports and has enabled.
/// </summary>
public class TrackPiece : Behaviour
{
    public const string ADDITIONS_CHILD = "Additions";
    public const string CLONE_POSITIONS_CHILD = "ClonePositions";
    public const string END_POINT_CHILD = "EndPoint";

    // Alphabetical by name, the order the additions menu lists them in.
    private static readonly TrackAddition[] _additionsByName =
        [.. Enum.GetValues<TrackAddition>().OrderBy(a => a.ToString(), StringComparer.Ordinal)];

    /// <summary>Display name in the pieces menu.</summary>
    public string name = "";
    public TrackId id;

    /// <summary>Selection marker shown around the piece in the editor.</summary>
    public GameObject? marker;

    /// <summary>The exit point relative to the origin, before the heading is applied; the next piece attaches here.</summary>
    public Vector3 endPoint;

    /// <summary>Small shape icon of the pieces menu.</summary>
    public Texture2D? shapeSprite;
    public GameObject? cloneArrows;
    public bool preventVerticalMovement;

    /// <summary>Additions enabled on this placed piece, in the order enabled.</summary>
    public List<TrackAddition> enabledAdditions = [];

    /// <summary>Change of heading from entry to exit, in degrees.</summary>
    public int rotationDegrees;
    public bool goodForScreenshot;

    // Kept from Awake: children are destroyed before their parent, so at OnDestroy the child is already gone.
    [NonSerialized]
    private IPylonGenerator? _pylons;

    /// <summary>The world position of the exit; only the heading turns the end point, never pitch or roll.</summary>
    public Vector3 WorldEndPoint =>
        transform.Position + Vector3.Transform(endPoint, MathX.Euler(0, transform.EulerAngles.Y, 0));

    /// <summary>The exit heading in whole degrees; not reduced modulo 360.</summary>
    public int EndRotation => RoundedHeading + rotationDegrees;

    /// <summary>The heading that faces back into the piece's entry; not reduced modulo 360.</summary>
    public int StartRotation => RoundedHeading + 180;

    /// <summary>The additions this template supports, in alphabetical order of their names.</summary>
    public List<TrackAddition> Additions
    {
        get
        {
            var folder = transform.Find(ADDITIONS_CHILD);
            if (folder == null)
            {
                return [];
            }

            return [.. _additionsByName.Where(a => folder.Find(a.ToString()) is not null)];
        }
    }

    private int RoundedHeading => (int)Math.Round((double)transform.EulerAngles.Y, MidpointRounding.ToEven);

    private IPylonGenerator? Pylons => _pylons ??= AdditionChild(TrackAddition.Pilons)?.GetComponent<IPylonGenerator>();

    public void Select() => SetMarkerShown(true);

    public void Deselect() => SetMarkerShown(false);

    /// <summary>Called by the editor after the piece moved or turned, so that its pylons follow.</summary>
    public void OnMoveOrRotate()
    {
        if (enabledAdditions.Contains(TrackAddition.Pilons))
        {
            Pylons?.Generate(true);
        }
    }

    /// <summary>Records additions of a stored piece without activating anything; the caller activates the children.</summary>
    public void SetEnabledAdditions(IEnumerable<TrackAddition>? trackPieceAdditions)
    {
        if (trackPieceAdditions is null)
        {
            return;
        }

        foreach (var addition in trackPieceAdditions)
        {
            // A file that lists an addition twice must not leave a copy behind when it is disabled.
            if (!enabledAdditions.Contains(addition))
            {
                enabledAdditions.Add(addition);
            }
        }
    }

    /// <summary>Enables an addition and shows it; outside the editor a booster's own box trigger is switched off.</summary>
    public void EnableAddition(TrackAddition addition, bool buildMode)
    {
        if (enabledAdditions.Contains(addition))
        {
            return;
        }

        enabledAdditions.Add(addition);
        var child = AdditionChild(addition);
        if (child != null)
        {
            child.SetActive(true);
        }

        if (addition == TrackAddition.Booster && !buildMode)
        {
            var box = child != null ? child.GetComponent<BoxCollider>() : null;
            if (box != null)
            {
                box.enabled = false;
            }
        }
        else if (addition == TrackAddition.Pilons)
        {
            Pylons?.Generate(true);
        }
    }

    public void DisableAddition(TrackAddition addition)
    {
        enabledAdditions.RemoveAll(a => a == addition);
        var child = AdditionChild(addition);
        if (child == null)
        {
            return;
        }

        child.SetActive(false);
        if (addition == TrackAddition.Pilons)
        {
            Pylons?.DestroyGeneratedPieces();
        }
    }

    /// <summary>Readies a placed piece for the editor: the marker exists but starts hidden.</summary>
    public void PrepareForBuildScene()
    {
        if (marker == null)
        {
            throw new InvalidOperationException("Track piece " + gameObject.Name + " doesn't have a marker!!!");
        }

        marker.SetActive(true);
        SetRenderersEnabled(marker, false);
    }

    /// <summary>
    /// Strips the editor helpers and the additions this piece does not use: the inactive ones, except those
    /// in <paramref name="keep"/>, which a race-ready template keeps for its copies to switch on.
    /// </summary>
    public void PrepareForRaceScene(IReadOnlyCollection<TrackAddition>? keep = null)
    {
        var doomed = new List<GameObject>();
        AddOnce(doomed, marker);
        AddOnce(doomed, cloneArrows);
        AddOnce(doomed, transform.Find(CLONE_POSITIONS_CHILD)?.gameObject);
        AddOnce(doomed, transform.Find(END_POINT_CHILD)?.gameObject);
        if (transform.Find(ADDITIONS_CHILD) is { } folder)
        {
            foreach (var child in folder.Children)
            {
                if (!child.gameObject.activeSelf && (keep is null || !Kept(keep, child.gameObject.Name)))
                {
                    AddOnce(doomed, child.gameObject);
                }
            }
        }

        // At once rather than at the end of the frame: the track builder merges meshes right after this.
        foreach (var go in doomed)
        {
            DestroyImmediate(go);
        }

        marker = null;
        cloneArrows = null;
    }

    private static void AddOnce(List<GameObject> list, GameObject? go)
    {
        if (go != null && !list.Contains(go))
        {
            list.Add(go);
        }
    }

    private static bool Kept(IReadOnlyCollection<TrackAddition> keep, string childName)
    {
        foreach (var addition in keep)
        {
            if (addition.ToString() == childName)
            {
                return true;
            }
        }

        return false;
    }

    protected override void Awake() => _ = Pylons;

    protected override void OnDestroy()
    {
        if (enabledAdditions.Contains(TrackAddition.Pilons))
        {
            Pylons?.DestroyGeneratedPieces();
        }
    }

    private GameObject? AdditionChild(TrackAddition addition) =>
        transform.Find(ADDITIONS_CHILD + "/" + addition)?.gameObject;

    private void SetMarkerShown(bool shown)
    {
        if (marker != null)
        {
            SetRenderersEnabled(marker, shown);
        }

        if (cloneArrows != null)
        {
            cloneArrows.SetActive(shown);
        }
    }

    private static void SetRenderersEnabled(GameObject root, bool value)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            r.enabled = value;
        }
    }
}
