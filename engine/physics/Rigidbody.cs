using System.Numerics;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Physics;

/// <summary>
/// A body moved by the physics step: gravity, forces and impulses change its velocity, and it collides,
/// as the box of the <see cref="Collider"/> on its object (a point without one), with the ground and with
/// the solid colliders that no moving body carries. It bounces by <see cref="Bounciness"/>, slides with
/// <see cref="Friction"/>, and sleeps once it has come to rest. Motion is swept, so no speed lets it pass
/// through a thin wall. It does not rotate, and bodies do not collide with each other. A kinematic body
/// is left to its transform (a parent, a tween) and ignores forces.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private Vector3 _velocity;
    private float _drag;
    private float _bounciness = 0.2f;
    private float _friction = 0.4f;

    internal Vector3 PendingForce;
    internal bool Sleeping;
    internal float RestingTime;
    internal Vector3 StatePosition;
    internal Vector3 PreviousPosition;
    internal Vector3 WrittenPosition;
    internal bool HasState;
    internal bool NeedsStartCheck = true;

    /// <summary>Solid colliders it was inside of when it began to move, passed through until it is out.</summary>
    internal readonly List<Collider> StartedInside = [];

    /// <summary>Kilograms, a finite number above 0.</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = value > 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"The mass of the rigid body on '{SceneObject?.Name}' is a finite number of kilograms above 0.");
    }

    /// <summary>Moved by its transform, not by the physics step; forces are ignored while set.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            _velocity = Vector3.Zero;
            HasState = false;
            PendingForce = Vector3.Zero;
            NeedsStartCheck = true;
            WakeUp();
        }
    }

    public bool UseGravity { get; set; } = true;

    /// <summary>
    /// Whether frames between physics steps show the body part way from its previous step to its last, so
    /// it moves smoothly at any frame rate (a step behind); off, it moves only on physics steps.
    /// </summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>Metres per second; a vector that is not finite is refused (logged) and the velocity kept.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            if (CheckFinite(value, "velocity"))
            {
                _velocity = value;
                WakeUp();
            }
        }
    }

    /// <summary>Share of the velocity lost per second to the air, 0 or more.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) ? Math.Max(value, 0f) : 0f;
    }

    /// <summary>Share of the speed into a surface kept as a bounce, from 0 (none) to 1.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set => _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Coulomb friction against surfaces, 0 or more: the sliding speed lost per unit of speed into the surface.</summary>
    public float Friction
    {
        get => _friction;
        set => _friction = float.IsFinite(value) ? Math.Max(value, 0f) : 0f;
    }

    /// <summary>At rest and skipped by the physics step until something moves it.</summary>
    public bool IsSleeping => Sleeping;

    /// <summary>
    /// Pushes the body: a force acts over the next physics step, an impulse changes the velocity now. A
    /// kinematic body ignores it; a vector that is not finite is refused (logged).
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !CheckFinite(force, "force"))
        {
            return;
        }

        if (mode == ForceMode.Impulse)
        {
            _velocity += force / _mass;
        }
        else
        {
            PendingForce += force;
        }

        WakeUp();
    }

    public void WakeUp()
    {
        Sleeping = false;
        RestingTime = 0f;
    }

    internal void SetVelocity(Vector3 velocity) => _velocity = velocity;

    internal void Show(Vector3 position)
    {
        Transform.Position = position;
        WrittenPosition = Transform.Position;
    }

    protected override void OnUpdate()
    {
        if (!Interpolate || _isKinematic || !HasState)
        {
            return;
        }

        // Moved by someone else since: that place stands.
        if (Vector3.DistanceSquared(Transform.Position, WrittenPosition) > 1e-8f)
        {
            HasState = false;
            return;
        }

        var time = Host.Time;
        float share = Math.Clamp((float)((time.Time - time.FixedTime) / time.FixedDeltaTime), 0f, 1f);
        Show(Vector3.Lerp(PreviousPosition, StatePosition, share));
    }

    protected override void OnEnabled()
    {
        NeedsStartCheck = true;
        WakeUp();
        Host.Physics.Add(this);
    }

    protected override void OnDisabled()
    {
        StartedInside.Clear();
        HasState = false;
        Host.Physics.Remove(this);
    }

    private bool CheckFinite(Vector3 value, string what)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z))
        {
            return true;
        }

        PlatformLog.Error($"The rigid body on '{SceneObject?.Name}' refused a {what} that is not finite: {value}.");
        return false;
    }
}
