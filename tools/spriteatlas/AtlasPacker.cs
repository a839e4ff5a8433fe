namespace Halvora.SpriteAtlasTool;

/// <summary>
/// Places rectangles on shelves, tallest first, in the narrowest power-of-two width (up to
/// <see cref="MaxWidth"/>) whose height stays within twice that width. Each cell keeps <see cref="Padding"/>
/// pixels around it: its edge pixels are copied outwards there, so filtering never mixes in a neighbour.
/// </summary>
public static class AtlasPacker
{
    public const int Padding = 3;
    public const int MaxWidth = 4096;

    /// <summary>The top-left corner of each size (same order) and the atlas size.</summary>
    public static (int Width, int Height, (int X, int Y)[] Places) Pack(IReadOnlyList<(int Width, int Height)> sizes)
    {
        int widest = 1;
        foreach (var (w, _) in sizes)
        {
            widest = Math.Max(widest, w + (2 * Padding));
        }

        for (int width = 256; width <= MaxWidth; width *= 2)
        {
            if (width < widest)
            {
                continue;
            }

            var (height, places) = Shelves(sizes, width);
            if (height <= width * 2 || width == MaxWidth)
            {
                if (height > MaxWidth)
                {
                    break;
                }

                return (width, height, places);
            }
        }

        throw new InvalidOperationException($"{sizes.Count} sprites do not fit a {MaxWidth}×{MaxWidth} atlas; make them smaller.");
    }

    private static (int Height, (int X, int Y)[] Places) Shelves(IReadOnlyList<(int Width, int Height)> sizes, int width)
    {
        var order = new int[sizes.Count];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        // Tallest first; ties by width, then by input order, so the same sprites always pack the same way.
        Array.Sort(order, (a, b) =>
        {
            int byHeight = sizes[b].Height.CompareTo(sizes[a].Height);
            int byWidth = sizes[b].Width.CompareTo(sizes[a].Width);
            return byHeight != 0 ? byHeight : byWidth != 0 ? byWidth : a.CompareTo(b);
        });

        var places = new (int X, int Y)[sizes.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = sizes[i].Width + (2 * Padding);
            int h = sizes[i].Height + (2 * Padding);
            if (x + w > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }

            places[i] = (x + Padding, y + Padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }

        int height = y + shelf;
        return ((height + 3) / 4 * 4, places);
    }
}
