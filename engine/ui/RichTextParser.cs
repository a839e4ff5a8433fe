/*
 * Turns marked-up text into runs in three passes over one token list. Tokenize cuts the string
 * into literals and tag candidates that together cover all its characters in order, Match flags
 * the tags that have a partner, and BuildRuns walks the list, switching style at flagged tags and
 * copying the rest as text. Pairing has to finish before runs are built, because whether an
 * opening tag is markup or plain text depends on a closing tag that may come much later. Nothing
 * is kept between calls.
 */
using System.Text;

namespace Halvora.Engine.UI;

/// <summary>
/// Splits rich text into styled runs. Tags: <c>&lt;b&gt;…&lt;/b&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> or
/// <c>#RRGGBBAA</c> … <c>&lt;/color&gt;</c>, <c>&lt;link="id"&gt;</c> (or <c>&lt;link=id&gt;</c>) …
/// <c>&lt;/link&gt;</c>; names in any case. Tags nest; a closing tag closes the latest open tag of its
/// kind. Anything else shows as typed: unknown tags, bad values, a tag never closed, a closing tag with
/// nothing open, a '&lt;' without '&gt;'. Parsing never throws.
/// </summary>
public static class RichTextParser
{
    private enum TokenKind
    {
        Literal,
        BoldOpen,
        BoldClose,
        ColorOpen,
        ColorClose,
        LinkOpen,
        LinkClose,
    }

    /// <summary>
    /// Once listed, Start and Length locate the token in the source text, a tag's brackets
    /// included, so a tag that finds no partner can be copied out exactly as typed.
    /// </summary>
    private struct Token
    {
        public TokenKind Kind;
        public int Start;
        public int Length;
        public Color Color;
        public string? Link;
        public bool Matched;
    }

    /// <summary>The runs of <paramref name="text"/>, neighbours in the same style merged; none for an empty text.</summary>
    public static TextRun[] Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return [];
        }

        var tokens = Tokenize(text);
        Match(tokens);
        return BuildRuns(text, tokens);
    }

    /// <summary>The whole text as one plain run (rich text off).</summary>
    public static TextRun[] Plain(string? text) => string.IsNullOrEmpty(text) ? [] : [new TextRun(text)];

    private static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        int literalStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] != '<')
            {
                i++;
                continue;
            }

            int close = text.IndexOf('>', i + 1);
            if (close < 0)
            {
                // With no closing bracket left, no later opening bracket can form a tag either, so
                // the scan stops and the literal added after the loop takes the rest.
                break;
            }

            // "<a <b>": the first '<' is text, the tag may start at the inner one.
            int inner = text.IndexOf('<', i + 1, close - i - 1);
            if (inner >= 0)
            {
                i = inner;
                continue;
            }

            if (TryReadTag(text.AsSpan(i + 1, close - i - 1), out Token tag))
            {
                AddLiteral(tokens, literalStart, i);
                tag.Start = i;
                // Counts both brackets: a bold tag opening at index 3 has its closing bracket at
                // 5, so its length is 3.
                tag.Length = close - i + 1;
                tokens.Add(tag);
                literalStart = close + 1;
            }

            // After a rejected tag, literalStart has not moved, so the tag's characters stay
            // inside the literal around them.
            i = close + 1;
        }

        AddLiteral(tokens, literalStart, text.Length);
        return tokens;
    }

    /// <summary>
    /// Empty ranges are dropped; they arise when a tag begins or ends the text or two tags touch.
    /// </summary>
    private static void AddLiteral(List<Token> tokens, int start, int end)
    {
        if (end > start)
        {
            tokens.Add(new Token { Kind = TokenKind.Literal, Start = start, Length = end - start });
        }
    }

    /// <summary>
    /// Compares the text between the brackets without trimming, so a stray space makes the tag
    /// plain text. Start and Length are left for Tokenize to fill in.
    /// </summary>
    private static bool TryReadTag(ReadOnlySpan<char> body, out Token tag)
    {
        tag = default;
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            tag.Kind = TokenKind.BoldOpen;
            return true;
        }

        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            tag.Kind = TokenKind.BoldClose;
            return true;
        }

        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            tag.Kind = TokenKind.ColorClose;
            return true;
        }

        if (body.Equals("/link", StringComparison.OrdinalIgnoreCase))
        {
            tag.Kind = TokenKind.LinkClose;
            return true;
        }

        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(body["color=".Length..]);
            if (value.Length > 0 && value[0] == '#' && Color.TryParseHex(value, out Color color))
            {
                tag.Kind = TokenKind.ColorOpen;
                tag.Color = color;
                return true;
            }

            return false;
        }

        if (body.StartsWith("link=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(body["link=".Length..]);
            // A double quote still present after unquoting means the quotes were unbalanced or
            // inside the id, so the tag stays text.
            if (value.Length > 0 && value.IndexOf('"') < 0)
            {
                tag.Kind = TokenKind.LinkOpen;
                tag.Link = value.ToString();
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Strips one pair of equal quotes, single or double. The length test stops a lone quote from
    /// counting as both ends, which would make the slice throw.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
        {
            return value[1..^1];
        }

        return value;
    }

    /// <summary>
    /// Keeps one stack of token indexes per kind, so kinds may overlap: bold open, color open, bold
    /// close, color close all match. With two bold opens and one close, the close takes the second
    /// open and the first remains text.
    /// </summary>
    private static void Match(List<Token> tokens)
    {
        var bold = new Stack<int>();
        var color = new Stack<int>();
        var link = new Stack<int>();
        // Token is a struct, so the list's indexer would return a copy; the span writes Matched
        // into the list's own storage. The list must not grow while the span is in use.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tokens);
        for (int i = 0; i < span.Length; i++)
        {
            Stack<int>? open = span[i].Kind switch
            {
                TokenKind.BoldOpen or TokenKind.BoldClose => bold,
                TokenKind.ColorOpen or TokenKind.ColorClose => color,
                TokenKind.LinkOpen or TokenKind.LinkClose => link,
                _ => null,
            };
            if (open is null)
            {
                continue;
            }

            if (span[i].Kind is TokenKind.BoldOpen or TokenKind.ColorOpen or TokenKind.LinkOpen)
            {
                open.Push(i);
            }
            else if (open.TryPop(out int opener))
            {
                span[opener].Matched = true;
                span[i].Matched = true;
            }
        }
    }

    private static TextRun[] BuildRuns(string text, List<Token> tokens)
    {
        var runs = new List<TextRun>();
        var pending = new StringBuilder();
        var colors = new List<Color>();
        var links = new List<string>();
        int boldDepth = 0;

        // Emits the pending text in the style now in force, the innermost color and link winning,
        // so it must run before a tag changes that style.
        void Flush()
        {
            if (pending.Length == 0)
            {
                return;
            }

            var run = new TextRun(
                pending.ToString(),
                colors.Count > 0 ? colors[^1] : null,
                boldDepth > 0,
                links.Count > 0 ? links[^1] : null);
            pending.Clear();
            // Style can return to what it was with no text between, as when an empty bold pair
            // separates "a" and "c"; the two then become one run, "ac".
            if (runs.Count > 0 && runs[^1] is var last && last.Color == run.Color && last.Bold == run.Bold && last.LinkId == run.LinkId)
            {
                runs[^1] = last with { Text = last.Text + run.Text };
            }
            else
            {
                runs.Add(run);
            }
        }

        foreach (var token in tokens)
        {
            // Unmatched tags join the pending text without a flush, so they don't split a run.
            if (token.Kind == TokenKind.Literal || !token.Matched)
            {
                pending.Append(text, token.Start, token.Length);
                continue;
            }

            Flush();
            switch (token.Kind)
            {
                case TokenKind.BoldOpen:
                    boldDepth++;
                    break;
                case TokenKind.BoldClose:
                    boldDepth--;
                    break;
                case TokenKind.ColorOpen:
                    colors.Add(token.Color);
                    break;
                case TokenKind.ColorClose:
                    // The list can't be empty here, since a matched close follows its matched
                    // open. Pairs of one kind nest, so the last entry is the one this tag closes.
                    colors.RemoveAt(colors.Count - 1);
                    break;
                case TokenKind.LinkOpen:
                    links.Add(token.Link!);
                    break;
                case TokenKind.LinkClose:
                    links.RemoveAt(links.Count - 1);
                    break;
            }
        }

        // Text after the last matched tag, or the whole text when none matched, is still pending.
        Flush();
        return [.. runs];
    }
}
