namespace Halvora.Engine.Scene;

/// <summary>The loaded scene: its root objects in order, persistent ones included.</summary>
public sealed class Scene
{
    private readonly SiblingList _roots = new();

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The first component of type T on an object active in the hierarchy, in hierarchy order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var root in _roots)
        {
            if (!root.IsDestroyed && root.GetComponentInChildren<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public void FindAll<T>(List<T> results) where T : class
    {
        foreach (var root in _roots)
        {
            if (!root.IsDestroyed)
            {
                root.GetComponentsInChildren(results);
            }
        }
    }

    /// <summary>A root object by name, active or not.</summary>
    public SceneObject? FindRoot(string name)
    {
        foreach (var root in _roots)
        {
            if (!root.IsDestroyed && root.Name == name)
            {
                return root;
            }
        }

        return null;
    }

    internal void AddRoot(SceneObject root) => _roots.Add(root);

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    internal int RootIndexOf(SceneObject root) => _roots.IndexOf(root);

    internal void MoveRoot(SceneObject root, int index)
    {
        _roots.Move(root, index);
    }
}
