using Halvora.Engine.Assets;
using Raylib_cs;

namespace Halvora.App.Rendering;

/// <summary>
/// The UI font (regular and bold) loaded once per pixel size it is drawn at, with bilinear filtering:
/// a font drawn at the size it was rasterised at stays sharp.
/// /// The pen advances come from the font file's own metrics, unrounded, for measuring and drawing alike,
/// so laid-out and drawn widths agree at every size. The TrueType files come from the assets.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    public const string RegularPath = "fonts/Comfortaa-Regular.ttf";
    public const string BoldPath = "fonts/Comfortaa-Bold.ttf";

    // Sizes are rounded to whole pixels and kept within what an atlas can hold.
    private const int MinSize = 6;
    private const int MaxSize = 200;

    private readonly byte[] _regular;
    private readonly byte[] _bold;
    private readonly int[] _codepoints;
    private readonly Dictionary<int, Font> _fonts = [];

    private readonly TrueTypeMetrics _regularMetrics;
    private readonly TrueTypeMetrics _boldMetrics;
    private readonly HashSet<int> _loaded;

    // Drawing asks for every glyph every frame; the table lookups are done once per codepoint.
    private readonly Dictionary<int, float>[] _advances = [[], []];

    public FontCache()
    {
        _regular = AssetLibrary.LoadBytes(RegularPath);
        _bold = AssetLibrary.LoadBytes(BoldPath);

        // Printable ASCII and Latin-1, plus the punctuation texts commonly use.
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }

        for (int c = 160; c < 256; c++)
        {
            codepoints.Add(c);
        }

        codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]);
        _codepoints = [.. codepoints];
        _loaded = [.. codepoints];
        _regularMetrics = new TrueTypeMetrics(_regular, RegularPath);
        _boldMetrics = new TrueTypeMetrics(_bold, BoldPath);
    }

    public static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), MinSize, MaxSize);

    /// <summary>The font rasterised at <paramref name="pixelSize"/> (see <see cref="PixelSize"/>), loaded on first use.</summary>
    public Font Get(int pixelSize, bool bold)
    {
        int key = (pixelSize << 1) | (bold ? 1 : 0);
        if (_fonts.TryGetValue(key, out Font font))
        {
            return font;
        }

        byte[] file = bold ? _bold : _regular;
        fixed (byte* data = file)
        fixed (int* codepoints = _codepoints)
        fixed (byte* type = ".ttf\0"u8)
        {
            font = Raylib.LoadFontFromMemory((sbyte*)type, data, file.Length, pixelSize, codepoints, _codepoints.Length);
        }

        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0)
        {
            throw new InvalidOperationException($"cannot load the UI font '{(bold ? BoldPath : RegularPath)}' at {pixelSize} px");
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[key] = font;
        return font;
    }

    /// <summary>
    /// How far the pen moves after <paramref name="codepoint"/>, as a fraction of the font size. A
    /// codepoint outside the loaded set is drawn as '?', so it is measured as one.
    /// </summary>
    public float Advance(int codepoint, bool bold)
    {
        Dictionary<int, float> cache = _advances[bold ? 1 : 0];
        if (!cache.TryGetValue(codepoint, out float advance))
        {
            advance = (bold ? _boldMetrics : _regularMetrics).Advance(_loaded.Contains(codepoint) ? codepoint : '?');
            cache[codepoint] = advance;
        }

        return advance;
    }

    public void Dispose()
    {
        foreach (Font font in _fonts.Values)
        {
            Raylib.UnloadFont(font);
        }

        _fonts.Clear();
    }
}
