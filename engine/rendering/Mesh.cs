using System.Numerics;

namespace Halvora.Engine.Rendering;

/// <summary>
/// A custom mesh from vertex data: positions, triangles as index triples (counter-clockwise seen from
/// outside), optional per-vertex colours (multiplied with the renderer's material colour) and flat or smooth
/// normals. The data is checked when set: a bad index or position is an error naming the mesh. Renderers
/// upload a mesh once and again only after <see cref="SetData"/> (see <see cref="Version"/>).
/// Build one by hand or with <see cref="MeshBuilder"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _positions = [];
    private int[] _triangles = [];
    private Color[] _colors = [];
    private MeshNormals _normals;
    private Vector3[]? _cornerNormals;
    private int _normalsVersion = -1;

    public Mesh(string name, Vector3[] positions, int[] triangles, Color[]? colors = null, MeshNormals normals = MeshNormals.Flat)
    {
        Name = string.IsNullOrEmpty(name) ? "Mesh" : name;
        SetData(positions, triangles, colors, normals);
    }

    public string Name { get; }

    public ReadOnlySpan<Vector3> Positions => _positions;

    /// <summary>Three vertex indices per triangle.</summary>
    public ReadOnlySpan<int> Triangles => _triangles;

    /// <summary>One colour per vertex, or empty when the mesh takes only its material's colour.</summary>
    public ReadOnlySpan<Color> Colors => _colors;

    public MeshNormals Normals
    {
        get => _normals;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"mesh '{Name}': not a normal mode");
            }

            _normals = value;
            Version++;
        }
    }

    public int VertexCount => _positions.Length;

    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Grows on every change of the data or the normal mode.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the data after checking it; on an error the mesh keeps what it had.</summary>
    public void SetData(Vector3[] positions, int[] triangles, Color[]? colors = null, MeshNormals normals = MeshNormals.Flat)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(triangles);
        colors ??= [];
        if (!Enum.IsDefined(normals))
        {
            throw new ArgumentOutOfRangeException(nameof(normals), normals, $"mesh '{Name}': not a normal mode");
        }

        if (triangles.Length == 0 || triangles.Length % 3 != 0)
        {
            throw new ArgumentException(
                $"mesh '{Name}': {triangles.Length} triangle indices is not a whole, non-zero number of triangles (three indices each)",
                nameof(triangles));
        }

        if (colors.Length != 0 && colors.Length != positions.Length)
        {
            throw new ArgumentException(
                $"mesh '{Name}': {colors.Length} colours for {positions.Length} vertices (give one per vertex, or none)", nameof(colors));
        }

        for (int i = 0; i < positions.Length; i++)
        {
            Vector3 p = positions[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                throw new ArgumentException($"mesh '{Name}': vertex {i} is not a finite position ({p})", nameof(positions));
            }
        }

        for (int i = 0; i < triangles.Length; i++)
        {
            int index = triangles[i];
            if ((uint)index >= (uint)positions.Length)
            {
                throw new ArgumentException(
                    $"mesh '{Name}': triangle {i / 3} (index {i}) uses vertex {index}, but the mesh has {positions.Length} vertices (0 to {positions.Length - 1})",
                    nameof(triangles));
            }
        }

        _positions = positions;
        _triangles = triangles;
        _colors = colors;
        _normals = normals;
        Version++;
    }

    /// <summary>
    /// The normal at each corner of each triangle (three per triangle, in triangle order), unit length:
    /// the face's for <see cref="MeshNormals.Flat"/>, the vertex's area-weighted mean for
    /// <see cref="MeshNormals.Smooth"/>. Worked out once per version.
    /// </summary>
    public ReadOnlySpan<Vector3> CornerNormals
    {
        get
        {
            if (_cornerNormals is null || _normalsVersion != Version)
            {
                _cornerNormals = ComputeCornerNormals();
                _normalsVersion = Version;
            }

            return _cornerNormals;
        }
    }

    private Vector3[] ComputeCornerNormals()
    {
        var corners = new Vector3[_triangles.Length];
        if (_normals == MeshNormals.Flat)
        {
            for (int t = 0; t < _triangles.Length; t += 3)
            {
                Vector3 n = SafeNormalize(FaceCross(t));
                corners[t] = corners[t + 1] = corners[t + 2] = n;
            }

            return corners;
        }

        // The cross product's length is twice the face's area, so summing it weights faces by area.
        var sums = new Vector3[_positions.Length];
        for (int t = 0; t < _triangles.Length; t += 3)
        {
            Vector3 cross = FaceCross(t);
            sums[_triangles[t]] += cross;
            sums[_triangles[t + 1]] += cross;
            sums[_triangles[t + 2]] += cross;
        }

        for (int i = 0; i < _triangles.Length; i++)
        {
            corners[i] = SafeNormalize(sums[_triangles[i]]);
        }

        return corners;
    }

    private Vector3 FaceCross(int t)
    {
        Vector3 a = _positions[_triangles[t]];
        Vector3 b = _positions[_triangles[t + 1]];
        Vector3 c = _positions[_triangles[t + 2]];
        return Vector3.Cross(b - a, c - a);
    }

    // A degenerate face has no direction; up keeps it lit rather than NaN.
    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.UnitY;
}
