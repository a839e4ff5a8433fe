/*
 * Turns an effect's particles into world-space triangles appended to a mesh the caller owns and
 * clears. Append skips particles too small or faint to show, brings local ones into the world,
 * packs their colour and hands them to the builder for the effect's shape. The builders scale
 * outlines and a ball that are computed once, when the class is initialised, and shared by all
 * particles. Flat shapes made of four corners end in Quad; the others add their triangles
 * directly.
 */
using System.Numerics;
using Halvora.Engine.Particles;

namespace Halvora.App.Rendering;

/// <summary>
/// Writes the live particles of an effect as small triangle meshes in world space, all effects of a frame
/// into one <see cref="MeshData"/> per look (lit or unlit), so particles cost one draw call each way.
/// Quads, stars and hearts face the camera and turn by the particle's rotation; confetti strips tumble
/// about their own axis; spheres are small icosahedra; sparks stretch along their velocity.
/// </summary>
internal static class ParticleGeometry
{
    private const int HeartPoints = 14;

    /// <summary>
    /// Outlines around the origin in units of the particle's size, running counter-clockwise.
    /// </summary>
    private static readonly Vector2[] Star = BuildStar();
    private static readonly Vector2[] Heart = BuildHeart();
    private static readonly Vector3[] Ball = BuildIcosahedron();
    /// <summary>
    /// Three indices into Ball per face, twenty faces, wound counter-clockwise seen from outside so
    /// that BuildBallNormals gets outward normals.
    /// </summary>
    private static readonly int[] BallFaces =
    [
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    ];

    /// <summary>
    /// Must stay below Ball and BallFaces: static initialisers run in textual order, and this one
    /// reads both.
    /// </summary>
    private static readonly Vector3[] BallNormals = BuildBallNormals();

    /// <summary>Triangles one particle of <paramref name="shape"/> is drawn with.</summary>
    public static int TrianglesPer(ParticleShape shape) => shape switch
    {
        ParticleShape.Star => Star.Length,
        ParticleShape.Heart => Heart.Length,
        ParticleShape.Sphere => BallFaces.Length / 3,
        _ => 2,
    };

    /// <param name="right">The camera's right in the world.</param>
    /// <param name="up">The camera's up in the world.</param>
    /// <param name="toCamera">Unit vector from the scene towards the camera (minus its forward).</param>
    public static void Append(ParticleEffect effect, Vector3 right, Vector3 up, Vector3 toCamera, MeshData target)
    {
        bool local = effect.SimulationSpace == ParticleSpace.Local;
        Matrix4x4 frame = local ? effect.Transform.LocalToWorld : Matrix4x4.Identity;
        ParticleShape shape = effect.Shape;
        float stretch = effect.SparkStretch;
        foreach (ref readonly Particle p in effect.Particles)
        {
            // An alpha of 0.002 is about half of one 8-bit step (0.002 × 255 = 0.51). Skipped
            // particles add nothing, so TrianglesPer times the particle count is an upper bound.
            if (p.Size <= 0f || p.Color.A <= 0.002f)
            {
                continue;
            }

            // Size, rotation and axis do not go through the frame, so scaling a local effect
            // spreads its particles without enlarging them.
            Vector3 position = local ? Vector3.Transform(p.Position, frame) : p.Position;
            uint color = MeshData.Pack(p.Color);
            switch (shape)
            {
                case ParticleShape.Quad:
                    Billboard(target, position, right, up, toCamera, p.Rotation, p.Size, color, 0.5f, 0.5f);
                    break;
                case ParticleShape.Star:
                    Outline(target, position, right, up, toCamera, p.Rotation, p.Size, color, Star);
                    break;
                case ParticleShape.Heart:
                    Outline(target, position, right, up, toCamera, p.Rotation, p.Size, color, Heart);
                    break;
                case ParticleShape.Confetti:
                    Confetti(target, position, p.Axis, p.Rotation, p.Size, color);
                    break;
                case ParticleShape.Sphere:
                    Sphere(target, position, p.Axis, p.Rotation, p.Size, color);
                    break;
                case ParticleShape.Spark:
                    // TransformNormal leaves out the translation, which would otherwise be added
                    // to the velocity.
                    Vector3 velocity = local ? Vector3.TransformNormal(p.Velocity, frame) : p.Velocity;
                    Spark(target, position, velocity, toCamera, p.Size, stretch, color, right, up, p.Rotation);
                    break;
            }
        }
    }

    /// <summary>
    /// Turns the camera's right and up by the angle within the screen plane: at 90 degrees x
    /// becomes up and y becomes minus right. halfX and halfY are fractions of size, so 0.5 makes
    /// size the full side.
    /// </summary>
    private static void Billboard(MeshData target, Vector3 at, Vector3 right, Vector3 up, Vector3 normal, float angle, float size, uint color, float halfX, float halfY)
    {
        (float s, float c) = MathF.SinCos(angle);
        Vector3 x = ((right * c) + (up * s)) * size;
        Vector3 y = ((up * c) - (right * s)) * size;
        Quad(target, at - (x * halfX) - (y * halfY), at + (x * halfX) - (y * halfY), at + (x * halfX) + (y * halfY), at - (x * halfX) + (y * halfY), normal, color);
    }

    private static void Outline(MeshData target, Vector3 at, Vector3 right, Vector3 up, Vector3 normal, float angle, float size, uint color, Vector2[] outline)
    {
        (float s, float c) = MathF.SinCos(angle);
        Vector3 x = ((right * c) + (up * s)) * size;
        Vector3 y = ((up * c) - (right * s)) * size;
        // Starting from the last point closes the fan, giving as many triangles as points, which
        // TrianglesPer relies on. The outline must be visible in full from its centre, or the
        // triangles would overlap.
        Vector3 previous = at + (x * outline[^1].X) + (y * outline[^1].Y);
        for (int i = 0; i < outline.Length; i++)
        {
            Vector3 next = at + (x * outline[i].X) + (y * outline[i].Y);
            target.AddTriangle(at, previous, next, normal, normal, normal, color, color, color);
            previous = next;
        }
    }

    private static void Confetti(MeshData target, Vector3 at, Vector3 axis, float angle, float size, uint color)
    {
        // The axis must have unit length, as CreateFromAxisAngle does not normalise it. Size 1
        // gives a strip 1 by 0.44.
        Quaternion turn = Quaternion.CreateFromAxisAngle(axis, angle);
        Vector3 x = Vector3.Transform(Vector3.UnitX, turn) * (size * 0.5f);
        Vector3 y = Vector3.Transform(Vector3.UnitY, turn) * (size * 0.22f);
        Vector3 normal = Vector3.Transform(Vector3.UnitZ, turn);
        Quad(target, at - x - y, at + x - y, at + x + y, at - x + y, normal, color);
    }

    private static void Sphere(MeshData target, Vector3 at, Vector3 axis, float angle, float size, uint color)
    {
        // Turn the twelve corners once, not once per face they belong to.
        Quaternion turn = Quaternion.CreateFromAxisAngle(axis, angle);
        float radius = size * 0.5f;
        Span<Vector3> corners = stackalloc Vector3[12];
        for (int i = 0; i < corners.Length; i++)
        {
            corners[i] = at + (Vector3.Transform(Ball[i], turn) * radius);
        }

        for (int i = 0; i < BallFaces.Length; i += 3)
        {
            // A pure rotation keeps the normal at unit length, so it needs no normalising again.
            Vector3 n = Vector3.Transform(BallNormals[i / 3], turn);
            target.AddTriangle(corners[BallFaces[i]], corners[BallFaces[i + 1]], corners[BallFaces[i + 2]], n, n, n, color, color, color);
        }
    }

    private static void Spark(MeshData target, Vector3 at, Vector3 velocity, Vector3 toCamera, float size, float stretch, uint color, Vector3 right, Vector3 up, float angle)
    {
        float speed = velocity.Length();
        // The side is perpendicular to both the flight and the view, so the strip shows its width
        // to the camera. It shrinks to zero as the two line up, and normalising it then would give
        // NaN.
        Vector3 side = speed > 1e-4f ? Vector3.Cross(velocity / speed, toCamera) : Vector3.Zero;
        if (side.LengthSquared() < 1e-8f)
        {
            // Flying straight at the camera, or not at all: a small square.
            Billboard(target, at, right, up, toCamera, angle, size * 0.5f, color, 0.5f, 0.5f);
            return;
        }

        // Length grows with speed but is at least size: with size 0.1 and stretch 0.04, speed 5
        // gives 0.2 and speed 1 gives 0.1. Speed is above zero here, since a resting spark has
        // already returned.
        Vector3 along = velocity / speed * Math.Max(size, speed * stretch);
        side = Vector3.Normalize(side) * (size * 0.15f);
        // The particle sits at the head and the strip trails behind it, 0.3 of size wide.
        Quad(target, at - along - side, at - side, at + side, at - along + side, toCamera, color);
    }

    /// <summary>
    /// Corners must follow the perimeter in order, as the two triangles share the diagonal from a
    /// to c.
    /// </summary>
    private static void Quad(MeshData target, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, uint color)
    {
        target.AddTriangle(a, b, c, normal, normal, normal, color, color, color);
        target.AddTriangle(a, c, d, normal, normal, normal, color, color, color);
    }

    private static Vector2[] BuildStar()
    {
        var points = new Vector2[10];
        for (int i = 0; i < points.Length; i++)
        {
            // Tips alternate with notches every 36 degrees from the top: point 0 is (0, 0.5),
            // point 1 about (-0.12, 0.17).
            float radius = i % 2 == 0 ? 0.5f : 0.21f;
            (float s, float c) = MathF.SinCos((MathF.PI / 2f) + (MathF.Tau * i / points.Length));
            points[i] = new Vector2(c * radius, s * radius);
        }

        return points;
    }

    private static Vector2[] BuildHeart()
    {
        // The classic heart curve, scaled to 1 across and centred; it runs counter-clockwise from the tip.
        var points = new Vector2[HeartPoints];
        for (int i = 0; i < HeartPoints; i++)
        {
            // At t = π the curve is at its bottom tip: y = -13 - 5 + 2 - 1 = -17, stored as (-17 +
            // 2.5) / 34, about -0.43. Negating x keeps the outline counter-clockwise.
            float t = MathF.PI + (MathF.Tau * i / HeartPoints);
            float x = 16f * MathF.Pow(MathF.Sin(t), 3f);
            float y = (13f * MathF.Cos(t)) - (5f * MathF.Cos(2f * t)) - (2f * MathF.Cos(3f * t)) - MathF.Cos(4f * t);
            points[i] = new Vector2(-x / 34f, (y + 2.5f) / 34f);
        }

        return points;
    }

    private static Vector3[] BuildBallNormals()
    {
        var normals = new Vector3[BallFaces.Length / 3];
        for (int i = 0; i < BallFaces.Length; i += 3)
        {
            Vector3 a = Ball[BallFaces[i]], b = Ball[BallFaces[i + 1]], c = Ball[BallFaces[i + 2]];
            normals[i / 3] = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        }

        return normals;
    }

    private static Vector3[] BuildIcosahedron()
    {
        // The golden ratio, about 1.618, makes all edges equal. BallFaces refers to the corners by
        // position, so their order must not change.
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        for (int i = 0; i < v.Length; i++)
        {
            // Unit length lets Sphere scale by half the size to get the radius.
            v[i] = Vector3.Normalize(v[i]);
        }

        return v;
    }
}
