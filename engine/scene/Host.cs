using Halvora.Engine.Input;
using Halvora.Engine.Physics;
using Halvora.Engine.Platform;
using Halvora.Engine.Rendering;
using Halvora.Engine.Routines;
using Halvora.Engine.Threading;
using Halvora.Engine.Time;
using Halvora.Engine.Tweening;

namespace Halvora.Engine.Scene;

/// <summary>
/// Runs the scene one frame at a time. <see cref="Step"/> is the whole frame, in this order:
/// <list type="number">
/// <item>the clock advances and the pointer is latched;</item>
/// <item>work posted to the main thread (web-request completions, async continuations);</item>
/// <item>as many physics steps as the accumulator holds, each: fixed updates, trigger events, routines
/// waiting for the physics step;</item>
/// <item>pending first-frame hooks (<c>OnStarted</c>);</item>
/// <item>updates;</item>
/// <item>routines;</item>
/// <item>tweens;</item>
/// <item>late updates;</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>deferred destruction.</item>
/// </list>
/// A hook that throws is logged and the frame goes on.
/// </summary>
public sealed class Host
{
    private static Host? _current;

    private readonly SlotList<Component> _updates = new(static c => c.UpdateSlot, static (c, s) => c.UpdateSlot = s);
    private readonly SlotList<Component> _fixedUpdates = new(static c => c.FixedUpdateSlot, static (c, s) => c.FixedUpdateSlot = s);
    private readonly SlotList<Component> _lateUpdates = new(static c => c.LateUpdateSlot, static (c, s) => c.LateUpdateSlot = s);
    private readonly SlotList<Component> _enabled = new(static c => c.EventSlot, static (c, s) => c.EventSlot = s);
    private readonly List<Component> _pendingStarts = [];
    private readonly List<Component> _startsRunning = [];
    private readonly List<SceneObject> _destroyedObjects = [];
    private readonly List<Component> _destroyedComponents = [];

    public Host(int? seed = null)
    {
        Random = new Random.RandomSource(seed);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        _current = this;

        // Requests and platform answers started outside a frame still complete on this host's frames.
        AppPlatform.MainThread = MainThread;
    }

    /// <summary>The host of the running game: the last one made, unless set.</summary>
    public static Host Current
    {
        get => _current ?? throw new InvalidOperationException("No host exists yet: create a Host before scene objects.");
        set => _current = value;
    }

    public static bool HasCurrent => _current is not null;

    public FrameTime Time { get; } = new();

    public Scene Scene { get; } = new();

    public MainThreadQueue MainThread { get; } = new();

    public Random.RandomSource Random { get; }

    public Screen Screen { get; } = new();

    public PointerInput Pointer { get; } = new();

    public Keyboard Keyboard { get; } = new();

    /// <summary>The system pointer's visibility.</summary>
    public CursorState Cursor { get; } = new();

    public RenderSettings RenderSettings { get; } = new();

    public PhysicsWorld Physics { get; }

    /// <summary>The tweens of this host, updated after the routines every frame.</summary>
    public TweenManager Tweens { get; } = new() { IsTargetGone = TweenTargets.IsDestroyed };

    internal RoutineRunner Routines { get; }

    /// <summary>Whether the application is paused (in the background).</summary>
    public bool IsPaused { get; private set; }

    public bool IsFocused { get; private set; } = true;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> real seconds.</summary>
    public void Step(float deltaTime)
    {
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try
        {
            Time.BeginFrame(deltaTime);
            Pointer.BeginFrame();
            Keyboard.BeginFrame();
            MainThread.Drain();

            while (Time.TryBeginFixedStep())
            {
                try
                {
                    RunFixedStep();
                }
                finally
                {
                    Time.EndFixedStep();
                }
            }

            RunPendingStarts();
            Call(_updates, static c => c.InvokeUpdate());
            Routines.ResumeFrame();
            Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
            Call(_lateUpdates, static c => c.InvokeLateUpdate());
            Routines.ResumeEndOfFrame();
            FlushDestroyed();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Keeps a root object (and so its hierarchy) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject sceneObject)
    {
        SceneObject root = sceneObject.Root;
        if (root != sceneObject)
        {
            sceneObject.SetParent(null);
            root = sceneObject;
        }

        root._persistent = true;
    }

    /// <summary>Destroys every root that is not kept across loads, at once, then builds the new scene.</summary>
    public void LoadScene(Action build)
    {
        foreach (var root in Scene.Roots.ToArray())
        {
            if (!root._persistent)
            {
                root.Destroy();
            }
        }

        FlushDestroyed();
        build();
    }

    public void NotifyPause(bool paused)
    {
        IsPaused = paused;
        CallEnabled(paused ? static c => c.InvokeApplicationPause(true) : static c => c.InvokeApplicationPause(false));
    }

    public void NotifyFocus(bool focused)
    {
        IsFocused = focused;
        CallEnabled(focused ? static c => c.InvokeApplicationFocus(true) : static c => c.InvokeApplicationFocus(false));
    }

    public void NotifyQuit() => CallEnabled(static c => c.InvokeApplicationQuit());

    internal void Register(Component component)
    {
        component.IsRegistered = true;
        _enabled.Add(component);
        if (!component.IsStarted)
        {
            if (!component.IsStartPending)
            {
                component.IsStartPending = true;
                _pendingStarts.Add(component);
            }

            return;
        }

        AddToFrameLists(component);
    }

    internal void Unregister(Component component)
    {
        component.IsRegistered = false;
        _enabled.Remove(component);
        _updates.Remove(component);
        _fixedUpdates.Remove(component);
        _lateUpdates.Remove(component);
    }

    internal void QueueDestroy(SceneObject sceneObject) => _destroyedObjects.Add(sceneObject);

    internal void QueueDestroy(Component component) => _destroyedComponents.Add(component);

    internal void Invoke(Component component, Action<Component> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception e)
        {
            LogHookFailure(component, e);
        }
    }

    /// <summary>A hook that takes an argument; with a static lambda, calling it allocates nothing.</summary>
    internal void Invoke<TArgument>(Component component, TArgument argument, Action<Component, TArgument> hook)
    {
        try
        {
            hook(component, argument);
        }
        catch (Exception e)
        {
            LogHookFailure(component, e);
        }
    }

    private static void LogHookFailure(Component component, Exception e) =>
        PlatformLog.Exception(e, $"{component.GetType().Name} on '{component.SceneObject.Name}'");

    private void RunFixedStep()
    {
        Call(_fixedUpdates, static c => c.InvokeFixedUpdate());
        Physics.Step();
        Routines.ResumeFixedStep();
    }

    private void RunPendingStarts()
    {
        // Starts may enable more components; those start in this same pass.
        while (_pendingStarts.Count > 0)
        {
            _startsRunning.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var component in _startsRunning)
            {
                component.IsStartPending = false;
                if (!component.IsRegistered || component.IsDestroyed || component.IsStarted)
                {
                    continue;
                }

                component.IsStarted = true;
                Invoke(component, static c => c.InvokeStarted());
                if (component.IsRegistered && !component.IsDestroyed)
                {
                    AddToFrameLists(component);
                }
            }

            _startsRunning.Clear();
        }
    }

    private void AddToFrameLists(Component component)
    {
        if (component.Hooks.Has(HookFlags.Update))
        {
            _updates.Add(component);
        }

        if (component.Hooks.Has(HookFlags.FixedUpdate))
        {
            _fixedUpdates.Add(component);
        }

        if (component.Hooks.Has(HookFlags.LateUpdate))
        {
            _lateUpdates.Add(component);
        }
    }

    private void Call(SlotList<Component> list, Action<Component> hook)
    {
        // Components that join during the pass wait for the next frame.
        int count = list.Count;
        using var walk = list.Walk();
        for (int i = 0; i < count; i++)
        {
            if (list[i] is { IsDestroyed: false } component)
            {
                Invoke(component, hook);
            }
        }
    }

    private void CallEnabled(Action<Component> hook) => Call(_enabled, hook);

    private void FlushDestroyed()
    {
        // Destruction hooks may destroy more; those go in the same flush.
        while (_destroyedObjects.Count > 0 || _destroyedComponents.Count > 0)
        {
            if (_destroyedComponents.Count > 0)
            {
                var components = _destroyedComponents.ToArray();
                _destroyedComponents.Clear();
                foreach (var component in components)
                {
                    component.TearDown();
                    component.SceneObject.RemoveComponent(component);
                }
            }

            if (_destroyedObjects.Count > 0)
            {
                var objects = _destroyedObjects.ToArray();
                _destroyedObjects.Clear();
                foreach (var sceneObject in objects)
                {
                    sceneObject.TearDown();
                }
            }
        }

        _updates.Compact();
        _fixedUpdates.Compact();
        _lateUpdates.Compact();
        _enabled.Compact();
    }
}
