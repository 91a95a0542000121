using Torvane.Engine;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.RoadGen;

/// <summary>What building a track gave: the pieces in list order and what the race needs to know of them.</summary>
public sealed class BuiltTrack
{
    /// <summary>The object every built piece sits under.</summary>
    public required GameObject Root { get; init; }

    /// <summary>The built copy of each entity, by piece index; null where a piece could not be built.</summary>
    public List<GameObject?> Pieces { get; } = [];

    /// <summary>The Start piece (the last one, should a track hold more), or null.</summary>
    public GameObject? StartPiece { get; internal set; }

    /// <summary>Each enabled checkpoint addition with the index of its piece, in track order.</summary>
    public List<(int PieceIndex, GameObject Addition)> Checkpoints { get; } = [];

    /// <summary>The piece kind the catalogue has no template for, when that stopped the build.</summary>
    public TrackId? MissingPiece { get; internal set; }

    /// <summary>False when a piece stopped the build; the pieces before it stay built.</summary>
    public bool Complete { get; internal set; }
}

/// <summary>
/// Turns a track record into placed pieces: each entity's template copied to its pose, its additions
/// switched on, the pylons under raised pieces generated, and, for drawing, the static geometry merged
/// into a few meshes. The race, the thumbnail tools, the editor and bots build tracks with it.
/// </summary>
public sealed class TrackBuilder(TracksCatalogue? catalogue)
{
    /// <summary>Takes the generated pylons for its own batching command; none when null.</summary>
    public BatchRenderer? batchRenderer;

    /// <summary>Merge the built geometry per material (skipped headless, where nothing is drawn).</summary>
    public bool mergeStaticGeometry = true;

    /// <summary>Race pieces lose their editor-only parts and unused additions; editor pieces keep them.</summary>
    public bool forRace = true;

    /// <summary>Builds the pieces of <paramref name="track"/> in list order under a new root object called "Track".</summary>
    public BuiltTrack Build(Track? track)
    {
        var built = new BuiltTrack { Root = new GameObject("Track") };
        var pylons = new List<Pilons>();
        var pieces = track?.trackPieces ?? [];
        var templates = TemplatesById();
        var raceReady = forRace ? EngineHost.Scoped(() => new RaceReadyTemplates()) : null;
        for (int i = 0; i < pieces.Count; i++)
        {
            var entity = pieces[i];
            if (!templates.TryGetValue(entity.id, out var template))
            {
                built.MissingPiece = entity.id;
                Log.Info("Could not find the track piece with id " + entity.id);
                return built;
            }

            var ready = raceReady?.For(template, entity.additions);
            var source = ready != null ? ready : template;
            var copy = EngineObject.Instantiate(source, entity.Position, entity.Rotation, built.Root.transform);
            built.Pieces.Add(copy);
            var piece = copy.GetComponent<TrackPiece>();
            if (piece == null)
            {
                Log.Info(entity.id + " doesn't have a track piece component!");
                return built;
            }

            EnableAdditions(entity, copy, i, built, pylons);

            // The editor's list of enabled additions travels with the piece, for stripping below.
            piece.SetEnabledAdditions(entity.additions);
            if (piece.id == TrackId.Start)
            {
                built.StartPiece = copy;
            }

            // Race copies come from a template stripped once for their kind and additions.
            if (!forRace)
            {
                piece.PrepareForBuildScene();
            }
        }

        GeneratePylons(pylons);
        built.Complete = true;
        return built;
    }

    /// <summary>
    /// Merges the built geometry (the pylons included: they wait in the batch renderer for its own command
    /// and until then are ordinary geometry). Done last, after the caller removed what it does not keep.
    /// </summary>
    public void Merge(BuiltTrack built)
    {
        if (mergeStaticGeometry && EngineHost.Current is { Headless: false })
        {
            StaticBatching.Combine(built.Root, mergePlainColours: true);
        }
    }

    // The first template of each kind, as the catalogue's own lookup finds it, without walking the catalogue per piece.
    private Dictionary<TrackId, GameObject> TemplatesById()
    {
        var byId = new Dictionary<TrackId, GameObject>();
        if (catalogue is null)
        {
            return byId;
        }

        foreach (var template in catalogue.AllTracks())
        {
            if (template.GetComponent<TrackPiece>() is { } piece)
            {
                byId.TryAdd(piece.id, template);
            }
        }

        return byId;
    }

    private static void EnableAdditions(Entity entity, GameObject copy, int index, BuiltTrack built, List<Pilons> pylons)
    {
        foreach (var addition in entity.additions)
        {
            // Looked up by name in two steps: no path is put together per addition of every piece.
            var name = Enum.GetName(addition);
            var child = name is null ? null : copy.transform.Find(TrackPiece.ADDITIONS_CHILD)?.Find(name);
            if (child == null)
            {
                Log.Info("Track addition " + addition + " not found, it will be skipped. This may be caused by different game version.");
                continue;
            }

            child.gameObject.SetActive(true);
            if (Globals.CheckpointAdditions.Contains(addition))
            {
                built.Checkpoints.Add((index, child.gameObject));
            }

            if (addition == TrackAddition.Pilons && child.gameObject.GetComponent<Pilons>() is { } generator)
            {
                pylons.Add(generator);
            }
        }
    }

    private void GeneratePylons(List<Pilons> pylons)
    {
        foreach (var generator in pylons)
        {
            generator.Generate(false);
            foreach (var pylon in generator.currentGeneratedPylons)
            {
                if (pylon != null && pylon.Name.Contains(PieceTemplateBuilder.PILON_TEMPLATE_NAME, StringComparison.Ordinal) && pylon.transform.Children.Count > 0)
                {
                    batchRenderer.Live()?.AddObject(PieceTemplateBuilder.PILON_MESH_NAME, pylon.transform.Children[0].gameObject);
                }
            }
        }
    }
}

/// <summary>
/// One copy of each piece template per set of additions, already stripped the way a race piece is: without
/// the editor's helpers, the additions it does not use, the parts only the generator and the icon tool
/// read, and the collision shells' hidden renderers. A race copies these instead of the full templates, so a long track copies and destroys about half
/// as many objects. Kept per engine host, outside every scene; the kept additions stay switched off, so a copy
/// switches them on in the same order as a copy of the full template.
/// </summary>
internal sealed class RaceReadyTemplates
{
    private readonly GameObject _holder = GameObject.CreateTemplate("Race-ready pieces");
    private readonly Dictionary<(GameObject Template, int Additions), GameObject> _ready = [];

    public GameObject For(GameObject template, List<TrackAddition> additions)
    {
        int mask = 0;
        foreach (var a in additions)
        {
            if ((uint)a < 31)
            {
                mask |= 1 << (int)a;
            }
        }

        if (_ready.TryGetValue((template, mask), out var ready) && !ready.IsDestroyed)
        {
            return ready;
        }

        ready = EngineObject.Instantiate(template, _holder.transform);
        ready.GetComponent<TrackPiece>()?.PrepareForRaceScene(additions);
        StripAuthoringParts(ready);
        _ready[(template, mask)] = ready;
        return ready;
    }

    private static void StripAuthoringParts(GameObject ready)
    {
        // Only the icon tool's camera goes: the finish piece's own cameras take the score picture after a race.
        if (ready.transform.Find(RoadGenerator.SCREENSHOT_CAMERA) is { } camera)
        {
            EngineObject.DestroyImmediate(camera.gameObject);
        }

        foreach (var generator in ready.GetComponentsInChildren<RoadGenerator>(includeInactive: true))
        {
            EngineObject.DestroyImmediate(generator);
        }

        foreach (var segment in ready.GetComponentsInChildren<ExtrusionSegment>(includeInactive: true))
        {
            EngineObject.DestroyImmediate(segment);
        }

        // The collision shells keep their mesh in a renderer that never draws.
        foreach (var shell in ready.GetComponentsInChildren<MeshCollider>(includeInactive: true))
        {
            if (shell.gameObject.GetComponent<MeshRenderer>() is { enabled: false } hidden)
            {
                EngineObject.DestroyImmediate(hidden);
            }
        }
    }
}
