namespace Halvora.Engine.UI;

/// <summary>
/// A piece of one run on one line, placed in the text's rectangle: <see cref="Rect"/> is its line box in
/// the text's local units (origin the rectangle's bottom-left corner, y up; height one line). The renderer
/// draws <see cref="Text"/> from the box's top-left corner; the link lookup tests the same boxes.
/// </summary>
public readonly record struct TextSegment(string Text, UiRect Rect, Color? Color, bool Bold, string? LinkId, int Line);
