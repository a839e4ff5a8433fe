using System.Numerics;

namespace Halvora.Engine.UI;

/// <summary>
/// Maps an element's local units to window pixels (or, on a world canvas, to the canvas plane): an affine
/// map made of the canvas scale and every ancestor's scale and rotation about its pivot. Local units are
/// canvas units before the element's and its ancestors' scales and rotations. Row vectors, as
/// <see cref="Matrix3x2"/> has them: a point maps to <c>point × Matrix</c>.
/// </summary>
public readonly record struct UiSpace(Matrix3x2 Matrix)
{
    /// <summary>A space that scales each axis, then offsets (no rotation).</summary>
    public UiSpace(Vector2 scale, Vector2 offset)
        : this(new Matrix3x2(scale.X, 0f, 0f, scale.Y, offset.X, offset.Y))
    {
    }

    public static UiSpace Identity => new(Matrix3x2.Identity);

    /// <summary>How long a local unit along each axis is on the window (the lengths of the mapped axes).</summary>
    public Vector2 Scale => IsAxisAligned
        ? new Vector2(MathF.Abs(Matrix.M11), MathF.Abs(Matrix.M22))
        : new Vector2(MathF.Sqrt((Matrix.M11 * Matrix.M11) + (Matrix.M12 * Matrix.M12)), MathF.Sqrt((Matrix.M21 * Matrix.M21) + (Matrix.M22 * Matrix.M22)));

    /// <summary>Where the local origin lands.</summary>
    public Vector2 Offset => Matrix.Translation;

    /// <summary>Whether local axes stay parallel to the window's (no rotation, mirrors allowed).</summary>
    public bool IsAxisAligned => Matrix.M12 == 0f && Matrix.M21 == 0f;

    /// <summary>The rotation of the local x axis on the window, in degrees counter-clockwise.</summary>
    public float RotationDegrees => MathF.Atan2(Matrix.M12, Matrix.M11) * (180f / MathF.PI);

    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, Matrix);

    /// <summary>The window rectangle that bounds a local one (exact when the space is axis-aligned).</summary>
    public UiRect ToScreen(UiRect local)
    {
        if (IsAxisAligned)
        {
            Vector2 a = ToScreen(local.Min);
            Vector2 b = ToScreen(local.Max);
            return UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        GetCorners(local, corners);
        Vector2 min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        Vector2 max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        return UiRect.FromMinMax(min, max);
    }

    /// <summary>
    /// The window points of a local rectangle's corners: bottom left, bottom right, top right, top left
    /// (in local terms). <paramref name="corners"/> needs room for 4.
    /// </summary>
    public void GetCorners(UiRect local, Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("A rectangle has 4 corners.", nameof(corners));
        }

        corners[0] = ToScreen(local.Min);
        corners[1] = ToScreen(new Vector2(local.XMax, local.Y));
        corners[2] = ToScreen(local.Max);
        corners[3] = ToScreen(new Vector2(local.X, local.YMax));
    }

    /// <summary>
    /// The local point of a window point. An axis with a zero scale maps everything to the origin on that
    /// axis; a rotated space squashed flat has no inverse and gives a point no rectangle contains.
    /// </summary>
    public Vector2 ToLocal(Vector2 screen)
    {
        if (IsAxisAligned)
        {
            Vector2 offset = Matrix.Translation;
            return new Vector2(
                Matrix.M11 != 0f ? (screen.X - offset.X) / Matrix.M11 : 0f,
                Matrix.M22 != 0f ? (screen.Y - offset.Y) / Matrix.M22 : 0f);
        }

        return Matrix3x2.Invert(Matrix, out Matrix3x2 inverse) ? Vector2.Transform(screen, inverse) : new Vector2(float.NaN, float.NaN);
    }

    /// <summary>The space of a child whose scale applies around <paramref name="pivot"/> (in this space's units).</summary>
    public UiSpace Child(Vector2 pivot, Vector2 scale) =>
        new(new Matrix3x2(scale.X, 0f, 0f, scale.Y, pivot.X - (scale.X * pivot.X), pivot.Y - (scale.Y * pivot.Y)) * Matrix);

    /// <summary>
    /// The space of a child turned and scaled by <paramref name="linear"/> (its translation ignored)
    /// around <paramref name="pivot"/> (in this space's units).
    /// </summary>
    public UiSpace Child(Vector2 pivot, in Matrix3x2 linear)
    {
        Matrix3x2 about = linear;
        about.Translation = pivot - Vector2.TransformNormal(pivot, linear);
        return new UiSpace(about * Matrix);
    }
}
