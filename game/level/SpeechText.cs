using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.Level;

/// <summary>
/// The line a speech bubble says and its colour (green for a compliment, red for a curse), shown as
/// outlined text on a world-space canvas that faces the camera; the bubble's rim takes the colour too.
/// The canvas grows and shrinks with the bubble it sits in, so the line pops in with it.
/// </summary>
public sealed class SpeechText : Component
{
    /// <summary>Half the bubble's width and height in metres, before the pop's scale.</summary>
    internal const float BubbleHalfWidth = 0.82f;
    internal const float BubbleHalfHeight = 0.36f;

    /// <summary>Two lines of the longest sentence fit in the bubble at this size.</summary>
    internal const int FontSize = 40;

    /// <summary>Metres per canvas unit at the bubble's own scale of 1.</summary>
    internal const float UnitSize = 0.0036f;

    internal static readonly Vector2 CanvasSize = new(420f, 170f);

    internal List<MeshRenderer> _tinted = [];
    internal Canvas? _canvas;
    internal Halvora.Engine.UI.Text? _line;

    public string Text { get; private set; } = string.Empty;

    public Color Color { get; private set; } = Color.White;

    /// <summary>Grows with every <see cref="Show"/>.</summary>
    public int Version { get; private set; }

    public void Show(string text, Color color)
    {
        Text = text ?? string.Empty;
        Color = color;
        Version++;
        foreach (MeshRenderer part in _tinted)
        {
            part.Color = color;
        }

        if (_line is not null)
        {
            _line.Value = Text;
            _line.Color = color;
            _line.OutlineColor = Darker(color);
        }

        FollowScale();
    }

    /// <summary>
    /// Lays the lines out ahead, so a speech in play makes nothing new. Called on the template before its
    /// copies are made: the copies share the laid-out lines.
    /// </summary>
    public void Prepare(IReadOnlyList<string> lines)
    {
        if (_line is null)
        {
            return;
        }

        for (int i = 0; i < lines.Count; i++)
        {
            _line.Prepare(lines[i]);
        }
    }

    protected override void OnLateUpdate() => FollowScale();

    // A world canvas is sized by its own scale only; the bubble's pop scales the object above it.
    private void FollowScale()
    {
        if (_canvas is null)
        {
            return;
        }

        float scale = SceneObject.Parent is { } parent ? parent.Transform.LossyScale.X : 1f;
        _canvas.WorldUnitSize = UnitSize * Math.Max(scale, 0.01f);
    }

    private static Color Darker(Color color) => new(color.R * 0.3f, color.G * 0.3f, color.B * 0.3f, color.A);
}
