using System.Collections;
using Halvora.Engine.Physics;
using Halvora.Engine.Routines;

namespace Halvora.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. The host calls the hooks: <see cref="OnCreated"/> once when the
/// object is first active, <see cref="OnEnabled"/>/<see cref="OnDisabled"/> as the component becomes active
/// and enabled or stops being so, <see cref="OnStarted"/> before its first update, then the per-frame hooks,
/// and <see cref="OnDestroyed"/> at the end of the frame it was destroyed in (only if it was created).
/// Routines it starts stop when its object is deactivated or destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal HookMask Hooks;
    internal bool IsCreated;
    internal bool IsStarted;
    internal bool IsRegistered;
    internal bool IsStartPending;
    internal int UpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int EventSlot = -1;
    internal int RunningRoutines;

    // The running routines this component hosts, in start order, so stopping them all costs only them.
    internal Routine? FirstRoutine;
    internal Routine? LastRoutine;

    protected Component()
    {
        Hooks = HookMask.Of(GetType());
    }

    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public Host Host => SceneObject.Host;

    public string Name => SceneObject.Name;

    public bool IsDestroyed { get; private set; }

    /// <summary>Not null and not destroyed.</summary>
    public static bool IsAlive(Component? component) => component is { IsDestroyed: false };

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (SceneObject is null || !SceneObject.ActiveInHierarchy || !IsCreated || IsDestroyed)
            {
                return;
            }

            if (value)
            {
                Enable();
            }
            else
            {
                Disable();
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject is { ActiveInHierarchy: true } && IsCreated;

    /// <summary>Removes this component at the end of the frame; it counts as none from now.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        MarkDestroyed();
        Host.QueueDestroy(this);
    }

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!SceneObject.ActiveInHierarchy || IsDestroyed)
        {
            Platform.PlatformLog.Warning($"Routine not started: '{SceneObject.Name}' is inactive or destroyed.");
            return Routine.Finished;
        }

        return Host.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            Host.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnStarted()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnFixedUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    internal void InvokeCreated() => OnCreated();
    internal void InvokeEnabled() => OnEnabled();
    internal void InvokeDisabled() => OnDisabled();
    internal void InvokeStarted() => OnStarted();
    internal void InvokeUpdate() => OnUpdate();
    internal void InvokeFixedUpdate() => OnFixedUpdate();
    internal void InvokeLateUpdate() => OnLateUpdate();
    internal void InvokeDestroyed() => OnDestroyed();
    internal void InvokeApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void InvokeApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void InvokeApplicationQuit() => OnApplicationQuit();
    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void Attach(SceneObject sceneObject) => SceneObject = sceneObject;

    /// <summary>A field-by-field copy with none of this component's host state.</summary>
    internal Component CopyForClone()
    {
        var copy = (Component)MemberwiseClone();
        copy.SceneObject = null!;
        copy.IsDestroyed = false;
        copy.IsCreated = false;
        copy.IsStarted = false;
        copy.IsRegistered = false;
        copy.IsStartPending = false;
        copy.UpdateSlot = copy.FixedUpdateSlot = copy.LateUpdateSlot = copy.EventSlot = -1;
        copy.RunningRoutines = 0;
        copy.FirstRoutine = copy.LastRoutine = null;
        return copy;
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>The object became active in the hierarchy.</summary>
    internal void Activate()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (!IsCreated)
        {
            IsCreated = true;
            Host.Invoke(this, static c => c.InvokeCreated());

            // The creation hook may have deactivated, disabled or destroyed us.
            if (IsDestroyed || !SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }

        if (_enabled)
        {
            Enable();
        }
    }

    /// <summary>The object stops being active in the hierarchy.</summary>
    internal void Deactivate()
    {
        Host.Routines.StopAll(this);
        if (_enabled && IsCreated && IsRegistered)
        {
            Disable();
        }
    }

    internal void TearDown()
    {
        if (IsRegistered)
        {
            Disable();
        }

        Host.Routines.StopAll(this);
        if (IsCreated)
        {
            Host.Invoke(this, static c => c.InvokeDestroyed());
        }
    }

    private void Enable()
    {
        if (IsRegistered)
        {
            return;
        }

        Host.Register(this);
        Host.Invoke(this, static c => c.InvokeEnabled());
    }

    private void Disable()
    {
        if (!IsRegistered)
        {
            return;
        }

        Host.Unregister(this);
        Host.Invoke(this, static c => c.InvokeDisabled());
    }
}
