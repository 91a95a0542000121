/*
 * Tests how the engine's object tree behaves: path and tag lookup, component search,
 * instantiation, destruction, sibling order and reparenting. The constructor starts a headless
 * host and loads an empty scene, so objects made with `new GameObject` land among that scene's
 * roots, while `CreateTemplate` makes objects that belong to no scene. The tests build small
 * trees, mostly through `Child`, act on them and compare names, references or poses, with `Near`
 * and `NearAngle` absorbing float rounding. Destruction is the one case that needs a frame to run
 * before its result shows. `Dispose` shuts the host down after the test.
 */
using System.Numerics;
using Torvane.Engine;

namespace Torvane.Engine.Tests.Core;

public sealed class ObjectModelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class per test case, so no test sees another's objects.
    /// The initializer runs before the constructor body, which already needs the host.
    /// </summary>
    private readonly EngineHost _host = EngineHost.Create(headless: true);

    public ObjectModelTests()
    {
        // A scene must be registered under its name before it can be loaded by it. The builder
        // adds nothing, so the roots are the objects the test makes.
        SceneManager.Register("Objects", _ => { });
        _host.LoadScene("Objects");
    }

    public void Dispose() => _host.Shutdown();

    /// <summary>
    /// Joins the parent without keeping the world pose, so the new object's local pose stays
    /// untouched. Joining appends, which makes the order of calls the sibling order that tests
    /// compare.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        return go;
    }

    /// <summary>
    /// Compares by distance, since poses that went through rotations and scales carry rounding
    /// errors that exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Has no state, so tests tell markers apart by reference or by `Name`, which yields the name
    /// of the object they sit on.
    /// </summary>
    private sealed class Marker : Behaviour
    {
    }

    /// <summary>A component with every kind of reference the copier must treat differently.</summary>
    private sealed class Wiring : Behaviour
    {
        public GameObject? Inside;
        public Transform? InsideTransform;
        public Marker? InsideMarker;
        public GameObject? Outside;
        public List<Transform> Points = [];
        public List<Vector3> Path = [];
        public Marker?[] Markers = [];
        public AnimationCurve? Curve;
        public int Number;
        /// <summary>
        /// Given a delegate whose target lies inside the template, unlike `OutsideCallback`; the
        /// copier must drop the first and keep the second.
        /// </summary>
        public Action? Callback;
        public Action? OutsideCallback;
        /// <summary>
        /// Filled by its initializer, so the copy starts with a list of its own, yet it must end up
        /// with the template's entries, remapped.
        /// </summary>
        public readonly List<Transform> Fixed = [];
        public Bounds Box;

        /// <summary>
        /// The attribute excludes the field from copying: the template's 99 must read 0 in the
        /// copy.
        /// </summary>
        [NonSerialized]
        public int RuntimeCounter;
    }

    /// <summary>
    /// A path is walked one child name at a time from the starting object. Empty steps are skipped,
    /// so "/Additions/Booster/" and "Additions//Booster" both come down to Additions, then Booster,
    /// and "" takes no step and returns Piece itself. A step without an exact match gives null.
    /// </summary>
    [Theory]
    [InlineData("Additions/Booster", "Booster")]
    [InlineData("Additions", "Additions")]
    [InlineData("/Additions/Booster/", "Booster")]
    [InlineData("Additions/Hidden/Deep", "Deep")] // inactive objects are found too
    [InlineData("Additions/Missing", null)]
    [InlineData("Additions//Booster", "Booster")]
    [InlineData("Additions/Boost", null)] // a name's beginning is not the name
    [InlineData("Additions/Booster2", null)]
    [InlineData("Booster", null)] // only direct children at each step
    [InlineData("", "Piece")]
    public void Named_child_lookup_by_path(string path, string? expected)
    {
        var piece = new GameObject("Piece");
        var additions = Child(piece, "Additions");
        Child(additions, "Booster");
        var hidden = Child(additions, "Hidden");
        Child(hidden, "Deep");
        // Only Hidden's own flag is cleared; Deep becomes inactive through its parent, so the
        // "Deep" case crosses an inactive step and ends on an inactive object.
        hidden.SetActive(false);

        Assert.Equal(expected, piece.transform.Find(path)?.gameObject.Name);
    }

    [Fact]
    public void Find_by_tag_and_name_sees_only_active_objects()
    {
        var road = new GameObject("Road A") { Tag = "Road" };
        var hiddenRoad = new GameObject("Road B") { Tag = "Road" };
        hiddenRoad.SetActive(false);
        var parent = new GameObject("Parent");
        var nested = Child(parent, "Nested");
        nested.Tag = "Road";
        // Carries the searched tag but is in no scene, so it must be missing from both the tag and
        // the name results below.
        GameObject.CreateTemplate("Template").Tag = "Road";

        Assert.Same(road, GameObject.FindWithTag("Road"));
        Assert.Equal(["Road A", "Nested"], GameObject.FindGameObjectsWithTag("Road").Select(g => g.Name));
        Assert.Null(GameObject.FindWithTag("Nothing"));
        Assert.Same(nested, GameObject.Find("Nested"));
        Assert.Null(GameObject.Find("Road B"));
        Assert.Null(GameObject.Find("Template"));

        // Nested keeps its own active flag and drops out only because its parent is off: the
        // search goes by activity in the hierarchy.
        parent.SetActive(false);
        Assert.Equal(["Road A"], GameObject.FindGameObjectsWithTag("Road").Select(g => g.Name));
    }

    [Fact]
    public void Components_in_children_depth_first_with_or_without_inactive_ones()
    {
        var root = new GameObject("Root");
        root.AddComponent<Marker>();
        var a = Child(root, "A");
        a.AddComponent<Marker>();
        var a1 = Child(a, "A1");
        a1.AddComponent<Marker>();
        var b = Child(root, "B");
        b.AddComponent<Marker>();
        b.SetActive(false);
        var b1 = Child(b, "B1");
        b1.AddComponent<Marker>();

        // Depth first puts A1 before B, although B is nearer to the root. B's inactive branch is
        // left out whole.
        Assert.Equal(["Root", "A", "A1"], root.GetComponentsInChildren<Marker>().Select(m => m.Name));
        Assert.Equal(["Root", "A", "A1", "B", "B1"], root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Name));
        // The search begins with the object itself, but B is inactive, so neither its own marker
        // nor B1's counts.
        Assert.Null(b.GetComponentInChildren<Marker>());
        Assert.Equal("B1", b1.GetComponentInChildren<Marker>(includeInactive: true)!.Name);
        // Bare has no marker, so the upward search has to move on to its parent A1.
        var bare = Child(a1, "Bare");
        Assert.Same(a1.GetComponent<Marker>(), bare.GetComponentInParent<Marker>());

        // A template is searched by its own flags, since nothing in it is active in a scene.
        var template = GameObject.CreateTemplate("Template");
        template.AddComponent<Marker>();
        var off = GameObject.CreateTemplate("Off");
        off.transform.SetParent(template.transform, false);
        off.AddComponent<Marker>();
        // Clearing the object's own flag is what hides it here, leaving one visible marker out of
        // two.
        off.SetActive(false);
        Assert.Single(template.GetComponentsInChildren<Marker>());
        Assert.Equal(2, template.GetComponentsInChildren<Marker>(includeInactive: true).Length);

        var bareTemplate = GameObject.CreateTemplate("Bare template");
        // Moves the switched-off object to a template without a marker, so the only one in that
        // tree is hidden and the plain search must come back empty.
        off.transform.SetParent(bareTemplate.transform, false);
        Assert.Empty(bareTemplate.GetComponentsInChildren<Marker>());
        Assert.Null(bareTemplate.GetComponentInChildren<Marker>());
        Assert.NotNull(bareTemplate.GetComponentInChildren<Marker>(includeInactive: true));
    }

    [Fact]
    public void Instantiate_points_inner_references_at_the_copy_and_shares_the_rest()
    {
        // Lives in the scene, outside the template's tree, so the copy must refer to this same
        // object.
        var outside = new GameObject("Camera");
        var curve = AnimationCurve.Linear(0, 0, 1, 1);
        var template = GameObject.CreateTemplate("Car");
        template.SetActive(false);
        var body = GameObject.CreateTemplate("Body");
        body.transform.SetParent(template.transform, false);
        body.transform.LocalPosition = new Vector3(0, 1, 0);
        var marker = body.AddComponent<Marker>();
        var wiring = template.AddComponent<Wiring>();
        wiring.Inside = body;
        wiring.InsideTransform = body.transform;
        wiring.InsideMarker = marker;
        wiring.Outside = outside;
        // Mixes the template's root, a child and an outsider: the first two entries must be
        // remapped and the third kept, in the same order.
        wiring.Points = [template.transform, body.transform, outside.transform];
        wiring.Markers = [marker, null];
        wiring.Path = [Vector3.One, Vector3.UnitZ];
        wiring.Curve = curve;
        wiring.Number = 7;
        wiring.Callback = () => marker.enabled = false;
        // A delegate made from an instance method has that instance as its target, here a marker
        // inside the template. Called from the copy it would act on the template, so null is
        // expected.
        wiring.Callback = marker.StopAllSequences;
        Action outsideAction = () => { };
        wiring.OutsideCallback = outsideAction;
        wiring.RuntimeCounter = 99;
        wiring.Fixed.Add(body.transform);
        wiring.Box = new Bounds(Vector3.One, Vector3.UnitX);

        // A quarter turn about Y takes the forward axis from +Z to +X. Body's offset (0, 1, 0)
        // lies on the turning axis, so it ends at (10, 1, 0).
        var copy = EngineObject.Instantiate(template, new Vector3(10, 0, 0), MathX.Euler(0, 90, 0));
        var w = copy.GetComponent<Wiring>()!;
        var copiedBody = copy.transform.Find("Body")!.gameObject;

        Assert.NotSame(template, copy);
        Assert.Same(copiedBody, w.Inside);
        Assert.Same(copiedBody.transform, w.InsideTransform);
        Assert.Same(copiedBody.GetComponent<Marker>(), w.InsideMarker);
        Assert.Same(outside, w.Outside);
        Assert.Equal([copy.transform, copiedBody.transform, outside.transform], w.Points);
        Assert.NotSame(wiring.Points, w.Points);
        Assert.Equal([copiedBody.GetComponent<Marker>(), null], w.Markers);
        Assert.Equal(wiring.Path, w.Path);
        // Growing the copy's list while the template's stays at two entries proves that the lists
        // are separate and not merely equal.
        w.Path.Add(Vector3.UnitY);
        Assert.Equal(2, wiring.Path.Count);
        Assert.Same(curve, w.Curve);
        Assert.Equal(7, w.Number);
        Assert.Equal(wiring.Box, w.Box);
        Assert.Equal([copiedBody.transform], w.Fixed); // a read-only field is copied and remapped like the rest
        Assert.NotSame(wiring.Fixed, w.Fixed);
        Assert.Equal(0, w.RuntimeCounter);
        Assert.Null(w.Callback); // it would call into the template, not the copy
        Assert.Same(outsideAction, w.OutsideCallback);
        // Instantiating a component copies the object it sits on and returns the matching
        // component of the copy, hence the name "Body".
        var copiedMarker = EngineObject.Instantiate(marker);
        Assert.NotSame(marker, copiedMarker);
        Assert.Equal("Body", copiedMarker.Name);

        // The template keeps its own references, pose and inactive flag; the copy takes the given pose.
        Assert.Same(body, wiring.Inside);
        Assert.False(copy.activeSelf);
        Near(new Vector3(10, 1, 0), copiedBody.transform.Position);
        Near(new Vector3(1, 0, 0), copy.transform.Forward);
        Assert.Equal(Vector3.Zero, template.transform.Position);
        Assert.Null(template.Scene);
        Assert.Same(SceneManager.ActiveScene, copy.Scene);
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_the_local_pose_of_the_original()
    {
        var parent = new GameObject("Track");
        parent.transform.Position = new Vector3(0, 0, 100);
        parent.transform.LocalScale = new Vector3(2, 2, 2);
        var template = GameObject.CreateTemplate("Piece");
        template.transform.LocalPosition = new Vector3(1, 0, 0);

        // This overload takes no pose, so the template's local (1, 0, 0) is kept under the new
        // parent. Doubled by the parent's scale and moved by its position, it becomes (2, 0, 100)
        // in the world.
        var copy = EngineObject.Instantiate(template, parent.transform);

        Assert.Same(parent.transform, copy.transform.parent);
        Near(new Vector3(1, 0, 0), copy.transform.LocalPosition);
        Near(new Vector3(2, 0, 100), copy.transform.Position);
        Assert.True(copy.activeInHierarchy);
    }

    [Fact]
    public void Destroying_an_object_takes_its_children_and_destroying_a_component_leaves_the_object()
    {
        var parent = new GameObject("Parent");
        var child = Child(parent, "Child");
        var marker = child.AddComponent<Marker>();
        var otherObject = new GameObject("Other");
        var other = otherObject.AddComponent<Marker>();

        EngineObject.Destroy(other);
        // `Destroy` only marks the component, which still counts as alive until the frame below
        // has run.
        Assert.True(other != null);
        EngineObject.Destroy(parent);
        _host.RunFrame(0.02f);

        // The variable still holds a reference; the engine's own `==` reports a destroyed object
        // as equal to null. `Assert.Null` would look at the bare reference and fail.
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.True(marker == null);
        Assert.True(other == null);
        Assert.True(otherObject != null);
        Assert.Null(otherObject.GetComponent<Marker>());
        Assert.DoesNotContain(SceneManager.ActiveScene!.RootObjects, g => g.Name == "Parent");

        // Takes effect at once, with no frame in between. A transform is refused, as the next
        // check but one shows.
        EngineObject.DestroyImmediate(otherObject);
        Assert.True(otherObject == null);
        Assert.Throws<InvalidOperationException>(() => EngineObject.DestroyImmediate(new GameObject("T").transform));
    }

    [Fact]
    public void Sibling_order_of_children_and_of_roots()
    {
        var parent = new GameObject("Parent");
        var a = Child(parent, "A");
        var b = Child(parent, "B");
        var c = Child(parent, "C");
        // Reads the children anew at each call, so it shows the order after the latest move.
        string Order() => string.Concat(parent.transform.Children.Select(t => t.gameObject.Name));

        Assert.Equal("ABC", Order());
        Assert.Equal(2, c.transform.GetSiblingIndex());
        c.transform.SetAsFirstSibling();
        Assert.Equal("CAB", Order());
        // The index counts after the object is taken out: "CAB" without C is "AB", and inserting
        // at 1 gives "ACB".
        c.transform.SetSiblingIndex(1);
        Assert.Equal("ACB", Order());
        a.transform.SetAsLastSibling();
        Assert.Equal("CBA", Order());
        // An index past the end is clamped to the last place, turning "CBA" into "CAB".
        b.transform.SetSiblingIndex(99);
        Assert.Equal("CAB", Order());
        Assert.Same(a.transform, parent.transform.GetChild(1));

        var r1 = new GameObject("R1");
        var r2 = new GameObject("R2");
        // Compared relative to each other, so the check holds whatever roots come before them,
        // Parent among them.
        Assert.Equal(r1.transform.GetSiblingIndex() + 1, r2.transform.GetSiblingIndex());
        r2.transform.SetAsFirstSibling();
        Assert.Equal(0, r2.transform.GetSiblingIndex());
        Assert.Same(r2, SceneManager.ActiveScene!.RootObjects[0]);

        // Leaving a parent appends to the roots; joining one appends to its children.
        b.transform.SetParent(null);
        Assert.Equal("CA", Order());
        Assert.Same(b, SceneManager.ActiveScene!.RootObjects[^1]);
        b.transform.SetParent(parent.transform);
        Assert.Equal("CAB", Order());
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_unless_asked_not_to()
    {
        var parent = new GameObject("Parent");
        parent.transform.Position = new Vector3(10, 0, 0);
        parent.transform.Rotation = MathX.Euler(0, 90, 0);
        parent.transform.LocalScale = new Vector3(2, 2, 2);
        var item = new GameObject("Item");
        item.transform.Position = new Vector3(10, 0, 4);
        item.transform.Rotation = MathX.Euler(0, 45, 0);

        // Keeps the world pose by default, so the local pose is recomputed: scale 1 / 2 = 0.5, and
        // angle 45° - 90° = -45°, which reads as 315°.
        item.transform.SetParent(parent.transform);
        Near(new Vector3(10, 0, 4), item.transform.Position);
        Assert.True(MathX.Angle(MathX.Euler(0, 45, 0), item.transform.Rotation) < 0.01f);
        Near(new Vector3(-2, 0, 0), item.transform.LocalPosition); // (0, 0, 4) turned back by -90° and halved
        Near(new Vector3(0.5f, 0.5f, 0.5f), item.transform.LocalScale);
        NearAngle(315, item.transform.LocalEulerAngles.Y);

        // Moving the parent now carries the child.
        parent.transform.Position = new Vector3(0, 5, 0);
        // The local (-2, 0, 0) doubled and turned by 90° is (0, 0, 4) again, now added to the
        // parent's (0, 5, 0).
        Near(new Vector3(0, 5, 4), item.transform.Position);

        var other = new GameObject("Other");
        other.transform.LocalPosition = new Vector3(1, 2, 3);
        other.transform.SetParent(parent.transform, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), other.transform.LocalPosition);
        Near(parent.transform.TransformPoint(new Vector3(1, 2, 3)), other.transform.Position);

        // Detaching keeps the world pose too, so the local scale returns from 0.5 to 0.5 * 2 = 1.
        item.transform.SetParent(null);
        Near(new Vector3(0, 5, 4), item.transform.Position);
        Near(Vector3.One, item.transform.LocalScale);
        // `other` is already a child of `parent`, so this would close a loop in the tree, and it
        // must be refused.
        Assert.Throws<InvalidOperationException>(() => parent.transform.SetParent(other.transform));
    }

    /// <summary>
    /// Compares the wrapped difference, so that 315° and -45° count as the same angle.
    /// </summary>
    private static void NearAngle(float expected, float actual) =>
        Assert.True(MathF.Abs(MathX.DeltaAngle(expected, actual)) < 1e-3f, $"expected {expected}°, got {actual}°");
}
