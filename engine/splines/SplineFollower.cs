using System.Numerics;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.Time;

namespace Halvora.Engine.Splines;

/// <summary>
/// Moves its object along a <see cref="SplinePath"/> at <see cref="Speed"/> units per second of scaled time,
/// <see cref="OffsetRadius"/> away from the curve at <see cref="OffsetAngle"/> around its tangent, turning
/// (smoothly) to face along it. Passing a junction it asks the junction's selector which way to go; at the
/// last point of its path it stops and raises <see cref="EndReached"/> once. A path it cannot follow is
/// reported once in the log and the object stays where it is.
/// </summary>
public sealed class SplineFollower : Component
{
    // A bound on branch changes in one frame, so junctions that lead into each other cannot loop forever.
    private const int MaxSwitchesPerFrame = 16;

    private SplinePath? _path;
    private float _distance;
    private float _speed;
    private float _offsetRadius;
    private float _offsetAngle;
    private float _rotationDamping = 0.1f;
    private bool _endRaised;
    private bool _snapRotation = true;
    private SplinePath? _reportedPath;
    private Subscribers? _subscribers;

    /// <summary>The path followed; setting one keeps the distance (clamped to the new path).</summary>
    public SplinePath? Path
    {
        get => _path;
        set
        {
            if (_path == value)
            {
                return;
            }

            _path = value;
            _endRaised = false;
            _snapRotation = true;
        }
    }

    /// <summary>Arc length travelled from the path's start.</summary>
    public float Distance
    {
        get => _distance;
        set
        {
            _distance = float.IsFinite(value) ? Math.Max(value, 0f) : 0f;
            _endRaised = false;
        }
    }

    /// <summary>Units per second along the path; 0 or less stands still. Not a number counts as 0.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Distance of the object from the curve, across it.</summary>
    public float OffsetRadius
    {
        get => _offsetRadius;
        set => _offsetRadius = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Degrees around the tangent at which the offset applies: 0 is to the right, 90 above, 180 to the left.</summary>
    public float OffsetAngle
    {
        get => _offsetAngle;
        set => _offsetAngle = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Whether the object turns to look along the path.</summary>
    public bool FollowRotation { get; set; } = true;

    /// <summary>Seconds the turn takes to catch up with the path (most of the way); 0 turns at once.</summary>
    public float RotationDamping
    {
        get => _rotationDamping;
        set => _rotationDamping = float.IsFinite(value) ? Math.Max(value, 0f) : 0f;
    }

    /// <summary>At the last point of the path, not moving on.</summary>
    public bool IsAtEnd => _path is { IsValid: true } path && _distance >= path.Length;

    /// <summary>The follower arrived at its path's last control point (raised once per arrival). A copy of the follower starts with no handlers.</summary>
    public event Action<SplineEndReached>? EndReached
    {
        add => Own().Handlers += value;
        remove
        {
            if (_subscribers?.Owner == this)
            {
                _subscribers.Handlers -= value;
            }
        }
    }

    /// <summary>Puts the follower on <paramref name="path"/> at <paramref name="distance"/> and places its object there now.</summary>
    public void SetPath(SplinePath path, float distance = 0f)
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        Distance = distance;
        _endRaised = false;
        _snapRotation = true;
        if (CanFollow())
        {
            Place(0f);
        }
    }

    protected override void OnStarted()
    {
        if (CanFollow())
        {
            _distance = Math.Min(_distance, _path!.Length);
            Place(0f);
        }
    }

    protected override void OnUpdate()
    {
        if (!CanFollow())
        {
            return;
        }

        float deltaTime = Host.Time.DeltaTime;
        Advance(_speed * deltaTime);
        Place(deltaTime);
        if (!_endRaised && _distance >= _path!.Length)
        {
            _endRaised = true;
            RaiseEndReached(_path);
        }
    }

    private bool CanFollow()
    {
        if (_path is null || _path.IsDestroyed)
        {
            return false;
        }

        if (_path.IsValid)
        {
            return true;
        }

        if (_reportedPath != _path)
        {
            _reportedPath = _path;
            PlatformLog.Error($"The spline follower on '{Name}' cannot move: {_path.Problem}");
        }

        return false;
    }

    private void Advance(float step)
    {
        SplinePath path = _path!;
        if (step <= 0f || _distance >= path.Length)
        {
            _distance = Math.Min(_distance, path.Length);
            return;
        }

        float remaining = step;
        for (int switches = 0; remaining > 0f; )
        {
            float target = _distance + remaining;
            SplineControlPoint? junction = switches < MaxSwitchesPerFrame ? path.NextJunction(_distance, target) : null;
            if (junction is null)
            {
                _distance = Math.Min(target, path.Length);
                return;
            }

            remaining -= junction.Distance - _distance;
            _distance = junction.Distance;
            SplineControlPoint? choice = Choose(junction);
            if (choice is not null)
            {
                switches++;
                path = choice.Path;
                _path = path;
                _distance = choice.Distance;
                _endRaised = false;
            }
        }
    }

    private SplineControlPoint? Choose(SplineControlPoint junction)
    {
        SplineConnection connection = junction.Connection!;
        SplineConnectionSelector? selector = connection.Selector;
        if (!IsAlive(selector))
        {
            return null;
        }

        SplineControlPoint? choice;
        try
        {
            choice = selector!.SelectConnectedControlPoint(this, connection, junction);
        }
        catch (Exception e)
        {
            PlatformLog.Exception(e, $"The junction selector on '{selector!.Name}' (asked by '{Name}' at {junction})");
            return null;
        }

        if (choice is null || choice.Path == junction.Path)
        {
            return null;
        }

        if (choice.Path.IsDestroyed || !choice.Path.IsValid)
        {
            PlatformLog.Error($"The junction selector on '{selector.Name}' chose {choice}, which cannot be followed; '{Name}' stays on '{junction.Path.Name}'.");
            return null;
        }

        return choice;
    }

    private void Place(float deltaTime)
    {
        SplineSample sample = _path!.SampleAtDistance(_distance);
        Transform.Position = sample.Offset(_offsetRadius, _offsetAngle);
        if (!FollowRotation)
        {
            return;
        }

        Quaternion target = sample.Rotation;
        if (_snapRotation || _rotationDamping <= 0f)
        {
            Transform.Rotation = target;
            _snapRotation = false;
            return;
        }

        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, FrameDamping.Share(deltaTime, _rotationDamping));
    }

    private void RaiseEndReached(SplinePath path)
    {
        var handlers = _subscribers?.Owner == this ? _subscribers.Handlers : null;
        if (handlers is null)
        {
            return;
        }

        try
        {
            handlers(new SplineEndReached(this, path, path.ControlPoints[^1]));
        }
        catch (Exception e)
        {
            PlatformLog.Exception(e, $"An end-reached handler of the spline follower on '{Name}'");
        }
    }

    // A copied follower would share this holder; its owner tells the copy the handlers are not its own.
    private Subscribers Own()
    {
        if (_subscribers?.Owner != this)
        {
            _subscribers = new Subscribers(this);
        }

        return _subscribers;
    }

    private sealed class Subscribers(SplineFollower owner)
    {
        public SplineFollower Owner { get; } = owner;

        public Action<SplineEndReached>? Handlers { get; set; }
    }
}
