using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvora.App.Rendering;
using Halvora.Engine;
using Halvora.Engine.Particles;
using Halvora.Engine.Scene;

namespace Halvora.Bench;

/// <summary>
/// A frame with 2,000 live particles: confetti, stars, hearts, sparks and spheres emitting and dying all
/// the time (a steady churn through fixed pools), stepped by the host; and the renderer's side, writing
/// them as triangles for the two per-frame particle meshes.
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    private const float Frame = 1f / 60f;

    private Host _host = null!;
    private readonly List<ParticleEffect> _effects = [];
    private readonly MeshData _lit = new();
    private readonly MeshData _unlit = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host(seed: 1);
        _effects.AddRange(AddEffects(_host));
        for (int i = 0; i < 180; i++)
        {
            _host.Step(Frame);
        }

        Console.WriteLine($"// {CheckWarm(_effects)} live particles, {WriteGeometry()} vertices a frame");
    }

    /// <summary>Adds ten looping effects of about 200 live particles each once warmed up (3 s).</summary>
    internal static List<ParticleEffect> AddEffects(Host host)
    {
        var effects = new List<ParticleEffect>();
        ParticleShape[] shapes = [ParticleShape.Confetti, ParticleShape.Star, ParticleShape.Heart, ParticleShape.Spark, ParticleShape.Sphere];
        for (int i = 0; i < 10; i++)
        {
            var owner = new SceneObject(host, $"effect {i}");
            owner.Transform.Position = new Vector3(i * 2f, 1f, 0f);
            ParticleEffect effect = owner.AddComponent<ParticleEffect>();
            effect.Shape = shapes[i % shapes.Length];
            effect.Lit = effect.Shape is ParticleShape.Confetti or ParticleShape.Sphere;
            effect.SimulationSpace = i % 2 == 0 ? ParticleSpace.World : ParticleSpace.Local;
            effect.MaxParticles = 240;

            // 100 a second living 2 s: about 200 live per effect once warmed up, born and dying every frame.
            effect.Looping = true;
            effect.RateOverTime = 100f;
            effect.Bursts = [new ParticleBurst(0.5f, 10)];
            effect.StartLifetime = 2f;
            effect.StartSpeed = new ParticleRange(3f, 6f);
            effect.StartSize = new ParticleRange(0.2f, 0.3f);
            effect.Spin = new ParticleRange(90f, 360f);
            effect.ConeAngle = 40f;
            effect.Gravity = 0.6f;
            effect.Drag = 1f;
            effect.Palette = [Color.Red, Color.White, new Color(1f, 0.8f, 0.2f)];
            effect.SizeOverLifetime = new ParticleCurve((0f, 0f), (0.15f, 1f), (1f, 0.6f));
            effect.ColorOverLifetime = ParticleGradient.FadeOut(0.7f);
            effect.Play();
            effects.Add(effect);
        }

        return effects;
    }

    /// <summary>The live particle count, refused unless it is about 2,000.</summary>
    internal static int CheckWarm(List<ParticleEffect> effects)
    {
        int live = 0;
        foreach (ParticleEffect effect in effects)
        {
            live += effect.ParticleCount;
        }

        if (live < 1_800 || live > 2_400)
        {
            throw new InvalidOperationException($"{live} live particles after warming up; the benchmark wants about 2,000");
        }

        return live;
    }

    [Benchmark(Description = "host frame, 10 effects, ~2,000 live particles")]
    public void Step() => _host.Step(Frame);

    [Benchmark(Description = "renderer: ~2,000 particles to triangles")]
    public int WriteGeometry()
    {
        _lit.Clear();
        _unlit.Clear();
        foreach (ParticleEffect effect in _effects)
        {
            ParticleGeometry.Append(effect, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, effect.Lit ? _lit : _unlit);
        }

        return _lit.VertexCount + _unlit.VertexCount;
    }
}
