namespace Halvora.Engine.Animation;

/// <summary>A parameter of a controller: its name, its hashed id (<see cref="Animator.StringToHash"/>), kind and starting value.</summary>
public sealed record AnimatorParameter(string Name, int Id, AnimatorParameterType Type, float DefaultValue);
