namespace Halvora.SpriteAtlasTool;

/// <summary>A sprite's SVG file that cannot be used: the message says why, <see cref="File"/> and <see cref="Line"/> say where.</summary>
public sealed class SpriteSourceException : Exception
{
    public SpriteSourceException(string file, string message, int line = 0, int column = 0, Exception? inner = null)
        : base(message, inner)
    {
        File = file;
        Line = line;
        Column = column;
    }

    public string File { get; }

    /// <summary>1-based; 0 when the fault is not at a place in the text.</summary>
    public int Line { get; }

    public int Column { get; }

    /// <summary>The compiler-style line build tools show as an error: <c>file(line,column): error SPRITE1: message</c>.</summary>
    public string ToBuildError() =>
        Line > 0 ? $"{File}({Line},{Math.Max(Column, 1)}): error SPRITE1: {Message}" : $"{File}: error SPRITE1: {Message}";
}
