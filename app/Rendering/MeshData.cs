using System.Numerics;
using System.Runtime.InteropServices;
using Halvora.Engine;

namespace Halvora.App.Rendering;

/// <summary>
/// A growing list of triangles (three vertices each: position, normal and one RGBA colour) that the
/// renderer uploads as one mesh. Counter-clockwise triangles, seen from outside, face out. Plain arrays
/// rather than lists: merging the static scenery writes tens of thousands of vertices at start-up, and
/// the per-frame particle and shadow meshes are refilled without allocating once they have grown.
/// </summary>
public sealed class MeshData
{
    private Vector3[] _positions = new Vector3[256];
    private Vector3[] _normals = new Vector3[256];
    private uint[] _colors = new uint[256];

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, VertexCount);

    /// <summary>Unit normals, one per vertex.</summary>
    public ReadOnlySpan<Vector3> Normals => _normals.AsSpan(0, VertexCount);

    /// <summary>Per-vertex colours packed as bytes R, G, B, A in memory order (little-endian uint).</summary>
    public ReadOnlySpan<uint> Colors => _colors.AsSpan(0, VertexCount);

    public int VertexCount { get; private set; }

    public int TriangleCount => VertexCount / 3;

    /// <summary>Vertices the arrays hold before they grow.</summary>
    public int Capacity => _positions.Length;

    public void Clear() => VertexCount = 0;

    /// <summary>A flat triangle: its face normal on all three corners.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, uint color)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        AddTriangle(a, b, c, n, n, n, color, color, color);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, uint ca, uint cb, uint cc)
    {
        int at = VertexCount;
        if (at + 3 > _positions.Length)
        {
            Grow(at + 3);
        }

        // One bounds check per array rather than three: particles write tens of thousands a frame.
        Span<Vector3> positions = _positions.AsSpan(at, 3);
        positions[2] = c;
        positions[1] = b;
        positions[0] = a;
        Span<Vector3> normals = _normals.AsSpan(at, 3);
        normals[2] = nc;
        normals[1] = nb;
        normals[0] = na;
        Span<uint> colors = _colors.AsSpan(at, 3);
        colors[2] = cc;
        colors[1] = cb;
        colors[0] = ca;
        VertexCount = at + 3;
    }

    public void CopyPositionsTo(Span<float> target) => MemoryMarshal.Cast<Vector3, float>(Positions).CopyTo(target);

    public void CopyNormalsTo(Span<float> target) => MemoryMarshal.Cast<Vector3, float>(Normals).CopyTo(target);

    public void CopyColorsTo(Span<uint> target) => Colors.CopyTo(target);

    /// <summary>Packs a colour into the byte order raylib's vertex colours use, clamping each channel (NaN to 0).</summary>
    public static uint Pack(Color color)
    {
        static uint Channel(float value) => float.IsNaN(value) ? 0u : (uint)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
        return Channel(color.R) | (Channel(color.G) << 8) | (Channel(color.B) << 16) | (Channel(color.A) << 24);
    }

    /// <summary>Multiplies two packed colours channel by channel.</summary>
    public static uint Multiply(uint a, uint b)
    {
        static uint Channel(uint x, uint y, int shift) => ((((x >> shift) & 0xFF) * ((y >> shift) & 0xFF)) + 127) / 255 << shift;
        return Channel(a, b, 0) | Channel(a, b, 8) | Channel(a, b, 16) | Channel(a, b, 24);
    }

    private void Grow(int needed)
    {
        int size = Math.Max(_positions.Length * 2, needed);
        Array.Resize(ref _positions, size);
        Array.Resize(ref _normals, size);
        Array.Resize(ref _colors, size);
    }
}
