/*
 * Exercises the route from SVG files to a finished sprite atlas. SvgSprite.Rasterise turns one
 * file into pixels or throws a SpriteSourceException, SpriteAtlasBuilder.Rasterise handles a
 * folder and gathers the faults, and Write packs the sprites into atlas.png and atlas.json. Tests
 * write small SVG files into a temporary folder, and the packing test reads the output back with
 * SpriteAtlas and PngImage, so that index and picture are checked against each other. The last
 * test reads the atlas found beside the test binaries instead of building one.
 */
using Halvora.Engine.UI;
using Halvora.SpriteAtlasTool;

namespace Halvora.App.Tests;

/// <summary>The build step's rasteriser and packer, run in the test process (so Skia's native library loads here too).</summary>
public sealed class SpriteAtlasToolTests : IDisposable
{
    /// <summary>
    /// The namespace declaration is required: one of the bad files below leaves it out and is
    /// refused as having no svg root.
    /// </summary>
    private const string Ns = "xmlns=\"http://www.w3.org/2000/svg\"";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The name may include a subfolder, which is created first because File.WriteAllText makes no
    /// directories. The full path is returned so that reported errors can be matched with it.
    /// </summary>
    private string Svg(string name, string text)
    {
        string path = _folder.Combine(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    private static (byte R, byte G, byte B, byte A) Pixel(SvgSprite sprite, int x, int y)
    {
        // Rows follow one another from the top, with four bytes per pixel in the order R, G, B, A.
        int i = ((y * sprite.Width) + x) * 4;
        return (sprite.Pixels[i], sprite.Pixels[i + 1], sprite.Pixels[i + 2], sprite.Pixels[i + 3]);
    }

    [Fact]
    public void Rasterise_DrawsAtTheDeclaredPixelSizeWithItsColoursAndSlice()
    {
        // The viewBox of 8 × 4 units is drawn at 80 × 40 pixels, so one unit is 10 pixels. The px
        // suffix on the height must be accepted too.
        string file = Svg("button.svg", $"<svg {Ns} width=\"80\" height=\"40px\" viewBox=\"0 0 8 4\" data-slice=\"10 12 10 8\"><rect x=\"0\" y=\"0\" width=\"4\" height=\"4\" fill=\"#FF8000\"/><rect x=\"4\" y=\"0\" width=\"4\" height=\"2\" fill=\"#0040FF\" fill-opacity=\"0.5\"/></svg>");

        SvgSprite sprite = SvgSprite.Rasterise(file, "button");

        Assert.Equal((80, 40), (sprite.Width, sprite.Height));
        // Pixel (20, 20) is unit (2, 2), inside the opaque orange half.
        Assert.Equal((255, 128, 0, 255), Pixel(sprite, 20, 20));
        var half = Pixel(sprite, 60, 5);
        // Colours are not multiplied by alpha: at half opacity the pixel still reads (0, 64, 255)
        // and not about half of that. The alpha itself is 0.5 × 255 = 127.5, give or take
        // rounding.
        Assert.Equal((0, 64, 255), (half.R, half.G, half.B));
        Assert.InRange(half.A, 126, 129);
        // Pixel (60, 35) is unit (6, 3.5), below the blue rectangle, so it stays transparent.
        Assert.Equal(0, Pixel(sprite, 60, 35).A);
        Assert.Equal([10, 12, 10, 8], sprite.Border);
    }

    /// <summary>
    /// Each row holds the SVG text, a fragment of the message and the expected line, where 0 means
    /// that the error carries no position. The slice 20 4 20 4 fails because 20 + 20 exceeds the
    /// 32-pixel side. A picture with no visible paint counts as a fault too.
    /// </summary>
    public static TheoryData<string, string, int> BadFiles => new()
    {
        { $"<svg {Ns} width=\"32\" height=\"32\"><circle r=\"4\"", "malformed SVG", 1 },
        { "not xml at all", "malformed SVG", 1 },
        { "", "malformed SVG", 0 },
        { "<html><body/></html>", "root element must be <svg>", 1 },
        { "<svg width=\"32\" height=\"32\"><rect width=\"3\" height=\"3\"/></svg>", "root element must be <svg>", 1 },
        { $"<svg {Ns}><rect width=\"3\" height=\"3\"/></svg>", "needs width and height, or a viewBox", 1 },
        { $"<svg {Ns} width=\"0\" height=\"32\"><rect width=\"3\" height=\"3\"/></svg>", "width=\"0\"", 1 },
        { $"<svg {Ns} width=\"9000\" height=\"32\"><rect width=\"3\" height=\"3\"/></svg>", "each side must be 1 to 2048", 1 },
        { $"<svg {Ns} width=\"32\" height=\"32\" data-slice=\"4 4\"><rect width=\"3\" height=\"3\"/></svg>", "must be four numbers", 1 },
        { $"<svg {Ns} width=\"32\" height=\"32\" data-slice=\"20 4 20 4\"><rect width=\"3\" height=\"3\"/></svg>", "leaves no middle", 1 },
        { $"<svg {Ns} width=\"32\" height=\"32\"></svg>", "draws nothing", 0 },
        { $"<svg {Ns} width=\"32\" height=\"32\"><rect width=\"32\" height=\"32\" fill=\"none\"/></svg>", "draws nothing", 0 },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Rasterise_ABadFile_FailsNamingTheFileAndTheFault(string text, string expected, int line)
    {
        string file = Svg("bad.svg", text);

        var error = Assert.Throws<SpriteSourceException>(() => SvgSprite.Rasterise(file, "bad"));

        Assert.Equal(file, error.File);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Equal(line, error.Line);
        // The build error has two forms: the file with its line in brackets when a line is known,
        // otherwise the file followed directly by the error code.
        Assert.StartsWith(line > 0 ? $"{file}({line}," : $"{file}: error SPRITE1:", error.ToBuildError(), StringComparison.Ordinal);
    }

    [Fact]
    public void Rasterise_AnUnreadableFile_SaysSo()
    {
        string missing = _folder.Combine("gone.svg");

        // A file that cannot be read must surface as the same exception type as a malformed one,
        // so a caller has one kind of error to handle.
        var error = Assert.Throws<SpriteSourceException>(() => SvgSprite.Rasterise(missing, "gone"));

        Assert.Equal(missing, error.File);
        Assert.Contains("cannot read the SVG file", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Builder_ReportsEveryBadFile_NotOnlyTheFirst()
    {
        Svg("good.svg", $"<svg {Ns} width=\"8\" height=\"8\"><rect width=\"8\" height=\"8\" fill=\"red\"/></svg>");
        string broken = Svg("flags/broken.svg", $"<svg {Ns} width=\"8\" height=\"8\"><rect");
        string empty = Svg("empty.svg", $"<svg {Ns} width=\"8\" height=\"8\"/>");

        // Faults come back beside the sprites that succeeded, so one bad file neither stops the
        // run nor hides another. The broken file sits in a subfolder, which shows that the search
        // goes below the top level.
        var (sprites, faults) = SpriteAtlasBuilder.Rasterise(_folder.Path);

        Assert.Equal(["good"], sprites.Select(s => s.Name));
        // Both sides are sorted, so the order in which the faults are reported does not matter
        // here.
        Assert.Equal(new[] { broken, empty }.Order(StringComparer.Ordinal), faults.Select(f => f.File).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Write_PacksEveryCellWhereTheIndexSays_WithItsEdgeCarriedIntoThePadding()
    {
        Svg("red.svg", $"<svg {Ns} width=\"40\" height=\"30\"><rect width=\"40\" height=\"30\" fill=\"#FF0000\"/></svg>");
        Svg("flags/blue.svg", $"<svg {Ns} width=\"20\" height=\"50\"><rect width=\"20\" height=\"50\" fill=\"#0000FF\"/></svg>");
        Svg("dot.svg", $"<svg {Ns} width=\"16\" height=\"16\"><circle cx=\"8\" cy=\"8\" r=\"7\" fill=\"#00FF00\"/></svg>");
        var (sprites, faults) = SpriteAtlasBuilder.Rasterise(_folder.Path);
        Assert.Empty(faults);
        string output = _folder.Combine("out");

        SpriteAtlasBuilder.Write(sprites, output);

        SpriteAtlas atlas = SpriteAtlas.Parse(File.ReadAllText(Path.Combine(output, "atlas.json")), "sprites/atlas.json");
        PngImage png = PngImage.Load(Path.Combine(output, "atlas.png"));
        Assert.Equal((atlas.Width, atlas.Height), (png.Width, png.Height));
        // A sprite is looked up by its path below the source folder, with a forward slash and
        // without the extension.
        foreach (var (name, colour) in new[] { ("red", (255, 0, 0)), ("flags/blue", (0, 0, 255)), ("dot", (0, 255, 0)) })
        {
            // The cell is used directly as PNG coordinates, with no flip, so index and picture
            // must agree on where y starts.
            UiRect cell = atlas.Get(name).TextureRect!.Value;
            var centre = png[(int)cell.Center.X, (int)cell.Center.Y];
            Assert.Equal(colour, (centre.R, centre.G, centre.B));
            Assert.Equal(255, centre.A);
        }

        // The pixel left of the red cell repeats its edge, so filtering at the edge samples red, not a neighbour.
        UiRect red = atlas.Get("red").TextureRect!.Value;
        var outside = png[(int)red.X - 1, (int)red.Center.Y];
        Assert.Equal((255, 0, 0, 255), outside);

        // Cells never overlap, padding included.
        var cells = atlas.Names.Select(n => atlas.Get(n).TextureRect!.Value).ToArray();
        for (int i = 0; i < cells.Length; i++)
        {
            for (int j = i + 1; j < cells.Length; j++)
            {
                // Just one cell of the pair is grown, by Padding on all four sides, so the check
                // asks for a gap of at least Padding between the two bare cells.
                var a = cells[i] with { X = cells[i].X - AtlasPacker.Padding, Y = cells[i].Y - AtlasPacker.Padding, Width = cells[i].Width + (2 * AtlasPacker.Padding), Height = cells[i].Height + (2 * AtlasPacker.Padding) };
                // Two cells are apart when their intersection has no extent in at least one
                // direction; edges that merely touch give 0 and pass.
                Assert.True(a.Intersect(cells[j]).Width <= 0f || a.Intersect(cells[j]).Height <= 0f, $"cells {i} and {j} overlap");
            }
        }
    }

    [Fact]
    public void ShippedAtlas_BuiltWithTheApp_HoldsTheStarterSprites()
    {
        // This depends on the build having placed the atlas beside the test binaries; if it is
        // missing, the read throws and the test fails.
        string folder = Path.Combine(AppContext.BaseDirectory, "assets", "sprites");
        SpriteAtlas atlas = SpriteAtlas.Parse(File.ReadAllText(Path.Combine(folder, "atlas.json")), "sprites/atlas.json");
        PngImage png = PngImage.Load(Path.Combine(folder, "atlas.png"));

        string[] expected =
        [
            "coin", "rays", "emoji/shocked", "emoji/happy_hearts", "emoji/angry", "emoji/sad", "ui/hand", "ui/halo", "ui/horns",
            "ui/button_green", "ui/button_blue", "ui/button_orange", "ui/panel", "league/cup_gold", "league/cup_silver", "league/cup_bronze",
            "league/badge_gold", "league/badge_silver", "league/badge_bronze", "league/badge_locked",
            "flags/de", "flags/fr", "flags/it", "flags/jp", "flags/gb", "flags/us", "flags/row",
        ];
        // Each name must be in the index, and its cell must end within the texture, or drawing the
        // sprite would sample past the picture.
        foreach (string name in expected)
        {
            Sprite sprite = atlas.Get(name);
            UiRect cell = sprite.TextureRect!.Value;
            Assert.True(cell.XMax <= png.Width && cell.YMax <= png.Height, $"{name} lies outside the texture");
        }

        // A border that is not all zero shows that the button's slice values made it into the
        // index.
        Assert.NotEqual(System.Numerics.Vector4.Zero, atlas.Get("ui/button_green").Border);

        // The coin's face is gold at its centre.
        UiRect coin = atlas.Get("coin").TextureRect!.Value;
        // The sample point lies 30 % across and 60 % down the cell, given as fractions so that it
        // moves with the coin's packed position and size.
        var face = png[(int)(coin.X + (coin.Width * 0.3f)), (int)(coin.Y + (coin.Height * 0.6f))];
        Assert.True(face.R > 200 && face.G > 140 && face.B < 120 && face.A == 255, $"the coin's face is {face}");
    }
}
