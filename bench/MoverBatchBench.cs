/*
 * Measures rebuilding one merged mesh from a fixed list of 150 render items. Setup fills the list
 * once, and each Batch call empties the shared target and appends the whole list again through the
 * same batcher, so the batcher and target are reused across invocations.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvora.App.Rendering;
using Halvora.Engine;
using Halvora.Engine.Rendering;

namespace Halvora.Bench;

/// <summary>
/// The renderer merging moving parts into one mesh a frame: 10 characters of 15 parts each (boxes,
/// spheres and custom smooth meshes), what would otherwise be 150 draw calls of about 9 µs each.
/// </summary>
[MemoryDiagnoser]
public class MoverBatchBench
{
    private readonly DynamicBatcher _batcher = new();
    private readonly MeshData _target = new();
    private readonly List<RenderItem> _items = [];

    [GlobalSetup]
    public void Setup()
    {
        var builder = new MeshBuilder();
        builder.AddSphere(Vector3.Zero, new Vector3(0.2f, 0.3f, 0.2f), Color.White, segments: 8, rings: 5);
        Mesh limb = builder.Build("Limb", MeshNormals.Smooth);
        for (int character = 0; character < 10; character++)
        {
            for (int part = 0; part < 15; part++)
            {
                // Row-vector order: scale first, then rotate, then move, so the translation is
                // neither scaled nor turned.
                Matrix4x4 world = Matrix4x4.CreateScale(0.3f, 0.5f, 0.3f) *
                    Matrix4x4.CreateFromYawPitchRoll(part * 0.2f, character * 0.1f, 0f) *
                    Matrix4x4.CreateTranslation(character * 2f, part * 0.1f, 0f);
                // Gives each character five parts of each kind, 50 of each in all.
                RenderItem item = (part % 3) switch
                {
                    0 => new RenderItem(MeshShape.Cube, world, uint.MaxValue),
                    1 => new RenderItem(MeshShape.Sphere, world, MeshData.Pack(new Color(1f, 0.8f, 0.7f))),
                    _ => new RenderItem(MeshShape.Cube, world, uint.MaxValue, limb),
                };
                _items.Add(item);
            }
        }

        // Must come before the report, since it fills the mesh whose triangles are counted.
        Batch();
        Console.WriteLine($"// {_items.Count} parts, {_target.TriangleCount} triangles a frame");
    }

    [Benchmark(Description = "150 moving parts merged into one mesh")]
    public int Batch()
    {
        _batcher.BeginFrame();
        // Without this, each invocation would add to the previous mesh and the work would keep
        // growing.
        _target.Clear();
        foreach (RenderItem item in _items)
        {
            _batcher.TryAppend(item, _target);
        }

        return _target.VertexCount;
    }
}
