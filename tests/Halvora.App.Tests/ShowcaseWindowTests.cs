/*
 * Compares a screenshot of the running app with positions computed from a second copy of the
 * scene. The fixture supplies the screenshot, while the constructor builds the scene on a Host
 * with the window's size. A test asks the layout code, or Project for a label in the world, where
 * a widget should land, then counts pixels of the expected colour there with Count, NearAround or
 * Extent. Layout coordinates have y pointing up while image rows run down, so they are flipped
 * before pixels are read.
 */
using System.Numerics;
using Halvora.App.Rendering;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.App.Tests;

/// <summary>
/// The street's sprites, masked list, turned ribbon and world labels in a real window under Xvfb: where each
/// lands is worked out from the same scene built headless, and the screenshot's pixels there are checked.
/// </summary>
[Collection(XvfbCollection.Name)]
public sealed class ShowcaseWindowTests : IClassFixture<AppWindowTests.FacilityRun>
{
    /// <summary>
    /// Width and Height must equal the size of the screenshot, or the computed positions would no
    /// longer match its pixels.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;

    private readonly AppWindowTests.FacilityRun _run;
    private readonly Host _host;
    private readonly FacilityWidgets _showcase;

    /// <summary>
    /// Runs anew for each test, while xUnit creates the fixture once for the class and hands the
    /// same object to each instance.
    /// </summary>
    public ShowcaseWindowTests(AppWindowTests.FacilityRun run)
    {
        _run = run;
        _host = new Host(seed: 1);
        _host.Screen.Width = Width;
        _host.Screen.Height = Height;
        // The screen size is set beforehand so that the layout is worked out for this portrait
        // window, and Showcase is read afterwards because it belongs to the scene just built.
        FacilityScene.Build(_host);
        _showcase = FacilityScene.Showcase!;
    }

    [Fact]
    public void MaskedList_RowsFillTheWindowAndNothingOfThemShowsBeyondIt()
    {
        PngImage shot = _run.Shot;
        var (left, top, right, bottom) = ToImage(UiLayout.GetScreenRect(_showcase.Mask.SceneObject));
        var row = Bytes(FacilityWidgets.RowColor);

        int inside = Count(shot, left, top, right, bottom, p => Near(p, row, 40));
        // The bands start 2 px away from the mask, so blended pixels on its edge are not counted
        // as rows showing outside.
        int above = Count(shot, left, top - 40, right, top - 2, p => Near(p, row, 40));
        int below = Count(shot, left, bottom + 2, right, bottom + 40, p => Near(p, row, 40));

        // The rows run on 60 to 130 px past each edge of the window; unclipped they would fill these bands.
        Assert.True(inside > (right - left) * (bottom - top) / 4, $"only {inside} row pixels inside the mask ({left},{top})–({right},{bottom})");
        Assert.True(above < 20 && below < 20, $"row pixels outside the mask: {above} above, {below} below");
    }

    [Fact]
    public void TurnedRibbon_LiesAlongItsTurnedAxis_NotInItsUprightBox()
    {
        PngImage shot = _run.Shot;
        Vector2 pivot = UiLayout.GetPivotScreenPosition(_showcase.Ribbon.SceneObject);
        float turn = -FacilityWidgets.RibbonDegrees * MathF.PI / 180f;
        var axis = new Vector2(MathF.Cos(turn), MathF.Sin(turn));
        // This is the axis turned by 90 degrees; a dot product with it gives a point's distance
        // from the ribbon's centre line.
        var across = new Vector2(-axis.Y, axis.X);
        var pink = Bytes(FacilityWidgets.RibbonColor);

        // 115 × 28 px: the ends of its axis are ribbon, past the text in its middle.
        foreach (float along in (float[])[-50f, -38f, 38f, 50f])
        {
            Assert.True(NearAround(shot, pivot + (axis * along), pink), $"no ribbon at {along} px along its axis from {pivot}");
        }

        // Corners of the upright box it would fill unturned lie far off its turned axis.
        foreach (Vector2 corner in (Vector2[])[new(50f, 12f), new(-50f, -12f)])
        {
            // Guards the choice of sample points: half the ribbon's height is 14 px, so a corner
            // more than 25 px off the centre line cannot be covered by it.
            Assert.True(MathF.Abs(Vector2.Dot(corner, across)) > 25f);
            Assert.False(NearAround(shot, pivot + corner, pink), $"ribbon colour at the upright corner {corner} from {pivot}");
        }
    }

    [Fact]
    public void SvgSprite_TheEmojiShowsItsGoldFaceAndPinkHearts()
    {
        PngImage shot = _run.Shot;
        var (left, top, right, bottom) = ToImage(UiLayout.GetScreenRect(_showcase.Emoji.SceneObject));

        int gold = Count(shot, left, top, right, bottom, p => p.R > 225 && p.G > 160 && p.G < 235 && p.B < 110);
        int pink = Count(shot, left, top, right, bottom, p => p.R > 200 && p.G < 130 && p.B > 70 && p.B < 170);

        int area = (right - left) * (bottom - top);
        // The face has to fill a third of the sprite's rectangle, whereas the hearts, a smaller
        // detail, need just a fixed number of pixels.
        Assert.True(gold > area / 3, $"{gold} gold pixels of {area} in the emoji ({left},{top})–({right},{bottom})");
        Assert.True(pink > 150, $"only {pink} heart pixels in the emoji");
    }

    [Fact]
    public void DoorLabel_PlacedNearlyEdgeOn_FacesTheCameraAsOutlinedText()
    {
        PngImage shot = _run.Shot;
        Vector2 centre = Project(_showcase.GoodLabel, new Vector2(0f, 65f));
        var outline = Bytes(FacilityWidgets.GoodOutline);
        int cx = (int)centre.X, cy = (int)centre.Y;

        int white = Count(shot, cx - 60, cy - 40, cx + 60, cy + 40, p => p.R > 235 && p.G > 235 && p.B > 235);
        // The search box is slightly larger than the one for white, as the outline surrounds the
        // letters and reaches further out.
        var (blue, boxWidth, boxHeight) = Extent(shot, cx - 70, cy - 45, cx + 70, cy + 45, p => Near(p, outline, 60));

        Assert.True(white > 200, $"only {white} white text pixels around the label's centre {centre}");
        Assert.True(blue > 150, $"only {blue} outline pixels around the label's centre {centre}");

        // Edge-on it would be a sliver about a quarter of its width; facing, "Plant" spans some 60 px.
        Assert.True(boxWidth > 50 && boxHeight > 25, $"the outlined text spans {boxWidth} × {boxHeight} px");
    }

    /// <summary>
    /// Follows a canvas point to image pixels: from canvas to world with the camera's own rotation,
    /// so that the canvas is taken as facing the camera, then through view, projection and the
    /// divide by w. It uses the first camera found, so the scene must hold at least one.
    /// </summary>
    private Vector2 Project(Canvas canvas, Vector2 canvasPoint)
    {
        var cameras = new List<Camera>();
        _host.Scene.FindAll(cameras);
        Camera camera = cameras[0];
        Quaternion rotation = camera.Transform.Rotation;
        Vector3 world = canvas.CanvasToWorld(canvasPoint, rotation);
        Matrix4x4 view = ViewProjection.View(camera.Transform.Position, rotation);
        // The cast is needed because 540 / 960 in integers is 0; the ratio is 0.5625.
        Matrix4x4 projection = ViewProjection.Perspective(camera.FieldOfView, (float)Width / Height, camera.NearClip, camera.FarClip);
        // System.Numerics treats vectors as rows, so the view stands to the left of the projection
        // in order to be applied first.
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        // After the divide, -1 to 1 becomes pixels with y reversed: x = 0 gives 270, and y = 0.5
        // gives (0.5 - 0.25) × 960 = 240, above the middle.
        return new Vector2(((clip.X / clip.W) * 0.5f + 0.5f) * Width, (0.5f - ((clip.Y / clip.W) * 0.5f)) * Height);
    }

    /// <summary>
    /// Flips the rectangle vertically and rounds it inwards, leaving out partly covered edge
    /// pixels: X from 10.3 to 50.7 becomes 11 to 50, and the loops stop before 50.
    /// </summary>
    private static (int Left, int Top, int Right, int Bottom) ToImage(UiRect rect) =>
        ((int)MathF.Ceiling(rect.X), (int)MathF.Ceiling(Height - rect.YMax), (int)rect.XMax, (int)(Height - rect.Y));

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest byte, so 0.5 gives 128 and 1 gives 255.
    /// Components are expected to lie within 0 to 1.
    /// </summary>
    private static (byte R, byte G, byte B) Bytes(Halvora.Engine.Color c) =>
        ((byte)(c.R * 255f + 0.5f), (byte)(c.G * 255f + 0.5f), (byte)(c.B * 255f + 0.5f));

    /// <summary>
    /// The three channel differences are added up and alpha is ignored, so a limit of 40 allows one
    /// channel to be off by 39 or all three by 13.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) p, (byte R, byte G, byte B) c, int within) =>
        Math.Abs(p.R - c.R) + Math.Abs(p.G - c.G) + Math.Abs(p.B - c.B) < within;

    // A window point (y up) and its 3 × 3 neighbourhood in the image: any pixel of the colour.
    private static bool NearAround(PngImage shot, Vector2 screenPoint, (byte R, byte G, byte B) colour)
    {
        int x = (int)screenPoint.X, y = Height - (int)screenPoint.Y;
        // At least five of the nine pixels must match, so a single stray pixel is no hit. The
        // upper bounds are exclusive, hence + 2.
        return Count(shot, x - 1, y - 1, x + 2, y + 2, p => Near(p, colour, 60)) >= 5;
    }

    private static int Count(PngImage image, int left, int top, int right, int bottom, Func<(byte R, byte G, byte B, byte A), bool> test) =>
        Extent(image, left, top, right, bottom, test).Count;

    /// <summary>
    /// Counts matching pixels and measures the box around them, from left and top up to but
    /// excluding right and bottom. Bounds are clipped to the image, so a band reaching past its
    /// edge is just shortened.
    /// </summary>
    private static (int Count, int Width, int Height) Extent(PngImage image, int left, int top, int right, int bottom, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int count = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (int y = Math.Max(top, 0); y < Math.Min(bottom, image.Height); y++)
        {
            for (int x = Math.Max(left, 0); x < Math.Min(right, image.Width); x++)
            {
                if (test(image[x, y]))
                {
                    count++;
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }

        // Both ends are inclusive, so a single pixel measures 1 × 1. Without a match the minima
        // and maxima still hold their starting extremes, and subtracting those would overflow.
        return count == 0 ? (0, 0, 0) : (count, maxX - minX + 1, maxY - minY + 1);
    }
}
