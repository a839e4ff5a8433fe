namespace Halvora.Engine.Animation;

/// <summary>
/// What an animator plays: its parameters and its layers, each a state machine. One controller serves any
/// number of animators, each with its own parameter values, layer weights and playing states. Mistakes in
/// building one (a repeated name, a bad number) throw at once; a condition that names a missing parameter
/// or tests it the wrong way is logged when an animator first binds, and that transition never fires.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = [];
    private readonly List<AnimatorLayer> _layers = [];

    public AnimatorController(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    /// <summary>Changes with every edit, so animators bind again.</summary>
    internal int Version { get; private set; }

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimatorController AddFloat(string name, float defaultValue = 0f)
    {
        if (!float.IsFinite(defaultValue))
        {
            throw new ArgumentOutOfRangeException(nameof(defaultValue), defaultValue, $"Controller '{Name}', float '{name}': the default must be a finite number.");
        }

        return AddParameter(name, AnimatorParameterType.Float, defaultValue);
    }

    /// <summary>A layer over the ones added before it. Layer 0 is the base; <paramref name="mask"/> limits the bones it moves.</summary>
    public AnimatorLayer AddLayer(string name, float weight = 1f, BoneMask? mask = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!(weight >= 0f && weight <= 1f))
        {
            throw new ArgumentOutOfRangeException(nameof(weight), weight, $"Controller '{Name}', layer '{name}': the weight must lie in 0 … 1.");
        }

        var layer = new AnimatorLayer(this, _layers.Count, name, weight, mask);
        _layers.Add(layer);
        Changed();
        return layer;
    }

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var parameter in _parameters)
        {
            if (parameter.Name == name)
            {
                return parameter;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    internal void Changed() => Version++;

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        int id = Animator.StringToHash(name);
        foreach (var parameter in _parameters)
        {
            if (parameter.Name == name)
            {
                throw new ArgumentException($"Controller '{Name}' already has a parameter '{name}'.", nameof(name));
            }

            if (parameter.Id == id)
            {
                throw new ArgumentException($"Controller '{Name}': the parameters '{parameter.Name}' and '{name}' hash to the same id; rename one.", nameof(name));
            }
        }

        _parameters.Add(new AnimatorParameter(name, id, type, defaultValue));
        Changed();
        return this;
    }
}
