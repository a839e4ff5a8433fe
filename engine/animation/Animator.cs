using Halvora.Engine.Platform;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the <see cref="Animation.Rig"/> of its object (added when
/// missing). Parameters are set by name or by hashed id (<see cref="StringToHash"/>); the state machines
/// move on and the pose is written once a frame in the rig's late update. Misuse at run time (a parameter
/// that does not exist or is of another kind, a layer that does not exist, a value that is not a number)
/// is logged through the platform log, once per parameter and call, naming the object and the field, and
/// the call is ignored: it never throws into the game.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private AnimatorRuntime? _runtime;
    private Rig? _rig;
    private bool _reportedNoController;
    private float _speed = 1f;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _runtime = null;
        }
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : _speed;
    }

    /// <summary>Plays in real time instead of game time (which stops when the time scale is 0).</summary>
    public bool UseUnscaledTime { get; set; }

    public Rig Rig => _rig ??= Attach();

    public int LayerCount => Runtime?.Layers.Length ?? 0;

    /// <summary>The id of a parameter or state name: the same for the same text in every run and on every machine.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);

        // 32-bit FNV-1a over the UTF-16 code units.
        uint hash = 2166136261;
        foreach (char c in name)
        {
            hash = (hash ^ c) * 16777619;
        }

        return unchecked((int)hash);
    }

    public void SetTrigger(string name) => Set(StringToHash(name), name, AnimatorParameterType.Trigger, 1f, Call.SetTrigger);

    public void SetTrigger(int id) => Set(id, null, AnimatorParameterType.Trigger, 1f, Call.SetTrigger);

    public void ResetTrigger(string name) => Set(StringToHash(name), name, AnimatorParameterType.Trigger, 0f, Call.ResetTrigger);

    public void ResetTrigger(int id) => Set(id, null, AnimatorParameterType.Trigger, 0f, Call.ResetTrigger);

    /// <summary>Whether the trigger is set and waiting for a transition to consume it.</summary>
    public bool GetTrigger(string name) => Get(StringToHash(name), name, AnimatorParameterType.Trigger, Call.GetTrigger) != 0f;

    public bool GetTrigger(int id) => Get(id, null, AnimatorParameterType.Trigger, Call.GetTrigger) != 0f;

    public void SetBool(string name, bool value) => Set(StringToHash(name), name, AnimatorParameterType.Bool, value ? 1f : 0f, Call.SetBool);

    public void SetBool(int id, bool value) => Set(id, null, AnimatorParameterType.Bool, value ? 1f : 0f, Call.SetBool);

    public bool GetBool(string name) => Get(StringToHash(name), name, AnimatorParameterType.Bool, Call.GetBool) != 0f;

    public bool GetBool(int id) => Get(id, null, AnimatorParameterType.Bool, Call.GetBool) != 0f;

    public void SetFloat(string name, float value) => Set(StringToHash(name), name, AnimatorParameterType.Float, value, Call.SetFloat);

    public void SetFloat(int id, float value) => Set(id, null, AnimatorParameterType.Float, value, Call.SetFloat);

    public float GetFloat(string name) => Get(StringToHash(name), name, AnimatorParameterType.Float, Call.GetFloat);

    public float GetFloat(int id) => Get(id, null, AnimatorParameterType.Float, Call.GetFloat);

    /// <summary>The index of the layer of that name, or −1.</summary>
    public int GetLayerIndex(string name)
    {
        if (Runtime is { } runtime)
        {
            for (int i = 0; i < runtime.Layers.Length; i++)
            {
                if (runtime.Layers[i].Layer.Name == name)
                {
                    return i;
                }
            }
        }

        return -1;
    }

    /// <summary>Sets how strongly a layer lies over the ones below it; the value is clamped to 0 … 1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (Layer(layer, Call.SetLayerWeight) is not { } runtime)
        {
            return;
        }

        if (float.IsNaN(weight))
        {
            if (_runtime!.FirstReport(Key(layer, Call.SetLayerWeight, 1)))
            {
                PlatformLog.Error($"{_runtime.Label}: SetLayerWeight({layer}) was given NaN; the weight stays {runtime.Weight}.");
            }

            return;
        }

        runtime.Weight = Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int layer) => Layer(layer, Call.GetLayerWeight)?.Weight ?? 0f;

    /// <summary>The name of the state the layer plays (during a cross-fade, the one it fades to), or null.</summary>
    public string? GetCurrentStateName(int layer = 0) => Layer(layer, Call.GetState)?.CurrentState?.Name;

    public bool IsInState(string state, int layer = 0) => GetCurrentStateName(layer) == state;

    /// <summary>Play-throughs of the current state so far: 0.5 is half-way through the first, 1 its end.</summary>
    public float GetNormalizedTime(int layer = 0) => Layer(layer, Call.GetState)?.NormalizedTime ?? 0f;

    public bool IsInTransition(int layer = 0) => Layer(layer, Call.GetState)?.InTransition ?? false;

    /// <summary>Switches the layer to a state at once, at a normalized time.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f) => Switch(state, layer, 0f, normalizedTime, Call.Play);

    /// <summary>Cross-fades the layer to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration, int layer = 0) => Switch(state, layer, duration, 0f, Call.CrossFade);

    protected override void OnCreated() => _rig = Attach();

    protected override void OnDestroyed()
    {
        if (_rig is { } rig && rig.Animator == this)
        {
            rig.Animator = null;
        }
    }

    /// <summary>Moves the state machines on and writes the pose into the rig's working pose; false when there is nothing to play.</summary>
    internal bool Evaluate(RigState rig)
    {
        if (Runtime is not { } runtime)
        {
            return false;
        }

        if (!runtime.IsBoundTo(rig))
        {
            runtime.Bind(rig);
        }

        float deltaTime = (UseUnscaledTime ? Host.Time.UnscaledDeltaTime : Host.Time.DeltaTime) * _speed;
        runtime.Evaluate(rig, deltaTime);
        return true;
    }

    private enum Call
    {
        SetTrigger,
        ResetTrigger,
        GetTrigger,
        SetBool,
        GetBool,
        SetFloat,
        GetFloat,
        SetLayerWeight,
        GetLayerWeight,
        GetState,
        Play,
        CrossFade,
    }

    /// <summary>The playback of the controller, made on first use and again after the controller is edited or this animator is copied.</summary>
    private AnimatorRuntime? Runtime
    {
        get
        {
            if (_controller is null)
            {
                return null;
            }

            if (_runtime is null || _runtime.Owner != this || _runtime.Controller != _controller || _runtime.Version != _controller.Version)
            {
                var previous = _runtime is { } old && old.Owner == this && old.Controller == _controller ? old : null;
                _runtime = new AnimatorRuntime(this, _controller);
                if (previous is not null)
                {
                    CarryOver(previous, _runtime);
                }
            }

            return _runtime;
        }
    }

    private static long Key(int idOrIndex, Call call, int problem) => ((long)idOrIndex << 16) | ((long)call << 4) | (uint)problem;

    /// <summary>An edited controller keeps the values and weights already set, by name.</summary>
    private static void CarryOver(AnimatorRuntime previous, AnimatorRuntime next)
    {
        for (int i = 0; i < previous.Parameters.Length; i++)
        {
            int index = next.IndexOf(previous.Parameters[i].Id);
            if (index >= 0 && next.Parameters[index].Type == previous.Parameters[i].Type)
            {
                next.Values[index] = previous.Values[i];
            }
        }

        for (int i = 0; i < previous.Layers.Length && i < next.Layers.Length; i++)
        {
            next.Layers[i].Weight = previous.Layers[i].Weight;
        }
    }

    private Rig Attach()
    {
        Rig rig = Animation.Rig.Of(this);
        rig.Animator = this;
        return rig;
    }

    private AnimatorRuntime? RuntimeOrReport(Call call)
    {
        if (Runtime is { } runtime)
        {
            return runtime;
        }

        if (!_reportedNoController)
        {
            _reportedNoController = true;
            PlatformLog.Warning($"Animator on '{SceneObject.Name}': {call} was called before a controller was given; ignored.");
        }

        return null;
    }

    private int Parameter(AnimatorRuntime runtime, int id, string? name, AnimatorParameterType expected, Call call)
    {
        int index = runtime.IndexOf(id);
        if (index < 0 || (name is not null && runtime.Parameters[index].Name != name))
        {
            if (runtime.FirstReport(Key(id, call, 1)))
            {
                string what = name is null ? $"id {id}" : $"'{name}'";
                PlatformLog.Warning($"{runtime.Label}: {call}: there is no parameter {what}; ignored.");
            }

            return -1;
        }

        AnimatorParameter parameter = runtime.Parameters[index];
        if (parameter.Type != expected)
        {
            if (runtime.FirstReport(Key(id, call, 2)))
            {
                PlatformLog.Error($"{runtime.Label}: {call}(\"{parameter.Name}\"): the parameter '{parameter.Name}' is a {Kind(parameter.Type)}, not a {Kind(expected)}; ignored.");
            }

            return -1;
        }

        return index;
    }

    private static string Kind(AnimatorParameterType type) => type switch
    {
        AnimatorParameterType.Float => "float",
        AnimatorParameterType.Bool => "bool",
        _ => "trigger",
    };

    private void Set(int id, string? name, AnimatorParameterType expected, float value, Call call)
    {
        if (RuntimeOrReport(call) is not { } runtime)
        {
            return;
        }

        int index = Parameter(runtime, id, name, expected, call);
        if (index < 0)
        {
            return;
        }

        if (!float.IsFinite(value))
        {
            if (runtime.FirstReport(Key(id, call, 3)))
            {
                PlatformLog.Error($"{runtime.Label}: {call}(\"{runtime.Parameters[index].Name}\") was given {value}; the value stays {runtime.Values[index]}.");
            }

            return;
        }

        runtime.Values[index] = value;
    }

    private float Get(int id, string? name, AnimatorParameterType expected, Call call)
    {
        if (RuntimeOrReport(call) is not { } runtime)
        {
            return 0f;
        }

        int index = Parameter(runtime, id, name, expected, call);
        return index < 0 ? 0f : runtime.Values[index];
    }

    private LayerRuntime? Layer(int layer, Call call)
    {
        if (RuntimeOrReport(call) is not { } runtime)
        {
            return null;
        }

        if ((uint)layer < (uint)runtime.Layers.Length)
        {
            return runtime.Layers[layer];
        }

        if (runtime.FirstReport(Key(layer, call, 4)))
        {
            PlatformLog.Error($"{runtime.Label}: {call}: there is no layer {layer} (the controller has {runtime.Layers.Length}); ignored.");
        }

        return null;
    }

    private void Switch(string state, int layer, float duration, float normalizedTime, Call call)
    {
        if (Layer(layer, call) is not { } runtime)
        {
            return;
        }

        int index = runtime.FindState(state);
        if (index < 0)
        {
            if (_runtime!.FirstReport(Key(StringToHash(state), call, 5)))
            {
                PlatformLog.Error($"{_runtime.Label}: {call}(\"{state}\"): layer '{runtime.Layer.Name}' has no state '{state}'; ignored.");
            }

            return;
        }

        runtime.StartState(index, float.IsFinite(duration) ? Math.Max(duration, 0f) : 0f, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
    }
}
