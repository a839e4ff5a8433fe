namespace Halvora.Engine.Animation;

/// <summary>A transition bound to one animator's parameters: parameter indices resolved once.</summary>
internal sealed class TransitionRuntime(AnimatorTransition transition, int destination, ConditionRuntime[] conditions, bool valid)
{
    public AnimatorTransition Transition { get; } = transition;

    public int Destination { get; } = destination;

    public ConditionRuntime[] Conditions { get; } = conditions;

    /// <summary>False when a condition names a missing parameter or tests it the wrong way: it never fires.</summary>
    public bool Valid { get; } = valid;
}

internal readonly record struct ConditionRuntime(int Parameter, AnimatorConditionMode Mode, float Threshold, bool IsTrigger);
