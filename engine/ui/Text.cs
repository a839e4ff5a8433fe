using System.Numerics;

namespace Halvora.Engine.UI;

/// <summary>
/// Draws a string in its rectangle. With <see cref="RichText"/> on, the bold, colour and link tags of
/// <see cref="RichTextParser"/> style it; the runs are parsed once per change of the string, and the
/// <see cref="Layout"/> is made again only when the string, the size of the rectangle, the font settings or
/// the measurer change. A run's own colour replaces the text's red, green and blue; alphas multiply.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = string.Empty;
    private int _fontSize = 32;
    private float _outlineWidth;
    private bool _richText = true;
    private TextRun[]? _runs;
    private TextLayout? _layout;
    private LayoutKey _layoutKey;
    private Dictionary<string, (TextRun[] Runs, TextLayout Layout, LayoutKey Key)>? _prepared;

    // A text that goes back and forth among a few strings (a gauge's amounts, a toggled label) keeps their
    // parsed runs and layouts, so switching back costs no allocation.
    private const int RecentCount = 4;
    private Recent[]? _recent;
    private int _recentNext;

    /// <summary>The string shown (tags included when rich text is on); none is taken as empty.</summary>
    public string Value
    {
        get => _value;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(_value, value, StringComparison.Ordinal))
            {
                Remember();
                _value = value;
                _runs = null;
                if (_prepared is not null && _prepared.TryGetValue(value, out var prepared))
                {
                    // Laid out ahead: the runs are the ones the layout was made from, so it is taken as it is.
                    _runs = prepared.Runs;
                    _layout = prepared.Layout;
                    _layoutKey = prepared.Key;
                }
                else
                {
                    Recall(value);
                }
            }
        }
    }

    /// <summary>In canvas units; at least 1.</summary>
    public int FontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Max(1, value);
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Break lines at the right edge of the rectangle (otherwise only at newlines).</summary>
    public bool Wrapping { get; set; } = true;

    /// <summary>Makes the whole text bold (tags can only add bold).</summary>
    public bool Bold { get; set; }

    /// <summary>
    /// How far (in canvas units) an outline of <see cref="OutlineColor"/> reaches around every glyph, so the
    /// text reads on any background; 0 (the default) draws none. Not a number or negative counts as 0.
    /// </summary>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set => _outlineWidth = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>The outline's colour; its alpha multiplies with the text's alpha, tint and groups.</summary>
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>A multiple of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText != value)
            {
                _richText = value;
                _runs = null;
                _prepared?.Clear();
                _recent = null;
            }
        }
    }

    /// <summary>The styled runs of <see cref="Value"/>.</summary>
    public IReadOnlyList<TextRun> Runs => _runs ??= _richText ? RichTextParser.Parse(_value) : RichTextParser.Plain(_value);

    /// <summary>The lines laid out in the rectangle the text has now.</summary>
    public TextLayout Layout
    {
        get
        {
            UiLayout.GetSpace(SceneObject, out UiRect rect);
            return GetLayout(rect.Size);
        }
    }

    /// <summary>The link identifier of the text under a window point, or none.</summary>
    public string? FindLinkAt(Vector2 screenPoint)
    {
        if (!IsActiveAndEnabled)
        {
            return null;
        }

        UiSpace space = UiLayout.GetSpace(SceneObject, out UiRect rect);
        Vector2 local = space.ToLocal(screenPoint) - rect.Min;
        return GetLayout(rect.Size).FindLinkAt(local);
    }

    /// <summary>
    /// Lays out <paramref name="value"/> now, for the text's present rectangle and font settings, so that
    /// showing it later (<see cref="Value"/>) makes nothing new: for a label that runs through a known set of
    /// strings every frame, such as places counting down in a scrolling table. A later change of the
    /// rectangle or the settings lays out again as usual. <see cref="ClearPrepared"/> forgets them.
    /// </summary>
    public void Prepare(string value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return;
        }

        _prepared ??= new Dictionary<string, (TextRun[] Runs, TextLayout Layout, LayoutKey Key)>(StringComparer.Ordinal);
        UiLayout.GetSpace(SceneObject, out UiRect rect);
        if (_prepared.TryGetValue(value, out var known) && known.Key.Equals(KeyFor(known.Runs, rect.Size)))
        {
            return;
        }

        TextRun[] runs = _richText ? RichTextParser.Parse(value) : RichTextParser.Plain(value);
        LayoutKey key = KeyFor(runs, rect.Size);
        TextLayout layout = runs.Length == 0 ? TextLayout.Empty : TextLayout.Create(runs, _fontSize, rect.Size, Alignment, Wrapping, Bold, LineSpacing, key.Measurer);
        _prepared[value] = (runs, layout, key);
    }

    /// <summary>Forgets every string laid out by <see cref="Prepare"/>, and the few recently shown ones kept beside them.</summary>
    public void ClearPrepared()
    {
        _prepared?.Clear();
        _recent = null;
    }

    internal TextLayout GetLayout(Vector2 size)
    {
        var runs = Runs;
        var key = KeyFor(runs, size);
        if (_layout is null || !key.Equals(_layoutKey))
        {
            _layout = runs.Count == 0 ? TextLayout.Empty : TextLayout.Create(runs, _fontSize, size, Alignment, Wrapping, Bold, LineSpacing, key.Measurer);
            _layoutKey = key;
        }

        return _layout;
    }

    private LayoutKey KeyFor(IReadOnlyList<TextRun> runs, Vector2 size) =>
        new(runs, size, _fontSize, Alignment, Wrapping, Bold, LineSpacing, TextMetrics.Measurer);

    private void Remember()
    {
        if (_runs is null)
        {
            return;
        }

        _recent ??= new Recent[RecentCount];
        for (int i = 0; i < _recent.Length; i++)
        {
            if (ReferenceEquals(_recent[i].Runs, _runs))
            {
                _recent[i] = new Recent(_value, _runs, _layout, _layoutKey);
                return;
            }
        }

        _recent[_recentNext] = new Recent(_value, _runs, _layout, _layoutKey);
        _recentNext = (_recentNext + 1) % _recent.Length;
    }

    private void Recall(string value)
    {
        if (_recent is null)
        {
            return;
        }

        foreach (Recent recent in _recent)
        {
            if (recent.Runs is not null && string.Equals(recent.Value, value, StringComparison.Ordinal))
            {
                _runs = recent.Runs;
                _layout = recent.Layout;
                _layoutKey = recent.Key;
                return;
            }
        }
    }

    private readonly record struct Recent(string Value, TextRun[]? Runs, TextLayout? Layout, LayoutKey Key);

    private readonly record struct LayoutKey(
        IReadOnlyList<TextRun> Runs,
        Vector2 Size,
        int FontSize,
        TextAlignment Alignment,
        bool Wrap,
        bool Bold,
        float LineSpacing,
        ITextMeasurer Measurer)
    {
        // Runs and measurer by reference: a new parse is a new array.
        public bool Equals(LayoutKey other) =>
            ReferenceEquals(Runs, other.Runs) && Size == other.Size && FontSize == other.FontSize && Alignment == other.Alignment &&
            Wrap == other.Wrap && Bold == other.Bold && LineSpacing.Equals(other.LineSpacing) && ReferenceEquals(Measurer, other.Measurer);

        public override int GetHashCode() => HashCode.Combine(Size, FontSize, Alignment, Wrap, Bold, LineSpacing);
    }
}
