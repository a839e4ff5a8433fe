/*
 * Checks the order in which a Host runs component hooks, and what activation, destruction, scene
 * loads and thrown errors do to that order. Recorders write their hooks into one journal shared by
 * the whole test, which the asserts compare with an expected sequence. The constructor must set
 * HookRecorder.NextJournal first, and Add must set the pending label before it adds a component,
 * since creation hooks may fire inside AddComponent. Many tests clear the journal after the setup,
 * so that only the step under test is left in it.
 */
using System.Collections;
using Halvora.Engine.Physics;
using Halvora.Engine.Routines;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Tests.Scene;

public class LifecycleTests
{
    private readonly Host _host = new(seed: 1);
    private readonly List<string> _journal = [];

    public LifecycleTests() => HookRecorder.NextJournal = _journal;

    /// <summary>
    /// Passes the label through a static field, because AddComponent constructs the recorder itself
    /// and takes no arguments. Setting Label on the result would be too late for the created and
    /// enabled entries.
    /// </summary>
    private HookRecorder Add(SceneObject sceneObject, string label)
    {
        PendingLabel = label;
        return sceneObject.AddComponent<LabelledRecorder>();
    }

    // Takes its label from the pending one so that even its creation hooks carry it.
    private sealed class LabelledRecorder : HookRecorder
    {
        /// <summary>
        /// Runs after the base class's property initialisers, so the pending label replaces the
        /// default "R".
        /// </summary>
        public LabelledRecorder() => Label = PendingLabel ?? "R";
    }

    [ThreadStatic]
    private static string? PendingLabel;

    /// <summary>
    /// Adds a routine to the recorded hooks, so that the places where routines resume within a
    /// frame can be compared with update and late update.
    /// </summary>
    private sealed class FrameStages : HookRecorder
    {
        protected override void OnStarted()
        {
            base.OnStarted();
            StartRoutine(Stages());
        }

        private IEnumerator Stages()
        {
            while (true)
            {
                yield return null;
                Write("routine");
                yield return WaitForEndOfFrame.Instance;
                Write("end-of-frame");
            }
        }
    }

    [Fact]
    public void Step_RunsTheStagesOfAFrameInOrder()
    {
        var recorder = new SceneObject(_host, "stages").AddComponent<FrameStages>();
        recorder.Journal = _journal;
        // The first step uses up the started hook, and the clear then drops its entries. The
        // second step shows an ordinary frame.
        _host.Step(0.02f);
        _journal.Clear();

        _host.Step(0.02f);

        Assert.Equal(["R.fixed", "R.update", "R.routine", "R.late", "R.end-of-frame"], _journal);
    }

    [Fact]
    public void AddComponent_OnActiveObject_CreatesAndEnablesAtOnce_AndStartsBeforeTheFirstUpdate()
    {
        Add(new SceneObject(_host, "a"), "A");
        Assert.Equal(["A.created", "A.enabled"], _journal);

        // The first 0.01 seconds are too short for a physics step. The second completes one, and
        // its fixed entry comes before the update.
        _host.Step(0.01f);
        _host.Step(0.01f);

        Assert.Equal(["A.created", "A.enabled", "A.started", "A.update", "A.late", "A.fixed", "A.update", "A.late"], _journal);
    }

    [Fact]
    public void InactiveObject_DefersCreationUntilActivated_AndDisableStopsUpdates()
    {
        var sceneObject = new SceneObject(_host, "a");
        sceneObject.SetActive(false);
        var recorder = Add(sceneObject, "A");
        _host.Step(0.01f);
        Assert.Empty(_journal);

        sceneObject.SetActive(true);
        // This step brings the time to 0.02 and completes a physics step, yet no fixed entry is
        // expected: that stage comes before the component has started.
        _host.Step(0.01f);
        recorder.Enabled = false;
        _host.Step(0.01f);
        // Enabling again brings back the enabled hook but not created or started, which belong to
        // a component's first time only.
        recorder.Enabled = true;
        _host.Step(0.01f);

        Assert.Equal(
            ["A.created", "A.enabled", "A.started", "A.update", "A.late", "A.disabled", "A.enabled", "A.fixed", "A.update", "A.late"],
            _journal);
    }

    [Fact]
    public void ParentDeactivation_DisablesDescendants_AndReactivationDoesNotCreateTwice()
    {
        var parent = new SceneObject(_host, "parent");
        var child = new SceneObject("child", parent);
        Add(child, "C");
        _journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag stays true and only its state in the hierarchy changes. That is how
        // it comes back by itself when the parent does.
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);

        Assert.Equal(["C.disabled", "C.enabled"], _journal);
    }

    [Fact]
    public void Destroy_IsDeferredToTheEndOfTheFrame_ButCountsAsNoneAtOnce()
    {
        var sceneObject = new SceneObject(_host, "doomed");
        var child = new SceneObject("child", sceneObject);
        Add(sceneObject, "A");
        var childRecorder = Add(child, "C");
        _host.Step(0.01f);
        _journal.Clear();

        sceneObject.Destroy();

        // From here until the end of the next step the object is in between: it counts as dead and
        // searches pass over it, but it is still listed among the roots and no hook has run.
        Assert.False(SceneObject.IsAlive(sceneObject));
        Assert.False(Component.IsAlive(childRecorder));
        Assert.Null(_host.Scene.FindFirst<HookRecorder>());
        Assert.Contains(sceneObject, _host.Scene.Roots);
        Assert.Empty(_journal);

        _host.Step(0.01f);

        Assert.DoesNotContain(sceneObject, _host.Scene.Roots);
        // Children go before their parent, and each component is disabled before it is destroyed.
        Assert.Equal(["C.disabled", "C.destroyed", "A.disabled", "A.destroyed"], _journal);
    }

    [Fact]
    public void DestroyDuringUpdate_SkipsTheRestOfTheFrameForIt()
    {
        // The victim is added before its killer on purpose. It is spared the update only if the
        // start hooks of all components run before the first update, as otherwise it would have
        // updated before the killer started.
        var victim = Add(new SceneObject(_host, "victim"), "V");
        var killer = new SceneObject(_host, "killer").AddComponent<Killer>();
        killer.Victim = victim.SceneObject;
        _host.Step(0.01f);

        Assert.DoesNotContain("V.update", _journal);
        Assert.DoesNotContain("V.late", _journal);
        Assert.Equal("V.destroyed", _journal[^1]);
    }

    private sealed class Killer : Component
    {
        public SceneObject? Victim { get; set; }

        protected override void OnStarted() => Victim?.Destroy();
    }

    [Fact]
    public void DestroyedComponent_LeavesItsObject()
    {
        var sceneObject = new SceneObject(_host, "a");
        var recorder = Add(sceneObject, "A");
        recorder.Destroy();
        // Lookups leave the component out at once, while the object's component list is emptied
        // only by the step below.
        Assert.Null(sceneObject.GetComponent<HookRecorder>());

        _host.Step(0.01f);

        Assert.Empty(sceneObject.Components);
        // There is no started entry, because the component was destroyed before its first step.
        Assert.Equal(["A.created", "A.enabled", "A.disabled", "A.destroyed"], _journal);
    }

    [Fact]
    public void ApplicationNotifications_ReachEnabledComponentsOnly()
    {
        Add(new SceneObject(_host, "a"), "A");
        // The disabled hook this writes is cleared below, so a B entry in the result could only
        // come from a notification.
        Add(new SceneObject(_host, "b"), "B").Enabled = false;
        _journal.Clear();

        _host.NotifyPause(true);
        _host.NotifyFocus(false);
        _host.NotifyQuit();

        Assert.Equal(["A.pause:True", "A.focus:False", "A.quit"], _journal);
    }

    [Fact]
    public void ThrowingHook_IsLoggedAndTheFrameGoesOn()
    {
        // The thrower is added first, so the good component updates only if the pass goes on after
        // the exception.
        new SceneObject(_host, "bad").AddComponent<Thrower>();
        Add(new SceneObject(_host, "good"), "G");
        using var log = Halvora.Engine.Platform.PlatformLog.Capture();

        _host.Step(0.01f);

        Assert.Contains("G.update", _journal);
        Assert.True(log.Contains(Halvora.Engine.Platform.LogSeverity.Error, "Thrower on 'bad'"));
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void LoadScene_DestroysAllButTheKeptObjects()
    {
        var kept = new SceneObject(_host, "kept");
        _host.KeepAcrossLoads(kept);
        var dropped = new SceneObject(_host, "dropped");

        _host.LoadScene(() => _ = new SceneObject(_host, "fresh"));

        // The kept object stays in front, and what the callback builds follows it.
        Assert.Equal(["kept", "fresh"], _host.Scene.Roots.Select(r => r.Name));
        Assert.True(dropped.IsDestroyed);
    }

    [Fact]
    public void FindFirst_ReturnsTheFirstActiveInHierarchyOrder()
    {
        // Comes first among the roots and has a recorder, so the search must pass over it for
        // being inactive.
        var inactive = new SceneObject(_host, "inactive");
        Add(inactive, "I");
        inactive.SetActive(false);
        var root = new SceneObject(_host, "root");
        var second = new SceneObject("second", root);
        var first = new SceneObject("first", root);
        // Moves "first" ahead of "second", which was created earlier and also gets its recorder
        // earlier. Only a search in sibling order finds F.
        first.SetAsFirstSibling();
        Add(second, "S");
        var expected = Add(first, "F");

        Assert.Same(expected, _host.Scene.FindFirst<HookRecorder>());
    }

    [Fact]
    public void Trigger_RaisesEnterOnBothObjectsOnceWhenTheOverlapBegins()
    {
        var door = new SceneObject(_host, "door");
        door.AddComponent<Collider>().IsTrigger = true;
        Add(door, "D");
        var pair = new SceneObject(_host, "pair");
        pair.Transform.LocalPosition = new(5f, 0f, 0f);
        pair.AddComponent<Collider>();
        Add(pair, "P");
        // With the pair 5 units away there is no overlap yet, so the enter hooks must come from
        // the move that follows.
        _host.Step(0.02f);
        _journal.Clear();

        pair.Transform.LocalPosition = new(0.5f, 0f, 0f);
        _host.Step(0.02f);
        // The overlap lasts through this second step, where a repeated enter hook would add extra
        // entries.
        _host.Step(0.02f);

        Assert.Equal(["D.trigger:pair", "P.trigger:door"], _journal.Where(j => j.Contains("trigger")));
    }

    [Fact]
    public void LoadScene_FromAnUpdate_LetsTheRestOfThePassRun()
    {
        // The dropped object updates before the loader, so its removal leaves a hole behind the pass.
        var before = Add(new SceneObject(_host, "dropped"), "D");
        var kept = new SceneObject(_host, "kept");
        _host.KeepAcrossLoads(kept);
        var loader = kept.AddComponent<Loader>();
        var laterKept = new SceneObject("later", kept);
        Add(laterKept, "L");
        // Lets every component start before the load, so the step under test is a plain update
        // pass.
        _host.Step(0.01f);
        _journal.Clear();
        loader.LoadNow = true;

        _host.Step(0.01f);

        Assert.True(before.IsDestroyed);
        Assert.Contains("L.update", _journal);
    }

    private sealed class Loader : Component
    {
        public bool LoadNow { get; set; }

        protected override void OnUpdate()
        {
            if (LoadNow)
            {
                // Cleared before the load, so the loader, which is itself kept, does not load
                // again on its next update.
                LoadNow = false;
                Host.LoadScene(static () => { });
            }
        }
    }
}
