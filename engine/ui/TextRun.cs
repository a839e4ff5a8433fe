namespace Halvora.Engine.UI;

/// <summary>
/// A stretch of text in one style: bold or not, its own colour (none: the text's colour) and the link it
/// belongs to (none: no link).
/// </summary>
public readonly record struct TextRun(string Text, Color? Color = null, bool Bold = false, string? LinkId = null);
