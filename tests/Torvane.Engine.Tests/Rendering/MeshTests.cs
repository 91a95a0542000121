/*
 * Checks the rules a mesh keeps about its data: outward winding, computed normals and bounds,
 * index lists that fit the vertices, and 16-bit chunks that can be read back as ordinary indices.
 * Meshes are built directly in memory, so no host or GPU is involved. The last test covers copying
 * a material, where colours become separate but the texture stays shared.
 */
using System.Numerics;
using Torvane.Engine;

namespace Torvane.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "plane" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Built_in_shapes_wind_every_triangle_outward(string shape)
    {
        var mesh = shape == "box" ? Mesh.CreateBox(new Vector3(2, 1, 3)) : Mesh.CreatePlane(4, 4);
        var tris = mesh.Triangles;
        var v = mesh.Vertices;
        for (int t = 0; t < tris.Length; t += 3)
        {
            // The cross product of two edges points to the side the triangle is wound to face.
            var face = Vector3.Cross(v[tris[t + 1]] - v[tris[t]], v[tris[t + 2]] - v[tris[t]]);
            var normal = mesh.Normals[tris[t]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"triangle {t / 3} faces inward");
            var centroid = (v[tris[t]] + v[tris[t + 1]] + v[tris[t + 2]]) / 3;
            // The centroid test catches a box whose normals and winding are both reversed, which
            // the test above would pass. It suits a solid around the origin; a flat plane has no
            // inside, so it is exempt.
            Assert.True(shape == "plane" || Vector3.Dot(face, centroid) > 0);
        }
    }

    [Fact]
    public void Recalculated_normals_follow_the_winding_and_bounds_follow_the_vertices()
    {
        // A tent: two faces meeting at a ridge, wound outward (upward).
        Vector3[] v = [new(-1, 0, 0), new(0, 1, 0), new(1, 0, 0), new(-1, 0, 2), new(0, 1, 2), new(1, 0, 2)];
        var mesh = new Mesh(v, [0, 3, 4, 0, 4, 1, 1, 4, 5, 1, 5, 2]);

        // No normals are given, so the mesh computes them. Vertex 0 touches only the left slope,
        // whose normal is about (-0.707, 0.707, 0).
        Assert.True(mesh.Normals[0].Y > 0.7f && mesh.Normals[0].X < -0.7f, $"{mesh.Normals[0]}");
        // The ridge vertex is shared by one left and two right triangles, so its normal leans a
        // little to the right: weighted equally, Y is about 0.95 and not 1.
        Assert.True(mesh.Normals[1].Y > 0.9f, $"ridge {mesh.Normals[1]}");
        Assert.Equal(new Vector3(-1, 0, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(1, 1, 2), mesh.Bounds.Max);
    }

    /// <summary>
    /// In turn: not a whole triangle, an index equal to the vertex count and so just past the end,
    /// and a negative index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 3 })]
    [InlineData(new[] { 0, 1, -1 })]
    public void Index_lists_that_do_not_fit_the_vertices_are_refused(int[] indices)
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ] };

        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(indices, 0));
    }

    [Fact]
    public void Sub_meshes_keep_their_own_index_lists()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One] };
        mesh.SetTriangles([0, 2, 1], 0);
        mesh.SetTriangles([1, 2, 3], 1);

        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(new[] { 1, 2, 3 }, mesh.GetTriangles(1));
        // Triangles joins the lists in sub-mesh order.
        Assert.Equal(new[] { 0, 2, 1, 1, 2, 3 }, mesh.Triangles);
        Assert.Equal(2, mesh.TriangleCount);
    }

    // Each chunk as four numbers: first index, index count, first vertex, vertex count.
    public static TheoryData<string, ushort[], int[]> BadChunks => new()
    {
        { "index past its chunk", [0, 1, 2, 0, 1, 2], [0, 3, 0, 3, 3, 3, 1, 2] },
        { "gap between chunks", [0, 1, 2, 0, 1, 2], [0, 3, 0, 3, 4, 2, 1, 3] },
        { "not whole triangles", [0, 1, 2, 0, 1, 2], [0, 4, 0, 3, 4, 2, 0, 3] },
        { "past the vertices", [0, 1, 2], [0, 3, 2, 3] },
        { "indices left over", [0, 1, 2, 0, 1, 2], [0, 3, 0, 3] },
        { "past the indices", [0, 1, 2], [0, 6, 0, 3] },
    };

    /// <summary>
    /// The mesh has four vertices. In the first row the second chunk starts at vertex 1 and owns
    /// two, so its index 2 is refused although vertex 3 exists. In the fourth row, a chunk of three
    /// vertices from vertex 2 would reach past the last one. Chunks must also follow one another
    /// without gaps and use up the whole index list.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadChunks))]
    public void Sixteen_bit_chunks_that_do_not_fit_their_indices_or_vertices_are_refused(string fault, ushort[] indices, int[] chunks)
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One] };
        var layout = chunks.Chunk(4).Select(c => new MeshChunk(c[0], c[1], c[2], c[3])).ToArray();

        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(indices, layout, 0));
        // The text only names the case in the test's output; the discard marks the parameter as
        // used.
        _ = fault;
    }

    [Fact]
    public void Sixteen_bit_chunks_read_back_as_indices_counted_from_each_chunks_first_vertex()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One, Vector3.UnitY] };
        mesh.SetTriangles([0, 1, 2], 0);
        // The second chunk takes three indices from position 6 and counts from vertex 2, so its 2,
        // 1, 0 mean vertices 4, 3, 2. The first chunk counts from vertex 0 and reads back
        // unchanged.
        mesh.SetTriangles([0, 2, 1, 0, 1, 2, 2, 1, 0], [new(0, 6, 0, 3), new(6, 3, 2, 3)], 1);

        Assert.Equal(new[] { 0, 2, 1, 0, 1, 2, 4, 3, 2 }, mesh.GetTriangles(1));
        Assert.Equal(9, mesh.GetIndexCount(1));
        // Both kinds of sub-mesh count: 3 plain indices and 9 in chunks make 12, or four
        // triangles.
        Assert.Equal(4, mesh.TriangleCount);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 1, 0, 1, 2, 4, 3, 2 }, mesh.Triangles);

        // Plain indices set again replace the chunks.
        mesh.SetTriangles([1, 2, 3], 1);
        Assert.Null(mesh.Narrow(1));
        Assert.Equal(new[] { 1, 2, 3 }, mesh.GetTriangles(1));
    }

    [Fact]
    public void A_material_copy_changes_alone()
    {
        var original = new Material(MaterialKind.Transparent, Color.FromHex("#18E0FF")) { Name = "Booster", MainTexture = TextureFactory.Solid(Color.White) };
        original.SetColor("_Tint", Color.Red);

        var copy = new Material(original);
        // The constant and the text "_BaseColor" used below name the same entry, which BaseColor
        // reads as well.
        copy.SetColor(Material.BASE_COLOR, Color.White.WithAlpha(0.25f));

        Assert.Equal(Color.FromHex("#18E0FF"), original.GetColor("_BaseColor"));
        Assert.Equal(0.25f, copy.BaseColor.A);
        Assert.Equal(Color.Red, copy.GetColor("_Tint"));
        Assert.Same(original.MainTexture, copy.MainTexture);
        Assert.Equal(MaterialKind.Transparent, copy.Kind);
        // A colour that was never set reads as black instead of throwing.
        Assert.Equal(Color.Black, copy.GetColor("_Missing"));
    }
}
