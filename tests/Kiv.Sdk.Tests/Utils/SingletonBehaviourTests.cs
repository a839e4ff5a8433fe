/*
 * Checks how SingletonBehaviour finds its instance, with Counted as the singleton and Reader as a
 * component that asks for it while being created. Counted counts its OnAwake calls, which shows
 * that awakening happens once, whether the read of Instance or the component's own creation hook
 * comes first. Extra copies destroy their object, and a missing instance is logged as an error.
 */
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Kiv.Sdk.Utils;

namespace Kiv.Sdk.Tests.Utils;

public sealed class SingletonBehaviourTests
{
    /// <summary>
    /// The text carries the class name, so renaming Counted means changing this line too.
    /// </summary>
    private const string MissingLine = "An instance of Counted is needed in the scene, but there is none.";

    private readonly Host _host = new();

    [Fact]
    public void Instance_TwoCopiesInScene_FirstIsInstanceAndSecondDestroysItsObject()
    {
        var first = new SceneObject("First").AddComponent<Counted>();
        var secondObject = new SceneObject("Second");
        secondObject.AddComponent<Counted>();

        Assert.Same(first, Counted.Instance);
        Assert.Equal(1, first.AwakeCount);
        Assert.True(secondObject.IsDestroyed);

        // Destruction is flagged at once, but the check that the object has left the scene's roots
        // comes only after a frame.
        _host.Step(0.02f);
        Assert.DoesNotContain(secondObject, _host.Scene.Roots);
        Assert.Equal(1, first.AwakeCount);
    }

    [Fact]
    public void Instance_ReadBeforeOwnCreationHook_AwakesAtTheReadAndOnlyOnce()
    {
        var holder = new SceneObject("Holder");
        // Keeping the object inactive holds back the creation hooks until both components are
        // attached; otherwise Reader would ask before the singleton exists.
        holder.SetActive(false);
        var reader = holder.AddComponent<Reader>();
        var singleton = holder.AddComponent<Counted>();

        // Activation creates the reader first; its read finds the singleton before the singleton's own hook.
        holder.SetActive(true);

        Assert.Same(singleton, reader.Seen);
        // A count of 1 at the moment of the read means that the read itself awakened the
        // singleton; the next check shows that its own hook did not do so again.
        Assert.Equal(1, reader.AwakeCountSeen);
        Assert.Equal(1, singleton.AwakeCount);
        Assert.False(holder.IsDestroyed);
    }

    [Fact]
    public void Instance_NoneInScene_LogsErrorEachReadAndFindsOneAddedLater()
    {
        using var log = PlatformLog.Capture();

        Assert.Null(Counted.Instance);
        Assert.Null(Counted.Instance);
        // Two reads give two lines, so a failed search is repeated and reported each time.
        Assert.Equal(2, log.Lines.Count(l => l.Severity == LogSeverity.Error && l.Message == MissingLine));

        var late = new SceneObject("Late").AddComponent<Counted>();
        Assert.Same(late, Counted.Instance);
        Assert.Equal(1, late.AwakeCount);
    }

    [Fact]
    public void Instance_InstanceDestroyed_CountsAsNoneAndTheNextCopyIsFound()
    {
        var first = new SceneObject("First").AddComponent<Counted>();
        Assert.Same(first, Counted.Instance);
        first.SceneObject.Destroy();
        _host.Step(0.02f);

        var replacement = new SceneObject("Replacement").AddComponent<Counted>();

        Assert.Same(replacement, Counted.Instance);
        Assert.Equal(1, replacement.AwakeCount);
        Assert.False(replacement.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Instance_OnInactiveObjectOnly_IsNotFound()
    {
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        hidden.AddComponent<Counted>();
        using var log = PlatformLog.Capture();

        Assert.Null(Counted.Instance);
        Assert.True(log.Contains(LogSeverity.Error, MissingLine));
    }

    private sealed class Counted : SingletonBehaviour<Counted>
    {
        public int AwakeCount { get; private set; }

        protected override void OnAwake() => AwakeCount++;
    }

    private sealed class Reader : Component
    {
        public Counted? Seen { get; private set; }

        public int AwakeCountSeen { get; private set; }

        protected override void OnCreated()
        {
            Seen = Counted.Instance;
            // Here -1 means that nothing was found, while 0 would mean found but not yet awakened.
            AwakeCountSeen = Seen?.AwakeCount ?? -1;
        }
    }
}
