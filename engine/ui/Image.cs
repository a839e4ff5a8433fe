using System.Numerics;

namespace Halvora.Engine.UI;

/// <summary>
/// Draws a <see cref="Sprite"/> (or a flat rectangle when none) tinted by its colour. A filled image draws
/// only <see cref="FillAmount"/> (0..1) of itself; <see cref="PreserveAspect"/> keeps the sprite's
/// proportions inside the rectangle. The geometry helpers give the renderer exactly what to draw; texture
/// coordinates run from (0, 0) at the sprite's bottom left to (1, 1) at its top right.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>How many points <see cref="GetRadialFillPolygon"/> may write.</summary>
    public const int MaxRadialPoints = 7;

    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>For radial fills: the sweep turns clockwise from its origin.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The drawn fraction of a filled image, clamped to 0..1 (not a number counts as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixel size (the anchors close onto their minimum).</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } sprite && RectTransform is { } rt)
        {
            rt.AnchorMax = rt.AnchorMin;
            rt.SizeDelta = sprite.Size;
        }
    }

    /// <summary>The part of <paramref name="rect"/> the sprite covers: all of it, or the largest rectangle of the sprite's proportions placed by the pivot.</summary>
    public UiRect GetDrawRect(UiRect rect)
    {
        if (!PreserveAspect || Sprite is not { } sprite || sprite.Size.X <= 0f || sprite.Size.Y <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return rect;
        }

        Vector2 pivot = RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f);
        float spriteRatio = sprite.Size.X / sprite.Size.Y;
        float rectRatio = rect.Width / rect.Height;
        if (spriteRatio > rectRatio)
        {
            float height = rect.Width / spriteRatio;
            return rect with { Y = rect.Y + ((rect.Height - height) * pivot.Y), Height = height };
        }

        float width = rect.Height * spriteRatio;
        return rect with { X = rect.X + ((rect.Width - width) * pivot.X), Width = width };
    }

    /// <summary>
    /// For a horizontal or vertical fill (or an image that is not filled): the drawn part of
    /// <paramref name="rect"/> and its texture coordinates. False for radial fills, which need
    /// <see cref="GetRadialFillPolygon"/>.
    /// </summary>
    public bool TryGetLinearFill(UiRect rect, out UiRect filled, out UiRect uv)
    {
        filled = rect;
        uv = UiRect.UnitUv;
        if (Type != ImageType.Filled)
        {
            return true;
        }

        float amount = _fillAmount;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                bool fromRight = FillOrigin == FillOrigin.Right;
                filled = rect with { X = fromRight ? rect.X + (rect.Width * (1f - amount)) : rect.X, Width = rect.Width * amount };
                uv = new UiRect(fromRight ? 1f - amount : 0f, 0f, amount, 1f);
                return true;
            case FillMethod.Vertical:
                bool fromTop = FillOrigin == FillOrigin.Top;
                filled = rect with { Y = fromTop ? rect.Y + (rect.Height * (1f - amount)) : rect.Y, Height = rect.Height * amount };
                uv = new UiRect(0f, fromTop ? 1f - amount : 0f, 1f, amount);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The radial fill as a fan: the centre of <paramref name="rect"/> first, then the outline points in
    /// sweep order (start edge, corners passed, end edge). Returns how many points were written (0 when
    /// nothing is filled); <paramref name="points"/> needs room for <see cref="MaxRadialPoints"/>. A point's
    /// texture coordinate is its fraction of <paramref name="rect"/>.
    /// </summary>
    public int GetRadialFillPolygon(UiRect rect, Span<Vector2> points)
    {
        if (points.Length < MaxRadialPoints)
        {
            throw new ArgumentException($"The radial fill needs room for {MaxRadialPoints} points.", nameof(points));
        }

        float sweep = (Type == ImageType.Filled ? _fillAmount : 1f) * 360f;
        if (sweep <= 0f)
        {
            return 0;
        }

        float start = FillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Top => 90f,
            FillOrigin.Left => 180f,
            _ => 270f,
        };
        float direction = FillClockwise ? -1f : 1f;

        // Corners of the unit square sit at 45° + k·90°; keep those the sweep passes, in sweep order.
        Span<float> corners = stackalloc float[4];
        int cornerCount = 0;
        for (int k = 0; k < 4; k++)
        {
            float offset = Wrap360((45f + (90f * k) - start) * direction);
            if (offset > 0f && offset < sweep)
            {
                int at = cornerCount++;
                while (at > 0 && corners[at - 1] > offset)
                {
                    corners[at] = corners[at - 1];
                    at--;
                }

                corners[at] = offset;
            }
        }

        int count = 0;
        points[count++] = rect.Center;
        points[count++] = EdgePoint(rect, start);
        for (int i = 0; i < cornerCount; i++)
        {
            points[count++] = EdgePoint(rect, start + (corners[i] * direction));
        }

        points[count++] = EdgePoint(rect, start + (sweep * direction));
        return count;
    }

    private static float Wrap360(float degrees)
    {
        float wrapped = degrees % 360f;
        return wrapped < 0f ? wrapped + 360f : wrapped;
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> (in the unit square) leaves the rectangle.</summary>
    private static Vector2 EdgePoint(UiRect rect, float degrees)
    {
        float radians = degrees * (MathF.PI / 180f);
        float x = MathF.Cos(radians);
        float y = MathF.Sin(radians);
        float reach = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        Vector2 unit = new(x / reach, y / reach);
        return rect.Center + (unit * rect.Size * 0.5f);
    }
}
