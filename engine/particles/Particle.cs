using System.Numerics;

namespace Halvora.Engine.Particles;

/// <summary>One live particle as the renderer reads it (positions in the effect's <see cref="ParticleEffect.SimulationSpace"/>).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>The axis a confetti strip tumbles about (unit length).</summary>
    public Vector3 Axis;

    /// <summary>Current rotation in radians, about the view axis (or <see cref="Axis"/> for confetti).</summary>
    public float Rotation;

    /// <summary>Radians per second.</summary>
    public float Spin;

    public float Age;
    public float Lifetime;
    public float StartSize;

    /// <summary>Current size: the start size times the size curve at this age.</summary>
    public float Size;

    public Color StartColor;

    /// <summary>Current colour: the start colour times the colour gradient at this age.</summary>
    public Color Color;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
