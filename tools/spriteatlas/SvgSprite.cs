/*
 * Turns one SVG file into a checked, fixed-size block of pixels. Control enters at Rasterise,
 * which reads the text and hands it to ReadRoot for the pixel size and border before Svg.Skia
 * loads and draws the picture. Skia draws in premultiplied form, so Unpremultiply converts the
 * result before the instance is built. The static methods share no mutable state. ReadRoot and its
 * helpers report failures through At, which adds the reader's position.
 */
using System.Globalization;
using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace Halvora.SpriteAtlasTool;

/// <summary>
/// One sprite drawn from an SVG file: its name, its pixels (unpremultiplied RGBA, rows top down) and its
/// nine-slice border. The pixel size is the root element's width and height (px, or plain numbers), or
/// else its view box, times the scale. A <c>data-slice="left bottom right top"</c> attribute on the root
/// gives the border in those pixels. Anything unreadable or malformed is a <see cref="SpriteSourceException"/>
/// naming the file (and the line, when the XML is at fault).
/// </summary>
public sealed class SvgSprite
{
    /// <summary>
    /// Applies after scaling, to each side. It keeps the pixel buffer to at most 2048 × 2048 × 4 =
    /// 16,777,216 bytes, so the size arithmetic stays well inside an int.
    /// </summary>
    public const int MaxSide = 2048;

    /// <summary>
    /// Private, so an instance exists only once Rasterise has passed its checks. The arrays are
    /// stored as given, not copied.
    /// </summary>
    private SvgSprite(string name, int width, int height, byte[] pixels, int[] border)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        Border = border;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width × height × 4 bytes: red, green, blue, alpha, not premultiplied.</summary>
    public byte[] Pixels { get; }

    /// <summary>Left, bottom, right, top, in pixels; all 0 when the sprite is not sliced.</summary>
    public int[] Border { get; }

    public static SvgSprite Rasterise(string file, string name, float scale = 1f)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SpriteSourceException(file, $"cannot read the SVG file: {e.Message}", inner: e);
        }

        // Runs before Svg.Skia sees the file, so XML faults and bad sizes are reported with a line
        // number, which the load failure below does not have.
        var (width, height, border) = ReadRoot(file, text, scale);
        SKPicture? picture;
        var svg = new SKSvg();
        try
        {
            picture = svg.Load(file);
        }
        catch (Exception e)
        {
            // The using block has not been entered yet, so this path must dispose svg itself.
            svg.Dispose();
            throw new SpriteSourceException(file, $"malformed SVG: {e.Message}", inner: e);
        }

        // The picture belongs to svg, so all drawing has to finish inside this block.
        using (svg)
        {
            // The negated comparison also rejects a NaN size, and it guards the divisions below
            // against zero.
            if (picture is null || !(picture.CullRect.Width > 0f && picture.CullRect.Height > 0f))
            {
                throw new SpriteSourceException(file, "malformed SVG: it draws nothing (no size or no content)");
            }

            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var bitmap = new SKBitmap(info);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                // Stretches the picture's bounds to the whole bitmap, each axis on its own: bounds
                // 32 wide in a 64-pixel sprite give a factor of 2. Points pass through the
                // translation first and then the scale, so the offset below is in picture units
                // and moves the bounds' top left corner to pixel 0,0.
                canvas.Scale(width / picture.CullRect.Width, height / picture.CullRect.Height);
                canvas.Translate(-picture.CullRect.Left, -picture.CullRect.Top);
                canvas.DrawPicture(picture);
            }

            byte[] pixels = Unpremultiply(bitmap.GetPixelSpan(), width, height);
            bool any = false;
            // Starts at 3 and steps by 4 to visit alpha bytes only, stopping at the first that is
            // not 0.
            for (int i = 3; i < pixels.Length && !any; i += 4)
            {
                any = pixels[i] != 0;
            }

            if (!any)
            {
                throw new SpriteSourceException(file, "the SVG draws nothing visible (every pixel is transparent)");
            }

            return new SvgSprite(name, width, height, pixels, border);
        }
    }

    private static (int Width, int Height, int[] Border) ReadRoot(string file, string text, float scale)
    {
        // With DTDs prohibited, a DOCTYPE raises an XmlException and so ends in the catch below.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            reader.MoveToContent();
            if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "svg" || reader.NamespaceURI != "http://www.w3.org/2000/svg")
            {
                throw At(file, reader, $"the root element must be <svg> in the SVG namespace, not <{reader.Name}>");
            }

            // Each side falls back separately: width="32" with no height and viewBox="0 0 64 48"
            // gives 32×48. When both are present the view box is not read.
            float? width = Length(file, reader, "width");
            float? height = Length(file, reader, "height");
            if (width is null || height is null)
            {
                string? viewBox = reader.GetAttribute("viewBox");
                string[] parts = viewBox?.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries) ?? [];
                if (parts.Length != 4 || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float w) ||
                    !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float h))
                {
                    throw At(file, reader, "the <svg> element needs width and height, or a viewBox of four numbers");
                }

                width ??= w;
                height ??= h;
            }

            // MathF.Round takes halves to the even number: 49 × 0.5 = 24.5 becomes 24.
            int pixelWidth = (int)MathF.Round(width.Value * scale);
            int pixelHeight = (int)MathF.Round(height.Value * scale);
            if (pixelWidth < 1 || pixelHeight < 1 || pixelWidth > MaxSide || pixelHeight > MaxSide)
            {
                throw At(file, reader, $"the sprite would be {pixelWidth}×{pixelHeight} pixels; each side must be 1 to {MaxSide}");
            }

            int[] border = [0, 0, 0, 0];
            if (reader.GetAttribute("data-slice") is { } slice)
            {
                string[] parts = slice.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 4)
                {
                    throw At(file, reader, $"data-slice \"{slice}\" must be four numbers: left bottom right top");
                }

                for (int i = 0; i < 4; i++)
                {
                    if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || v < 0f)
                    {
                        throw At(file, reader, $"data-slice \"{slice}\": '{parts[i]}' is not a number of pixels, 0 or more");
                    }

                    border[i] = (int)MathF.Round(v * scale);
                }

                // At least one column and one row must remain: in a 16-pixel width, 8 and 8 are
                // refused, while 8 and 7 pass.
                if (border[0] + border[2] >= pixelWidth || border[1] + border[3] >= pixelHeight)
                {
                    throw At(file, reader, $"data-slice \"{slice}\" leaves no middle in a {pixelWidth}×{pixelHeight} sprite");
                }
            }

            // Read to the end: a malformed body is reported with its line, not half drawn.
            while (reader.Read())
            {
            }

            return (pixelWidth, pixelHeight, border);
        }
        catch (XmlException e)
        {
            throw new SpriteSourceException(file, $"malformed SVG: {e.Message}", e.LineNumber, e.LinePosition, e);
        }
    }

    /// <summary>
    /// Null means only that the attribute is absent, which lets the caller use the view box. A
    /// value that is present but unusable, such as "50%" or "2em", throws instead.
    /// </summary>
    private static float? Length(string file, XmlReader reader, string attribute)
    {
        if (reader.GetAttribute(attribute) is not { } value)
        {
            return null;
        }

        string number = value.EndsWith("px", StringComparison.Ordinal) ? value[..^2] : value;
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float length) || !(length > 0f) || !float.IsFinite(length))
        {
            throw At(file, reader, $"{attribute}=\"{value}\" must be a length in pixels above 0");
        }

        return length;
    }

    /// <summary>
    /// Returns the exception so that callers write throw themselves. Until ReadRoot's final loop
    /// the reader stands on the root element, so that is the position given.
    /// </summary>
    private static SpriteSourceException At(string file, XmlReader reader, string message)
    {
        var info = reader as IXmlLineInfo;
        return new SpriteSourceException(file, message, info?.LineNumber ?? 0, info?.LinePosition ?? 0);
    }

    /// <summary>
    /// Expects tightly packed rows of width × 4 bytes, alpha last.
    /// </summary>
    private static byte[] Unpremultiply(ReadOnlySpan<byte> premultiplied, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            int a = premultiplied[i + 3];
            pixels[i + 3] = (byte)a;
            // Avoids dividing by zero; the colour bytes stay 0 from the new array.
            if (a == 0)
            {
                continue;
            }

            for (int c = 0; c < 3; c++)
            {
                // Adding half of alpha rounds to nearest: colour 64 at alpha 128 gives (16320 +
                // 64) / 128 = 128. The cap matters only if a colour byte exceeds its alpha.
                pixels[i + c] = (byte)Math.Min(255, ((premultiplied[i + c] * 255) + (a / 2)) / a);
            }
        }

        return pixels;
    }
}
