using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;

namespace Halvora.Game.Level.Scenery;

/// <summary>
/// Small modelling helpers over <see cref="MeshBuilder"/> for the town's props: parts placed by a
/// position and a turn, faces whose winding is fixed from an outward hint, gable roofs and arches.
/// Local frame of every prop: origin on the ground at the middle of its footprint, +Z its front (towards
/// the road), +X along the road, +Y up.
/// </summary>
internal static class ModelKit
{
    /// <summary>Low segment counts keep a town of props within software GL's triangle budget.</summary>
    public const int RoundSegments = 8;

    public static Color Hex(string hex) =>
        Color.TryParseHex(hex, out Color color) ? color : throw new ArgumentException($"not a colour: '{hex}'", nameof(hex));

    /// <summary>Places the next parts: turned <paramref name="yawDegrees"/> about Y, then moved to <paramref name="at"/>.</summary>
    public static void At(this MeshBuilder b, Vector3 at, float yawDegrees = 0f, float pitchDegrees = 0f, float rollDegrees = 0f) =>
        b.Transform = Matrix4x4.CreateFromYawPitchRoll(Rad(yawDegrees), Rad(pitchDegrees), Rad(rollDegrees)) * Matrix4x4.CreateTranslation(at);

    public static void Reset(this MeshBuilder b) => b.Transform = Matrix4x4.Identity;

    public static float Rad(float degrees) => degrees * MathF.PI / 180f;

    /// <summary>A box standing on <paramref name="foot"/> (the middle of its bottom face).</summary>
    public static void Block(this MeshBuilder b, Vector3 foot, Vector3 size, Color color) =>
        b.AddBox(foot + new Vector3(0f, size.Y / 2f, 0f), size, color);

    /// <summary>A flat quad; its winding is chosen so it faces along <paramref name="outward"/>.</summary>
    public static void Face(this MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, Color color)
    {
        int a = b.AddVertex(p0, color), c1 = b.AddVertex(p1, color), c2 = b.AddVertex(p2, color), d = b.AddVertex(p3, color);
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) >= 0f)
        {
            b.AddQuad(a, c1, c2, d);
        }
        else
        {
            b.AddQuad(a, d, c2, c1);
        }
    }

    public static void Triangle(this MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward, Color color)
    {
        int a = b.AddVertex(p0, color), c1 = b.AddVertex(p1, color), c2 = b.AddVertex(p2, color);
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) >= 0f)
        {
            b.AddTriangle(a, c1, c2);
        }
        else
        {
            b.AddTriangle(a, c2, c1);
        }
    }

    /// <summary>
    /// A gable roof on top of a box at <paramref name="eaves"/> height: ridge along X, <paramref name="width"/>
    /// along X and <paramref name="depth"/> along Z including the overhang, <paramref name="rise"/> tall.
    /// </summary>
    public static void Gable(this MeshBuilder b, Vector3 center, float eaves, float width, float depth, float rise, Color roof, Color gable)
    {
        float hx = width / 2f, hz = depth / 2f;
        var l0 = new Vector3(center.X - hx, eaves, center.Z + hz);
        var l1 = new Vector3(center.X - hx, eaves, center.Z - hz);
        var r0 = new Vector3(center.X + hx, eaves, center.Z + hz);
        var r1 = new Vector3(center.X + hx, eaves, center.Z - hz);
        var lt = new Vector3(center.X - hx, eaves + rise, center.Z);
        var rt = new Vector3(center.X + hx, eaves + rise, center.Z);
        b.Face(l0, r0, rt, lt, new Vector3(0f, rise, hz), roof);
        b.Face(l1, lt, rt, r1, new Vector3(0f, rise, -hz), roof);
        b.Triangle(l0, lt, l1, -Vector3.UnitX, gable);
        b.Triangle(r0, r1, rt, Vector3.UnitX, gable);
        b.Face(l0, l1, r1, r0, -Vector3.UnitY, roof);
    }

    /// <summary>A pyramid roof (four slopes to a point) over a square of <paramref name="size"/>.</summary>
    public static void Hip(this MeshBuilder b, Vector3 center, float eaves, float width, float depth, float rise, Color roof)
    {
        float hx = width / 2f, hz = depth / 2f;
        var top = new Vector3(center.X, eaves + rise, center.Z);
        var c0 = new Vector3(center.X - hx, eaves, center.Z + hz);
        var c1 = new Vector3(center.X + hx, eaves, center.Z + hz);
        var c2 = new Vector3(center.X + hx, eaves, center.Z - hz);
        var c3 = new Vector3(center.X - hx, eaves, center.Z - hz);
        b.Triangle(c0, c1, top, Vector3.UnitZ + Vector3.UnitY, roof);
        b.Triangle(c1, c2, top, Vector3.UnitX + Vector3.UnitY, roof);
        b.Triangle(c2, c3, top, -Vector3.UnitZ + Vector3.UnitY, roof);
        b.Triangle(c3, c0, top, -Vector3.UnitX + Vector3.UnitY, roof);
        b.Face(c0, c1, c2, c3, -Vector3.UnitY, roof);
    }

    /// <summary>
    /// Windows in a grid on the front face (z = <paramref name="faceZ"/>): a white frame and a pane as two
    /// flat quads each, cheap enough for every house of a street.
    /// </summary>
    public static void Windows(this MeshBuilder b, float faceZ, float width, float fromY, float toY, int columns, float floorHeight, Vector2 pane, Color glass, Color frame, int skipColumnOnGround = -1)
    {
        int floor = 0;
        for (float y = fromY; y + pane.Y <= toY + 0.01f; y += floorHeight, floor++)
        {
            for (int c = 0; c < columns; c++)
            {
                if (floor == 0 && c == skipColumnOnGround)
                {
                    continue;
                }

                float x = (((c + 0.5f) / columns) - 0.5f) * width;
                b.Pane(new Vector3(x, y + (pane.Y / 2f), faceZ), pane, glass, frame);
            }
        }
    }

    /// <summary>One framed window pane on a face towards +Z, centred on <paramref name="center"/>.</summary>
    public static void Pane(this MeshBuilder b, Vector3 center, Vector2 pane, Color glass, Color frame)
    {
        b.FrontQuad(center + new Vector3(0f, 0f, 0.02f), pane + new Vector2(0.22f, 0.22f), frame);
        b.FrontQuad(center + new Vector3(0f, 0f, 0.05f), pane, glass);
    }

    /// <summary>A flat rectangle facing +Z.</summary>
    public static void FrontQuad(this MeshBuilder b, Vector3 center, Vector2 size, Color color)
    {
        float hx = size.X / 2f, hy = size.Y / 2f;
        b.Face(center + new Vector3(-hx, -hy, 0f), center + new Vector3(hx, -hy, 0f), center + new Vector3(hx, hy, 0f), center + new Vector3(-hx, hy, 0f), Vector3.UnitZ, color);
    }

    /// <summary>
    /// A striped awning over a shop front, sloping down and out from the face: its stripes alternate
    /// between <paramref name="b"/> (tinted later) and <paramref name="white"/> (white as it is).
    /// </summary>
    public static void Awning(this MeshBuilder b, MeshBuilder white, float faceZ, float width, float y, float reach, int stripes = 6)
    {
        float w = width / stripes;
        for (int i = 0; i < stripes; i++)
        {
            float x0 = (-width / 2f) + (i * w), x1 = x0 + w;
            var p0 = new Vector3(x0, y, faceZ);
            var p1 = new Vector3(x1, y, faceZ);
            var p2 = new Vector3(x1, y - 0.55f, faceZ + reach);
            var p3 = new Vector3(x0, y - 0.55f, faceZ + reach);
            MeshBuilder target = i % 2 == 0 ? b : white;
            target.Face(p0, p1, p2, p3, new Vector3(0f, 1f, 0.4f), Color.White);
            target.Face(p0, p1, p2, p3, new Vector3(0f, -1f, -0.4f), Color.White);
            // The valance: a short skirt hanging from the front edge.
            target.Face(p3, p2, p2 - new Vector3(0f, 0.3f, 0f), p3 - new Vector3(0f, 0.3f, 0f), Vector3.UnitZ, Color.White);
        }
    }

    /// <summary>
    /// A round arch in the XY plane from pillar top to pillar top (<paramref name="span"/> apart), built
    /// of box segments of the given cross-section.
    /// </summary>
    public static void Arch(this MeshBuilder b, Vector3 center, float span, float thickness, float depth, Color color, int segments = 8)
    {
        float radius = span / 2f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.PI * i / segments, a1 = MathF.PI * (i + 1) / segments;
            float mid = (a0 + a1) / 2f;
            var p = center + new Vector3(MathF.Cos(mid) * radius, MathF.Sin(mid) * radius, 0f);
            float length = 2f * radius * MathF.Sin((a1 - a0) / 2f) + (thickness * 0.4f);
            Matrix4x4 saved = b.Transform;
            b.Transform = Matrix4x4.CreateRotationZ(mid + (MathF.PI / 2f)) * Matrix4x4.CreateTranslation(p) * saved;
            b.AddBox(Vector3.Zero, new Vector3(length, thickness, depth), color);
            b.Transform = saved;
        }
    }

    /// <summary>
    /// An ellipsoid coloured from <paramref name="bottom"/> to <paramref name="top"/> by how much each point
    /// faces up and towards the key light (from the upper left): soft clouds that keep their form unlit.
    /// </summary>
    public static void GradientSphere(this MeshBuilder b, Vector3 center, Vector3 radii, Color top, Color bottom, int segments = 8, int rings = 5)
    {
        var toLight = Vector3.Normalize(new Vector3(-0.5f, 0.85f, 0.3f));
        Color Shade(Vector3 unit) => Color.Lerp(bottom, top, Math.Clamp((0.35f * (unit.Y + 1f)) + (0.35f * (Vector3.Dot(unit, toLight) + 1f)), 0f, 1f));
        int first = b.VertexCount;
        int south = b.AddVertex(center - new Vector3(0f, radii.Y, 0f), Shade(-Vector3.UnitY));
        for (int r = 1; r < rings; r++)
        {
            float polar = MathF.PI * r / rings;
            float y = -MathF.Cos(polar);
            float ring = MathF.Sin(polar);
            for (int s = 0; s < segments; s++)
            {
                (float sin, float cos) = MathF.SinCos(MathF.Tau * s / segments);
                var unit = new Vector3(cos * ring, y, sin * ring);
                b.AddVertex(center + (unit * radii), Shade(unit));
            }
        }

        int north = b.AddVertex(center + new Vector3(0f, radii.Y, 0f), Shade(Vector3.UnitY));
        int ringStart = first + 1;
        for (int s = 0; s < segments; s++)
        {
            int next = (s + 1) % segments;
            b.AddTriangle(south, ringStart + s, ringStart + next);
            for (int r = 0; r + 1 < rings - 1; r++)
            {
                int lo = ringStart + (r * segments);
                int hi = lo + segments;
                b.AddQuad(lo + s, hi + s, hi + next, lo + next);
            }

            int last = ringStart + ((rings - 2) * segments);
            b.AddTriangle(last + s, north, last + next);
        }
    }
}
