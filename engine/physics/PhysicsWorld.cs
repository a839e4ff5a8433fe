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
    private static readonly Comparer<(int First, int Second, Collider A, Collider B)> ListOrder =
        Comparer<(int First, int Second, Collider A, Collider B)>.Create(static (x, y) => x.First != y.First ? x.First.CompareTo(y.First) : x.Second.CompareTo(y.Second));

    private readonly List<(int First, int Second, Collider A, Collider B)> _entered = [];
    private int[] _order = [];
    private float[] _keys = [];
    private int _axis;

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
        int count = _colliders.Count;
        _bounds.Clear();
        for (int i = 0; i < count; i++)
        {
            _bounds.Add(_colliders[i].WorldBounds);
        }

        FindOverlaps(count);

        // Enter events in the colliders' order, as if every pair had been tested in turn.
        if (_entered.Count > 1)
        {
            _entered.Sort(ListOrder);
        }

        (_touching, _touchingNow) = (_touchingNow, _touching);
        _touchingNow.Clear();

        foreach (var (_, _, a, b) in _entered)
        {
            Notify(a, b);
            Notify(b, a);
        }

        _entered.Clear();
    }

    /// <summary>
    /// Sweep and prune: the boxes sorted by their low end on the axis along which they spread most, so each
    /// box is tested only against those that begin before it ends there. The order is kept between steps,
    /// and since little moves in a step, re-sorting it is nearly linear.
    /// </summary>
    private void FindOverlaps(int count)
    {
        if (_order.Length != count)
        {
            _order = new int[count];
            _keys = new float[count];
            for (int i = 0; i < count; i++)
            {
                _order[i] = i;
            }
        }

        _axis = SpreadAxis(count);
        for (int i = 0; i < count; i++)
        {
            // A box with no number in it overlaps nothing; at the end it cuts no sweep short.
            float key = Component(_bounds[i].Min, _axis);
            _keys[i] = float.IsNaN(key) ? float.PositiveInfinity : key;
        }

        int[] order = _order;
        float[] keys = _keys;
        for (int k = 1; k < count; k++)
        {
            int index = order[k];
            float key = keys[index];
            int m = k - 1;
            while (m >= 0 && keys[order[m]] > key)
            {
                order[m + 1] = order[m];
                m--;
            }

            order[m + 1] = index;
        }

        for (int k = 0; k < count; k++)
        {
            int i = order[k];
            var (aMin, aMax) = _bounds[i];
            float end = Component(aMax, _axis);
            bool aTrigger = _colliders[i].IsTrigger;
            for (int m = k + 1; m < count && keys[order[m]] <= end; m++)
            {
                int j = order[m];
                var (bMin, bMax) = _bounds[j];
                if ((aTrigger || _colliders[j].IsTrigger) &&
                    aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z)
                {
                    (int first, int second) = i < j ? (i, j) : (j, i);
                    Collider a = _colliders[first];
                    Collider b = _colliders[second];
                    _touchingNow.Add((a, b));
                    if (!_touching.Contains((a, b)))
                    {
                        _entered.Add((first, second, a, b));
                    }
                }
            }
        }
    }

    private int SpreadAxis(int count)
    {
        if (count == 0)
        {
            return _axis;
        }

        Vector3 low = _bounds[0].Min;
        Vector3 high = low;
        for (int i = 1; i < count; i++)
        {
            low = Vector3.Min(low, _bounds[i].Min);
            high = Vector3.Max(high, _bounds[i].Min);
        }

        Vector3 spread = high - low;
        return spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Z >= spread.Y ? 2 : 1;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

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
