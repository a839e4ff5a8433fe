using Raylib_cs;

namespace Halvora.App.Rendering;

/// <summary>
/// A GPU mesh refilled every frame from a <see cref="MeshData"/> (particles, blob shadows). Its buffers
/// grow by doubling when a frame needs more, and are otherwise rewritten in place, so a steady scene
/// allocates nothing.
/// </summary>
internal sealed class DynamicMesh : IDisposable
{
    private Mesh _mesh;
    private int _capacity;

    public DynamicMesh(int capacity)
    {
        _capacity = capacity - (capacity % 3);
        _mesh = GpuMesh.CreateDynamic(_capacity);
    }

    /// <summary>What the next <see cref="Upload"/> sends; cleared by it.</summary>
    public MeshData Data { get; } = new();

    public int VertexCount => _mesh.VertexCount;

    /// <summary>Sends <see cref="Data"/> to the GPU; false when it is empty and there is nothing to draw.</summary>
    public bool Upload()
    {
        if (Data.VertexCount > _capacity)
        {
            Raylib.UnloadMesh(_mesh);
            _capacity = Math.Max(_capacity * 2, Data.VertexCount + (3 - (Data.VertexCount % 3)));
            _mesh = GpuMesh.CreateDynamic(_capacity);
        }

        GpuMesh.Update(ref _mesh, _capacity, Data);
        Data.Clear();
        return _mesh.VertexCount > 0;
    }

    public void Draw(Material material) => Raylib.DrawMesh(_mesh, material, System.Numerics.Matrix4x4.Identity);

    public void Dispose() => Raylib.UnloadMesh(_mesh);
}
