/*
 * Checks that template trees survive being written to bytes and read back, and that unsupported or
 * damaged input throws. `Write` takes the roots and a function that turns an asset into a key;
 * `Read` takes the bytes and the reverse function. References within the written trees must come
 * back pointing at the new objects, keyed assets must come back as the same instance, and meshes
 * are rebuilt from their content. `Everything` supplies the kinds of field this has to cope with.
 */
using System.Numerics;
using Torvane.Engine;

namespace Torvane.Engine.Tests.Core;

public sealed class TemplateSnapshotTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create(headless: true);

    public void Dispose() => _host.Shutdown();

    /// <summary>
    /// Fancy's value 7 differs from its position 1, so confusing the two while writing or reading
    /// would show.
    /// </summary>
    public enum Kind
    {
        Plain,
        Fancy = 7,
    }

    /// <summary>
    /// A plain class rather than a component, so its instances are stored through the fields that
    /// refer to them.
    /// </summary>
    public sealed class Node
    {
        public Vector3 At;
        public string Label = "";
    }

    private sealed class Everything : Behaviour
    {
        public GameObject? Inside;
        public Transform? OtherRoot;
        public Everything? Self;
        public List<Vector3> Path = [];
        public GameObject?[] Parts = [];
        public List<Node> Nodes = [];
        public Node? SameNode;
        public Kind Kind;
        public float? Maybe;
        public string Text = "";
        public Material? Paint;
        public Action? Callback;
    }

    [Fact]
    public void Trees_read_back_with_their_objects_poses_fields_shared_meshes_and_assets()
    {
        var paint = new Material { Name = "paint" };
        // Goes through no key function, so its vertices, triangles and UVs have to travel in the
        // bytes.
        var mesh = new Mesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 2, 1], null, [Vector2.Zero, Vector2.UnitX, Vector2.UnitY]) { Name = "Tri" };
        var other = GameObject.CreateTemplate("Other");
        var root = GameObject.CreateTemplate("Root");
        root.Tag = "Road";
        root.Layer = 4;
        var child = GameObject.CreateTemplate("Child");
        child.transform.SetParent(root.transform, false);
        child.transform.SetLocalPositionAndRotation(new Vector3(1, 2, 3), MathX.Euler(0, 90, 0));
        child.transform.LocalScale = new Vector3(-1, 1, 2);
        child.SetActive(false);
        foreach (var go in new[] { root, child })
        {
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = paint;
            // True for the root and false for the child, so swapped renderers would be noticed
            // even though they share mesh and material.
            r.CastShadows = go == root;
        }

        var node = new Node { At = Vector3.UnitY, Label = "n" };
        var e = root.AddComponent<Everything>();
        (e.Inside, e.OtherRoot, e.Self) = (child, other.transform, e);
        e.Path = [Vector3.One, -Vector3.One];
        e.Parts = [child, null, root];
        e.Nodes = [node, new Node()];
        // The same instance as the list's first entry; reading must restore one shared node, not
        // two equal ones.
        e.SameNode = node;
        (e.Kind, e.Maybe, e.Text, e.Paint, e.Callback) = (Kind.Fancy, 2.5f, "hello", paint, () => { });
        e.enabled = false;
        root.AddComponent<BoxCollider>().Size = new Vector3(2, 3, 4);

        // The roots are written together because Root refers to Other's transform. Their order is
        // kept, so Other is `read[0]` and Root `read[1]`. The paint has to be given a key here,
        // since an asset without one makes writing fail.
        var bytes = TemplateSnapshot.Write([other, root], a => a == paint ? "paint" : null);
        var read = TemplateSnapshot.Read(bytes, k => k == "paint" ? paint : null);

        Assert.Equal(["Other", "Root"], read.Select(g => g.Name));
        var (r2, o2) = (read[1], read[0]);
        var c2 = r2.transform.Find("Child")!.gameObject;
        Assert.Equal(("Road", 4, true, false), (r2.Tag, r2.Layer, r2.activeSelf, c2.activeSelf));
        Assert.Equal(new Vector3(1, 2, 3), c2.transform.LocalPosition);
        Assert.Equal(new Vector3(-1, 1, 2), c2.transform.LocalScale);
        // The dot product of two unit quaternions nears 1 when they describe the same rotation,
        // which allows for rounding.
        Assert.True(Quaternion.Dot(MathX.Euler(0, 90, 0), c2.transform.LocalRotation) > 0.9999f);
        var e2 = r2.GetComponent<Everything>()!;
        Assert.Same(c2, e2.Inside);
        Assert.Same(o2.transform, e2.OtherRoot);
        Assert.Same(e2, e2.Self);
        Assert.Equal(e.Path, e2.Path);
        Assert.Equal([c2, null, r2], e2.Parts);
        Assert.Equal(["n", ""], e2.Nodes.Select(n => n.Label));
        Assert.Same(e2.Nodes[0], e2.SameNode);
        Assert.Equal(Vector3.UnitY, e2.SameNode!.At);
        Assert.Equal((Kind.Fancy, (float?)2.5f, "hello"), (e2.Kind, e2.Maybe, e2.Text));
        Assert.Same(paint, e2.Paint);
        Assert.Null(e2.Callback);
        Assert.False(e2.enabled);
        Assert.Equal(new Vector3(2, 3, 4), r2.GetComponent<BoxCollider>()!.Size);
        var m1 = r2.GetComponent<MeshRenderer>()!;
        var m2 = c2.GetComponent<MeshRenderer>()!;
        // Both renderers must share one mesh again, but a new one, as the next check shows.
        Assert.Same(m1.Mesh, m2.Mesh);
        Assert.NotSame(mesh, m1.Mesh);
        Assert.Equal(mesh.Name, m1.Mesh!.Name);
        Assert.Equal(mesh.Vertices, m1.Mesh.Vertices);
        Assert.Equal(mesh.Triangles, m1.Mesh.Triangles);
        Assert.Equal(mesh.Uv, m1.Mesh.Uv);
        Assert.Equal((true, false), (m1.CastShadows, m2.CastShadows));
        Assert.Same(paint, m1.SharedMaterial);

        // The trees read back are templates like any other: copies of them work.
        var copy = EngineObject.Instantiate(r2, Vector3.Zero, Quaternion.Identity);
        Assert.Same(copy.transform.Find("Child")!.gameObject, copy.GetComponent<Everything>()!.Inside);
    }

    [Fact]
    public void What_cannot_be_written_or_read_back_says_so()
    {
        var root = GameObject.CreateTemplate("Root");
        root.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "loose" };
        // The key function answers null for the loose material, so there is no way to store the
        // reference.
        Assert.Throws<NotSupportedException>(() => TemplateSnapshot.Write([root], _ => null));
        var outside = new GameObject("In the scene");
        var pointing = GameObject.CreateTemplate("Pointing");
        // The target is a scene object outside the written trees, so the reference could not be
        // restored.
        pointing.AddComponent<Everything>().Inside = outside;
        Assert.Throws<NotSupportedException>(() => TemplateSnapshot.Write([pointing], _ => null));

        var good = GameObject.CreateTemplate("Good");
        good.AddComponent<BoxCollider>();
        var bytes = TemplateSnapshot.Write([good], _ => null);
        // Both a cut-off end and a surplus byte must be rejected: the data has to be used up
        // exactly.
        Assert.Throws<InvalidDataException>(() => TemplateSnapshot.Read(bytes[..^3], _ => null));
        Assert.Throws<InvalidDataException>(() => TemplateSnapshot.Read([.. bytes, 0], _ => null));
        // Works on a copy and changes one bit in the second byte of the stored type name. The
        // length stays right, but the name no longer matches the collider's type.
        var wrongType = bytes.ToArray();
        int at = System.Text.Encoding.UTF8.GetBytes(typeof(BoxCollider).FullName!) is var name ? IndexOf(wrongType, name) : -1;
        wrongType[at + 1] ^= 0x20;
        Assert.Throws<InvalidDataException>(() => TemplateSnapshot.Read(wrongType, _ => null));
    }

    /// <summary>
    /// Returns the start of the first match, or -1 if there is none. The loop condition keeps the
    /// slice within the array, so a needle longer than the haystack is never compared.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
            {
                return i;
            }
        }

        return -1;
    }
}
