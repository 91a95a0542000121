/*
 * Covers TrackPiece, the component on a placed track piece, and the catalogue that finds piece
 * templates by kind. Tests build small templates with Template and Child, then usually place a
 * copy with Place and call the piece's methods. A piece finds its optional parts as children named
 * after TrackAddition values under "Additions", so the names given to Template decide what it
 * supports. FakePylons logs the generator calls in order. The constructor starts a headless engine
 * and loads a scene before the tests make their objects; Dispose shuts it down.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Tracks;

public sealed class TrackPieceTests : IDisposable
{
    private readonly EngineHost _host;

    public TrackPieceTests()
    {
        _host = EngineHost.Create(headless: true);
        // The scene has no content; it only has to be registered before it is loaded.
        Torvane.Engine.SceneManager.Register("Test", _ => { });
        _host.LoadScene("Test");
    }

    public void Dispose() => _host.Shutdown();

    /// <summary>Records what the piece asks of its pylon generator.</summary>
    private sealed class FakePylons : Behaviour, IPylonGenerator
    {
        /// <summary>
        /// Both methods write to one list, so tests can check the order of building and destroying
        /// as well as the counts.
        /// </summary>
        public List<string> Calls { get; } = [];

        public void Generate(bool waitForPhysicsFrameEnd) => Calls.Add($"Generate({waitForPhysicsFrameEnd})");

        public void DestroyGeneratedPieces() => Calls.Add("Destroy");
    }

    private static GameObject Child(GameObject parent, string name, bool active = true)
    {
        var go = GameObject.CreateTemplate(name);
        go.SetActive(active);
        // With worldPositionStays false the local position is kept, so the child stays at the
        // parent's origin.
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        return go;
    }

    /// <summary>A small piece template: optional additions (inactive), a marker with a renderer, clone arrows and editor helpers.</summary>
    private static GameObject Template(TrackId id, string[]? additions = null, bool withMarker = true, int rotationDegrees = 0, Vector3? endPoint = null)
    {
        var root = GameObject.CreateTemplate(id.ToString());
        root.Tag = "Road";
        var piece = root.AddComponent<TrackPiece>();
        piece.id = id;
        piece.rotationDegrees = rotationDegrees;
        piece.endPoint = endPoint ?? new Vector3(0, 0, 10);
        if (additions is not null)
        {
            // Passing null makes no folder at all, an empty array makes an empty one; both must
            // give no additions.
            var folder = Child(root, "Additions");
            foreach (var name in additions)
            {
                var add = Child(folder, name, active: false);
                // These two get the component that TrackPiece acts on: the trigger it may switch
                // off and the pylon generator.
                if (name == "Booster")
                {
                    add.AddComponent<BoxCollider>().IsTrigger = true;
                }
                else if (name == "Pilons")
                {
                    add.AddComponent<FakePylons>();
                }
            }
        }

        if (withMarker)
        {
            var marker = Child(root, "Marker", active: false);
            // The renderer sits on a child, so a test can tell an active marker from a visible
            // ring.
            Child(marker, "Ring").AddComponent<MeshRenderer>();
            piece.marker = marker;
        }

        piece.cloneArrows = Child(root, "CloneArrows", active: false);
        // Unlike marker and cloneArrows, these two objects are not assigned to a field of the
        // piece, so only their names lead to them.
        Child(root, "ClonePositions");
        Child(root, "EndPoint");
        return root;
    }

    private static TrackPiece Place(GameObject template, Vector3 position = default, float heading = 0) =>
        EngineObject.Instantiate(template, position, MathX.Euler(0, heading, 0)).GetComponent<TrackPiece>()!;

    private static TracksCatalogue Catalogue(out GameObject straight, out GameObject turnA, out GameObject turnB)
    {
        // straight stands in two folders, the two turns share a kind and the middle folder sets no
        // tracks, so repeats, ties and an unset list are met together.
        straight = Template(TrackId.StraightShort);
        turnA = Template(TrackId.TurnSmall);
        turnB = Template(TrackId.TurnSmall);
        return new TracksCatalogue
        {
            tracks =
            [
                new TrackFolder { name = "Roads", tracks = [straight, turnA] },
                new TrackFolder { name = "Empty" },
                new TrackFolder { name = "Turns", tracks = [turnB, straight] },
            ],
        };
    }

    [Fact]
    public void The_catalogue_lists_every_folder_in_order_and_finds_the_first_template_of_a_kind()
    {
        var catalogue = Catalogue(out var straight, out var turnA, out var turnB);

        // Folder order is kept and repeats are not removed: straight comes first and last.
        Assert.Equal([straight, turnA, turnB, straight], catalogue.AllTracks());
        Assert.Same(straight, catalogue.GetTrackPieceById(TrackId.StraightShort));
        Assert.Same(turnA, catalogue.GetTrackPieceById(TrackId.TurnSmall));
    }

    /// <summary>
    /// Loop is a real kind that this catalogue has no template for.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(77)]
    [InlineData((int)TrackId.Loop)]
    public void An_unknown_or_absent_kind_is_not_found(int id) =>
        Assert.Null(Catalogue(out _, out _, out _).GetTrackPieceById((TrackId)id));

    /// <summary>
    /// The order comes from the names, not the children: Ramp, Booster gives Booster, Ramp. A child
    /// such as Turbo that matches no addition is skipped.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Ramp", "Booster" }, new[] { TrackAddition.Booster, TrackAddition.Ramp })]
    [InlineData(new[] { "Pilons", "CheckpointLine", "Checkpoint", "Ramp", "Booster" },
        new[] { TrackAddition.Booster, TrackAddition.Checkpoint, TrackAddition.CheckpointLine, TrackAddition.Pilons, TrackAddition.Ramp })]
    [InlineData(new[] { "Turbo", "Checkpoint" }, new[] { TrackAddition.Checkpoint })]
    [InlineData(new string[0], new TrackAddition[0])]
    [InlineData(null, new TrackAddition[0])]
    public void Supported_additions_are_the_named_children_in_alphabetical_order(string[]? children, TrackAddition[] expected) =>
        Assert.Equal(expected, Template(TrackId.StraightShort, children).GetComponent<TrackPiece>()!.Additions);

    /// <summary>
    /// End is the rounded heading plus rotationDegrees, start is the rounded heading plus 180. For
    /// 270 and 90 that is 360 and 450, not 0 and 90. 89.5 and 90.5 both round to 90, halves going
    /// to even.
    /// </summary>
    [Theory]
    [InlineData(0f, 90, 90, 180)]
    [InlineData(270f, 90, 360, 450)]
    [InlineData(90f, -90, 0, 270)]
    [InlineData(180f, 0, 180, 360)]
    [InlineData(89.5f, 0, 90, 270)]
    [InlineData(90.5f, 0, 90, 270)]
    public void End_and_start_rotation_add_to_the_rounded_heading_without_wrapping(float heading, int rotationDegrees, int end, int start)
    {
        var piece = Place(Template(TrackId.TurnSmall, rotationDegrees: rotationDegrees), heading: heading);

        Assert.Equal(end, piece.EndRotation);
        Assert.Equal(start, piece.StartRotation);
    }

    /// <summary>
    /// The end point is the piece's (10, 0, 10) plus (0, 0, 10) turned by the heading: at 90
    /// degrees the offset becomes (10, 0, 0), which gives (20, 0, 10).
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 20f)]
    [InlineData(90f, 20f, 0f, 10f)]
    [InlineData(180f, 10f, 0f, 0f)]
    [InlineData(270f, 0f, 0f, 10f)]
    public void The_world_end_point_turns_with_the_heading(float heading, float x, float y, float z)
    {
        var piece = Place(Template(TrackId.StraightShort, endPoint: new Vector3(0, 0, 10)), new Vector3(10, 0, 10), heading);

        var end = piece.WorldEndPoint;

        Assert.Equal(x, end.X, 4);
        Assert.Equal(y, end.Y, 4);
        Assert.Equal(z, end.Z, 4);
    }

    [Fact]
    public void The_world_end_point_ignores_pitch_and_roll()
    {
        var piece = Place(Template(TrackId.StraightShort, endPoint: new Vector3(0, 5, 10)));
        piece.transform.Rotation = MathX.Euler(30, 90, 20);

        var end = piece.WorldEndPoint;

        // Only the 90 degree heading counts: (0, 5, 10) turns to (10, 5, 0), so the height stays 5
        // despite the tilt.
        Assert.Equal(10f, end.X, 3);
        Assert.Equal(5f, end.Y, 3);
        Assert.Equal(0f, end.Z, 3);
    }

    [Fact]
    public void Enabling_an_addition_twice_keeps_one_and_shows_its_child()
    {
        var piece = Place(Template(TrackId.StraightShort, ["Checkpoint", "Ramp"]));

        piece.EnableAddition(TrackAddition.Checkpoint, true);
        piece.EnableAddition(TrackAddition.Checkpoint, true);

        Assert.Equal([TrackAddition.Checkpoint], piece.enabledAdditions);
        Assert.True(piece.transform.Find("Additions/Checkpoint")!.gameObject.activeSelf);
        Assert.False(piece.transform.Find("Additions/Ramp")!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_booster_keeps_its_own_trigger_only_in_the_editor(bool buildMode, bool triggerEnabled)
    {
        var piece = Place(Template(TrackId.StraightShort, ["Booster"]));

        piece.EnableAddition(TrackAddition.Booster, buildMode);

        Assert.Equal(triggerEnabled, piece.transform.Find("Additions/Booster")!.gameObject.GetComponent<BoxCollider>()!.enabled);
    }

    [Fact]
    public void Pylons_follow_their_addition_moves_and_the_piece_itself()
    {
        var piece = Place(Template(TrackId.StraightShort, ["Pilons"]));
        var pylons = piece.transform.Find("Additions/Pilons")!.gameObject.GetComponent<FakePylons>()!;

        piece.OnMoveOrRotate();
        piece.EnableAddition(TrackAddition.Pilons, true);
        piece.OnMoveOrRotate();
        piece.DisableAddition(TrackAddition.Pilons);
        piece.OnMoveOrRotate();
        piece.EnableAddition(TrackAddition.Pilons, true);
        EngineObject.DestroyImmediate(piece.gameObject);

        // Five entries from seven steps: the moves before enabling and after disabling add
        // nothing, and destroying the piece while pylons are enabled adds the last Destroy.
        Assert.Equal(["Generate(True)", "Generate(True)", "Destroy", "Generate(True)", "Destroy"], pylons.Calls);
    }

    [Fact]
    public void Disabling_an_addition_the_template_lacks_only_removes_it_from_the_list()
    {
        var piece = Place(Template(TrackId.StraightShort, ["Ramp"]));
        // Booster is listed twice and has no child here, so removal must take out both and cope
        // with the missing object.
        piece.SetEnabledAdditions([TrackAddition.Booster, TrackAddition.Ramp, TrackAddition.Booster]);

        piece.DisableAddition(TrackAddition.Booster);

        Assert.Equal([TrackAddition.Ramp], piece.enabledAdditions);
        Assert.False(piece.transform.Find("Additions/Ramp")!.gameObject.activeSelf);
    }

    [Fact]
    public void Stored_additions_are_recorded_without_activating_anything()
    {
        var piece = Place(Template(TrackId.StraightShort, ["Ramp", "Booster"]));

        // null is accepted and must not stop the later list from being stored.
        piece.SetEnabledAdditions(null);
        piece.SetEnabledAdditions([TrackAddition.Ramp, TrackAddition.Booster]);

        Assert.Equal([TrackAddition.Ramp, TrackAddition.Booster], piece.enabledAdditions);
        Assert.False(piece.transform.Find("Additions/Ramp")!.gameObject.activeSelf);
        // The trigger is still on, which EnableAddition with buildMode false would have turned
        // off.
        Assert.True(piece.transform.Find("Additions/Booster")!.gameObject.GetComponent<BoxCollider>()!.enabled);
    }

    [Fact]
    public void Preparing_for_the_race_strips_helpers_and_the_additions_not_enabled()
    {
        var piece = Place(Template(TrackId.StraightShort, ["Booster", "Ramp"]));
        piece.EnableAddition(TrackAddition.Booster, false);

        piece.PrepareForRaceScene();

        // The lookups follow at once, with no frame in between, so the children must be gone as
        // soon as the call returns.
        var t = piece.transform;
        Assert.NotNull(t.Find("Additions/Booster"));
        Assert.Null(t.Find("Additions/Ramp"));
        Assert.Null(t.Find("Marker"));
        Assert.Null(t.Find("CloneArrows"));
        Assert.Null(t.Find("ClonePositions"));
        Assert.Null(t.Find("EndPoint"));
        Assert.Null(piece.marker);
    }

    [Fact]
    public void A_placed_piece_starts_unselected_in_the_editor_and_shows_its_marker_when_selected()
    {
        var piece = Place(Template(TrackId.StraightShort));
        // The marker is inactive until PrepareForBuildScene runs, so the search has to include
        // inactive objects.
        var ring = piece.marker!.GetComponentInChildren<MeshRenderer>(includeInactive: true)!;

        piece.PrepareForBuildScene();
        Assert.True(piece.marker.activeSelf);
        // Unselected means the renderer is off while the marker object is active; selection then
        // switches the renderer.
        Assert.False(ring.enabled);

        piece.Select();
        Assert.True(ring.enabled);
        Assert.True(piece.cloneArrows!.activeSelf);

        piece.Deselect();
        Assert.False(ring.enabled);
        Assert.False(piece.cloneArrows.activeSelf);
    }

    [Fact]
    public void A_piece_without_a_marker_cannot_be_used_in_the_editor()
    {
        var piece = Place(Template(TrackId.Loop, withMarker: false));

        var e = Assert.Throws<InvalidOperationException>(piece.PrepareForBuildScene);

        Assert.Equal("Track piece Loop doesn't have a marker!!!", e.Message);
    }

    [Fact]
    public void A_placed_copy_starts_with_its_own_empty_list_of_enabled_additions()
    {
        var template = Template(TrackId.StraightShort, ["Ramp"]);
        var first = Place(template);
        first.EnableAddition(TrackAddition.Ramp, true);

        var second = Place(template);

        Assert.Empty(second.enabledAdditions);
        // The template is checked too, since a list shared on copying would show Ramp there and in
        // the second copy.
        Assert.Empty(template.GetComponent<TrackPiece>()!.enabledAdditions);
    }
}
