using System.Numerics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Physics;

/// <summary>
/// The physics of a host, run once per physics step: first the rigid bodies move (see
/// <see cref="Rigidbody"/>), then trigger detection: each pair of enabled colliders of which at least one
/// is a trigger raises <c>OnTriggerEnter</c> on the step their overlap begins.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Host _host;
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _solids = [];
    private readonly List<(Vector3 Min, Vector3 Max)> _solidBounds = [];
    private readonly List<(Vector3 Min, Vector3 Max)> _bounds = [];
    private HashSet<(Collider, Collider)> _touching = [];
    private HashSet<(Collider, Collider)> _touchingNow = [];
    private readonly List<(Collider, Collider)> _entered = [];

    internal PhysicsWorld(Host host) => _host = host;

    /// <summary>Acceleration of every body that uses gravity, in metres per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Height of an endless flat ground that bodies land on; none for no ground but the colliders.</summary>
    public float? GroundHeight { get; set; } = 0f;

    internal void Add(Collider collider)
    {
        _colliders.Add(collider);
        WakeBodies();
    }

    internal void Remove(Collider collider)
    {
        _colliders.Remove(collider);
        _touching.RemoveWhere(pair => pair.Item1 == collider || pair.Item2 == collider);

        // What rested on it must fall.
        WakeBodies();
    }

    internal void Add(Rigidbody body) => _bodies.Add(body);

    internal void Remove(Rigidbody body) => _bodies.Remove(body);

    internal void Step()
    {
        StepBodies();

        // Each collider's box is read once per step: reading it walks the transform's parents, and every pair needs two.
        _bounds.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            _bounds.Add(_colliders[i].WorldBounds);
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var (aMin, aMax) = _bounds[i];
            for (int j = i + 1; j < _colliders.Count; j++)
            {
                Collider a = _colliders[i];
                Collider b = _colliders[j];
                var (bMin, bMax) = _bounds[j];
                if ((a.IsTrigger || b.IsTrigger) &&
                    aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z)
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

    private void StepBodies()
    {
        if (_bodies.Count == 0)
        {
            return;
        }

        CollectSolids();
        float dt = _host.Time.FixedDeltaTime;
        Vector3 gravity = Gravity;
        float? ground = GroundHeight;
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody body = _bodies[i];
            if (body.IsKinematic || body.IsDestroyed)
            {
                continue;
            }

            try
            {
                BodySolver.Step(body, gravity, ground, _solids, _solidBounds, dt);
            }
            catch (Exception e)
            {
                Platform.PlatformLog.Exception(e, $"The rigid body on '{body.Name}'");
            }
        }

        _solids.Clear();
        _solidBounds.Clear();
    }

    /// <summary>The colliders bodies collide with: solid ones that no moving body carries.</summary>
    private void CollectSolids()
    {
        _solids.Clear();
        _solidBounds.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider collider = _colliders[i];
            if (!collider.IsTrigger && !collider.IsDestroyed && !IsOnMovingBody(collider))
            {
                _solids.Add(collider);
                _solidBounds.Add(collider.WorldBounds);
            }
        }
    }

    private static bool IsOnMovingBody(Collider collider)
    {
        for (SceneObject? current = collider.SceneObject; current is not null; current = current.Parent)
        {
            if (current.GetComponent<Rigidbody>() is { } body)
            {
                return !body.IsKinematic && body.IsActiveAndEnabled;
            }
        }

        return false;
    }

    private void WakeBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].WakeUp();
        }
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
