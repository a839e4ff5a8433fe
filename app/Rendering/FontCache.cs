using Halvora.Engine.Assets;
using Halvora.Engine.UI;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Halvora.App.Rendering;

/// <summary>
/// The UI font (regular and bold) rasterised once per pixel size it is drawn at, with bilinear filtering:
/// a font drawn at the size it was rasterised at stays sharp. Atlases start with printable ASCII and
/// common punctuation (fast to build); the first text that needs another character the font file has
/// widens the set, and the atlases are rebuilt with it. Pen advances come from the font file's own
/// metrics, unrounded, for measuring and drawing alike, so laid-out and drawn widths agree at every size.
/// An atlas is built only for a size and weight a text is drawn at, when it is first drawn; the glyph
/// rasterising of the sizes a draw list uses can be done beforehand on another thread
/// (<see cref="Prepare"/>), leaving only the texture upload to the main thread, and a worker can make a
/// list of sizes ahead while the main thread draws (<see cref="WarmUp"/>).
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    public const string RegularPath = "fonts/Comfortaa-Regular.ttf";
    public const string BoldPath = "fonts/Comfortaa-Bold.ttf";

    // Sizes are rounded to whole pixels and kept within what an atlas can hold.
    private const int MinSize = 6;
    private const int MaxSize = 200;

    // raylib's own padding for TrueType atlases, so a prepared atlas is the one LoadFontFromMemory builds.
    private const int GlyphPadding = 4;

    private static readonly int[] Punctuation = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC];

    private readonly byte[] _regular;
    private readonly byte[] _bold;
    private readonly TrueTypeMetrics _regularMetrics;
    private readonly TrueTypeMetrics _boldMetrics;
    private readonly Dictionary<int, Font> _fonts = [];
    private readonly Dictionary<int, PreparedAtlas> _prepared = [];
    private readonly HashSet<int> _glyphSet = [];
    private int[] _codepoints;

    // Atlases rasterised by the warm-up worker, under the lock with the glyph set's generation they were made for.
    private readonly object _warmGate = new();
    private readonly Dictionary<int, PreparedAtlas> _warmed = [];
    private readonly HashSet<int> _loaded = [];
    private int _generation;
    private Thread? _warmer;
    private volatile bool _disposed;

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

        Rlgl.DrawRenderBatchActive();
        UnloadAll();
        lock (_warmGate)
        {
            _codepoints = [.. _glyphSet];
            _generation++;
        }
    }

    /// <summary>
    /// Starts rasterising the atlases of <paramref name="sizes"/> (pixel sizes, in order) on a worker, so a text
    /// that later grows or shrinks through them (a label in the scene zooming in) finds them made and the
    /// frame only uploads the texture. Runs beside the main thread's use of the cache; once per cache.
    /// </summary>
    public void WarmUp(IReadOnlyList<float> sizes, bool bold)
    {
        if (_warmer is not null)
        {
            return;
        }

        int[] keys = [.. sizes.Select(size => (PixelSize(size) << 1) | (bold ? 1 : 0)).Distinct()];
        _warmer = new Thread(() => Warm(keys)) { IsBackground = true, Name = "Font warm-up", Priority = ThreadPriority.BelowNormal };
        _warmer.Start();
    }

    /// <summary>
    /// Rasterises and packs, off the main thread, the atlases <paramref name="list"/> will ask for that are not
    /// built yet. No GL is touched; <see cref="Get"/> uploads them. Not to be called while the main thread
    /// uses this cache.
    /// </summary>
    public void Prepare(UiDrawList list)
    {
        foreach (ref readonly UiDrawItem item in list.Items)
        {
            if (item.Graphic is not Text text || item.TextLayout is not { } layout || item.Color.A <= 0f)
            {
                continue;
            }

            int pixelSize = PixelSize(item.FontPixelSize);
            foreach (ref readonly TextSegment segment in layout.Segments)
            {
                if (segment.Text.Length > 0)
                {
                    PrepareOne(pixelSize, segment.Bold || text.Bold);
                }
            }
        }
    }

    /// <summary>The font rasterised at <paramref name="pixelSize"/> (see <see cref="PixelSize"/>), loaded on first use.</summary>
    public Font Get(int pixelSize, bool bold)
    {
        int key = (pixelSize << 1) | (bold ? 1 : 0);
        if (_fonts.TryGetValue(key, out Font font))
        {
            return font;
        }

        if (_prepared.Remove(key, out PreparedAtlas prepared) || TakeWarmed(key, out prepared))
        {
            font = prepared.Upload(pixelSize);
        }
        else
        {
            byte[] file = bold ? _bold : _regular;
            fixed (byte* data = file)
            fixed (int* codepoints = _codepoints)
            fixed (byte* type = ".ttf\0"u8)
            {
                font = Raylib.LoadFontFromMemory((sbyte*)type, data, file.Length, pixelSize, codepoints, _codepoints.Length);
            }
        }

        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0)
        {
            throw new InvalidOperationException($"cannot load the UI font '{(bold ? BoldPath : RegularPath)}' at {pixelSize} px");
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[key] = font;
        lock (_warmGate)
        {
            _loaded.Add(key);
        }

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

    public void Dispose()
    {
        _disposed = true;
        _warmer?.Join();
        UnloadAll();
    }

    private void UnloadAll()
    {
        lock (_warmGate)
        {
            foreach (PreparedAtlas warmed in _warmed.Values)
            {
                warmed.Free();
            }

            _warmed.Clear();
            _loaded.Clear();
        }

        foreach (Font font in _fonts.Values)
        {
            Raylib.UnloadFont(font);
        }

        _fonts.Clear();

        // Prepared with the old glyph set, or never asked for.
        foreach (PreparedAtlas prepared in _prepared.Values)
        {
            prepared.Free();
        }

        _prepared.Clear();
    }

    private void PrepareOne(int pixelSize, bool bold)
    {
        int key = (pixelSize << 1) | (bold ? 1 : 0);
        if (_fonts.ContainsKey(key) || _prepared.ContainsKey(key))
        {
            return;
        }

        if (Rasterise(pixelSize, bold, _codepoints) is { } atlas)
        {
            _prepared[key] = atlas;
        }
    }

    // CPU only (glyph rasterising and packing), so any thread may do it.
    private PreparedAtlas? Rasterise(int pixelSize, bool bold, int[] codepointSet)
    {
        byte[] file = bold ? _bold : _regular;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* codepoints = codepointSet)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, pixelSize, codepoints, codepointSet.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            // Get loads it the usual way and reports the failure there.
            return null;
        }

        int count = codepointSet.Length;
        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, pixelSize, GlyphPadding, 0);

        // As LoadFontFromMemory does: each glyph's image becomes its piece of the atlas.
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }

        return new PreparedAtlas(glyphs, recs, count, atlas);
    }

    private bool TakeWarmed(int key, out PreparedAtlas prepared)
    {
        lock (_warmGate)
        {
            return _warmed.Remove(key, out prepared);
        }
    }

    private void Warm(int[] keys)
    {
        foreach (int key in keys)
        {
            int[] codepoints;
            int generation;
            lock (_warmGate)
            {
                if (_disposed || _warmed.ContainsKey(key) || _loaded.Contains(key))
                {
                    continue;
                }

                codepoints = _codepoints;
                generation = _generation;
            }

            if (Rasterise(key >> 1, (key & 1) == 1, codepoints) is not { } atlas)
            {
                continue;
            }

            lock (_warmGate)
            {
                // Made for a glyph set that has since widened, or already loaded: not wanted.
                if (_disposed || generation != _generation || _loaded.Contains(key) || !_warmed.TryAdd(key, atlas))
                {
                    atlas.Free();
                }
            }
        }
    }

    /// <summary>An atlas rasterised and packed on the CPU, waiting for its texture.</summary>
    private readonly struct PreparedAtlas(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        public Font Upload(int pixelSize)
        {
            Font font = new()
            {
                BaseSize = pixelSize,
                GlyphCount = count,
                GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(atlas),
                Recs = recs,
                Glyphs = glyphs,
            };
            Raylib.UnloadImage(atlas);
            return font;
        }

        public void Free()
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(atlas);
        }
    }
}
