/*
 * Cloning runs in passes over a shared map from each source object, transform and component to its
 * copy. CopyTree first builds the whole tree inactive and fills the map, then Remap redirects the
 * reference fields of the component copies through it. Only after that are the components attached
 * and the tree activated, so hooks started by activation find the references already in place.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Halvora.Engine.Scene;

/// <summary>
/// Copies a hierarchy: objects, transforms and components field by field. Fields that point into the
/// original hierarchy (objects, transforms, components, also inside arrays and lists) are pointed at the
/// copies. Arrays and lists are copied so the copy owns its own; other references are shared.
/// </summary>
internal static class SceneCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static SceneObject Clone(SceneObject source, SceneObject? parent, bool keepWorldPosition)
    {
        if (source.IsDestroyed)
        {
            throw new InvalidOperationException($"'{source.Name}' was destroyed and cannot be copied.");
        }

        // Keys are compared by identity, so a type that overrides Equals cannot make two different
        // sources share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        SceneObject root = CopyTree(source, parent, map, pairs);
        if (keepWorldPosition)
        {
            // Only the root needs correcting, before activation; its descendants follow through
            // their own transforms. Scale is not adjusted here.
            root.Transform.Position = source.Transform.Position;
            root.Transform.Rotation = source.Transform.Rotation;
        }

        foreach (var (_, copy) in pairs)
        {
            // This waits until the whole tree is copied, because a component on the root may refer
            // to a child that is copied later.
            Remap(copy, map);
        }

        // Attach the components last so creation hooks see a complete copy.
        AttachComponents(map, pairs);
        // Copies start with ActiveInHierarchy false, so this call sees a change and activates
        // them. Under an inactive parent nothing changes and no component is activated.
        root.UpdateActiveInHierarchy(parent?.ActiveInHierarchy ?? true);
        return root;
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        SceneObject copy = SceneObject.CreateDetachedCopy(source, parent);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            Component componentCopy = component.CopyForClone();
            map[component] = componentCopy;
            pairs.Add((component, componentCopy));
        }

        foreach (var child in source.Children)
        {
            if (!child.IsDestroyed)
            {
                CopyTree(child, copy, map, pairs);
            }
        }

        return copy;
    }

    private static void AttachComponents(Dictionary<object, object> map, List<(Component Source, Component Copy)> pairs)
    {
        foreach (var (source, copy) in pairs)
        {
            ((SceneObject)map[source.SceneObject]).AttachWithoutActivation(copy);
        }
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var field in Fields(copy.GetType()))
        {
            object? value = field.GetValue(copy);
            if (value is null)
            {
                continue;
            }

            object? mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value))
            {
                field.SetValue(copy, mapped);
            }
        }
    }

    private static object? MapValue(object value, Dictionary<object, object> map)
    {
        // The map is asked first; a reference to something outside the copied hierarchy is not
        // found and falls through to be shared.
        if (map.TryGetValue(value, out var mapped))
        {
            return mapped;
        }

        switch (value)
        {
            case Array array:
            {
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    if (copy.GetValue(i) is { } element)
                    {
                        // The recursion also handles nested collections, such as an array of lists
                        // of components.
                        copy.SetValue(MapValue(element, map), i);
                    }
                }

                return copy;
            }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // The argument is a capacity, not a length: the new list starts empty, so elements
                // are added rather than assigned.
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var element in list)
                {
                    copy.Add(element is null ? null : MapValue(element, map));
                }

                return copy;
            }

            default:
                return value;
        }
    }

    private static FieldInfo[] Fields(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Private fields of a base class are not returned for a derived type, hence the walk up
        // with DeclaredOnly. It stops before Component, whose own fields are left to attachment.
        for (Type? current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Value-type fields are skipped, so references held inside a struct field are not
                // remapped.
                if (!field.FieldType.IsValueType)
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    });
}
