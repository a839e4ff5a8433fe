using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;

namespace Halvora.Game.Level.Scenery;

/// <summary>
/// Models a road along a <see cref="RoadLine"/>: the asphalt, raised pavements with their kerbs, and white
/// markings, as strips of quads that follow the curve (and its slope on a branch). Meshes are cut into
/// pieces of a few dozen metres, so no static batch grows too large to upload at once.
/// </summary>
internal sealed class RoadBuilder
{
    private const float PieceLength = 40f;
    private const float Step = 1.5f;
    private const float KerbHeight = 0.14f;
    private const float SurfaceLift = 0.02f;
    private const float MarkLift = 0.035f;
    private static readonly Color Marking = ModelKit.Hex("#F7F5EE");

    private readonly float _halfWidth;
    private readonly float _pavement;

    public RoadBuilder(float width, float pavementWidth)
    {
        _halfWidth = width / 2f;
        _pavement = pavementWidth;
    }

    /// <summary>The colours of one cross-section: asphalt, kerb, pavement; a branch blends them towards its afterlife.</summary>
    public delegate (Color Road, Color Kerb, Color Pavement) Palette(float distance);

    /// <summary>Which sides get a pavement at a distance (a branch drops the side facing the other branch near the junction).</summary>
    public delegate bool SideFilter(float side, float distance);

    /// <summary>
    /// The road from <paramref name="from"/> to <paramref name="to"/> metres along <paramref name="line"/>;
    /// <paramref name="lift"/> raises the asphalt a little (overlapping roads at a junction stay apart) and
    /// <paramref name="skirt"/> is how far the outer walls reach down (an elevated or sunken road hides its
    /// underside).
    /// </summary>
    public List<Mesh> Build(string name, RoadLine line, float from, float to, Palette palette, SideFilter? sides = null, float lift = 0f, float skirt = 0.35f, bool underside = false)
    {
        var meshes = new List<Mesh>();
        for (float start = from; start < to - 0.01f; start += PieceLength)
        {
            float end = MathF.Min(start + PieceLength, to);
            var b = new MeshBuilder();
            for (float d0 = start; d0 < end - 0.01f; d0 += Step)
            {
                float d1 = MathF.Min(d0 + Step, end);
                Section s0 = SectionAt(line, d0), s1 = SectionAt(line, d1);
                (Color road0, Color kerb0, Color pave0) = palette(d0);
                (Color road1, Color kerb1, Color pave1) = palette(d1);
                float y = SurfaceLift + lift;
                Quad(b, s0.At(-_halfWidth, y), s0.At(_halfWidth, y), s1.At(_halfWidth, y), s1.At(-_halfWidth, y), s0.Up, road0, road0, road1, road1);
                foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    if (sides is not null && !(sides(side, d0) && sides(side, d1)))
                    {
                        continue;
                    }

                    float inner = side * _halfWidth, outer = side * (_halfWidth + _pavement);
                    float top = KerbHeight + lift;
                    Vector3 inward = -side * s0.Right;
                    Quad(b, s0.At(inner, y), s1.At(inner, y), s1.At(inner, top), s0.At(inner, top), inward, kerb0, kerb1, kerb1, kerb0);
                    Quad(b, s0.At(inner, top), s0.At(outer, top), s1.At(outer, top), s1.At(inner, top), s0.Up, pave0, pave0, pave1, pave1);
                    Quad(b, s0.At(outer, top), s1.At(outer, top), s1.At(outer, -skirt), s0.At(outer, -skirt), -inward, kerb0, kerb1, kerb1, kerb0);
                    if (underside)
                    {
                        Quad(b, s0.At(inner, -skirt), s0.At(outer, -skirt), s1.At(outer, -skirt), s1.At(inner, -skirt), -s0.Up, kerb0, kerb0, kerb1, kerb1);
                    }
                }

                if (underside)
                {
                    Quad(b, s0.At(-_halfWidth, -skirt), s0.At(_halfWidth, -skirt), s1.At(_halfWidth, -skirt), s1.At(-_halfWidth, -skirt), -s0.Up, kerb0, kerb0, kerb1, kerb1);
                }
            }

            meshes.Add(b.Build($"{name} {meshes.Count}"));
        }

        return meshes;
    }

    /// <summary>Dashed centre line, solid edge lines and zebra crossings at <paramref name="crossings"/> (metres along).</summary>
    public Mesh Markings(RoadLine line, float from, float to, bool centreLine, ReadOnlySpan<float> crossings)
    {
        var b = new MeshBuilder();
        float edge = _halfWidth - 0.35f;
        for (float d = from; d < to - 0.01f; d += Step)
        {
            float d1 = MathF.Min(d + Step, to);
            if (NearCrossing(d, crossings) || NearCrossing(d1, crossings))
            {
                continue;
            }

            Section s0 = SectionAt(line, d), s1 = SectionAt(line, d1);
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                float x = side * edge;
                Mark(b, s0, s1, x - 0.07f, x + 0.07f);
            }
        }

        if (centreLine)
        {
            for (float d = from + 1f; d + 2.2f < to; d += 5f)
            {
                if (NearCrossing(d, crossings) || NearCrossing(d + 2.2f, crossings))
                {
                    continue;
                }

                Mark(b, SectionAt(line, d), SectionAt(line, d + 1.1f), -0.09f, 0.09f);
                Mark(b, SectionAt(line, d + 1.1f), SectionAt(line, d + 2.2f), -0.09f, 0.09f);
            }
        }

        foreach (float at in crossings)
        {
            Section s0 = SectionAt(line, at - 1.3f), s1 = SectionAt(line, at + 1.3f);
            for (float x = -_halfWidth + 0.5f; x + 0.45f < _halfWidth; x += 0.85f)
            {
                Mark(b, s0, s1, x, x + 0.45f);
            }
        }

        return b.Build("Road Markings");
    }

    private static bool NearCrossing(float d, ReadOnlySpan<float> crossings)
    {
        foreach (float at in crossings)
        {
            if (MathF.Abs(d - at) < 1.8f)
            {
                return true;
            }
        }

        return false;
    }

    private static void Mark(MeshBuilder b, Section s0, Section s1, float x0, float x1) =>
        Quad(b, s0.At(x0, MarkLift), s0.At(x1, MarkLift), s1.At(x1, MarkLift), s1.At(x0, MarkLift), s0.Up, Marking, Marking, Marking, Marking);

    private static Section SectionAt(RoadLine line, float d) => new(line.PointAt(d), line.RightAt(d));

    private static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, Color c0, Color c1, Color c2, Color c3)
    {
        int a = b.AddVertex(p0, c0), i1 = b.AddVertex(p1, c1), i2 = b.AddVertex(p2, c2), i3 = b.AddVertex(p3, c3);
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) >= 0f)
        {
            b.AddQuad(a, i1, i2, i3);
        }
        else
        {
            b.AddQuad(a, i3, i2, i1);
        }
    }

    private readonly record struct Section(Vector3 Point, Vector3 Right)
    {
        public Vector3 Up => Vector3.UnitY;

        public Vector3 At(float x, float y) => Point + (Right * x) + new Vector3(0f, y, 0f);
    }
}
