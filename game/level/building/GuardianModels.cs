using Halvora.Engine.Animation;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level.Building;

/// <summary>The angel and the devil as made: their transforms (children of the pair) and their animators.</summary>
public sealed record GuardianModels(Transform Angel, Transform Devil, Animator? AngelAnimator, Animator? DevilAnimator);
