using System.Text.Json;
using SkiaSharp;

namespace Halvora.SpriteAtlasTool;

/// <summary>
/// Builds the sprite atlas from a folder of SVG files: every *.svg under it (sub-folders included, the
/// name being the path without the extension, '/'-separated: "flags/de") rasterised, packed and written as
/// atlas.png with its index atlas.json (the layout the engine's sprite atlas reads). Every bad file is
/// reported, not only the first; nothing is written unless all are good.
/// </summary>
public static class SpriteAtlasBuilder
{
    public const string TextureFile = "atlas.png";
    public const string IndexFile = "atlas.json";

    /// <summary>Rasterises every SVG under <paramref name="inputFolder"/>; the faults of all bad files come back together.</summary>
    public static (List<SvgSprite> Sprites, List<SpriteSourceException> Faults) Rasterise(string inputFolder, float scale = 1f)
    {
        var sprites = new List<SvgSprite>();
        var faults = new List<SpriteSourceException>();
        if (!Directory.Exists(inputFolder))
        {
            faults.Add(new SpriteSourceException(inputFolder, "the sprite folder does not exist"));
            return (sprites, faults);
        }

        string[] files = Directory.GetFiles(inputFolder, "*.svg", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            string name = Path.ChangeExtension(Path.GetRelativePath(inputFolder, file), null).Replace('\\', '/');
            try
            {
                sprites.Add(SvgSprite.Rasterise(file, name, scale));
            }
            catch (SpriteSourceException e)
            {
                faults.Add(e);
            }
        }

        if (files.Length == 0)
        {
            faults.Add(new SpriteSourceException(inputFolder, "the sprite folder holds no .svg file"));
        }

        return (sprites, faults);
    }

    /// <summary>Packs the sprites and writes the texture and its index into <paramref name="outputFolder"/> (created if needed).</summary>
    public static void Write(IReadOnlyList<SvgSprite> sprites, string outputFolder)
    {
        var sizes = new (int, int)[sprites.Count];
        for (int i = 0; i < sprites.Count; i++)
        {
            sizes[i] = (sprites[i].Width, sprites[i].Height);
        }

        var (width, height, places) = AtlasPacker.Pack(sizes);
        var atlas = new byte[width * height * 4];
        for (int i = 0; i < sprites.Count; i++)
        {
            Blit(sprites[i], atlas, width, height, places[i].X, places[i].Y);
        }

        Directory.CreateDirectory(outputFolder);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* data = atlas)
            {
                using var pixmap = new SKPixmap(info, (nint)data, width * 4);
                using SKData png = pixmap.Encode(SKEncodedImageFormat.Png, 100)
                    ?? throw new InvalidOperationException("the atlas could not be encoded as PNG");
                WriteAtomically(Path.Combine(outputFolder, TextureFile), png.ToArray());
            }
        }

        using var json = new MemoryStream();
        using (var writer = new Utf8JsonWriter(json, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("texture", TextureFile);
            writer.WriteNumber("width", width);
            writer.WriteNumber("height", height);
            writer.WriteStartObject("sprites");
            for (int i = 0; i < sprites.Count; i++)
            {
                SvgSprite sprite = sprites[i];
                writer.WriteStartObject(sprite.Name);
                writer.WriteNumber("x", places[i].X);
                writer.WriteNumber("y", places[i].Y);
                writer.WriteNumber("w", sprite.Width);
                writer.WriteNumber("h", sprite.Height);
                if (sprite.Border.Any(b => b != 0))
                {
                    writer.WriteStartArray("border");
                    foreach (int b in sprite.Border)
                    {
                        writer.WriteNumberValue(b);
                    }

                    writer.WriteEndArray();
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        WriteAtomically(Path.Combine(outputFolder, IndexFile), json.ToArray());
    }

    /// <summary>
    /// Copies a sprite into its cell and its edge pixels outwards into the padding. Fully transparent
    /// pixels take the colour of an opaque neighbour, so filtering at an edge fades the sprite's own colour
    /// out instead of darkening it.
    /// </summary>
    private static void Blit(SvgSprite sprite, byte[] atlas, int atlasWidth, int atlasHeight, int left, int top)
    {
        byte[] pixels = BleedColour(sprite.Pixels, sprite.Width, sprite.Height);
        int pad = AtlasPacker.Padding;
        for (int y = -pad; y < sprite.Height + pad; y++)
        {
            int ty = top + y;
            if (ty < 0 || ty >= atlasHeight)
            {
                continue;
            }

            int sy = Math.Clamp(y, 0, sprite.Height - 1);
            for (int x = -pad; x < sprite.Width + pad; x++)
            {
                int tx = left + x;
                if (tx < 0 || tx >= atlasWidth)
                {
                    continue;
                }

                int sx = Math.Clamp(x, 0, sprite.Width - 1);
                Buffer.BlockCopy(pixels, ((sy * sprite.Width) + sx) * 4, atlas, ((ty * atlasWidth) + tx) * 4, 4);
            }
        }
    }

    private static byte[] BleedColour(byte[] source, int width, int height)
    {
        byte[] pixels = (byte[])source.Clone();
        var filled = new bool[width * height];
        for (int i = 0; i < filled.Length; i++)
        {
            filled[i] = pixels[(i * 4) + 3] != 0;
        }

        // A few rings are enough for the filter's reach at the sizes sprites are drawn.
        for (int pass = 0; pass < 4; pass++)
        {
            var next = (bool[])filled.Clone();
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    int i = (y * width) + x;
                    if (filled[i])
                    {
                        continue;
                    }

                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= width || ny >= height || !filled[(ny * width) + nx])
                            {
                                continue;
                            }

                            int j = ((ny * width) + nx) * 4;
                            r += pixels[j];
                            g += pixels[j + 1];
                            b += pixels[j + 2];
                            n++;
                        }
                    }

                    if (n > 0)
                    {
                        pixels[(i * 4) + 0] = (byte)(r / n);
                        pixels[(i * 4) + 1] = (byte)(g / n);
                        pixels[(i * 4) + 2] = (byte)(b / n);
                        next[i] = true;
                    }
                }
            }

            filled = next;
        }

        return pixels;
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        string temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}
