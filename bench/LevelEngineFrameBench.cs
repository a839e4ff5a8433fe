using BenchmarkDotNet.Attributes;
using Halvora.Engine.Particles;
using Halvora.Engine.Scene;

namespace Halvora.Bench;

/// <summary>
/// The level engine's share of a busy frame, all in one host: ten animated characters of 15 bones (two
/// layers, both hands' IK and look-at), ten path followers with a camera rig, and about 2,000 live particles.
/// </summary>
[MemoryDiagnoser]
public class LevelEngineFrameBench
{
    private const float Frame = 1f / 60f;

    private Host _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host(seed: 1);
        AnimationBench.AddRigs(_host, withSolvers: true);
        MotionBench.AddFollowers(_host, withRig: true);
        List<ParticleEffect> effects = ParticleBench.AddEffects(_host);

        // Past the first frames: bindings made, fades settled, particle pools at their steady count.
        for (int i = 0; i < 180; i++)
        {
            _host.Step(Frame);
        }

        Console.WriteLine($"// {ParticleBench.CheckWarm(effects)} live particles");
    }

    [Benchmark(Description = "10 rigs (two layers, IK, look-at) + 10 followers + camera rig + ~2,000 particles")]
    public void Step() => _host.Step(Frame);
}
