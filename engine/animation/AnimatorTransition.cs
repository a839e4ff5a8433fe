namespace Halvora.Engine.Animation;

/// <summary>
/// A way from a state (or from any state) to <see cref="Destination"/>, cross-fading over
/// <see cref="Duration"/> seconds. It fires when all its conditions hold and, with <see cref="AtEnd"/>,
/// once its state has played to the end; firing clears the triggers it tests. A transition with neither
/// conditions nor an end fires at once.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController _controller;
    private readonly List<AnimatorCondition> _conditions = [];
    private float _duration;
    private float? _exitTime;
    private bool _canTransitionToSelf;
    private bool _syncPhase;

    internal AnimatorTransition(AnimatorController controller, AnimatorState? source, AnimatorState destination, float duration)
    {
        _controller = controller;
        Source = source;
        Destination = destination;
        Duration = duration;
    }

    /// <summary>The state it leaves; null for a transition from any state.</summary>
    public AnimatorState? Source { get; }

    public AnimatorState Destination { get; }

    /// <summary>Cross-fade seconds; 0 switches at once.</summary>
    public float Duration
    {
        get => _duration;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Transition to '{Destination.Name}': the cross-fade time must be 0 or more seconds.");
            }

            _duration = value;
            _controller.Changed();
        }
    }

    /// <summary>With a value, the transition also waits until its state's normalized time reaches it (1 = the end of one play-through).</summary>
    public float? ExitTime => _exitTime;

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>Whether a transition from any state may restart the state that is already playing (off by default).</summary>
    public bool CanTransitionToSelf
    {
        get => _canTransitionToSelf;
        set
        {
            _canTransitionToSelf = value;
            _controller.Changed();
        }
    }

    /// <summary>The destination starts at the normalized time the layer's state had, so walk styles stay in step.</summary>
    public bool SyncPhase
    {
        get => _syncPhase;
        set
        {
            _syncPhase = value;
            _controller.Changed();
        }
    }

    /// <summary>Needs a bool to be true or a trigger to be set.</summary>
    public AnimatorTransition When(string parameter) => Add(new AnimatorCondition(parameter, AnimatorConditionMode.If));

    /// <summary>Needs a bool to be false.</summary>
    public AnimatorTransition WhenNot(string parameter) => Add(new AnimatorCondition(parameter, AnimatorConditionMode.IfNot));

    public AnimatorTransition WhenGreater(string parameter, float threshold) => Add(new AnimatorCondition(parameter, AnimatorConditionMode.Greater, threshold));

    public AnimatorTransition WhenLess(string parameter, float threshold) => Add(new AnimatorCondition(parameter, AnimatorConditionMode.Less, threshold));

    /// <summary>Waits for the state's end: its normalized time reaching <paramref name="normalizedTime"/>.</summary>
    public AnimatorTransition AtEnd(float normalizedTime = 1f)
    {
        if (Source is null)
        {
            throw new InvalidOperationException($"A transition from any state to '{Destination.Name}' has no state of its own to wait the end of.");
        }

        if (!(normalizedTime >= 0f) || !float.IsFinite(normalizedTime))
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "The exit time must be 0 or more.");
        }

        _exitTime = normalizedTime;
        _controller.Changed();
        return this;
    }

    public override string ToString() => $"{Source?.Name ?? "any state"} → {Destination.Name}";

    private AnimatorTransition Add(AnimatorCondition condition)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(condition.Parameter);
        if (!float.IsFinite(condition.Threshold))
        {
            throw new ArgumentOutOfRangeException(nameof(condition), condition.Threshold, "A threshold must be a finite number.");
        }

        _conditions.Add(condition);
        _controller.Changed();
        return this;
    }
}
