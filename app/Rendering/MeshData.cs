using System.Numerics;
using Halvora.Engine;

namespace Halvora.App.Rendering;

/// <summary>
/// A growing list of coloured triangles (three positions each, one RGBA colour per vertex) that the
/// renderer uploads as one mesh. Counter-clockwise triangles, seen from outside, face out. Plain arrays
/// rather than lists: merging the static scenery writes tens of thousands of vertices at start-up.
/// </summary>
public sealed class MeshData
{
    private Vector3[] _positions = new Vector3[256];
    private uint[] _colors = new uint[256];

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, VertexCount);

    /// <summary>Per-vertex colours packed as bytes R, G, B, A in memory order (little-endian uint).</summary>
    public ReadOnlySpan<uint> Colors => _colors.AsSpan(0, VertexCount);

    public int VertexCount { get; private set; }

    public int TriangleCount => VertexCount / 3;

    public void Clear() => VertexCount = 0;

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, uint color)
    {
        int at = VertexCount;
        if (at + 3 > _positions.Length)
        {
            Array.Resize(ref _positions, _positions.Length * 2);
            Array.Resize(ref _colors, _colors.Length * 2);
        }

        _positions[at] = a;
        _positions[at + 1] = b;
        _positions[at + 2] = c;
        _colors[at] = color;
        _colors[at + 1] = color;
        _colors[at + 2] = color;
        VertexCount = at + 3;
    }

    public void CopyPositionsTo(Span<float> target)
    {
        ReadOnlySpan<float> floats = System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(Positions);
        floats.CopyTo(target);
    }

    public void CopyColorsTo(Span<uint> target) => Colors.CopyTo(target);

    /// <summary>Packs a colour into the byte order raylib's vertex colours use, clamping each channel (NaN to 0).</summary>
    public static uint Pack(Color color)
    {
        static uint Channel(float value) => float.IsNaN(value) ? 0u : (uint)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
        return Channel(color.R) | (Channel(color.G) << 8) | (Channel(color.B) << 16) | (Channel(color.A) << 24);
    }
}
