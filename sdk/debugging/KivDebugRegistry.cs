using Halvora.Engine.Platform;

namespace Kiv.Sdk.Debugging;

/// <summary>
/// The options registry of the debug panel: containers registered once, listed by category (categories in
/// name order, options by sort priority, then registration and declaration order). Process-wide, main thread.
/// </summary>
public static class KivDebugRegistry
{
    private static readonly List<(object Container, IReadOnlyList<KivDebugOption> Options)> Containers = [];
    private static IReadOnlyList<KivDebugCategory>? _categories;

    /// <summary>Raised when a container is registered or removed.</summary>
    public static event Action? Changed;

    /// <summary>The registered options by category, in panel order.</summary>
    public static IReadOnlyList<KivDebugCategory> Categories => _categories ??= Arrange();

    public static int ContainerCount => Containers.Count;

    /// <summary>Adds <paramref name="container"/>'s options; a container already registered is kept once (returns false).</summary>
    public static bool Register(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        foreach (var entry in Containers)
        {
            if (ReferenceEquals(entry.Container, container))
            {
                PlatformLog.Warning($"The debug options of {container.GetType().Name} are registered already.");
                return false;
            }
        }

        Containers.Add((container, KivDebugOption.Discover(container)));
        _categories = null;
        Changed?.Invoke();
        return true;
    }

    public static bool Unregister(object container)
    {
        int index = Containers.FindIndex(entry => ReferenceEquals(entry.Container, container));
        if (index < 0)
        {
            return false;
        }

        Containers.RemoveAt(index);
        _categories = null;
        Changed?.Invoke();
        return true;
    }

    internal static void ResetForTests()
    {
        Containers.Clear();
        _categories = null;
        Changed = null;
    }

    private static List<KivDebugCategory> Arrange()
    {
        var byCategory = new Dictionary<string, List<(KivDebugOption Option, int Container)>>(StringComparer.Ordinal);
        for (int c = 0; c < Containers.Count; c++)
        {
            foreach (KivDebugOption option in Containers[c].Options)
            {
                if (!byCategory.TryGetValue(option.Category, out var list))
                {
                    byCategory[option.Category] = list = [];
                }

                list.Add((option, c));
            }
        }

        return
        [
            .. byCategory
                .OrderBy(pair => pair.Key, StringComparer.OrdinalIgnoreCase)
                .ThenBy(pair => pair.Key, StringComparer.Ordinal)
                .Select(pair => new KivDebugCategory(
                    pair.Key,
                    [.. pair.Value.OrderBy(e => e.Option.SortPriority).ThenBy(e => e.Container).ThenBy(e => e.Option.DeclarationOrder).Select(e => e.Option)])),
        ];
    }
}
