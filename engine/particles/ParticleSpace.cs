namespace Halvora.Engine.Particles;

/// <summary>Where live particles are kept.</summary>
public enum ParticleSpace
{
    /// <summary>In the world: particles stay where they were emitted when the effect moves (confetti, smoke).</summary>
    World,

    /// <summary>In the effect's own frame: particles move along with it (a sparkle around a character).</summary>
    Local,
}
