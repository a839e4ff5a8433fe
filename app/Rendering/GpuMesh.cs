using Raylib_cs;

namespace Halvora.App.Rendering;

/// <summary>
/// Uploads a <see cref="MeshData"/> to the GPU as a raylib mesh without indices (positions, normals,
/// colours), either once for good or as a dynamic mesh whose buffers are rewritten every frame.
/// </summary>
internal static unsafe class GpuMesh
{
    // raylib's vertex buffer slots.
    private const int PositionBuffer = 0;
    private const int NormalBuffer = 2;
    private const int ColorBuffer = 3;

    public static Mesh Upload(MeshData data)
    {
        if (data.VertexCount == 0)
        {
            throw new ArgumentException("a mesh needs at least one triangle", nameof(data));
        }

        Mesh mesh = Allocate(data.VertexCount);
        data.CopyPositionsTo(new Span<float>(mesh.Vertices, data.VertexCount * 3));
        data.CopyNormalsTo(new Span<float>(mesh.Normals, data.VertexCount * 3));
        data.CopyColorsTo(new Span<uint>(mesh.Colors, data.VertexCount));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A dynamic mesh room for <paramref name="capacity"/> vertices, filled later by <see cref="Update"/>.</summary>
    public static Mesh CreateDynamic(int capacity)
    {
        capacity = Math.Max(3, capacity - (capacity % 3));
        Mesh mesh = Allocate(capacity);
        new Span<float>(mesh.Vertices, capacity * 3).Clear();
        new Span<float>(mesh.Normals, capacity * 3).Clear();
        new Span<uint>(mesh.Colors, capacity).Clear();
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    /// <summary>
    /// Rewrites the first vertices of a dynamic mesh of <paramref name="capacity"/> vertices and sets how many
    /// are drawn. Returns false when the data does not fit.
    /// </summary>
    public static bool Update(ref Mesh mesh, int capacity, MeshData data)
    {
        int count = data.VertexCount;
        if (count > capacity)
        {
            return false;
        }

        if (count > 0)
        {
            fixed (void* positions = data.Positions)
            {
                Raylib.UpdateMeshBuffer(mesh, PositionBuffer, positions, count * 12, 0);
            }

            fixed (void* normals = data.Normals)
            {
                Raylib.UpdateMeshBuffer(mesh, NormalBuffer, normals, count * 12, 0);
            }

            fixed (void* colors = data.Colors)
            {
                Raylib.UpdateMeshBuffer(mesh, ColorBuffer, colors, count * 4, 0);
            }
        }

        // raylib draws a mesh without indices as its first VertexCount vertices.
        mesh.VertexCount = count;
        mesh.TriangleCount = count / 3;
        return true;
    }

    private static Mesh Allocate(int vertices)
    {
        var mesh = new Mesh(vertices, vertices / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        return mesh;
    }
}
