using Halvora.Engine.Scene;

namespace Halvora.App.Showcase;

/// <summary>
/// The development views behind <c>--showcase NAME</c>: one part of the game composed on its own in the
/// window, to look at and screenshot. A name is "KIND" or "KIND:ARGUMENT"; each kind checks its argument
/// when the options are read and prepares what it needs (a level file) before the window opens.
/// </summary>
internal static class Showcases
{
    private static readonly Entry[] Kinds =
    [
        new("scenery", "scenery:LEVEL[:VIEW]", SceneryShowcase.Check, SceneryShowcase.Prepare, SceneryShowcase.Build),
    ];

    /// <summary>Null when <paramref name="name"/> names a showcase, else what is wrong with it.</summary>
    public static string? CheckName(string name)
    {
        (Entry? entry, string argument) = Find(name);
        if (entry is null)
        {
            return $"option --showcase: unknown showcase '{name}'; expected one of {string.Join(", ", Kinds.Select(k => k.Usage))}";
        }

        return entry.Check(argument) is { } problem ? $"option --showcase {name}: {problem}" : null;
    }

    /// <summary>Loads what the showcase shows; null when ready, else the reason it cannot be shown.</summary>
    public static string? Prepare(string name)
    {
        (Entry? entry, string argument) = Find(name);
        return entry is null ? CheckName(name) : entry.Prepare(argument);
    }

    /// <summary>Composes the showcase <paramref name="name"/>, or the demo scene when there is none.</summary>
    public static void BuildOrDemo(Host host, string? name)
    {
        if (name is null)
        {
            DemoScene.Build(host);
            return;
        }

        (Entry? entry, string argument) = Find(name);
        if (entry is null)
        {
            throw new ArgumentException(CheckName(name), nameof(name));
        }

        entry.Build(host, argument);
    }

    private static (Entry? Entry, string Argument) Find(string name)
    {
        int colon = name.IndexOf(':', StringComparison.Ordinal);
        string kind = colon < 0 ? name : name[..colon];
        string argument = colon < 0 ? string.Empty : name[(colon + 1)..];
        return (Array.Find(Kinds, k => string.Equals(k.Kind, kind, StringComparison.Ordinal)), argument);
    }

    private sealed record Entry(string Kind, string Usage, Func<string, string?> Check, Func<string, string?> Prepare, Action<Host, string> Build);
}
