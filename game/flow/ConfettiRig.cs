using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Particles;
using Halvora.Engine.Scene;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Flow;

/// <summary>
/// Builds a level's confetti from its file: one cannon per launcher at its offset (right, up, forward) from
/// the finish line's frame, grouped into the batches of the file, under one <see cref="ConfettiBehaviour"/>.
/// </summary>
public static class ConfettiRig
{
    /// <summary>Pieces in sky blue, gold and white, with the town's pastel pink and mint between.</summary>
    public static readonly Color[] Palette =
    [
        Color.FromBytes(0x6C, 0xC4, 0xF2),
        Color.FromBytes(0xFF, 0xC9, 0x3C),
        Color.White,
        Color.FromBytes(0xFF, 0x8F, 0xB8),
        Color.FromBytes(0x8F, 0xE3, 0xB0),
    ];

    /// <summary>
    /// Makes the launcher under <paramref name="finish"/> (placed and turned as the finish line: x right,
    /// y up, −z forward). A batch without launchers only waits.
    /// </summary>
    public static ConfettiBehaviour Build(SceneObject finish, ConfettiDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(finish);
        ArgumentNullException.ThrowIfNull(definition);
        var root = new SceneObject(finish.Host, "Confetti", finish);
        var batches = new List<ConfettiBatch>(definition.Batches.Count);
        foreach (ConfettiBatchDefinition batch in definition.Batches)
        {
            var effects = new List<ParticleEffect>(batch.Launchers.Count);
            foreach (ConfettiLauncherDefinition launcher in batch.Launchers)
            {
                Vector3 offset = launcher.Offset;
                effects.Add(Cannon(root, new Vector3(offset.X, offset.Y, -offset.Z), launcher.Count));
            }

            batches.Add(new ConfettiBatch(effects, batch.Delay));
        }

        ConfettiBehaviour behaviour = root.AddComponent<ConfettiBehaviour>();
        behaviour.Batches = batches;
        behaviour.DelayAfterSequence = definition.DelayAfter;
        return behaviour;
    }

    /// <summary>One cannon that throws <paramref name="count"/> pieces upwards in a cone when played.</summary>
    public static ParticleEffect Cannon(SceneObject parent, Vector3 localPosition, int count)
    {
        var cannon = new SceneObject(parent.Host, "Confetti Cannon", parent);
        cannon.Transform.LocalPosition = localPosition;
        ParticleEffect confetti = cannon.AddComponent<ParticleEffect>();
        confetti.Looping = false;
        confetti.PlayOnStart = false;
        confetti.Duration = 0.5f;
        int pieces = Math.Max(1, count);
        confetti.MaxParticles = pieces;
        confetti.Bursts = [new ParticleBurst(0f, pieces)];
        confetti.Shape = ParticleShape.Confetti;
        confetti.Lit = true;
        confetti.ConeAngle = 35f;
        confetti.StartSpeed = new ParticleRange(6f, 9.5f);
        confetti.StartLifetime = new ParticleRange(2f, 2.8f);
        confetti.StartSize = new ParticleRange(0.22f, 0.34f);
        confetti.Spin = new ParticleRange(180f, 540f);
        confetti.Gravity = 0.55f;
        confetti.Drag = 1.3f;
        confetti.Palette = Palette;
        confetti.ColorOverLifetime = ParticleGradient.FadeOut(0.8f);
        return confetti;
    }
}
