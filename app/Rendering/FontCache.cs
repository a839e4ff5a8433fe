using Halvora.Engine.Assets;
using Raylib_cs;

namespace Halvora.App.Rendering;

/// <summary>
/// The UI font (regular and bold) rasterised once per pixel size it is drawn at, with bilinear filtering:
/// a font drawn at the size it was rasterised at stays sharp. Atlases start with printable ASCII and
/// common punctuation (fast to build); the first text that needs another character the font file has
/// widens the set, and the atlases are rebuilt with it. Pen advances come from the font file's own
/// metrics, unrounded, for measuring and drawing alike, so laid-out and drawn widths agree at every size.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    public const string RegularPath = "fonts/Comfortaa-Regular.ttf";
    public const string BoldPath = "fonts/Comfortaa-Bold.ttf";

    // Sizes are rounded to whole pixels and kept within what an atlas can hold.
    private const int MinSize = 6;
    private const int MaxSize = 200;

    private static readonly int[] Punctuation = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC];

    private readonly byte[] _regular;
    private readonly byte[] _bold;
    private readonly TrueTypeMetrics _regularMetrics;
    private readonly TrueTypeMetrics _boldMetrics;
    private readonly Dictionary<int, Font> _fonts = [];
    private readonly HashSet<int> _glyphSet = [];
    private int[] _codepoints;

    // Drawing asks for every glyph every frame; the table lookups are done once per codepoint.
    private readonly Dictionary<int, float>[] _advances = [[], []];

    public FontCache()
    {
        _regular = AssetLibrary.LoadBytes(RegularPath);
        _bold = AssetLibrary.LoadBytes(BoldPath);
        _regularMetrics = new TrueTypeMetrics(_regular, RegularPath);
        _boldMetrics = new TrueTypeMetrics(_bold, BoldPath);
        for (int c = 32; c < 127; c++)
        {
            _glyphSet.Add(c);
        }

        _glyphSet.UnionWith(Punctuation);
        _codepoints = [.. _glyphSet];
    }

    public static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), MinSize, MaxSize);

    /// <summary>Whether the atlases hold <paramref name="codepoint"/>, or the font file has no glyph for it (drawn as '?').</summary>
    public bool CanDraw(int codepoint) => _glyphSet.Contains(codepoint) || _regularMetrics.GlyphIndex(codepoint) == 0;

    /// <summary>
    /// Adds <paramref name="codepoint"/> (with the rest of Latin-1, likely to follow) to the atlases,
    /// which are unloaded and rebuilt on next use. Flushes raylib's batch first: queued text may still
    /// point at the old atlases.
    /// </summary>
    public void Widen(int codepoint)
    {
        if (!_glyphSet.Add(codepoint))
        {
            return;
        }

        for (int c = 160; c < 256; c++)
        {
            _glyphSet.Add(c);
        }

        _codepoints = [.. _glyphSet];
        Rlgl.DrawRenderBatchActive();
        UnloadAll();
    }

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

    /// <summary>How far the pen moves after <paramref name="codepoint"/>, as a fraction of the font size ('?' for one the font lacks).</summary>
    public float Advance(int codepoint, bool bold)
    {
        Dictionary<int, float> cache = _advances[bold ? 1 : 0];
        if (!cache.TryGetValue(codepoint, out float advance))
        {
            TrueTypeMetrics metrics = bold ? _boldMetrics : _regularMetrics;
            advance = metrics.Advance(metrics.GlyphIndex(codepoint) != 0 ? codepoint : '?');
            cache[codepoint] = advance;
        }

        return advance;
    }

    public void Dispose() => UnloadAll();

    private void UnloadAll()
    {
        foreach (Font font in _fonts.Values)
        {
            Raylib.UnloadFont(font);
        }

        _fonts.Clear();
    }
}
