namespace Kiv.Sdk.Debugging;

/// <summary>The options of one category, in the order the debug panel lists them.</summary>
public sealed class KivDebugCategory
{
    internal KivDebugCategory(string name, IReadOnlyList<KivDebugOption> options)
    {
        Name = name;
        Options = options;
    }

    public string Name { get; }

    public IReadOnlyList<KivDebugOption> Options { get; }
}
