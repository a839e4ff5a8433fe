/*
 * Decodes a PNG file into RGBA bytes so that tests can read single pixels. Decode walks the
 * chunks, takes size and format from IHDR, gathers the IDAT data and inflates it once IEND is
 * reached. Unfilter then rebuilds each row from the one before it and widens RGB to RGBA. Input
 * that is cut off or in a format not handled ends in an exception, not in a partial image.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Halvora.App.Tests;

/// <summary>
/// A decoded PNG of 8-bit RGB or RGBA, not interlaced: what the app's screenshots are. Anything else is
/// rejected with the reason, so a test never checks pixels it misread.
/// </summary>
internal sealed class PngImage
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Four bytes per pixel, row after row from the top, whatever the file's channel count. In an
    /// image 3 wide, pixel (1, 1) starts at ((1 * 3) + 1) * 4 = 16.
    /// </summary>
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> from the top.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = ((y * Width) + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG file: the signature is missing");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        int offset = Signature.Length;
        bool ended = false;
        while (!ended)
        {
            // A chunk takes 12 bytes besides its data: 4 for the length, 4 for the type and 4 for
            // the CRC, which is skipped unchecked. A file without IEND also ends up here, once its
            // chunks run out.
            if (offset + 12 > file.Length)
            {
                throw new InvalidDataException($"PNG chunk header cut off at byte {offset}");
            }

            int length = BinaryPrimitives.ReadInt32BigEndian(file[offset..]);
            string type = System.Text.Encoding.ASCII.GetString(file.Slice(offset + 4, 4));
            // The length is read as a signed number, so a value with the top bit set shows up as
            // negative.
            if (length < 0 || offset + 12 + length > file.Length)
            {
                throw new InvalidDataException($"PNG chunk {type} at byte {offset} runs past the end of the file");
            }

            ReadOnlySpan<byte> data = file.Slice(offset + 8, length);
            // Chunk types not named here are passed over; only their length is used.
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    byte depth = data[8], colorType = data[9], interlace = data[12];
                    channels = colorType switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => throw new InvalidDataException($"PNG colour type {colorType} is not handled (only RGB and RGBA)"),
                    };
                    if (depth != 8 || interlace != 0)
                    {
                        throw new InvalidDataException($"PNG of bit depth {depth}, interlace {interlace} is not handled");
                    }

                    break;
                case "IDAT":
                    // The IDAT chunks together form one zlib stream that may be split anywhere, so
                    // they are joined before inflating.
                    compressed.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }

            offset += 12 + length;
        }

        // The three values start at 0, so this also catches a file that has no IHDR at all.
        if (width <= 0 || height <= 0 || channels == 0)
        {
            throw new InvalidDataException("PNG without a valid IHDR chunk");
        }

        // Writing left the position at the end, and the inflater reads from the current position.
        compressed.Position = 0;
        int stride = width * channels;
        // Each row carries one filter byte in front of its pixels: 3 x 2 RGB pixels take (9 + 1) *
        // 2 = 20 bytes.
        var raw = new byte[(stride + 1) * height];
        using (var inflater = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            // Throws when the stream holds fewer bytes than the size calls for, so missing rows
            // never pass as black ones.
            inflater.ReadExactly(raw);
        }

        return new PngImage(width, height, Unfilter(raw, width, height, channels));
    }

    /// <summary>
    /// Undoes the per-row prediction. Each byte was stored as its difference from a guess made from
    /// already decoded neighbours, so rows must be handled from the top and bytes from the left.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        var current = new byte[stride];
        // All zeros at first, because the row above the first one counts as zero. The buffers swap
        // after each row, and the older one is overwritten in full.
        var previous = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            for (int i = 0; i < stride; i++)
            {
                // The left neighbour is the same channel of the pixel before, so it lies a whole
                // pixel back; the first pixel uses 0.
                int left = i >= channels ? current[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                int value = raw[rowStart + 1 + i];
                // The cast keeps the low 8 bits, which the format relies on: a stored 96 with 250
                // above gives 346, which becomes 90.
                current[i] = (byte)(filter switch
                {
                    0 => value,
                    1 => value + left,
                    2 => value + up,
                    3 => value + ((left + up) / 2),
                    4 => value + Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"PNG row {y} has an unknown filter {filter}"),
                });
            }

            for (int x = 0; x < width; x++)
            {
                int o = ((y * width) + x) * 4;
                rgba[o] = current[x * channels];
                rgba[o + 1] = current[(x * channels) + 1];
                rgba[o + 2] = current[(x * channels) + 2];
                rgba[o + 3] = channels == 4 ? current[(x * channels) + 3] : (byte)255;
            }

            (previous, current) = (current, previous);
        }

        return rgba;
    }

    /// <summary>
    /// Returns the neighbour closest to a + b - c. The order of the comparisons matters, since ties
    /// must go to a, then b. For 0, 250 and 10 the estimate is 240, the distances are 240, 10 and
    /// 230, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
