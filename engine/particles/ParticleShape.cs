namespace Halvora.Engine.Particles;

/// <summary>The small mesh each particle is drawn as; all are about <see cref="Particle.Size"/> across.</summary>
public enum ParticleShape
{
    /// <summary>A square facing the camera, turned by the particle's rotation.</summary>
    Quad,

    /// <summary>A thin paper strip tumbling about its own random axis, seen from both sides.</summary>
    Confetti,

    /// <summary>A five-pointed star facing the camera.</summary>
    Star,

    /// <summary>A heart facing the camera, point down when unrotated.</summary>
    Heart,

    /// <summary>A small low-poly ball.</summary>
    Sphere,

    /// <summary>A streak stretched along the particle's velocity (<see cref="ParticleEffect.SparkStretch"/>).</summary>
    Spark,
}
