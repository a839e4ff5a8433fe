using Halvora.Engine.Particles;

namespace Halvora.Game.Level;

/// <summary>One step of a confetti launch: the wait before it, then the launchers that fire together.</summary>
public sealed record ConfettiBatch(IReadOnlyList<ParticleEffect> Confettis, float Delay);
