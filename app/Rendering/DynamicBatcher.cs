using System.Numerics;
using Halvora.Engine.Rendering;

namespace Halvora.App.Rendering;

/// <summary>
/// Merges the small moving meshes of a frame (the parts of characters and props, lit or unlit) into one
/// mesh per kind, transformed on the CPU: software GL pays about 9 µs a draw call, far more than moving a
/// few hundred vertices costs. Larger meshes, glowing and water ones are drawn one by one. Keeps each
/// shape's and custom mesh's own-space triangles; custom meshes no frame used for a while are let go.
/// </summary>
internal sealed class DynamicBatcher
{
    /// <summary>Meshes of more vertices than this are cheaper drawn alone.</summary>
    public const int MaxVerticesPerItem = 900;

    private const int IdleFrames = 600;

    private readonly MeshData[] _shapes;
    private readonly Dictionary<Mesh, Local> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _idle = [];
    private long _frame;

    public DynamicBatcher()
    {
        MeshShape[] shapes = Enum.GetValues<MeshShape>();
        _shapes = new MeshData[shapes.Length];
        foreach (MeshShape shape in shapes)
        {
            var data = new MeshData();
            ShapeGeometry.Append(shape, Matrix4x4.Identity, uint.MaxValue, data);
            _shapes[(int)shape] = data;
        }
    }

    /// <summary>Call once a frame, before the appends.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0)
        {
            return;
        }

        foreach ((Mesh mesh, Local local) in _meshes)
        {
            if (_frame - local.LastUsed > IdleFrames)
            {
                _idle.Add(mesh);
            }
        }

        foreach (Mesh mesh in _idle)
        {
            _meshes.Remove(mesh);
        }

        _idle.Clear();
    }

    /// <summary>Appends the item in world space to <paramref name="target"/>, or returns false when it is drawn alone.</summary>
    public bool TryAppend(in RenderItem item, MeshData target)
    {
        if (item.Kind is not (ShaderKind.Lit or ShaderKind.Unlit))
        {
            return false;
        }

        MeshData? local = LocalOf(item);
        if (local is null)
        {
            return false;
        }

        Matrix4x4 world = item.World;
        Matrix4x4 normalMatrix = Matrix4x4.Invert(world, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
        bool mirrored = world.GetDeterminant() < 0f;
        uint tint = item.Color;
        ReadOnlySpan<Vector3> positions = local.Positions;
        ReadOnlySpan<Vector3> normals = local.Normals;
        ReadOnlySpan<uint> colors = local.Colors;
        for (int i = 0; i < positions.Length; i += 3)
        {
            Vector3 a = Vector3.Transform(positions[i], world);
            Vector3 b = Vector3.Transform(positions[i + 1], world);
            Vector3 c = Vector3.Transform(positions[i + 2], world);
            Vector3 na = Unit(Vector3.TransformNormal(normals[i], normalMatrix));
            Vector3 nb = Unit(Vector3.TransformNormal(normals[i + 1], normalMatrix));
            Vector3 nc = Unit(Vector3.TransformNormal(normals[i + 2], normalMatrix));
            uint ca = Tinted(colors[i], tint), cb = Tinted(colors[i + 1], tint), cc = Tinted(colors[i + 2], tint);
            if (mirrored)
            {
                target.AddTriangle(a, c, b, na, nc, nb, ca, cc, cb);
            }
            else
            {
                target.AddTriangle(a, b, c, na, nb, nc, ca, cb, cc);
            }
        }

        return true;
    }

    private MeshData? LocalOf(in RenderItem item)
    {
        if (item.Mesh is not { } mesh)
        {
            return _shapes[(int)item.Shape];
        }

        if (mesh.TriangleCount * 3 > MaxVerticesPerItem)
        {
            return null;
        }

        if (!_meshes.TryGetValue(mesh, out Local local) || local.Version != mesh.Version)
        {
            var data = local.Data ?? new MeshData();
            data.Clear();
            ShapeGeometry.AppendMesh(mesh, Matrix4x4.Identity, uint.MaxValue, data);
            local = new Local(data, mesh.Version, _frame);
        }

        _meshes[mesh] = local with { LastUsed = _frame };
        return local.Data;
    }

    private static uint Tinted(uint color, uint tint) =>
        color == uint.MaxValue ? tint : tint == uint.MaxValue ? color : MeshData.Multiply(color, tint);

    private static Vector3 Unit(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.UnitY;

    private readonly record struct Local(MeshData Data, int Version, long LastUsed);
}
