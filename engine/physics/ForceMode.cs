namespace Halvora.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> takes its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next physics step (mass matters).</summary>
    Force,

    /// <summary>An impulse in newton-seconds, changing the velocity at once (mass matters).</summary>
    Impulse,
}
