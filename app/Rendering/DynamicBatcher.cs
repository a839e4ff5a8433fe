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
    private readonly Ball[] _shapeBalls;
    private readonly Dictionary<Mesh, Local> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _idle = [];
    private long _frame;

    public DynamicBatcher()
    {
        MeshShape[] shapes = Enum.GetValues<MeshShape>();
        _shapes = new MeshData[shapes.Length];
        _shapeBalls = new Ball[shapes.Length];
        foreach (MeshShape shape in shapes)
        {
            var data = new MeshData();
            ShapeGeometry.Append(shape, Matrix4x4.Identity, uint.MaxValue, data);
            _shapes[(int)shape] = data;
            _shapeBalls[(int)shape] = Ball.Around(data);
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

    /// <summary>
    /// Appends the item in world space to <paramref name="target"/>, or returns false when it is drawn alone.
    /// With a view given, an item wholly outside it is taken (true) without writing anything.
    /// </summary>
    public bool TryAppend(in RenderItem item, MeshData target, in Frustum? view = null)
    {
        if (item.Kind is not (ShaderKind.Lit or ShaderKind.Unlit))
        {
            return false;
        }

        MeshData? local = LocalOf(item, out Ball ball);
        if (local is null)
        {
            return false;
        }

        Matrix4x4 world = item.World;
        if (view is { } frustum && !ball.MayShow(world, frustum))
        {
            return true;
        }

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

    private MeshData? LocalOf(in RenderItem item, out Ball ball)
    {
        if (item.Mesh is not { } mesh)
        {
            ball = _shapeBalls[(int)item.Shape];
            return _shapes[(int)item.Shape];
        }

        ball = default;
        if (mesh.TriangleCount * 3 > MaxVerticesPerItem)
        {
            return null;
        }

        if (!_meshes.TryGetValue(mesh, out Local local) || local.Version != mesh.Version)
        {
            var data = local.Data ?? new MeshData();
            data.Clear();
            ShapeGeometry.AppendMesh(mesh, Matrix4x4.Identity, uint.MaxValue, data);
            local = new Local(data, mesh.Version, _frame, Ball.Around(data));
        }

        _meshes[mesh] = local with { LastUsed = _frame };
        ball = local.Ball;
        return local.Data;
    }

    private static uint Tinted(uint color, uint tint) =>
        color == uint.MaxValue ? tint : tint == uint.MaxValue ? color : MeshData.Multiply(color, tint);

    private static Vector3 Unit(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.UnitY;

    private readonly record struct Local(MeshData Data, int Version, long LastUsed, Ball Ball);

    /// <summary>A ball around a mesh in its own space; placed in the world, it tells a mover out of view.</summary>
    private readonly record struct Ball(Vector3 Centre, float Radius)
    {
        public static Ball Around(MeshData data)
        {
            ReadOnlySpan<Vector3> positions = data.Positions;
            if (positions.IsEmpty)
            {
                return default;
            }

            Vector3 min = positions[0], max = positions[0];
            foreach (Vector3 p in positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            Vector3 centre = (min + max) * 0.5f;
            float radius = 0f;
            foreach (Vector3 p in positions)
            {
                radius = MathF.Max(radius, Vector3.DistanceSquared(p, centre));
            }

            return new Ball(centre, MathF.Sqrt(radius));
        }

        public bool MayShow(in Matrix4x4 world, in Frustum view)
        {
            // The longest axis of the placement scales the radius, so a squashed or stretched part stays inside.
            float scale = MathF.Sqrt(MathF.Max(
                new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            return view.MayShow(Vector3.Transform(Centre, world), (Radius * scale) + 0.05f);
        }
    }
}
