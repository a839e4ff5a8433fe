/*
 * Turns JSON text into plain .NET values: a dictionary for an object, a list for an array, and
 * string, long, double, bool or null otherwise. TryParseDocument moves one shared cursor, _pos,
 * through the text; TryReadValue picks a reader by the first character, and the object and array
 * readers call back into it for their contents. The reader that meets a fault records it through
 * Fail, its callers return false at once, and TryParseDocument formats the message. Cursor, depth
 * and error are never reset, so an instance serves a single call.
 */
using System.Globalization;
using System.Text;

namespace Halvora.Engine.Json;

/// <summary>Recursive-descent reader behind <see cref="Json.TryParse"/>; one instance reads one text.</summary>
internal sealed class JsonTextParser
{
    private readonly string _text;
    /// <summary>
    /// Scratch buffer for strings that leave the fast path. TryReadString clears it before use and
    /// copies the result out, so nested reads can share it.
    /// </summary>
    private readonly StringBuilder _chars = new();
    private int _pos;
    /// <summary>
    /// Number of containers now open. A failed read leaves it raised, which does no harm because
    /// the whole parse ends there.
    /// </summary>
    private int _depth;
    private string? _error;
    /// <summary>
    /// Meaningful only once _error is set. It is the cursor at the fault, or the start of the token
    /// for unterminated strings and out-of-range numbers.
    /// </summary>
    private int _errorAt;

    public JsonTextParser(string text) => _text = text;

    /// <summary>
    /// On failure value is null even when a complete value came first: "1 2" reads 1, then fails at
    /// the 2.
    /// </summary>
    public bool TryParseDocument(out object? value, out string? error)
    {
        // A leading byte-order mark is not part of the value.
        if (_text.Length > 0 && _text[0] == '\uFEFF')
        {
            _pos = 1;
        }

        SkipWhitespace();
        if (_pos >= _text.Length)
        {
            Fail("no JSON value (the text is empty)");
        }
        else if (TryReadValue(out value))
        {
            SkipWhitespace();
            if (_pos >= _text.Length)
            {
                error = null;
                return true;
            }

            Fail($"unexpected {Describe(_pos)} after the JSON value");
        }

        value = null;
        error = FormatError();
        return false;
    }

    /// <summary>
    /// Expects whitespace to be skipped already, and on success leaves the cursor just past the
    /// value.
    /// </summary>
    private bool TryReadValue(out object? value)
    {
        value = null;
        if (_pos >= _text.Length)
        {
            return Fail("unexpected end of text, expected a value");
        }

        char c = _text[_pos];
        switch (c)
        {
            case '{':
                return TryReadObject(out value);
            case '[':
                return TryReadArray(out value);
            case '"':
                bool ok = TryReadString(out string? s);
                value = s;
                return ok;
            case 't':
                // Set before the word is checked; when the check fails, callers drop the value.
                value = true;
                return TryReadLiteral("true");
            case 'f':
                value = false;
                return TryReadLiteral("false");
            case 'n':
                value = null;
                return TryReadLiteral("null");
            default:
                if (c == '-' || (c >= '0' && c <= '9'))
                {
                    return TryReadNumber(out value);
                }

                return Fail($"unexpected {Describe(_pos)}, expected a value");
        }
    }

    private bool TryReadObject(out object? value)
    {
        value = null;
        if (!TryOpen('}', out bool more))
        {
            return false;
        }

        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        while (more)
        {
            SkipWhitespace();
            // At the end of the text Peek gives '\0', so truncated input fails here too. So does
            // {"a":1,} because a comma must be followed by another name.
            if (Peek() != '"')
            {
                return Fail($"unexpected {Describe(_pos)}, expected a quoted member name");
            }

            if (!TryReadString(out string? key))
            {
                return false;
            }

            SkipWhitespace();
            if (Peek() != ':')
            {
                return Fail($"unexpected {Describe(_pos)}, expected ':' after the member name");
            }

            _pos++;
            SkipWhitespace();
            if (!TryReadValue(out object? member))
            {
                return false;
            }

            // The indexer lets a repeated name overwrite: {"a":1,"a":2} gives a = 2, where Add
            // would throw.
            result[key!] = member;
            if (!TryReadSeparator('}', "an object", out more))
            {
                return false;
            }
        }

        value = result;
        return true;
    }

    private bool TryReadArray(out object? value)
    {
        value = null;
        if (!TryOpen(']', out bool more))
        {
            return false;
        }

        var result = new List<object?>();
        while (more)
        {
            SkipWhitespace();
            // A trailing comma is refused here: in [1,] the separator asks for another item and
            // TryReadValue then meets ']'.
            if (!TryReadValue(out object? item))
            {
                return false;
            }

            result.Add(item);
            if (!TryReadSeparator(']', "an array", out more))
            {
                return false;
            }
        }

        value = result;
        return true;
    }

    /// <summary>Steps into an object or array; <paramref name="more"/> is false when it closes at once.</summary>
    private bool TryOpen(char close, out bool more)
    {
        more = false;
        // Bounds the recursion, so deep input gives an error rather than a stack overflow. Exactly
        // MaxDepth levels still pass.
        if (++_depth > Json.MaxDepth)
        {
            return Fail($"nesting deeper than {Json.MaxDepth} levels");
        }

        _pos++;
        SkipWhitespace();
        if (Peek() == close)
        {
            _pos++;
            // An empty container never reaches TryReadSeparator, so its level has to be given back
            // here.
            _depth--;
            return true;
        }

        more = true;
        return true;
    }

    /// <summary>Reads the ',' before another item (<paramref name="more"/>) or the closing character.</summary>
    private bool TryReadSeparator(char close, string container, out bool more)
    {
        SkipWhitespace();
        char next = Peek();
        more = next == ',';
        if (more || next == close)
        {
            _pos++;
            if (!more)
            {
                _depth--;
            }

            return true;
        }

        return Fail($"unexpected {Describe(_pos)}, expected ',' or '{close}' in {container}");
    }

    /// <summary>
    /// Expects the cursor on the opening quote; on success it ends just past the closing one.
    /// </summary>
    private bool TryReadString(out string? value)
    {
        value = null;
        int start = ++_pos; // past the opening quote

        // Fast path: no escapes, so the text can be cut out in one piece.
        int i = start;
        while (i < _text.Length)
        {
            char c = _text[i];
            if (c == '"')
            {
                value = _text.Substring(start, i - start);
                _pos = i + 1;
                return true;
            }

            if (c == '\\' || c < ' ')
            {
                // Leaves the character unread: the slower loop below either decodes the escape or
                // reports the control character.
                break;
            }

            i++;
        }

        _chars.Clear();
        _chars.Append(_text, start, i - start);
        _pos = i;
        while (_pos < _text.Length)
        {
            char c = _text[_pos];
            if (c == '"')
            {
                _pos++;
                value = _chars.ToString();
                return true;
            }

            if (c < ' ')
            {
                return Fail($"unescaped control character U+{(int)c:X4} in a string");
            }

            if (c != '\\')
            {
                _chars.Append(c);
                _pos++;
                continue;
            }

            if (_pos + 1 >= _text.Length)
            {
                // A backslash as the last character leaves the string open, so it is reported as
                // unterminated.
                break;
            }

            char escape = _text[_pos + 1];
            switch (escape)
            {
                case '"': _chars.Append('"'); break;
                case '\\': _chars.Append('\\'); break;
                case '/': _chars.Append('/'); break;
                case 'b': _chars.Append('\b'); break;
                case 'f': _chars.Append('\f'); break;
                case 'n': _chars.Append('\n'); break;
                case 'r': _chars.Append('\r'); break;
                case 't': _chars.Append('\t'); break;
                case 'u':
                    // Backslash, 'u' and four digits take six characters; the length test must
                    // come first or AsSpan would throw. This number style admits no sign or
                    // spaces.
                    if (_pos + 6 > _text.Length
                        || !int.TryParse(_text.AsSpan(_pos + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                    {
                        return Fail("'\\u' must be followed by four hexadecimal digits");
                    }

                    _chars.Append((char)code);
                    // Skips the four digits; the shared step of 2 below covers the backslash and
                    // 'u'.
                    _pos += 4;
                    break;
                default:
                    return Fail($"invalid escape '\\{Printable(escape)}' in a string");
            }

            _pos += 2;
        }

        // Points at the opening quote, which helps more than the end of the text, where the scan
        // stopped.
        _errorAt = start - 1;
        return Fail("unterminated string", keepPosition: true);
    }

    /// <summary>
    /// Checks the JSON grammar by hand before converting, because the .NET parsers also accept
    /// forms JSON forbids, such as "01" or "1.". A fraction or exponent makes the result a double,
    /// so 1 is a long and 1.0 a double.
    /// </summary>
    private bool TryReadNumber(out object? value)
    {
        value = null;
        int start = _pos;
        bool isInteger = true;
        if (Peek() == '-')
        {
            _pos++;
        }

        if (Peek() == '0')
        {
            _pos++;
            if (IsDigit(Peek()))
            {
                return Fail("a number may not have leading zeros");
            }
        }
        else if (IsDigit(Peek()))
        {
            SkipDigits();
        }
        else
        {
            return Fail($"unexpected {Describe(_pos)}, expected a digit");
        }

        if (Peek() == '.')
        {
            isInteger = false;
            _pos++;
            if (!IsDigit(Peek()))
            {
                return Fail("a decimal point must be followed by a digit");
            }

            SkipDigits();
        }

        if (Peek() is 'e' or 'E')
        {
            isInteger = false;
            _pos++;
            if (Peek() is '+' or '-')
            {
                _pos++;
            }

            if (!IsDigit(Peek()))
            {
                return Fail("an exponent must have digits");
            }

            SkipDigits();
        }

        ReadOnlySpan<char> span = _text.AsSpan(start, _pos - start);
        if (isInteger)
        {
            // The grammar is already checked, so only overflow can fail: 9223372036854775807 is
            // read, and one more is refused rather than rounded to a double.
            if (long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long integer))
            {
                value = integer;
                return true;
            }

            _errorAt = start;
            return Fail($"integer {span} is outside the 64-bit range", keepPosition: true);
        }

        double real = double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
        // Parsing 1e400 yields infinity instead of throwing, so overflow has to be caught here.
        if (double.IsInfinity(real))
        {
            _errorAt = start;
            return Fail($"number {span} is outside the range of a double", keepPosition: true);
        }

        value = real;
        return true;
    }

    private bool TryReadLiteral(string literal)
    {
        // Compares only the literal's length, and a text that ends early simply differs. "nullx"
        // passes here; the x is refused by whatever reads next.
        if (string.CompareOrdinal(_text, _pos, literal, 0, literal.Length) == 0)
        {
            _pos += literal.Length;
            return true;
        }

        return Fail($"unexpected {Describe(_pos)}, expected a value");
    }

    private void SkipWhitespace()
    {
        // JSON allows just these four characters between tokens; char.IsWhiteSpace would accept
        // more.
        while (_pos < _text.Length && _text[_pos] is ' ' or '\t' or '\n' or '\r')
        {
            _pos++;
        }
    }

    private void SkipDigits()
    {
        while (IsDigit(Peek()))
        {
            _pos++;
        }
    }

    /// <summary>
    /// ASCII only, unlike char.IsDigit, which accepts digits of other scripts.
    /// </summary>
    private static bool IsDigit(char c) => c >= '0' && c <= '9';

    /// <summary>
    /// The '\0' at the end matches nothing the callers look for, so they need no bounds check of
    /// their own.
    /// </summary>
    private char Peek() => _pos < _text.Length ? _text[_pos] : '\0';

    private string Describe(int at)
    {
        if (at >= _text.Length)
        {
            return "end of text";
        }

        return $"character '{Printable(_text[at])}'";
    }

    private static string Printable(char c) => c < ' ' || c == '\u007F' ? $"U+{(int)c:X4}" : c.ToString();

    private bool Fail(string message, bool keepPosition = false)
    {
        // Only the first fault counts: callers unwind through false returns.
        if (_error is null)
        {
            _error = message;
            if (!keepPosition)
            {
                _errorAt = _pos;
            }
        }

        return false;
    }

    private string FormatError()
    {
        int at = Math.Min(_errorAt, _text.Length);
        int line = 1;
        int lineStart = 0;
        for (int i = 0; i < at; i++)
        {
            if (_text[i] == '\n')
            {
                line++;
                lineStart = i + 1;
            }
        }

        return $"{_error} at line {line}, column {at - lineStart + 1} (offset {at})";
    }
}
