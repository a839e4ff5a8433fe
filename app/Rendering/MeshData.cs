using System.Numerics;
using Halvora.Engine;

namespace Halvora.App.Rendering;

/// <summary>
/// A growing list of coloured triangles (three positions each, one RGBA colour per vertex) that the
/// renderer uploads as one mesh. Counter-clockwise triangles, seen from outside, face out.
/// </summary>
public sealed class MeshData
{
    private readonly List<Vector3> _positions = [];
    private readonly List<uint> _colors = [];

    public IReadOnlyList<Vector3> Positions => _positions;

    /// <summary>Per-vertex colours packed as bytes R, G, B, A in memory order (little-endian uint).</summary>
    public IReadOnlyList<uint> Colors => _colors;

    public int VertexCount => _positions.Count;

    public int TriangleCount => _positions.Count / 3;

    public void Clear()
    {
        _positions.Clear();
        _colors.Clear();
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, uint color)
    {
        _positions.Add(a);
        _positions.Add(b);
        _positions.Add(c);
        _colors.Add(color);
        _colors.Add(color);
        _colors.Add(color);
    }

    public void CopyPositionsTo(Span<float> target)
    {
        for (int i = 0; i < _positions.Count; i++)
        {
            Vector3 p = _positions[i];
            target[i * 3] = p.X;
            target[(i * 3) + 1] = p.Y;
            target[(i * 3) + 2] = p.Z;
        }
    }

    public void CopyColorsTo(Span<uint> target)
    {
        for (int i = 0; i < _colors.Count; i++)
        {
            target[i] = _colors[i];
        }
    }

    /// <summary>Packs a colour into the byte order raylib's vertex colours use, clamping each channel (NaN to 0).</summary>
    public static uint Pack(Color color)
    {
        static uint Channel(float value) => float.IsNaN(value) ? 0u : (uint)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
        return Channel(color.R) | (Channel(color.G) << 8) | (Channel(color.B) << 16) | (Channel(color.A) << 24);
    }
}
