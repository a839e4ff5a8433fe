using Halvora.Engine.Scene;

namespace Halvora.Game.Level;

/// <summary>
/// Copies of one deed prop made ahead of time (when the level loads), so that a deed in play copies
/// nothing: <see cref="Take"/> hands out a hidden copy moved under the given parent, or makes one when
/// none is left; <see cref="Return"/> hides a copy that has done its part and keeps it for the next deed.
/// Props that stay in the level (trees, thrown bags) are simply never returned.
/// </summary>
internal sealed class DeedPropPool
{
    private readonly SceneObject _template;
    private readonly SceneObject _holder;
    private readonly Stack<SceneObject> _free = new();

    public DeedPropPool(SceneObject template, SceneObject holder)
    {
        _template = template;
        _holder = holder;
    }

    public SceneObject Template => _template;

    public int FreeCount => _free.Count;

    /// <summary>Makes copies until <paramref name="count"/> are free.</summary>
    public void Prepare(int count)
    {
        while (_free.Count < count && !_template.IsDestroyed && !_holder.IsDestroyed)
        {
            SceneObject copy = _template.Clone(_holder);
            copy.SetActive(false);
            _free.Push(copy);
        }
    }

    /// <summary>A hidden copy under <paramref name="parent"/> (none: the scene), its local pose the template's.</summary>
    public SceneObject Take(SceneObject? parent)
    {
        SceneObject copy;
        do
        {
            copy = _free.Count > 0 ? _free.Pop() : NewCopy();
        }
        while (copy.IsDestroyed);

        copy.SetParent(parent, keepWorldPosition: false);
        copy.Transform.LocalPosition = _template.Transform.LocalPosition;
        copy.Transform.LocalRotation = _template.Transform.LocalRotation;
        copy.Transform.LocalScale = _template.Transform.LocalScale;
        return copy;
    }

    public void Return(SceneObject copy)
    {
        if (copy.IsDestroyed || _holder.IsDestroyed)
        {
            copy.Destroy();
            return;
        }

        copy.SetActive(false);
        copy.SetParent(_holder, keepWorldPosition: false);
        _free.Push(copy);
    }

    private SceneObject NewCopy()
    {
        SceneObject copy = _template.Clone(_holder.IsDestroyed ? null : _holder);
        copy.SetActive(false);
        return copy;
    }
}
