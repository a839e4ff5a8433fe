using Raylib_cs;

namespace Halvora.App.Rendering;

/// <summary>Uploads a <see cref="MeshData"/> to the GPU as a raylib mesh without indices.</summary>
internal static unsafe class GpuMesh
{
    public static Mesh Upload(MeshData data)
    {
        if (data.VertexCount == 0)
        {
            throw new ArgumentException("a mesh needs at least one triangle", nameof(data));
        }

        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocColors();
        data.CopyPositionsTo(new Span<float>(mesh.Vertices, data.VertexCount * 3));
        data.CopyColorsTo(new Span<uint>(mesh.Colors, data.VertexCount));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
