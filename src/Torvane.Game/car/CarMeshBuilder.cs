using System.Numerics;
using Torvane.Engine;

namespace Torvane.Car;

/// <summary>Collects flat-shaded boxes, wedges and cylinders into one mesh with several sub-meshes.</summary>
internal sealed class CarMeshBuilder
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<Color32> _colors = [];
    private readonly List<List<int>> _subMeshes = [];

    public CarMeshBuilder(int subMeshCount)
    {
        for (int i = 0; i < subMeshCount; i++)
        {
            _subMeshes.Add([]);
        }
    }

    /// <summary>A box whose top face may be narrower (taper) and lower at the front (drop), for a low-poly body.</summary>
    public void Box(int subMesh, Vector3 centre, Vector3 size, float topTaper = 0f, float frontDrop = 0f)
    {
        var h = size / 2f;
        float tx = h.X - topTaper;
        Vector3[] c =
        [
            centre + new Vector3(-h.X, -h.Y, -h.Z), centre + new Vector3(h.X, -h.Y, -h.Z),
            centre + new Vector3(h.X, -h.Y, h.Z), centre + new Vector3(-h.X, -h.Y, h.Z),
            centre + new Vector3(-tx, h.Y, -h.Z), centre + new Vector3(tx, h.Y, -h.Z),
            centre + new Vector3(tx, h.Y - frontDrop, h.Z), centre + new Vector3(-tx, h.Y - frontDrop, h.Z),
        ];

        // Each face wound so that (v1 - v0) x (v2 - v0) points outwards.
        Quad(subMesh, c[4], c[7], c[6], c[5]);
        Quad(subMesh, c[0], c[1], c[2], c[3]);
        Quad(subMesh, c[3], c[2], c[6], c[7]);
        Quad(subMesh, c[1], c[0], c[4], c[5]);
        Quad(subMesh, c[2], c[1], c[5], c[6]);
        Quad(subMesh, c[0], c[3], c[7], c[4]);
    }

    /// <summary>
    /// A bonnet panel over a body's top face from <paramref name="rearZ"/> to <paramref name="noseZ"/>: domed
    /// by <paramref name="crown"/> metres at its centre line and darkened towards its edges and nose, so the
    /// sun and sky read across it instead of one flat colour. The heights are the top face's at each end.
    /// </summary>
    public void Bonnet(int subMesh, float halfWidth, float rearZ, float rearY, float noseZ, float noseY, float crown)
    {
        const int ACROSS = 8;
        const int ALONG = 4;
        var p = new Vector3[ACROSS + 1, ALONG + 1];
        var shade = new float[ACROSS + 1, ALONG + 1];
        for (int i = 0; i <= ACROSS; i++)
        {
            float u = (2f * i / ACROSS) - 1f;
            for (int j = 0; j <= ALONG; j++)
            {
                float v = (float)j / ALONG;
                float dome = crown * (1f - (u * u));
                p[i, j] = new Vector3(u * halfWidth, rearY + ((noseY - rearY) * v) + 0.01f + dome, rearZ + ((noseZ - rearZ) * v));

                // Edges and nose fall away from the light; a band of full paint near the windscreen stands
                // for the sky's reflection.
                float band = MathF.Exp(-MathF.Pow((v - 0.3f) / 0.16f, 2f)) * 0.1f * (1f - (u * u));
                shade[i, j] = Math.Clamp(0.9f - (0.2f * u * u) - (0.14f * v * v) + band, 0f, 1f);
            }
        }

        for (int i = 0; i < ACROSS; i++)
        {
            for (int j = 0; j < ALONG; j++)
            {
                ShadedQuad(subMesh, (p[i, j], shade[i, j]), (p[i, j + 1], shade[i, j + 1]), (p[i + 1, j + 1], shade[i + 1, j + 1]), (p[i + 1, j], shade[i + 1, j]));
            }
        }
    }

    /// <summary>A cylinder along the x axis, for wheels.</summary>
    public void CylinderX(int sideSubMesh, int capSubMesh, Vector3 centre, float radius, float width, int segments, float capInset = 0f)
    {
        float hx = width / 2f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments;
            float a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(0, MathF.Cos(a0) * radius, MathF.Sin(a0) * radius);
            var p1 = new Vector3(0, MathF.Cos(a1) * radius, MathF.Sin(a1) * radius);
            var l0 = centre + p0 - new Vector3(hx, 0, 0);
            var l1 = centre + p1 - new Vector3(hx, 0, 0);
            var r0 = centre + p0 + new Vector3(hx, 0, 0);
            var r1 = centre + p1 + new Vector3(hx, 0, 0);
            Quad(sideSubMesh, l0, l1, r1, r0);
            var lc = centre - new Vector3(hx + capInset, 0, 0);
            var rc = centre + new Vector3(hx + capInset, 0, 0);
            Triangle(capSubMesh, lc, l1 - new Vector3(capInset, 0, 0), l0 - new Vector3(capInset, 0, 0));
            Triangle(capSubMesh, rc, r0 + new Vector3(capInset, 0, 0), r1 + new Vector3(capInset, 0, 0));
        }
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(_vertices.ToArray(), [], _normals.ToArray(), _uv.ToArray(), _colors.ToArray()) { Name = name };
        mesh.SubMeshCount = _subMeshes.Count;
        for (int i = 0; i < _subMeshes.Count; i++)
        {
            mesh.SetTriangles(_subMeshes[i].ToArray(), i);
        }

        mesh.RecalculateBounds();
        return mesh;
    }

    private void Quad(int subMesh, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(subMesh, a, b, c);
        Triangle(subMesh, a, c, d);
    }

    private void ShadedQuad(int subMesh, (Vector3 P, float S) a, (Vector3 P, float S) b, (Vector3 P, float S) c, (Vector3 P, float S) d)
    {
        Triangle(subMesh, a.P, b.P, c.P, a.S, b.S, c.S);
        Triangle(subMesh, a.P, c.P, d.P, a.S, c.S, d.S);
    }

    // Vertex colours are multiplied into the paint: 1 is the paint itself, lower darkens it.
    private static Color32 Shade(float s)
    {
        byte v = (byte)Math.Clamp(MathF.Round(s * 255f), 0f, 255f);
        return new Color32(v, v, v);
    }

    private void Triangle(int subMesh, Vector3 a, Vector3 b, Vector3 c, float sa = 1f, float sb = 1f, float sc = 1f)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f)
        {
            return;
        }

        n = Vector3.Normalize(n);
        int i = _vertices.Count;
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _normals.Add(n);
        _normals.Add(n);
        _normals.Add(n);
        _uv.Add(Vector2.Zero);
        _uv.Add(Vector2.UnitX);
        _uv.Add(Vector2.One);
        _colors.Add(Shade(sa));
        _colors.Add(Shade(sb));
        _colors.Add(Shade(sc));
        _subMeshes[subMesh].AddRange([i, i + 1, i + 2]);
    }
}
