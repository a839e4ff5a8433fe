using System.Numerics;

namespace Halvora.App.Rendering;

/// <summary>
/// Soft round shadows as flat discs just above the ground: a dark centre, a ring at about half the radius
/// still fairly dark, and a rim that fades to nothing, so the edge never shows.
/// </summary>
internal static class BlobGeometry
{
    public const int Segments = 16;

    // Lifted off the ground so the disc does not flicker against the surface it lies on.
    public const float Lift = 0.025f;

    private const float InnerRadius = 0.5f;
    private const float InnerShade = 0.7f;

    private static readonly Vector2[] Ring = BuildRing();

    public static int TrianglesPerBlob => Segments * 3;

    public static void Append(ShadowBlob blob, MeshData target)
    {
        Vector3 centre = blob.Center + new Vector3(0f, Lift, 0f);
        uint core = Shade(blob.Opacity);
        uint inner = Shade(blob.Opacity * InnerShade);
        uint rim = Shade(0f);
        Vector3 up = Vector3.UnitY;
        for (int s = 0; s < Segments; s++)
        {
            Vector2 d0 = Ring[s], d1 = Ring[(s + 1) % Segments];
            Vector3 i0 = centre + new Vector3(d0.X, 0f, d0.Y) * (blob.Radius * InnerRadius);
            Vector3 i1 = centre + new Vector3(d1.X, 0f, d1.Y) * (blob.Radius * InnerRadius);
            Vector3 o0 = centre + new Vector3(d0.X, 0f, d0.Y) * blob.Radius;
            Vector3 o1 = centre + new Vector3(d1.X, 0f, d1.Y) * blob.Radius;

            // Angle grows from +X towards +Z, so a face seen from above runs centre, i1, i0.
            target.AddTriangle(centre, i1, i0, up, up, up, core, inner, inner);
            target.AddTriangle(i0, i1, o1, up, up, up, inner, inner, rim);
            target.AddTriangle(i0, o1, o0, up, up, up, inner, rim, rim);
        }
    }

    private static uint Shade(float opacity) => MeshData.Pack(new Halvora.Engine.Color(0.08f, 0.07f, 0.12f, opacity));

    private static Vector2[] BuildRing()
    {
        var ring = new Vector2[Segments];
        for (int s = 0; s < Segments; s++)
        {
            (float sin, float cos) = MathF.SinCos(MathF.Tau * s / Segments);
            ring[s] = new Vector2(cos, sin);
        }

        return ring;
    }
}
