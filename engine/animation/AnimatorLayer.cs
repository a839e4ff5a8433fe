namespace Halvora.Engine.Animation;

/// <summary>
/// A layer of a controller: a state machine whose pose is laid over the layers below it by the layer's
/// weight, on the bones of its mask (all bones without one). The first state added is where it starts.
/// </summary>
public sealed class AnimatorLayer
{
    private readonly AnimatorController _controller;
    private readonly List<AnimatorState> _states = [];
    private readonly List<AnimatorTransition> _anyState = [];
    private AnimatorState? _defaultState;

    internal AnimatorLayer(AnimatorController controller, int index, string name, float weight, BoneMask? mask)
    {
        _controller = controller;
        Index = index;
        Name = name;
        DefaultWeight = weight;
        Mask = mask;
    }

    public int Index { get; }

    public string Name { get; }

    /// <summary>The weight an animator starts with (0 … 1); <see cref="Animator.SetLayerWeight"/> changes it per animator.</summary>
    public float DefaultWeight { get; }

    public BoneMask? Mask { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    public AnimatorState? DefaultState
    {
        get => _defaultState;
        set
        {
            if (value is not null && value.Layer != this)
            {
                throw new ArgumentException($"State '{value.Name}' is not in layer '{Name}'.", nameof(value));
            }

            _defaultState = value;
            _controller.Changed();
        }
    }

    /// <summary>A state playing <paramref name="clip"/> (none holds the bind pose).</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, bool loop = true, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"Layer '{Name}' of controller '{_controller.Name}' already has a state '{name}'.", nameof(name));
        }

        var state = new AnimatorState(_controller, this, name, clip, loop, speed);
        _states.Add(state);
        _defaultState ??= state;
        _controller.Changed();
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var state in _states)
        {
            if (state.Name == name)
            {
                return state;
            }
        }

        return null;
    }

    /// <summary>A transition from whichever state plays; these are tested first, in the order added.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination, float duration = 0.25f)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer != this)
        {
            throw new ArgumentException($"State '{destination.Name}' belongs to layer '{destination.Layer.Name}', not '{Name}'.", nameof(destination));
        }

        var transition = new AnimatorTransition(_controller, null, destination, duration);
        _anyState.Add(transition);
        _controller.Changed();
        return transition;
    }

    public override string ToString() => Name;
}
