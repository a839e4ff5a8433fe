using System.Numerics;

namespace Halvora.Engine.Rendering;

/// <summary>
/// Models a <see cref="Mesh"/> in code from vertices, triangles and low-poly primitives (boxes, spheres,
/// cylinders and cones, tori, extruded outlines), each in its own colour. Every vertex added goes through
/// <see cref="Transform"/>, so parts can be placed, turned and scaled. Triangles are counter-clockwise seen
/// from outside; a mirroring transform is accounted for. <see cref="Build"/> checks the data.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _triangles = [];

    /// <summary>Applied to every vertex added from now on; identity at first.</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _positions.Count;

    public int TriangleCount => _triangles.Count / 3;

    public void Clear()
    {
        _positions.Clear();
        _colors.Clear();
        _triangles.Clear();
        Transform = Matrix4x4.Identity;
    }

    /// <summary>Adds a vertex (through <see cref="Transform"/>) and returns its index.</summary>
    public int AddVertex(Vector3 position, Color color)
    {
        _positions.Add(Vector3.Transform(position, Transform));
        _colors.Add(color);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle of vertex indices, counter-clockwise seen from its front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        if (Mirrored)
        {
            (b, c) = (c, b);
        }

        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }

    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color)
    {
        Vector3 h = size / 2f;
        Span<int> v = stackalloc int[8];
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            v[i] = AddVertex(center + corner, color);
        }

        AddQuad(v[1], v[3], v[7], v[5]); // +X
        AddQuad(v[0], v[4], v[6], v[2]); // -X
        AddQuad(v[2], v[6], v[7], v[3]); // +Y
        AddQuad(v[0], v[1], v[5], v[4]); // -Y
        AddQuad(v[4], v[5], v[7], v[6]); // +Z
        AddQuad(v[0], v[2], v[3], v[1]); // -Z
    }

    /// <summary>An ellipsoid of the given radii; the vertices of a ring are shared, so it can be shaded smooth.</summary>
    public void AddSphere(Vector3 center, Vector3 radii, Color color, int segments = 10, int rings = 6)
    {
        segments = Math.Max(segments, 3);
        rings = Math.Max(rings, 2);
        int bottom = AddVertex(center - new Vector3(0f, radii.Y, 0f), color);
        int first = VertexCount;
        for (int r = 1; r < rings; r++)
        {
            float polar = MathF.PI * r / rings;
            float y = -MathF.Cos(polar);
            float ring = MathF.Sin(polar);
            for (int s = 0; s < segments; s++)
            {
                (float sin, float cos) = MathF.SinCos(MathF.Tau * s / segments);
                AddVertex(center + new Vector3(cos * ring * radii.X, y * radii.Y, sin * ring * radii.Z), color);
            }
        }

        int top = AddVertex(center + new Vector3(0f, radii.Y, 0f), color);
        for (int s = 0; s < segments; s++)
        {
            int next = (s + 1) % segments;
            AddTriangle(bottom, first + s, first + next);
            for (int r = 0; r + 1 < rings - 1; r++)
            {
                int lo = first + (r * segments);
                int hi = lo + segments;
                AddQuad(lo + s, hi + s, hi + next, lo + next);
            }

            int last = first + ((rings - 2) * segments);
            AddTriangle(last + s, top, last + next);
        }
    }

    /// <summary>
    /// A closed cylinder standing on <paramref name="baseCenter"/> along +Y, <paramref name="height"/> tall;
    /// a top radius of 0 makes a cone, other radii a frustum.
    /// </summary>
    public void AddCylinder(Vector3 baseCenter, float bottomRadius, float topRadius, float height, Color color, int segments = 10)
    {
        segments = Math.Max(segments, 3);
        Vector3 up = new(0f, height, 0f);
        int bottomCap = AddVertex(baseCenter, color);
        int topCap = AddVertex(baseCenter + up, color);
        int first = VertexCount;
        for (int s = 0; s < segments; s++)
        {
            (float sin, float cos) = MathF.SinCos(MathF.Tau * s / segments);
            AddVertex(baseCenter + new Vector3(cos * bottomRadius, 0f, sin * bottomRadius), color);
            AddVertex(baseCenter + up + new Vector3(cos * topRadius, 0f, sin * topRadius), color);
        }

        for (int s = 0; s < segments; s++)
        {
            int b0 = first + (2 * s), t0 = b0 + 1;
            int b1 = first + (2 * ((s + 1) % segments)), t1 = b1 + 1;
            AddTriangle(bottomCap, b0, b1);
            if (topRadius > 0f)
            {
                AddTriangle(topCap, t1, t0);
                AddQuad(b0, t0, t1, b1);
            }
            else
            {
                AddTriangle(b0, t0, b1);
            }
        }
    }

    /// <summary>A ring (a halo) around the Y axis through <paramref name="center"/>.</summary>
    public void AddTorus(Vector3 center, float radius, float thickness, Color color, int segments = 16, int sides = 6)
    {
        segments = Math.Max(segments, 3);
        sides = Math.Max(sides, 3);
        int first = VertexCount;
        for (int s = 0; s < segments; s++)
        {
            (float sin, float cos) = MathF.SinCos(MathF.Tau * s / segments);
            var outward = new Vector3(cos, 0f, sin);
            for (int k = 0; k < sides; k++)
            {
                (float sk, float ck) = MathF.SinCos(MathF.Tau * k / sides);
                AddVertex(center + (outward * (radius + (ck * thickness))) + new Vector3(0f, sk * thickness, 0f), color);
            }
        }

        for (int s = 0; s < segments; s++)
        {
            int a = first + (s * sides);
            int b = first + (((s + 1) % segments) * sides);
            for (int k = 0; k < sides; k++)
            {
                int k1 = (k + 1) % sides;
                AddQuad(a + k, a + k1, b + k1, b + k);
            }
        }
    }

    /// <summary>
    /// An outline in the XY plane (counter-clockwise, every point visible from the origin: a star, a heart)
    /// extruded <paramref name="depth"/> along Z around <paramref name="center"/>.
    /// </summary>
    public void AddPrism(Vector3 center, ReadOnlySpan<Vector2> outline, float depth, Color color)
    {
        if (outline.Length < 3)
        {
            throw new ArgumentException($"an outline needs at least 3 points, not {outline.Length}", nameof(outline));
        }

        float half = depth / 2f;
        int front = AddVertex(center + new Vector3(0f, 0f, half), color);
        int back = AddVertex(center - new Vector3(0f, 0f, half), color);
        int first = VertexCount;
        foreach (Vector2 p in outline)
        {
            AddVertex(center + new Vector3(p.X, p.Y, half), color);
            AddVertex(center + new Vector3(p.X, p.Y, -half), color);
        }

        int n = outline.Length;
        for (int i = 0; i < n; i++)
        {
            int f0 = first + (2 * i), b0 = f0 + 1;
            int f1 = first + (2 * ((i + 1) % n)), b1 = f1 + 1;
            AddTriangle(front, f0, f1);
            AddTriangle(back, b1, b0);
            AddQuad(f0, b0, b1, f1);
        }
    }

    /// <summary>Adds every triangle of another mesh (through <see cref="Transform"/>), with its colours or <paramref name="color"/>.</summary>
    public void AddMesh(Mesh mesh, Color color)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int first = VertexCount;
        ReadOnlySpan<Color> colors = mesh.Colors;
        ReadOnlySpan<Vector3> positions = mesh.Positions;
        for (int i = 0; i < positions.Length; i++)
        {
            AddVertex(positions[i], colors.IsEmpty ? color : colors[i]);
        }

        ReadOnlySpan<int> triangles = mesh.Triangles;
        for (int i = 0; i < triangles.Length; i += 3)
        {
            AddTriangle(first + triangles[i], first + triangles[i + 1], first + triangles[i + 2]);
        }
    }

    /// <summary>The mesh of everything added; the builder keeps its data and can build again.</summary>
    public Mesh Build(string name, MeshNormals normals = MeshNormals.Flat) =>
        new(name, _positions.ToArray(), _triangles.ToArray(), _colors.ToArray(), normals);

    private bool Mirrored => Transform.GetDeterminant() < 0f;
}
