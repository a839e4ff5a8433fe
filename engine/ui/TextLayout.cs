using System.Numerics;
using System.Text;

namespace Halvora.Engine.UI;

/// <summary>
/// Runs broken into lines and placed in a rectangle: positioned segments that the renderer draws and the
/// link lookup tests, so both agree. Lines break at explicit newlines and, when wrapping, before a word
/// that would cross the right edge (a word longer than a line breaks between characters); spaces at a
/// wrap are dropped. Immutable: a text makes a new one when anything it depends on changes.
/// </summary>
public sealed class TextLayout
{
    private readonly TextSegment[] _segments;

    private TextLayout(TextSegment[] segments, int lineCount, float lineHeight, Vector2 size)
    {
        _segments = segments;
        LineCount = lineCount;
        LineHeight = lineHeight;
        Size = size;
    }

    public static TextLayout Empty { get; } = new([], 0, 0f, Vector2.Zero);

    public ReadOnlySpan<TextSegment> Segments => _segments;

    public int LineCount { get; }

    public float LineHeight { get; }

    /// <summary>The rectangle size this layout was made for.</summary>
    public Vector2 Size { get; }

    /// <summary>The link of the segment holding a point in the text's local units (origin its rectangle's bottom left); none if no link is there.</summary>
    public string? FindLinkAt(Vector2 localPoint)
    {
        foreach (ref readonly var segment in _segments.AsSpan())
        {
            if (segment.LinkId is not null && segment.Rect.Contains(localPoint))
            {
                return segment.LinkId;
            }
        }

        return null;
    }

    /// <summary>Lays out <paramref name="runs"/> in a rectangle of <paramref name="size"/> (wrapping needs a positive width).</summary>
    public static TextLayout Create(
        IReadOnlyList<TextRun> runs,
        int fontSize,
        Vector2 size,
        TextAlignment alignment = TextAlignment.UpperLeft,
        bool wrap = true,
        bool bold = false,
        float lineSpacing = 1f,
        ITextMeasurer? measurer = null)
    {
        measurer ??= TextMetrics.Measurer;
        fontSize = Math.Max(1, fontSize);
        var builder = new Builder(measurer, fontSize, bold, wrap && size.X > 0f ? size.X : float.PositiveInfinity);
        for (int i = 0; i < runs.Count; i++)
        {
            builder.Add(runs[i]);
        }

        builder.Finish();
        float lineHeight = Finite(measurer.LineHeight(fontSize)) * (float.IsFinite(lineSpacing) ? lineSpacing : 1f);
        return builder.Place(size, alignment, lineHeight);
    }

    private static float Finite(float value) => float.IsFinite(value) && value > 0f ? value : 0f;

    private sealed class Builder(ITextMeasurer measurer, int fontSize, bool bold, float maxWidth)
    {
        // A little slack so a line measured exactly at the edge does not wrap on rounding.
        private const float Slack = 0.001f;

        private readonly List<TextSegment> _segments = [];
        private readonly List<(int First, int End, float Width)> _lines = [];
        private readonly StringBuilder _current = new();
        private TextRun _style;
        private float _x;
        private int _lineFirst;
        private bool _lineHasContent;

        public void Add(TextRun run)
        {
            CloseSegment();
            _style = run;
            string text = run.Text;
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '\n')
                {
                    EndLine(trim: true);
                    i++;
                }
                else if (c == '\r')
                {
                    i++;
                }
                else if (c == ' ' || c == '\t')
                {
                    _current.Append(' ');
                    i++;
                }
                else
                {
                    int end = i;
                    while (end < text.Length && text[end] is not (' ' or '\t' or '\n' or '\r'))
                    {
                        end++;
                    }

                    AddWord(text.Substring(i, end - i));
                    i = end;
                }
            }
        }

        public void Finish() => EndLine(trim: false);

        public TextLayout Place(Vector2 size, TextAlignment alignment, float lineHeight)
        {
            int column = (int)alignment % 3;
            int row = (int)alignment / 3;
            float total = _lines.Count * lineHeight;
            float top = row switch
            {
                0 => size.Y,
                1 => (size.Y + total) * 0.5f,
                _ => total,
            };
            var placed = new TextSegment[_segments.Count];
            for (int line = 0; line < _lines.Count; line++)
            {
                var (first, end, width) = _lines[line];
                float offset = column switch
                {
                    0 => 0f,
                    1 => (size.X - width) * 0.5f,
                    _ => size.X - width,
                };
                float y = top - ((line + 1) * lineHeight);
                for (int s = first; s < end; s++)
                {
                    var segment = _segments[s];
                    placed[s] = segment with { Rect = new UiRect(segment.Rect.X + offset, y, segment.Rect.Width, lineHeight) };
                }
            }

            return new TextLayout(placed, _lines.Count, lineHeight, size);
        }

        private void AddWord(string word)
        {
            if (_lineHasContent && Fits(word) is false)
            {
                EndLine(trim: true);
            }

            if (!_lineHasContent && float.IsFinite(maxWidth) && Fits(word) is false)
            {
                // Longer than a whole line: break between characters, at least one per line.
                foreach (char c in word)
                {
                    string one = c.ToString();
                    if (_lineHasContent && !Fits(one))
                    {
                        EndLine(trim: true);
                    }

                    _current.Append(c);
                    _lineHasContent = true;
                }

                return;
            }

            _current.Append(word);
            _lineHasContent = true;
        }

        private bool Fits(string addition)
        {
            if (!float.IsFinite(maxWidth))
            {
                return true;
            }

            float width = _x + Measure(_current.ToString() + addition);
            return width <= maxWidth + Slack;
        }

        private float Measure(string text) => text.Length == 0 ? 0f : Finite(measurer.MeasureWidth(text, fontSize, bold || _style.Bold));

        private void CloseSegment()
        {
            if (_current.Length == 0)
            {
                return;
            }

            string text = _current.ToString();
            _current.Clear();
            float width = Measure(text);
            _segments.Add(new TextSegment(text, new UiRect(_x, 0f, width, 0f), _style.Color, bold || _style.Bold, _style.LinkId, _lines.Count));
            _x += width;
        }

        private void EndLine(bool trim)
        {
            if (trim)
            {
                TrimTrailingSpaces();
            }

            CloseSegment();
            float width = 0f;
            if (_segments.Count > _lineFirst)
            {
                var last = _segments[^1];
                width = last.Rect.X + last.Rect.Width;
            }

            _lines.Add((_lineFirst, _segments.Count, width));
            _lineFirst = _segments.Count;
            _x = 0f;
            _lineHasContent = false;
        }

        private void TrimTrailingSpaces()
        {
            int length = _current.Length;
            while (length > 0 && _current[length - 1] == ' ')
            {
                length--;
            }

            _current.Length = length;
            if (length > 0)
            {
                return;
            }

            // The open segment was only spaces: earlier segments of the line may end in spaces too.
            while (_segments.Count > _lineFirst)
            {
                var last = _segments[^1];
                string trimmed = last.Text.TrimEnd(' ');
                if (trimmed.Length == last.Text.Length)
                {
                    return;
                }

                _segments.RemoveAt(_segments.Count - 1);
                _x = last.Rect.X;
                if (trimmed.Length > 0)
                {
                    float width = Finite(measurer.MeasureWidth(trimmed, fontSize, last.Bold));
                    _segments.Add(last with { Text = trimmed, Rect = last.Rect with { Width = width } });
                    _x += width;
                    return;
                }
            }
        }
    }
}
