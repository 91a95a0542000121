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

    /// <summary>How many of <see cref="pieces"/> lead from the spawn point to the plaza; the road back follows them.</summary>
    public int routePieces;

    [NonSerialized]
    private readonly List<GameObject> _built = [];

    public IReadOnlyList<GameObject> Built => _built;

    /// <summary>The environment template: its pieces are listed here and built by each copy.</summary>
    public static GameObject CreateTemplate(TracksCatalogue catalogue)
    {
        var template = GameObject.CreateTemplate("DriveEnvironment");
        var env = template.AddComponent<DriveEnvironment>();
        env.catalogue = catalogue;
        var (pieces, plazaAfter) = Plan(catalogue);
        env.pieces = pieces;
        env.routePieces = plazaAfter;
        return template;
    }

    /// <summary>
    /// A closed circuit, driven clockwise from the spawn point: a booster into a jump over a water pool onto
    /// a long runway, a booster into the loop, a crest over a raised straight, S-bends, a wide plaza with a
    /// wall to ride straight ahead and the road leaving it to the right, and a banked right-hander back
    /// onto the start straight. Every jump lands on road; nothing leads off into the grass.
    /// </summary>
    public static IEnumerable<Entity> Layout(TracksCatalogue catalogue) => Plan(catalogue).Pieces;

    /// <summary>Where the road meets the plaza, and where it leaves it (heading 270, to the left on the map).</summary>
    public static readonly Vector3 PlazaEntry = new(130, 0, -15);
    public static readonly Vector3 PlazaExit = new(110, 0, -35);

    private static (List<Entity> Pieces, int PlazaAfter) Plan(TracksCatalogue catalogue)
    {
        // The spawn point (0, 0, 0) lies on the first straight.
        var jump = TrackLayout.StartAt(catalogue, new Vector3(0, 0, -10));
        jump.Add(TrackId.StraightLong)
            .Add(TrackId.StraightMedium, TrackAddition.Booster)
            .Add(TrackId.RampMedium)
            .Skip(20)
            .Add(TrackId.StraightLong)
            .Add(TrackId.StraightLong)
            .Add(TrackId.StraightLong)
            .Add(TrackId.StraightLong)
            .Add(TrackId.TurnLarge)
            .Add(TrackId.StraightMedium)
            .Add(TrackId.StraightMedium, TrackAddition.Booster)
            .Add(TrackId.LoopWithBorders)
            .Add(TrackId.StraightMedium)
            .Add(TrackId.TurnBig)
            .Add(TrackId.StraightMedium)
            .Add(TrackId.ClimbMedium)
            .Add(TrackId.StraightMedium, TrackAddition.Pilons)
            .AddReversed(TrackId.ClimbMedium)
            .Add(TrackId.SnakeMediumLeft)
            .Add(TrackId.SnakeMediumRight)
            .Add(TrackId.StraightLong)
            .Add(TrackId.StraightMedium);
        if (jump.Position != PlazaEntry)
        {
            throw new InvalidOperationException("The practice circuit does not reach the plaza: " + jump.Position);
        }

        int plazaAfter = jump.Pieces.Count;

        var back = TrackLayout.StartAt(catalogue, PlazaExit, 270);
        back.Add(TrackId.SnakeSmallLeft)
            .Add(TrackId.SnakeSmallRight)
            .Add(TrackId.StraightLong)
            .Add(TrackId.InclinedTransitionRight)
            .Add(TrackId.InclinedStraight)
            .Add(TrackId.InclinedStraightXs)
            .Add(TrackId.InclinedTurnRight)
            .AddReversed(TrackId.InclinedTransitionLeft);
        if (back.Position != new Vector3(0, 0, -10) || back.Heading != 0)
        {
            throw new InvalidOperationException("The practice circuit does not close: " + back.Position + " heading " + back.Heading);
        }

        // The plaza: 30 m across, 40 m deep, the wall at its far side straight ahead of the arriving road.
        var plaza = TrackLayout.StartAt(catalogue, PlazaEntry, 180);
        foreach (float x in (float[])[115, 125, 135])
        {
            plaza.Place(TrackId.PlatformHorizontal, new Vector3(x, 0, -15), 180).Place(TrackId.PlatformHorizontal, new Vector3(x, 0, -35), 180);
        }

        plaza.Place(TrackId.PlatformVertical, new Vector3(130, 0, -55), 180);

        // The pool under the jump: whoever comes up short lands in it.
        var scenery = TrackLayout.StartAt(catalogue, Vector3.Zero);
        foreach (float x in (float[])[-10, 0, 10])
        {
            scenery.Place(TrackId.WaterMiddle, new Vector3(x, 0, 55), 0).Place(TrackId.WaterMiddle, new Vector3(x, 0, 65), 0);
        }

        scenery.Place(TrackId.SpectatorBoothSide, new Vector3(-15, 0, 110), 90)
            .Place(TrackId.SpectatorBoothSide, new Vector3(-15, 0, 130), 90)
            .Place(TrackId.SpectatorBoothSide, new Vector3(15, 0, 40), 270)
            .Place(TrackId.ArrowDisplayRight, new Vector3(0, 0, 245), 0)
            .Place(TrackId.ArrowDisplayRight, new Vector3(145, 0, 215), 90)
            .Place(TrackId.ArrowDisplayRight, new Vector3(-25, 0, -30), 270)
            .Place(TrackId.HillMiddle, new Vector3(60, 0, 80), 0)
            .Place(TrackId.HillSide, new Vector3(60, 0, 100), 0)
            .Place(TrackId.Trees, new Vector3(40, 0, 20), 0)
            .Place(TrackId.Trees, new Vector3(90, 0, 150), 0)
            .Place(TrackId.Trees, new Vector3(30, 0, 160), 0)
            .Place(TrackId.Trees, new Vector3(-40, 0, 90), 0)
            .Place(TrackId.Trees, new Vector3(160, 0, 60), 0)
            .Place(TrackId.Trees, new Vector3(70, 0, -70), 0);

        var pieces = new List<Entity>(jump.Pieces);
        pieces.AddRange(back.Pieces);
        pieces.AddRange(plaza.Pieces);
        pieces.AddRange(scenery.Pieces);
        return (pieces, plazaAfter);
    }

    /// <summary>The number of road pieces from the spawn point to the plaza, then from the plaza back round.</summary>
    [NonSerialized]
    private int _routeToPlaza = -1;

    [NonSerialized]
    private int _routeAfterPlaza = -1;

    [NonSerialized]
    private GameObject? _plazaGuide;

    /// <summary>
    /// The road in driving order, with a guide curve across the plaza where the road leaves it to the
    /// right, for the autopilot. Scenery, water, the plaza's slabs and the wall are not part of it.
    /// </summary>
    public IEnumerable<GameObject?> Route()
    {
        for (int i = 0; i < _routeToPlaza && i < _built.Count; i++)
        {
            yield return _built[i];
        }

        yield return _plazaGuide;
        for (int i = _routeToPlaza; i < _routeAfterPlaza && i < _built.Count; i++)
        {
            yield return _built[i];
        }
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

        // The road back from the plaza runs up to the first piece that is not a road: the slabs.
        _routeToPlaza = routePieces;
        _routeAfterPlaza = routePieces;
        while (_routeAfterPlaza < pieces.Count && pieces[_routeAfterPlaza].id != TrackId.PlatformHorizontal)
        {
            _routeAfterPlaza++;
        }

        if (catalogue.GetTrackPieceById(TrackId.TurnBig)?.GetComponent<Spline>() is { } turn)
        {
            _plazaGuide = new GameObject("PlazaGuide");
            _plazaGuide.transform.SetParent(transform, false);
            _plazaGuide.transform.SetPositionAndRotation(PlazaEntry, MathX.Euler(0, 180, 0));
            _plazaGuide.AddComponent<Spline>().SetNodes(turn.nodes.Select(n => n.Clone()));
        }

        if (EngineHost.Current is { Headless: false })
        {
            StaticBatching.Combine(gameObject);
        }
    }

    /// <summary>Whether a piece of the environment is a road (for tests and the minimap of a later screen).</summary>
    public static bool IsRoad(GameObject go) => go.CompareTag(Globals.TRACK_PIECE_TAG);
}
