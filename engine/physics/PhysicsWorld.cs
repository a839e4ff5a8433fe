using Halvora.Engine.Scene;

namespace Halvora.Engine.Physics;

/// <summary>
/// Trigger detection, run once per physics step: each pair of enabled colliders of which at least one is a
/// trigger raises <c>OnTriggerEnter</c> on the step their overlap begins.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Host _host;
    private readonly List<Collider> _colliders = [];
    private HashSet<(Collider, Collider)> _touching = [];
    private HashSet<(Collider, Collider)> _touchingNow = [];
    private readonly List<(Collider, Collider)> _entered = [];

    internal PhysicsWorld(Host host) => _host = host;

    internal void Add(Collider collider) => _colliders.Add(collider);

    internal void Remove(Collider collider)
    {
        _colliders.Remove(collider);
        _touching.RemoveWhere(pair => pair.Item1 == collider || pair.Item2 == collider);
    }

    internal void Step()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            for (int j = i + 1; j < _colliders.Count; j++)
            {
                Collider a = _colliders[i];
                Collider b = _colliders[j];
                if ((a.IsTrigger || b.IsTrigger) && a.Overlaps(b))
                {
                    _touchingNow.Add((a, b));
                    if (!_touching.Contains((a, b)))
                    {
                        _entered.Add((a, b));
                    }
                }
            }
        }

        (_touching, _touchingNow) = (_touchingNow, _touching);
        _touchingNow.Clear();

        foreach (var (a, b) in _entered)
        {
            Notify(a, b);
            Notify(b, a);
        }

        _entered.Clear();
    }

    private void Notify(Collider receiver, Collider other)
    {
        if (receiver.IsDestroyed || other.IsDestroyed)
        {
            return;
        }

        var components = receiver.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is { IsActiveAndEnabled: true } component)
            {
                _host.Invoke(component, other, static (c, o) => c.InvokeTriggerEnter(o));
            }
        }
    }
}
