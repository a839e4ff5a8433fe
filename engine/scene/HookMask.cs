/*
 * Works out by reflection which frame hooks a component type overrides and caches the answer per
 * type. Each component takes its mask in its constructor, and the host reads it when adding the
 * component to its frame lists.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Halvora.Engine.Scene;

/// <summary>Which per-frame hooks a component type overrides, so the host only calls those.</summary>
[Flags]
internal enum HookFlags
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}

internal readonly record struct HookMask(HookFlags Flags)
{
    private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    public bool Has(HookFlags flag) => (Flags & flag) != 0;

    public static HookMask Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var flags = HookFlags.None;
        if (Overrides(t, "OnUpdate"))
        {
            flags |= HookFlags.Update;
        }

        if (Overrides(t, "OnFixedUpdate"))
        {
            flags |= HookFlags.FixedUpdate;
        }

        if (Overrides(t, "OnLateUpdate"))
        {
            flags |= HookFlags.LateUpdate;
        }

        return new HookMask(flags);
    });

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An inherited, unoverridden hook is its own base definition, so both declaring types
        // match and the result is false. An override in an intermediate base class still counts.
        return method is not null && method.GetBaseDefinition().DeclaringType != method.DeclaringType;
    }
}
