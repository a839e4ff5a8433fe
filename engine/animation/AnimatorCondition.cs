namespace Halvora.Engine.Animation;

/// <summary>A test of one parameter that a transition needs to hold.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);
