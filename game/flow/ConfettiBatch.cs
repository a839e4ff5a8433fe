using Halvora.Engine.Particles;

namespace Halvora.Game.Flow;

/// <summary>One step of a confetti launch: the effects that play together, after <see cref="Delay"/> seconds of game time.</summary>
public sealed record ConfettiBatch(IReadOnlyList<ParticleEffect> Confettis, float Delay);
