namespace Halvora.Engine.Animation;

/// <summary>
/// A clip computed from time, such as a walk cycle: declare the bones it moves with <see cref="AddRotation"/>
/// and <see cref="AddPosition"/> (each returns the channel index to write), then give the
/// <see cref="Sampler"/>. The sampler runs every frame the clip plays, so it should not allocate.
/// </summary>
public sealed class ProceduralClip : AnimationClip
{
    public ProceduralClip(string name, float length, ProceduralSampler? sampler = null)
        : base(name, length) => Sampler = sampler;

    public ProceduralSampler? Sampler { get; set; }

    /// <summary>Declares that the clip turns <paramref name="bone"/>; returns the channel index.</summary>
    public int AddRotation(string bone) => Channel(bone, ChannelKind.Rotation);

    /// <summary>Declares that the clip moves <paramref name="bone"/>; returns the channel index.</summary>
    public int AddPosition(string bone) => Channel(bone, ChannelKind.Position);

    internal override void Sample(float time, PoseWriter pose) => Sampler?.Invoke(time, pose);
}
