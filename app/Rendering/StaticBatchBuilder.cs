using System.Numerics;
using Halvora.Engine.Rendering;

namespace Halvora.App.Rendering;

/// <summary>
/// Merges the static scenery into batches for the 3-D pass: one per look (kind, and the material where its
/// uniforms or its see-through pass need one of its own) and per square of ground (<see cref="CellSize"/> for
/// the lit bulk of the scenery, <see cref="SparseCellSize"/> for the sparser looks),
/// each triangle going to the square under its centre, and each batch with its bounds. A batch that the
/// camera cannot see is then skipped whole, while the number of draw calls stays small. Pure CPU work:
/// nothing here touches GL. The vertex arrays are kept for the next build.
/// </summary>
internal sealed class StaticBatchBuilder
{
    /// <summary>Side of the ground squares, in world units: a few dozen batches for a street.</summary>
    public const float CellSize = 16f;

    /// <summary>Squares of the looks with few triangles (unlit, glowing, water, see-through): fewer, larger batches.</summary>
    public const float SparseCellSize = 48f;

    /// <summary>Batches stay well below the sizes where one upload stalls a frame.</summary>
    public const int MaxVertices = 60_000;

    private readonly Sorter _sorter = new();

    /// <summary>The batches of the last <see cref="Build"/>, in the order their first triangle came.</summary>
    public IReadOnlyList<Part> Parts => _sorter.Parts;

    /// <summary>Sorts every item's world-space triangles into the batches; the previous build's are reused.</summary>
    public void Build(IReadOnlyList<RenderItem> items)
    {
        _sorter.Clear();
        _sorter.Sort(items);
        _sorter.FinishBounds();
    }

    /// <summary>
    /// Lit and unlit colours are baked into the vertices, so all of a kind share batches; emissive and water
    /// read their material's uniforms, so each such material has batches of its own, and so does each
    /// see-through material (drawn in its own pass, sorted by distance).
    /// </summary>
    public static Key KeyOf(in RenderItem item)
    {
        ShaderKind kind = item.Kind;
        bool seeThrough = SceneRenderer.IsSeeThrough(item);
        return new Key(kind, seeThrough || kind is ShaderKind.Emissive or ShaderKind.Water ? item.Material : null, seeThrough);
    }

    /// <summary>The square of ground under a point for a look, packed into one number.</summary>
    public static long CellOf(Vector3 point, in Key key)
    {
        float size = key is { Kind: ShaderKind.Lit, SeeThrough: false } ? CellSize : SparseCellSize;
        long Index(float value) => float.IsFinite(value) ? (long)MathF.Floor(Math.Clamp(value / size, -1e6f, 1e6f)) : 0;
        return (Index(point.X) << 32) ^ (Index(point.Z) & 0xFFFF_FFFF);
    }

    private static void AppendWorld(in RenderItem item, MeshData target)
    {
        if (item.Mesh is { } mesh)
        {
            ShapeGeometry.AppendMesh(mesh, item.World, item.Color, target);
        }
        else if (item.Kind == ShaderKind.Water && item.Shape == MeshShape.Plane)
        {
            float sizeX = 10f * new Vector3(item.World.M11, item.World.M12, item.World.M13).Length();
            float sizeZ = 10f * new Vector3(item.World.M31, item.World.M32, item.World.M33).Length();
            ShapeGeometry.AppendGrid(item.World, item.Color, SceneRenderer.WaterCells(sizeX), SceneRenderer.WaterCells(sizeZ), target);
        }
        else
        {
            ShapeGeometry.Append(item.Shape, item.World, item.Color, target);
        }
    }

    /// <summary>What a batch is drawn with: its program's kind, the material it needs of its own (or none), and its pass.</summary>
    public readonly record struct Key(ShaderKind Kind, Material? Material, bool SeeThrough);

    /// <summary>One batch: its look, its triangles in world space, and their bounds.</summary>
    public readonly record struct Part(Key Key, MeshData Data, Vector3 Min, Vector3 Max)
    {
        public Vector3 Centre => (Min + Max) * 0.5f;

        public Part WithBounds()
        {
            ReadOnlySpan<Vector3> positions = Data.Positions;
            if (positions.IsEmpty)
            {
                return this with { Min = Vector3.Zero, Max = Vector3.Zero };
            }

            Vector3 min = positions[0], max = positions[0];
            foreach (Vector3 p in positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            return this with { Min = min, Max = max };
        }
    }

    /// <summary>The batches by look and square, and the vertex arrays kept for the next build.</summary>
    private sealed class Sorter
    {
        private readonly MeshData _scratch = new();
        private readonly List<MeshData> _pool = [];

        // The batch being filled for each look and square; looks are few, so they are searched in a list.
        private readonly List<(Key Key, Dictionary<long, int> Cells)> _open = [];

        public List<Part> Parts { get; } = [];

        public void Clear()
        {
            Parts.Clear();
            foreach ((Key _, Dictionary<long, int> cells) in _open)
            {
                cells.Clear();
            }
        }

        public void Sort(IReadOnlyList<RenderItem> items)
        {
            for (int i = 0; i < items.Count; i++)
            {
                RenderItem item = items[i];
                Key key = KeyOf(item);
                Dictionary<long, int> cells = CellsOf(key);
                _scratch.Clear();
                AppendWorld(item, _scratch);
                ReadOnlySpan<Vector3> positions = _scratch.Positions;
                ReadOnlySpan<Vector3> normals = _scratch.Normals;
                ReadOnlySpan<uint> colors = _scratch.Colors;

                // Neighbouring triangles of a mesh mostly share a square: the last one is tried first.
                long lastCell = long.MinValue;
                MeshData? target = null;
                for (int v = 0; v < positions.Length; v += 3)
                {
                    Vector3 a = positions[v], b = positions[v + 1], c = positions[v + 2];
                    long cell = CellOf((a + b + c) / 3f, key);
                    if (cell != lastCell || target is null || target.VertexCount + 3 > MaxVertices)
                    {
                        target = Open(key, cells, cell);
                        lastCell = cell;
                    }

                    target.AddTriangle(a, b, c, normals[v], normals[v + 1], normals[v + 2], colors[v], colors[v + 1], colors[v + 2]);
                }
            }

            _scratch.Clear();
        }

        public void FinishBounds()
        {
            for (int i = 0; i < Parts.Count; i++)
            {
                Parts[i] = Parts[i].WithBounds();
            }
        }

        private Dictionary<long, int> CellsOf(Key key)
        {
            foreach ((Key known, Dictionary<long, int> cells) in _open)
            {
                if (known.Kind == key.Kind && ReferenceEquals(known.Material, key.Material) && known.SeeThrough == key.SeeThrough)
                {
                    return cells;
                }
            }

            var added = new Dictionary<long, int>();
            _open.Add((key, added));
            return added;
        }

        private MeshData Open(Key key, Dictionary<long, int> cells, long cell)
        {
            if (cells.TryGetValue(cell, out int index) && Parts[index].Data.VertexCount + 3 <= MaxVertices)
            {
                return Parts[index].Data;
            }

            MeshData data;
            if (Parts.Count < _pool.Count)
            {
                data = _pool[Parts.Count];
                data.Clear();
            }
            else
            {
                data = new MeshData();
                _pool.Add(data);
            }

            cells[cell] = Parts.Count;
            Parts.Add(new Part(key, data, default, default));
            return data;
        }
    }
}
