using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Kiv.Sdk.Navigation;

namespace Kiv.Sdk.Debugging;

/// <summary>One line of the debug panel: a category's heading (no option) or an option with its controls.</summary>
public sealed class KivDebugRow
{
    internal KivDebugRow(SceneObject sceneObject, string? category, KivDebugOption? option, Text label)
    {
        SceneObject = sceneObject;
        Category = category;
        Option = option;
        Label = label;
    }

    public SceneObject SceneObject { get; }

    /// <summary>The heading's category; none on an option row.</summary>
    public string? Category { get; }

    public KivDebugOption? Option { get; }

    /// <summary>The heading, the option's name, or an action's caption.</summary>
    public Text Label { get; }

    /// <summary>The shown value (texts, numbers, On / Off).</summary>
    public Text? Value { get; internal set; }

    /// <summary>− of a number option.</summary>
    public KivButton? Decrease { get; internal set; }

    /// <summary>+ of a number option.</summary>
    public KivButton? Increase { get; internal set; }

    /// <summary>The switch of a boolean option, or the button of an action.</summary>
    public KivButton? Button { get; internal set; }

    /// <summary>Height in canvas units, for the lines its value has now.</summary>
    internal float Height { get; set; }

    internal int ShownLines { get; set; } = 1;
}
