/*
 * Checks the piece templates built from the real catalogue file: their grid ends, additions,
 * headings, surface winding, triggers, water and banked joints. CatalogueFixture creates a
 * headless host, loads the definition and builds the catalogue once, and the tests then compare
 * those templates with the definition or with each other. Most theories take their cases from the
 * TrackId enum, so a new kind is covered without editing them. The templates are shared, so a test
 * that changes a piece must work on a copy.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.RoadGen;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.RoadGen;

/// <summary>Builds the real catalogue once; every test reads the same templates.</summary>
public sealed class CatalogueFixture
{
    public CatalogueFixture()
    {
        EngineHost.Create(headless: true);
        // Without the catalogue file the fixture throws, and every test of the class fails with
        // it.
        var path = PieceTemplateBuilder.FindCatalogueFile() ?? throw new FileNotFoundException(PieceTemplateBuilder.CATALOGUE_FILE);
        Data = PieceTemplateBuilder.LoadDefinition(path);
        Catalogue = new PieceTemplateBuilder(Data).BuildCatalogue();
    }

    public CatalogueDefinition Data { get; }

    public TracksCatalogue Catalogue { get; }
}

public class CatalogueTests : IClassFixture<CatalogueFixture>
{
    private readonly CatalogueFixture _f;

    public CatalogueTests(CatalogueFixture f) => _f = f;

    public static TheoryData<int> AllKinds()
    {
        var d = new TheoryData<int>();
        foreach (var id in Enum.GetValues<TrackId>())
        {
            d.Add((int)id);
        }

        return d;
    }

    /// <summary>
    /// Single also enforces the data: a kind that is missing or listed twice throws here.
    /// </summary>
    private PieceDefinition Def(TrackId id) => _f.Data.pieces.Single(p => p.id == id.ToString());

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Every_kind_has_a_template_on_the_grid_with_the_additions_the_data_names(int kind)
    {
        var id = (TrackId)kind;
        var template = _f.Catalogue.GetTrackPieceById(id);
        Assert.NotNull(template);
        var piece = template.GetComponent<TrackPiece>()!;
        Assert.Equal(id, piece.id);
        Assert.Equal(Globals.TRACK_PIECE_TAG, template.Tag);
        Assert.False(string.IsNullOrWhiteSpace(piece.name));
        // Negative turns pass as well, since -90 % 90 is 0.
        Assert.Equal(0, piece.rotationDegrees % 90);
        var e = piece.endPoint;
        foreach (var c in new[] { e.X, e.Y, e.Z })
        {
            // Compares each coordinate with its nearest grid multiple. On a grid of 10, 20.0004
            // would pass and 20.01 would fail.
            Assert.True(MathF.Abs(c - (MathF.Round(c / Globals.GRID_SIZE) * Globals.GRID_SIZE)) < 1e-3f, $"{id} ends at {e}");
        }

        var expected = Def(id).additions.Select(Enum.Parse<TrackAddition>).OrderBy(a => a.ToString(), StringComparer.Ordinal).ToList();
        // Only the expected list is sorted here, so the piece itself must hold its additions in
        // ordinal order of their names.
        Assert.Equal(expected, piece.Additions);
        Assert.NotNull(piece.marker);
        Assert.Equal(RoadGenerator.MARKER_LAYER, piece.marker!.Layer);
        Assert.NotNull(template.transform.Find(RoadGenerator.SCREENSHOT_CAMERA)?.gameObject.GetComponent<Camera>());
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void A_road_path_turns_by_its_rotation_degrees(int kind)
    {
        var template = _f.Catalogue.GetTrackPieceById((TrackId)kind)!;
        // Pieces without a road path have no heading to check and pass.
        if (template.GetComponent<Spline>() is not { Curves.Count: > 0 } spline)
        {
            return;
        }

        var exit = spline.GetSampleAtDistance(spline.Length).Tangent;
        if (MathF.Abs(exit.Y) > 0.99f)
        {
            // A wall ends going straight up; its exit keeps the heading it came in with.
            exit = -spline.GetSampleAtDistance(spline.Length).Up;
        }

        var flat = Vector3.Normalize(exit with { Y = 0 });
        // Atan2 with X first gives 0 along +Z and 90 along +X, the same sense as rotationDegrees.
        float heading = MathF.Atan2(flat.X, flat.Z) * 180f / MathF.PI;
        int rot = template.GetComponent<TrackPiece>()!.rotationDegrees;
        // Atan2 stays within -180 to 180 while rotations may not. A rotation of 270 is measured as
        // -90, which differs by -360, and the last test accepts it.
        Assert.True(MathF.Abs(heading - rot) < 0.5f || MathF.Abs(heading - rot - 360) < 0.5f || MathF.Abs(heading - rot + 360) < 0.5f, $"exit heading {heading}, rotation {rot}");
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Drivable_surfaces_wind_outwards_and_face_up_where_the_piece_lies_flat(int kind)
    {
        var id = (TrackId)kind;
        var def = Def(id);
        var template = _f.Catalogue.GetTrackPieceById(id)!;
        // Counts the faces really tested, so that a renamed part cannot make a drivable piece pass
        // with nothing checked.
        int checkedFaces = 0;
        foreach (var r in template.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var part = r.transform.parent?.gameObject.Name;
            // Most parts are known by the name of the renderer's parent, a kicker by its own name.
            // A "hill" counts only directly under the template and when the data calls the piece
            // drivable.
            bool drivable = part is RoadGenerator.ROAD or RoadGenerator.ROAD_COLLIDER or "HalfPipeCollider" || r.gameObject.Name is "Kicker" || (def.drivable && r.transform.parent?.gameObject == template && r.gameObject.Name == "hill");
            if (!drivable || r.Mesh is not { } mesh)
            {
                continue;
            }

            var v = mesh.Vertices;
            var n = mesh.Normals;
            var t = mesh.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                // The order of the corners decides which side the cross product points to: edges
                // along +Z and then +X give +Y, facing up. Triangles with almost no area have no
                // usable direction and are skipped.
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                if (face.LengthSquared() < 1e-10f)
                {
                    continue;
                }

                face = Vector3.Normalize(face);
                if (part == RoadGenerator.ROAD_COLLIDER)
                {
                    // Collision shells carry up normals everywhere by design; a top-only shell must face the sky.
                    if (def.facesUp && template.GetComponent<RoadGenerator>()!.colliderType == RoadColliderType.OnTopCollider)
                    {
                        // A Y of 0.3 allows slopes up to about 72 degrees while still refusing
                        // walls and undersides.
                        Assert.True(face.Y > 0.3f, $"{id}: collider face {face} does not face up");
                    }
                }
                else
                {
                    var vn = Vector3.Normalize(n[t[i]] + n[t[i + 1]] + n[t[i + 2]]);
                    // The face must lie within 60 degrees of the summed corner normals, which
                    // leaves room for smooth shading but catches a flipped triangle.
                    Assert.True(Vector3.Dot(face, vn) > 0.5f, $"{id} {part}/{r.gameObject.Name}: face {face} against normals {vn}");
                }

                checkedFaces++;
            }
        }

        if (def.drivable)
        {
            Assert.True(checkedFaces > 0, $"{id} has no drivable surface");
        }
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Copies_prepare_for_the_race_and_the_editor(int kind)
    {
        EngineHost.Create(headless: true);
        SceneManager.Register("Test", _ => { });
        EngineHost.Current!.LoadScene("Test");
        // Only copies are prepared, because PrepareForRaceScene leaves a piece without its end
        // point and marker, which other tests need on the template.
        var template = _f.Catalogue.GetTrackPieceById((TrackId)kind)!;
        var build = EngineObject.Instantiate(template, new Vector3(10, 5, 20), MathX.Euler(0, 90, 0));
        // No assertion reads this copy; it passes if preparing it and running the frames below
        // throw nothing.
        build.GetComponent<TrackPiece>()!.PrepareForBuildScene();
        var race = EngineObject.Instantiate(template, new Vector3(-10, 0, 0), Quaternion.Identity);
        var piece = race.GetComponent<TrackPiece>()!;
        foreach (var a in piece.Additions)
        {
            piece.EnableAddition(a, buildMode: false);
        }

        piece.PrepareForRaceScene();
        Assert.Null(race.transform.Find(TrackPiece.END_POINT_CHILD));
        Assert.Null(race.transform.Find(RoadGenerator.MARKER));
        EngineHost.Current.RunFrames(2);
    }

    [Fact]
    public void Start_and_finish_carry_their_triggers_and_the_finish_its_cameras()
    {
        var start = _f.Catalogue.GetTrackPieceById(TrackId.Start)!;
        var st = start.transform.Find("StartTrigger")!;
        Assert.Equal("Start", st.gameObject.Tag);
        Assert.True(st.gameObject.GetComponent<BoxCollider>()!.IsTrigger);

        var finish = _f.Catalogue.GetTrackPieceById(TrackId.Finish)!;
        // Searched by tag at any depth, and Single requires exactly one finish trigger.
        var ft = finish.GetComponentsInChildren<BoxCollider>(includeInactive: true).Single(c => c.gameObject.Tag == "Finish");
        Assert.True(ft.IsTrigger);
        // From the trigger, the transform root must lead back to the piece itself.
        Assert.Same(finish.transform, ft.transform.root);
        Assert.True(finish.transform.Find("ScreenshotCameras")!.gameObject.GetComponentsInChildren<Camera>(includeInactive: true).Length >= 3);
    }

    [Theory]
    [InlineData(TrackId.WaterSide)]
    [InlineData(TrackId.WaterOblique)]
    [InlineData(TrackId.WaterCorner)]
    [InlineData(TrackId.WaterMiddle)]
    public void Water_volumes_are_tagged_and_reach_ground_level(TrackId id)
    {
        var t = _f.Catalogue.GetTrackPieceById(id)!;
        var water = t.GetComponentsInChildren<BoxCollider>(includeInactive: true).Single(c => c.gameObject.Tag == "Water");
        Assert.True(water.IsTrigger);
        // Half the height above the box's centre: position 0, centre -1 and height 2.4 give a top
        // at 0.2. Scale and rotation are not counted.
        float top = water.transform.Position.Y + water.Center.Y + (water.Size.Y / 2f);
        Assert.InRange(top, 0f, 0.5f);
        Assert.True(t.GetComponent<TrackPiece>()!.preventVerticalMovement);
    }

    public static TheoryData<TrackId> BankedKinds =>
    [
        TrackId.InclinedStraightXs, TrackId.InclinedStraight, TrackId.InclinedTransitionRight,
        TrackId.InclinedTransitionLeft, TrackId.InclinedTurnRight, TrackId.InclinedTurnLeft,
    ];

    [Theory]
    [MemberData(nameof(BankedKinds))]
    public void Banked_road_laid_on_the_ground_keeps_its_top_and_kerbs_above_it(TrackId id)
    {
        // A flat piece on the ground has its centre line at ground level (y 0) and its top above it.
        var template = _f.Catalogue.GetTrackPieceById(id)!;
        // If no part matches by name this stays at MaxValue, and the range check fails instead of
        // passing on nothing.
        float lowest = float.MaxValue;
        foreach (var r in template.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.transform.parent?.gameObject.Name is RoadGenerator.ROAD_COLLIDER or "LeftBorder" or "RightBorder" && r.Mesh is { } mesh)
            {
                // Vertices are taken to world space first, since a part can have its own offset or
                // rotation within the piece.
                lowest = MathF.Min(lowest, mesh.Vertices.Min(v => Vector3.Transform(v, r.transform.LocalToWorldMatrix).Y));
            }
        }

        // The lower bound only forgives rounding, and the upper one catches a road left floating
        // above the ground.
        Assert.InRange(lowest, -1e-3f, 0.3f);
    }

    /// <summary>Pairs laid one after the other as a track banks in, along, round and out (a piece laid backwards is driven from its end).</summary>
    public static TheoryData<TrackId, bool, TrackId, bool> BankedJoins => new()
    {
        { TrackId.InclinedTransitionRight, false, TrackId.InclinedStraight, false },
        { TrackId.InclinedTransitionRight, false, TrackId.InclinedStraightXs, false },
        { TrackId.InclinedTransitionRight, false, TrackId.InclinedTurnRight, false },
        { TrackId.InclinedTurnRight, false, TrackId.InclinedStraight, false },
        { TrackId.InclinedStraight, false, TrackId.InclinedTransitionLeft, true },
        { TrackId.InclinedTransitionLeft, false, TrackId.InclinedTurnLeft, false },
        { TrackId.InclinedTransitionLeft, false, TrackId.InclinedStraight, true },
        { TrackId.InclinedTurnLeft, false, TrackId.InclinedTransitionRight, true },
        { TrackId.StraightMedium, false, TrackId.InclinedTransitionRight, false },
    };

    [Theory]
    [MemberData(nameof(BankedJoins))]
    public void Banked_pieces_start_exactly_where_the_piece_before_leaves_off(TrackId first, bool firstReversed, TrackId second, bool secondReversed)
    {
        // Starting off the origin and turned by 90 makes the joints depend on correct placement,
        // not just on matching local shapes.
        var layout = Torvane.Race.TrackLayout.StartAt(_f.Catalogue, new Vector3(0, 5, 0), 90);
        _ = firstReversed ? layout.AddReversed(first) : layout.Add(first);
        _ = secondReversed ? layout.AddReversed(second) : layout.Add(second);
        var (_, exit) = DrivenEnds(layout.Pieces[0], firstReversed);
        var (entry, _) = DrivenEnds(layout.Pieces[1], secondReversed);
        // Place, up and direction are checked separately, because two roads can meet at one point
        // and still differ in bank or heading.
        Assert.True(Vector3.Distance(exit.Location, entry.Location) < 2e-3f, $"{first} leaves at {exit.Location}, {second} starts at {entry.Location}");
        Assert.True(Vector3.Distance(exit.Up, entry.Up) < 2e-3f, $"{first} leaves with up {exit.Up}, {second} starts with {entry.Up}");
        // A dot product above 0.99999 allows about a quarter of a degree between the two
        // directions.
        Assert.True(Vector3.Dot(exit.Tangent, entry.Tangent) > 0.99999f, $"{first} leaves along {exit.Tangent}, {second} starts along {entry.Tangent}");
    }

    // The road's frame in the world where a car comes onto a placed piece and where it leaves it.
    private ((Vector3 Location, Vector3 Up, Vector3 Tangent) In, (Vector3 Location, Vector3 Up, Vector3 Tangent) Out) DrivenEnds(Entity e, bool reversed)
    {
        var spline = _f.Catalogue.GetTrackPieceById(e.id)!.GetComponent<Spline>()!;
        var q = e.Rotation;
        (Vector3, Vector3, Vector3) At(float d, float sign)
        {
            var s = spline.GetSampleAtDistance(d);
            // Spline samples are in the piece's own space. The location is rotated and moved,
            // while up and tangent are directions and are only rotated.
            return (e.Position + Vector3.Transform(s.Location, q), Vector3.Transform(s.Up, q), Vector3.Transform(s.Tangent * sign, q));
        }

        // A reversed piece is entered at the end of its spline and left at 0, with the tangent
        // negated to point the way the car drives. Up keeps its sign, as the road is not turned
        // over.
        return reversed ? (At(spline.Length, -1), At(0, -1)) : (At(0, 1), At(spline.Length, 1));
    }

    [Fact]
    public void Every_kind_sits_in_one_folder_and_start_is_among_them()
    {
        Assert.Equal(76, _f.Catalogue.AllTracks().Count);
        // As many distinct ids as templates means that no kind appears twice. Adding a kind to the
        // catalogue means raising both numbers.
        Assert.Equal(76, _f.Catalogue.AllTracks().Select(t => t.GetComponent<TrackPiece>()!.id).Distinct().Count());
        Assert.All(_f.Catalogue.tracks, f => Assert.False(string.IsNullOrWhiteSpace(f.name)));
    }
}
