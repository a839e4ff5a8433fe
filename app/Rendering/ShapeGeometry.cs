using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;

namespace Halvora.App.Rendering;

/// <summary>
/// Builds the low-poly triangles of each <see cref="MeshShape"/> (sizes as that enum states) into a
/// <see cref="MeshData"/>, transformed and coloured, so one shape can be a model of its own or part of a
/// merged batch of static scenery, and does the same for custom meshes and the finely divided planes
/// that water needs for its waves. Built-in shapes are flat-faced: each triangle carries its face normal.
/// </summary>
public static class ShapeGeometry
{
    public const int RoundSegments = 12;
    public const int SphereRings = 6;
    public const int CapsuleCapRings = 3;

    // Profiles of the round shapes: (radius, height) from the bottom up.
    private static readonly Vector2[] SphereProfile = BuildSphereProfile();
    private static readonly Vector2[] CapsuleProfile = BuildCapsuleProfile();
    private static readonly Vector2[] CylinderProfile = [new(0f, -1f), new(0.5f, -1f), new(0.5f, 1f), new(0f, 1f)];
    private static readonly Vector2[] ConeProfile = [new(0f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f)];

    public static void Append(MeshShape shape, Matrix4x4 transform, uint color, MeshData target)
    {
        var writer = new Writer(target, transform, color);
        switch (shape)
        {
            case MeshShape.Cube:
                AppendCube(ref writer);
                break;
            case MeshShape.Sphere:
                AppendRevolved(ref writer, SphereProfile);
                break;
            case MeshShape.Cylinder:
                AppendRevolved(ref writer, CylinderProfile);
                break;
            case MeshShape.Capsule:
                AppendRevolved(ref writer, CapsuleProfile);
                break;
            case MeshShape.Plane:
                writer.Quad(new(-5f, 0f, -5f), new(-5f, 0f, 5f), new(5f, 0f, 5f), new(5f, 0f, -5f));
                break;
            case MeshShape.Cone:
                AppendRevolved(ref writer, ConeProfile);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(shape), shape, "not a mesh shape");
        }
    }

    /// <summary>
    /// A custom mesh's triangles, transformed (normals by the inverse transpose, so scaled parts stay lit
    /// right) and coloured by its vertex colours (white when it has none) times <paramref name="tint"/>.
    /// </summary>
    public static void AppendMesh(Mesh mesh, Matrix4x4 transform, uint tint, MeshData target)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        bool mirrored = transform.GetDeterminant() < 0f;
        Matrix4x4 normalMatrix = Matrix4x4.Invert(transform, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
        ReadOnlySpan<Vector3> positions = mesh.Positions;
        ReadOnlySpan<int> triangles = mesh.Triangles;
        ReadOnlySpan<Vector3> normals = mesh.CornerNormals;
        ReadOnlySpan<Color> colors = mesh.Colors;
        for (int i = 0; i < triangles.Length; i += 3)
        {
            int ia = triangles[i], ib = triangles[i + 1], ic = triangles[i + 2];
            Vector3 a = Vector3.Transform(positions[ia], transform);
            Vector3 b = Vector3.Transform(positions[ib], transform);
            Vector3 c = Vector3.Transform(positions[ic], transform);
            Vector3 na = Normal(normals[i], normalMatrix);
            Vector3 nb = Normal(normals[i + 1], normalMatrix);
            Vector3 nc = Normal(normals[i + 2], normalMatrix);
            uint ca = colors.IsEmpty ? tint : MeshData.Multiply(MeshData.Pack(colors[ia]), tint);
            uint cb = colors.IsEmpty ? tint : MeshData.Multiply(MeshData.Pack(colors[ib]), tint);
            uint cc = colors.IsEmpty ? tint : MeshData.Multiply(MeshData.Pack(colors[ic]), tint);
            if (mirrored)
            {
                target.AddTriangle(a, c, b, na, nc, nb, ca, cc, cb);
            }
            else
            {
                target.AddTriangle(a, b, c, na, nb, nc, ca, cb, cc);
            }
        }
    }

    /// <summary>
    /// The 10 × 10 plane of <see cref="MeshShape.Plane"/> cut into <paramref name="cellsX"/> × <paramref name="cellsZ"/>
    /// squares, so a water surface has vertices to move.
    /// </summary>
    public static void AppendGrid(Matrix4x4 transform, uint color, int cellsX, int cellsZ, MeshData target)
    {
        cellsX = Math.Max(cellsX, 1);
        cellsZ = Math.Max(cellsZ, 1);
        var w = new Writer(target, transform, color);
        for (int x = 0; x < cellsX; x++)
        {
            float x0 = -5f + (10f * x / cellsX), x1 = -5f + (10f * (x + 1) / cellsX);
            for (int z = 0; z < cellsZ; z++)
            {
                float z0 = -5f + (10f * z / cellsZ), z1 = -5f + (10f * (z + 1) / cellsZ);
                w.Quad(new(x0, 0f, z0), new(x0, 0f, z1), new(x1, 0f, z1), new(x1, 0f, z0));
            }
        }
    }

    private static Vector3 Normal(Vector3 normal, Matrix4x4 normalMatrix)
    {
        Vector3 n = Vector3.TransformNormal(normal, normalMatrix);
        return n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    private static void AppendCube(ref Writer w)
    {
        const float h = 0.5f;
        Vector3 p000 = new(-h, -h, -h), p001 = new(-h, -h, h), p010 = new(-h, h, -h), p011 = new(-h, h, h);
        Vector3 p100 = new(h, -h, -h), p101 = new(h, -h, h), p110 = new(h, h, -h), p111 = new(h, h, h);
        w.Quad(p100, p110, p111, p101); // +X
        w.Quad(p000, p001, p011, p010); // -X
        w.Quad(p010, p011, p111, p110); // +Y
        w.Quad(p000, p100, p101, p001); // -Y
        w.Quad(p001, p101, p111, p011); // +Z
        w.Quad(p000, p010, p110, p100); // -Z
    }

    /// <summary>
    /// Spins a profile of (radius, height) points, listed from the bottom up, around the Y axis. A point
    /// of radius 0 closes the surface there with a fan instead of a band.
    /// </summary>
    private static void AppendRevolved(ref Writer w, Vector2[] profile)
    {
        for (int s = 0; s < RoundSegments; s++)
        {
            float a0 = MathF.Tau * s / RoundSegments;
            float a1 = MathF.Tau * (s + 1) / RoundSegments;
            (float sin0, float cos0) = MathF.SinCos(a0);
            (float sin1, float cos1) = MathF.SinCos(a1);
            for (int i = 0; i + 1 < profile.Length; i++)
            {
                Vector2 lo = profile[i];
                Vector2 hi = profile[i + 1];
                Vector3 lo0 = new(lo.X * cos0, lo.Y, lo.X * sin0);
                Vector3 lo1 = new(lo.X * cos1, lo.Y, lo.X * sin1);
                Vector3 hi0 = new(hi.X * cos0, hi.Y, hi.X * sin0);
                Vector3 hi1 = new(hi.X * cos1, hi.Y, hi.X * sin1);

                // Angle grows from +X towards +Z, so outward faces run lo0, hi0, hi1 counter-clockwise.
                if (lo.X <= 0f)
                {
                    w.Triangle(lo0, hi0, hi1);
                }
                else if (hi.X <= 0f)
                {
                    w.Triangle(lo0, hi0, lo1);
                }
                else
                {
                    w.Quad(lo0, hi0, hi1, lo1);
                }
            }
        }
    }

    private static Vector2[] BuildSphereProfile()
    {
        var points = new Vector2[SphereRings + 1];
        for (int i = 0; i <= SphereRings; i++)
        {
            float polar = MathF.PI * i / SphereRings;
            points[i] = new(0.5f * MathF.Sin(polar), -0.5f * MathF.Cos(polar));
        }

        points[0].X = 0f;
        points[SphereRings].X = 0f;
        return points;
    }

    private static Vector2[] BuildCapsuleProfile()
    {
        var points = new Vector2[(CapsuleCapRings + 1) * 2];
        for (int i = 0; i <= CapsuleCapRings; i++)
        {
            float polar = MathF.PI * 0.5f * i / CapsuleCapRings;
            float radius = 0.5f * MathF.Sin(polar);
            float rise = 0.5f * MathF.Cos(polar);
            points[i] = new(radius, -0.5f - rise);
            points[points.Length - 1 - i] = new(radius, 0.5f + rise);
        }

        points[0].X = 0f;
        points[^1].X = 0f;
        return points;
    }

    private readonly struct Writer(MeshData target, Matrix4x4 transform, uint color)
    {
        // A mirroring transform turns the faces inside out, so the winding is swapped back.
        private readonly bool _mirrored = transform.GetDeterminant() < 0f;

        public void Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            Vector3 ta = Vector3.Transform(a, transform);
            Vector3 tb = Vector3.Transform(b, transform);
            Vector3 tc = Vector3.Transform(c, transform);
            if (_mirrored)
            {
                target.AddTriangle(ta, tc, tb, color);
            }
            else
            {
                target.AddTriangle(ta, tb, tc, color);
            }
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }
    }
}
