using System.Collections;
using BenchmarkDotNet.Attributes;
using Halvora.Engine.Scene;

namespace Halvora.Bench;

/// <summary>
/// Destroying a whole level at once, with 1×, 10× and 100× a typical number of objects: every root of the
/// scene (bare, or each with a component running a routine), or every child of one parent, each destroyed
/// on its own, then the frame that tears them down.
/// Divide the time by <see cref="Objects"/> for the cost per object, which must stay flat.
/// </summary>
[MemoryDiagnoser]
// Each invocation needs a fresh level, built in the iteration setup.
[InvocationCount(1)]
public class SceneClearBench
{
    private Host _host = null!;
    private SceneObject[] _objects = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Objects { get; set; }

    [IterationSetup(Target = nameof(DestroyRoots))]
    public void MakeRoots()
    {
        _host = new Host(seed: 1);
        _objects = new SceneObject[Objects];
        for (int i = 0; i < Objects; i++)
        {
            _objects[i] = new SceneObject(_host, "prop");
        }
    }

    [IterationSetup(Target = nameof(DestroyChildren))]
    public void MakeChildren()
    {
        _host = new Host(seed: 1);
        var level = new SceneObject(_host, "level");
        _objects = new SceneObject[Objects];
        for (int i = 0; i < Objects; i++)
        {
            _objects[i] = new SceneObject(_host, "prop", level);
        }
    }

    [IterationSetup(Target = nameof(DestroyRootsWithRoutines))]
    public void MakeRootsWithRoutines()
    {
        MakeRoots();
        foreach (SceneObject sceneObject in _objects)
        {
            sceneObject.AddComponent<Spinner>().StartRoutine(Forever());
        }
    }

    [Benchmark(Description = "destroy every root, one by one, then a frame")]
    public void DestroyRoots() => DestroyAll();

    [Benchmark(Description = "destroy every child of one parent, one by one, then a frame")]
    public void DestroyChildren() => DestroyAll();

    [Benchmark(Description = "destroy every root, each running a routine, then a frame")]
    public void DestroyRootsWithRoutines() => DestroyAll();

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    private void DestroyAll()
    {
        foreach (SceneObject sceneObject in _objects)
        {
            sceneObject.Destroy();
        }

        _host.Step(0.016f);
    }

    private sealed class Spinner : Component
    {
    }
}
