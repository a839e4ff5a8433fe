/*
 * Checks the geometry an image produces for partial fills, aspect fitting and native size, along
 * with the sprite's own argument check. The tests share one image on a bare UI object without a
 * canvas and call its geometry methods directly with explicit rectangles. Coordinates have y
 * pointing up, so Bottom is at y = 0. Fill settings apply only when Type is Filled, which the fill
 * tests set first.
 */
using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Engine.Tests.UI;

public class ImageTests
{
    private readonly Image _image = SceneObject.CreateUi(new Host(), "bar").AddComponent<Image>();

    /// <summary>
    /// NaN has to be handled separately, since an ordinary clamp lets it through; it becomes 0.
    /// Infinity clamps to 1 like any value that is too large.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void FillAmount_IsClampedToZeroToOne(float value, float expected)
    {
        _image.FillAmount = value;

        Assert.Equal(expected, _image.FillAmount);
    }

    /// <summary>
    /// A quarter of the 100 by 40 rectangle is 25 wide or 10 high. From Right it starts at 100 - 25
    /// = 75 and from Top at 40 - 10 = 30, and the texture coordinates start at 0.75 to match, so
    /// the picture is cut off and not squeezed.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0f, 0f, 25f, 40f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 75f, 0f, 25f, 40f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0f, 0f, 100f, 10f, 0f, 0f, 1f, 0.25f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0f, 30f, 100f, 10f, 0f, 0.75f, 1f, 0.25f)]
    public void TryGetLinearFill_GivesTheFilledPartAndItsTextureCoordinates(
        FillMethod method, FillOrigin origin, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        _image.Type = ImageType.Filled;
        _image.FillMethod = method;
        _image.FillOrigin = origin;
        _image.FillAmount = 0.25f;

        Assert.True(_image.TryGetLinearFill(new UiRect(0f, 0f, 100f, 40f), out var filled, out var uv));
        Assert.Equal(new UiRect(x, y, w, h), filled);
        Assert.Equal(new UiRect(u, v, uw, vh), uv);
    }

    [Fact]
    public void TryGetLinearFill_NotFilled_IsTheWholeRectangle()
    {
        // Has no effect while the type is not Filled: the whole rectangle and the full texture
        // range come back.
        _image.FillAmount = 0.1f;

        Assert.True(_image.TryGetLinearFill(new UiRect(5f, 5f, 10f, 10f), out var filled, out var uv));
        Assert.Equal((new UiRect(5f, 5f, 10f, 10f), UiRect.UnitUv), (filled, uv));
    }

    /// <summary>
    /// Rounds to three decimals so that small floating-point errors in the computed outline do not
    /// break exact comparison, and copies the span to an array that the assertion can compare.
    /// </summary>
    private static Vector2[] Rounded(ReadOnlySpan<Vector2> points)
    {
        var rounded = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            rounded[i] = new Vector2(MathF.Round(points[i].X, 3), MathF.Round(points[i].Y, 3));
        }

        return rounded;
    }

    /// <summary>
    /// The fan starts with the centre (100, 50), then the top middle, the corner it sweeps past and
    /// the right middle. The points follow the rectangle's edge, not a circle.
    /// </summary>
    [Fact]
    public void GetRadialFillPolygon_QuarterFromTopClockwise_FansThroughTheTopRightCorner()
    {
        _image.Type = ImageType.Filled;
        _image.FillMethod = FillMethod.Radial360;
        _image.FillOrigin = FillOrigin.Top;
        _image.FillAmount = 0.25f;
        // The caller supplies the buffer, sized by MaxRadialPoints, and may read only the first
        // count entries.
        Span<Vector2> points = stackalloc Vector2[Image.MaxRadialPoints];

        int count = _image.GetRadialFillPolygon(new UiRect(0f, 0f, 200f, 100f), points);

        Assert.Equal([new(100f, 50f), new(100f, 100f), new(200f, 100f), new(200f, 50f)], Rounded(points[..count]));
    }

    /// <summary>
    /// A full turn needs seven points: the centre, the start, four corners and the start again to
    /// close the fan. Counter-clockwise from the bottom, the right corner (2, 0) comes first.
    /// </summary>
    [Fact]
    public void GetRadialFillPolygon_FullCounterClockwiseFromBottom_PassesAllCorners()
    {
        _image.Type = ImageType.Filled;
        _image.FillMethod = FillMethod.Radial360;
        _image.FillOrigin = FillOrigin.Bottom;
        _image.FillClockwise = false;
        Span<Vector2> points = stackalloc Vector2[Image.MaxRadialPoints];

        int count = _image.GetRadialFillPolygon(new UiRect(0f, 0f, 2f, 2f), points);

        Assert.Equal(
            [new(1f, 1f), new(1f, 0f), new(2f, 0f), new(2f, 2f), new(0f, 2f), new(0f, 0f), new(1f, 0f)],
            Rounded(points[..count]));
        // An empty fill yields no points at all, not even the centre.
        _image.FillAmount = 0f;
        Assert.Equal(0, _image.GetRadialFillPolygon(new UiRect(0f, 0f, 2f, 2f), points));
    }

    /// <summary>
    /// The sprite is scaled to fit and the pivot divides the space left over. At 200 by 100 it
    /// becomes 100 by 50, leaving 50 in height, and 50 × 0.5 puts it at y = 25. The tall one leaves
    /// 50 in width, and pivot 0 keeps it at x = 0.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, 0.5f, 0f, 25f, 100f, 50f)] // wide sprite in a square: full width, centred
    [InlineData(50f, 100f, 0f, 0f, 0f, 50f, 100f)] // tall sprite, pivot left: kept at the left
    public void GetDrawRect_PreserveAspect_FitsTheSpriteByThePivot(float spriteW, float spriteH, float pivotX, float x, float y, float w, float h)
    {
        _image.Sprite = new Sprite("ui/icon.png", new Vector2(spriteW, spriteH));
        _image.PreserveAspect = true;
        _image.RectTransform!.Pivot = new Vector2(pivotX, 0.5f);

        Assert.Equal(new UiRect(x, y, w, h), _image.GetDrawRect(new UiRect(0f, 0f, 100f, 100f)));
    }

    [Fact]
    public void SetNativeSize_TakesTheSpriteSize()
    {
        _image.Sprite = new Sprite("ui/coin.png", new Vector2(64f, 32f));
        // Stretching first ties the size to the parent, so SetNativeSize has to undo that to reach
        // exactly 64 by 32.
        _image.RectTransform!.StretchToParent();

        _image.SetNativeSize();

        Assert.Equal(new Vector2(64f, 32f), UiLayout.GetScreenRect(_image.SceneObject).Size);
        // The name is the file name without folder or extension.
        Assert.Equal("coin", _image.Sprite.Name);
    }

    /// <summary>
    /// Assert.Throws accepts only this exact exception type, not a derived one, and the message has
    /// to mention the path.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void Sprite_WithoutPath_IsRefused(string path)
    {
        var error = Assert.Throws<ArgumentException>(() => new Sprite(path, Vector2.One));
        Assert.Contains("path", error.Message);
    }
}
