namespace Halvora.Engine.Animation;

/// <summary>
/// A state of a layer: it plays its clip looping or once (holding the last pose), at <see cref="Speed"/>
/// times real speed, further multiplied by the float <see cref="SpeedParameter"/> when one is named.
/// A state without a clip holds the bind pose.
/// </summary>
public sealed class AnimatorState
{
    private readonly AnimatorController _controller;
    private readonly List<AnimatorTransition> _transitions = [];
    private AnimationClip? _clip;
    private bool _loop;
    private float _speed;
    private string? _speedParameter;

    internal AnimatorState(AnimatorController controller, AnimatorLayer layer, string name, AnimationClip? clip, bool loop, float speed)
    {
        _controller = controller;
        Layer = layer;
        Name = name;
        NameHash = Animator.StringToHash(name);
        _clip = clip;
        _loop = loop;
        Speed = speed;
    }

    public AnimatorLayer Layer { get; }

    public string Name { get; }

    public int NameHash { get; }

    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            _controller.Changed();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _controller.Changed();
        }
    }

    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"State '{Name}': the speed must be a finite number.");
            }

            _speed = value;
        }
    }

    /// <summary>A float parameter that scales the speed (for example the walking speed), or null.</summary>
    public string? SpeedParameter
    {
        get => _speedParameter;
        set
        {
            _speedParameter = value;
            _controller.Changed();
        }
    }

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>A transition from this state, tested in the order added, after the layer's transitions from any state.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination, float duration = 0.25f)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer != Layer)
        {
            throw new ArgumentException($"State '{destination.Name}' belongs to layer '{destination.Layer.Name}', not '{Layer.Name}'.", nameof(destination));
        }

        var transition = new AnimatorTransition(_controller, this, destination, duration);
        _transitions.Add(transition);
        _controller.Changed();
        return transition;
    }

    public override string ToString() => $"{Layer.Name}.{Name}";
}
