using System.Collections;
using System.Numerics;
using Torvane.Engine;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.RoadGen;

/// <summary>
/// Drops a stack of pylon segments, one grid level each, from every origin under a raised piece down to
/// the ground or the piece below, with one invisible capsule over the whole height. The generated
/// objects live at the top of the scene and are known only through <see cref="currentGeneratedPylons"/>.
/// </summary>
public sealed class Pilons : Behaviour, IPylonGenerator
{
    // A hit less than this far above a grid level counts as standing on that level.
    private const float SNAP_TOLERANCE = 0.5f;

    private const string BUILD_SEQUENCE = "BuildPylons";

    public GameObject[] origins = [];
    public GameObject? pilonTemplate;
    public GameObject? colliderTemplate;
    public int layerMask = LayerMask.ALL;
    public bool generateAutomatically;

    [NonSerialized]
    public List<GameObject> currentGeneratedPylons = [];

    protected override void Start()
    {
        if (generateAutomatically)
        {
            Generate(false);
        }
    }

    public void Generate(bool waitForPhysicsFrameEnd)
    {
        DestroyGeneratedPieces();
        foreach (var origin in origins)
        {
            if (origin == null)
            {
                continue;
            }

            if (waitForPhysicsFrameEnd)
            {
                StartSequence(BuildAfterPhysicsStep(origin), BUILD_SEQUENCE);
            }
            else
            {
                BuildStack(origin);
            }
        }
    }

    public void DestroyGeneratedPieces()
    {
        // A build still waiting for the physics step belongs to the pylons being removed: left running it
        // would add a second stack after a newer Generate, or bring pylons back after they were taken away.
        StopSequences(BUILD_SEQUENCE);
        foreach (var go in currentGeneratedPylons)
        {
            if (go != null)
            {
                go.SetActive(false);
                Destroy(go);
            }
        }

        currentGeneratedPylons.Clear();
    }

    private IEnumerator BuildAfterPhysicsStep(GameObject origin)
    {
        // Pieces moved this frame reach the physics world at the next step; the ray must see them there.
        yield return Wait.NextPhysicsStep;
        if (origin != null)
        {
            BuildStack(origin);
        }
    }

    private void BuildStack(GameObject origin)
    {
        var from = origin.transform.Position;
        if (!Physics.Raycast(from, -Vector3.UnitY, out var hit, float.PositiveInfinity, layerMask))
        {
            return;
        }

        float top = from.Y - origin.transform.LocalPosition.Y;
        float ground = hit.Point.Y;
        // The remainder is taken towards minus infinity: one that kept the sign of a hit below zero
        // would always be under the tolerance and lift the stack up to the level above, leaving it floating.
        float r = ground - (MathF.Floor(ground / Globals.GRID_SIZE) * Globals.GRID_SIZE);
        if (r < SNAP_TOLERANCE)
        {
            ground -= r;
        }

        float gap = top - ground;
        if (gap < Globals.GRID_SIZE)
        {
            return;
        }

        if (pilonTemplate != null)
        {
            for (float h = ground; h < top; h += Globals.GRID_SIZE)
            {
                var p = Instantiate(pilonTemplate, new Vector3(from.X, h, from.Z), pilonTemplate.transform.Rotation);
                p.SetActive(true);
                currentGeneratedPylons.Add(p);
            }
        }

        if (colliderTemplate != null)
        {
            var c = Instantiate(colliderTemplate, new Vector3(from.X, ground + (gap / 2f), from.Z), colliderTemplate.transform.Rotation);
            c.SetActive(true);
            if (c.GetComponent<CapsuleCollider>() is { } capsule)
            {
                capsule.Height = gap;
            }

            currentGeneratedPylons.Add(c);
        }
    }
}
