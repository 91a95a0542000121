using System.Numerics;
using Torvane.Engine;
using Torvane.RoadGen;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Race;

/// <summary>
/// The practice environment of Drive mode: a fixed layout of pieces and scenery around the origin,
/// built from the catalogue when the environment's copy enters the scene.
/// </summary>
public sealed class DriveEnvironment : Behaviour
{
    public TracksCatalogue? catalogue;
    public List<Entity> pieces = [];

    [NonSerialized]
    private readonly List<GameObject> _built = [];

    public IReadOnlyList<GameObject> Built => _built;

    /// <summary>The environment template: its pieces are listed here and built by each copy.</summary>
    public static GameObject CreateTemplate(TracksCatalogue catalogue)
    {
        var template = GameObject.CreateTemplate("DriveEnvironment");
        var env = template.AddComponent<DriveEnvironment>();
        env.catalogue = catalogue;
        env.pieces = [.. Layout(catalogue)];
        return template;
    }

    /// <summary>A ring of road with boosters, ramps, a loop and a climb, a wall to ride, a water pool and some scenery.</summary>
    public static IEnumerable<Entity> Layout(TracksCatalogue catalogue)
    {
        var ring = TrackLayout.StartAt(catalogue, new Vector3(0, 0, -10));
        ring.Add(TrackId.StraightLong, TrackAddition.Booster)
            .Add(TrackId.StraightMedium)
            .Add(TrackId.RampMedium)
            .Add(TrackId.StraightLong)
            .Add(TrackId.TurnBig)
            .Add(TrackId.StraightMedium, TrackAddition.Booster)
            .Add(TrackId.Loop)
            .Add(TrackId.StraightMedium)
            .Add(TrackId.TurnBig)
            .Add(TrackId.InclinedStraight)
            .Add(TrackId.StraightLong)
            .Add(TrackId.TurnBig)
            .Add(TrackId.ClimbMedium)
            .Add(TrackId.StraightShort, TrackAddition.Ramp)
            .Add(TrackId.StraightShort);

        // A wall to ride: a run-up, the quarter-pipe up, and back down.
        var wall = TrackLayout.StartAt(catalogue, new Vector3(-40, 0, -10));
        wall.Add(TrackId.StraightLong, TrackAddition.Booster).Add(TrackId.StraightMedium).Add(TrackId.PlatformVertical);

        var extra = TrackLayout.StartAt(catalogue, new Vector3(-40, 0, -20));
        for (int x = 0; x < 3; x++)
        {
            for (int z = 0; z < 2; z++)
            {
                extra.Place(TrackId.WaterMiddle, new Vector3(-75 + (10 * x), 0, 20 + (10 * z)), 0);
            }
        }

        extra.Place(TrackId.HillMiddle, new Vector3(-80, 0, -40), 0)
            .Place(TrackId.SpectatorBoothSide, new Vector3(-12, 0, 30), 90)
            .Place(TrackId.SpectatorBoothSide, new Vector3(-12, 0, 50), 90)
            .Place(TrackId.ArrowDisplayRight, new Vector3(12, 0, 60), 0)
            .Place(TrackId.Trees, new Vector3(30, 0, -30), 0)
            .Place(TrackId.Trees, new Vector3(-30, 0, 80), 0)
            .Place(TrackId.Trees, new Vector3(60, 0, 40), 0)
            .Place(TrackId.Trees, new Vector3(-90, 0, 10), 0);
        return ring.Pieces.Concat(wall.Pieces).Concat(extra.Pieces);
    }

    protected override void Awake()
    {
        if (catalogue is null)
        {
            return;
        }

        var pylons = new List<Pilons>();
        foreach (var entity in pieces)
        {
            var template = catalogue.GetTrackPieceById(entity.id);
            if (template == null)
            {
                continue;
            }

            var copy = Instantiate(template, entity.Position, entity.Rotation, transform);
            _built.Add(copy);
            foreach (var addition in entity.additions)
            {
                if (copy.transform.Find(TrackPiece.ADDITIONS_CHILD + "/" + addition) is { } child)
                {
                    child.gameObject.SetActive(true);
                    if (addition == TrackAddition.Pilons && child.gameObject.GetComponent<Pilons>() is { } p)
                    {
                        pylons.Add(p);
                    }
                }
            }

            if (copy.GetComponent<TrackPiece>() is { } piece)
            {
                piece.SetEnabledAdditions(entity.additions);
                piece.PrepareForRaceScene();
            }
        }

        foreach (var p in pylons)
        {
            p.Generate(false);
        }

        if (EngineHost.Current is { Headless: false })
        {
            StaticBatching.Combine(gameObject);
        }
    }

    /// <summary>Whether a piece of the environment is a road (for tests and the minimap of a later screen).</summary>
    public static bool IsRoad(GameObject go) => go.CompareTag(Globals.TRACK_PIECE_TAG);
}
