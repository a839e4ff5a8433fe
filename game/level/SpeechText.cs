using Halvora.Engine;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level;

/// <summary>
/// The line a speech bubble says and its colour (green for a compliment, red for a curse). The bubble's
/// tinted parts take the colour at once; a world-space text drawn in the bubble reads <see cref="Text"/>
/// and <see cref="Color"/>, and <see cref="Version"/> tells it when they changed.
/// </summary>
public sealed class SpeechText : Component
{
    internal List<MeshRenderer> _tinted = [];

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
    }
}
