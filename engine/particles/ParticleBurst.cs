namespace Halvora.Engine.Particles;

/// <summary>
/// <see cref="Count"/> particles emitted at once, <see cref="Time"/> seconds into each cycle of the effect,
/// repeated <see cref="Cycles"/> times (at least once) every <see cref="Interval"/> seconds. A moment at
/// or past the effect's duration falls outside the cycle and never fires.
/// </summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0f);
