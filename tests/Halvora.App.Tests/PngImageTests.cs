/*
 * Tests the PNG decoder against files built in memory, so no image files are needed. Encode
 * filters the sample rows, compresses them and wraps them in the three chunks the decoder needs;
 * the decoder must return the same pixels. The Paeth predictor is written here in a different way
 * from the decoder's, so that a mistake in one is not simply repeated in the other. Further tests
 * check the messages for input that is rejected.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Halvora.App.Tests;

public sealed class PngImageTests
{
    // 3 x 2 RGB pixels with steps in every channel so each filter predicts something non-trivial.
    private static readonly byte[][] Rows =
    [
        [10, 200, 30, 250, 5, 60, 128, 128, 255],
        [0, 255, 1, 90, 91, 92, 7, 240, 13],
    ];

    /// <summary>
    /// These five values are all the row filters the format has.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Decode_RowsUnderEachFilter_GivesTheOriginalPixels(byte filter)
    {
        PngImage image = PngImage.Decode(Encode(colorType: 2, filter));

        Assert.Equal((3, 2), (image.Width, image.Height));
        for (int y = 0; y < 2; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                // The file holds no alpha, so the decoder has to fill in 255.
                Assert.Equal((Rows[y][x * 3], Rows[y][(x * 3) + 1], Rows[y][(x * 3) + 2], (byte)255), image[x, y]);
            }
        }
    }

    /// <summary>
    /// The pixel data is still written as three bytes each, which does not matter: the header is
    /// rejected before any of it is inflated.
    /// </summary>
    [Theory]
    [InlineData(0, "colour type 0")]
    [InlineData(3, "colour type 3")]
    public void Decode_UnhandledFormat_SaysWhy(byte colorType, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => PngImage.Decode(Encode(colorType, filter: 0)));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Decode_NotAPng_SaysSo()
    {
        // Six bytes are fewer than the signature's eight, so the length check has to reject them
        // before the slice is taken.
        var error = Assert.Throws<InvalidDataException>(() => PngImage.Decode("GIF89a"u8));

        Assert.Contains("signature", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes the sample rows as a PNG with the same filter on each row. The colour type goes only
    /// into the header and does not change how the pixels are laid out.
    /// </summary>
    private static byte[] Encode(byte colorType, byte filter)
    {
        const int channels = 3;
        using var raw = new MemoryStream();
        // Stands for the row above the first, which the format takes as zeros.
        var previous = new byte[Rows[0].Length];
        foreach (byte[] row in Rows)
        {
            raw.WriteByte(filter);
            for (int i = 0; i < row.Length; i++)
            {
                // Predictions use the unfiltered bytes, since those are what the decoder has
                // rebuilt by the time it needs them.
                int left = i >= channels ? row[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                int predicted = filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => PaethReference(left, up, upLeft),
                    _ => 0,
                };
                // Negative differences wrap to a byte. Under filter 2 the fourth byte of the
                // second row is 90 - 250 = -160, stored as 96, and the decoder's addition wraps
                // back to 90.
                raw.WriteByte((byte)(row[i] - predicted));
            }

            previous = row;
        }

        using var compressed = new MemoryStream();
        // The inner using ends before the bytes are read because disposing the deflater writes out
        // the last of the stream; leaveOpen keeps the memory stream usable after that.
        using (var deflater = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflater.Write(raw.ToArray());
        }

        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        // Width 3 and height 2 must match Rows, because the decoder works out the expected data
        // size from them.
        BinaryPrimitives.WriteInt32BigEndian(header, 3);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), 2);
        // Bit depth 8. The bytes not set stay 0, including the interlace flag that the decoder
        // requires to be 0.
        header[8] = 8;
        header[9] = colorType;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        // The length counts the data alone, without type or CRC, and is big-endian.
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        file.Write(length);
        file.Write(System.Text.Encoding.ASCII.GetBytes(type));
        file.Write(data);
        file.Write(new byte[4]); // The reader does not check CRCs.
    }

    // As the PNG format defines it: the neighbour closest to left + up - upLeft, ties to left, then up.
    private static int PaethReference(int left, int up, int upLeft)
    {
        int estimate = left + up - upLeft;
        int[] candidates = [left, up, upLeft];
        int best = 0;
        for (int i = 1; i < 3; i++)
        {
            // The strict comparison keeps the earlier candidate on a tie, which gives the order
            // left, up, upLeft.
            if (Math.Abs(estimate - candidates[i]) < Math.Abs(estimate - candidates[best]))
            {
                best = i;
            }
        }

        return candidates[best];
    }
}
