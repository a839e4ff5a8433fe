/*
 * Steps a host full of boxes, some of them triggers, and checks the enter events they raise.
 * Volume and Box give each object a Recorder writing to the one _entered list, so the order of
 * events across objects shows as well as their number. An entry reads listener:other, and each
 * overlap gives one from either side. Moving a box records nothing by itself; the step that
 * follows does.
 */
using System.Numerics;
using Halvora.Engine.Physics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Tests.Physics;

/// <summary>
/// Trigger detection over many boxes: a box flying past rows of trigger volumes laid out along each axis,
/// several overlaps beginning in one step, boxes swapping places while they overlap, and volumes tiled
/// from several boxes on one object.
/// </summary>
public sealed class TriggerTests
{
    private const float Step = 0.02f;

    private readonly Host _host = new();
    private readonly List<string> _entered = [];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AFlyerPassingARowOfTriggers_EntersEachOnce_InTheOrderItReachesThem(int axis)
    {
        // The last axis is flown towards negative values, so the gates are also met in falling
        // coordinate order.
        Vector3 along = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => -Vector3.UnitZ };

        // Enabled out of the order they are met in, so that list order and position order differ.
        foreach (int i in new[] { 3, 0, 4, 1, 2 })
        {
            // Gates stand at 4, 8, 12, 16 and 20, far enough apart that the flyer is never in two
            // at once.
            Volume("gate" + i, along * (4f * (i + 1)));
        }

        var flyer = Box("flyer", Vector3.Zero, trigger: false);
        // Steps of a quarter are exact in a float and shorter than a box, so no gate is jumped,
        // and 24 is well past the last one.
        for (float d = 0f; d <= 24f; d += 0.25f)
        {
            flyer.Transform.LocalPosition = along * d;
            _host.Step(Step);
        }

        Assert.Equal(["gate0", "gate1", "gate2", "gate3", "gate4"], _entered.Where(e => e.StartsWith("gate", StringComparison.Ordinal)).Select(e => e.Split(':')[0]));
        Assert.Equal(5, _entered.Count(e => e.StartsWith("flyer", StringComparison.Ordinal)));
    }

    [Fact]
    public void OverlapsBeginningInOneStep_AreReportedInTheOrderTheCollidersWereEnabled()
    {
        Volume("far", new Vector3(1.2f, 0f, 0f));
        Volume("near", new Vector3(-1.2f, 0f, 0f));
        Volume("middle", Vector3.Zero);
        var flyer = Box("flyer", new Vector3(0f, 10f, 0f), trigger: false);
        // Four wide, the flyer spans -2 to 2 once it comes down and meets all three volumes in the
        // same step. The volumes lie 0.2 apart and don't touch each other.
        flyer.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        _host.Step(Step);

        flyer.Transform.LocalPosition = Vector3.Zero;
        _host.Step(Step);

        // Neither left to right nor nearest first: far was enabled first. The flyer was enabled
        // last, so its entry is second in each pair.
        Assert.Equal(["far:flyer", "flyer:far", "near:flyer", "flyer:near", "middle:flyer", "flyer:middle"], _entered);
    }

    [Fact]
    public void BoxesSwappingPlaces_WhileTheyOverlap_EnterOnce()
    {
        // The gate spans -2 to 2, so the flyer stays within it while its centre passes the gate's.
        Volume("gate", Vector3.Zero).Transform.LocalScale = new Vector3(4f, 1f, 1f);
        var flyer = Box("flyer", new Vector3(-1.5f, 0f, 0f), trigger: false);
        for (float x = -1.5f; x <= 1.5f; x += 0.1f)
        {
            flyer.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            _host.Step(Step);
        }

        Assert.Equal(["gate:flyer", "flyer:gate"], _entered);
    }

    [Fact]
    public void BoxesTilingOneObject_DoNotTriggerEachOther_ButEachOtherObject()
    {
        var door = new SceneObject(_host, "door");
        for (int i = 0; i < 3; i++)
        {
            Collider tile = door.AddComponent<Collider>();
            tile.IsTrigger = true;
            // The tiles span -0.25 to 0.25, 0.25 to 0.75 and 0.75 to 1.25, sharing faces. A flyer
            // at 0.5 spans 0 to 1 and so overlaps all three.
            tile.Center = new Vector3(i * 0.5f, 0f, 0f);
            tile.Size = new Vector3(0.5f, 1f, 1f);
        }

        door.AddComponent<Recorder>().Log = _entered;
        _host.Step(Step);
        Assert.Empty(_entered);

        Box("flyer", new Vector3(0.5f, 0f, 0f), trigger: false);
        _host.Step(Step);

        // Three tiles of the door touch the flyer: the door hears of it once a tile, and so does the flyer.
        Assert.Equal(3, _entered.Count(e => e == "door:flyer"));
        Assert.Equal(3, _entered.Count(e => e == "flyer:door"));
    }

    [Fact]
    public void AVolumeDisabledAndEnabledAgain_WhileOverlapping_IsEnteredAgain()
    {
        var gate = Volume("gate", Vector3.Zero);
        Box("flyer", Vector3.Zero, trigger: false);
        _host.Step(Step);

        gate.SetActive(false);
        // This step runs with the gate inactive, which ends the overlap though neither box has
        // moved.
        _host.Step(Step);
        gate.SetActive(true);
        _host.Step(Step);

        Assert.Equal(2, _entered.Count(e => e == "gate:flyer"));
    }

    private SceneObject Volume(string name, Vector3 at) => Box(name, at, trigger: true);

    private SceneObject Box(string name, Vector3 at, bool trigger)
    {
        var box = new SceneObject(_host, name);
        box.Transform.LocalPosition = at;
        box.AddComponent<Collider>().IsTrigger = trigger;
        // Replaces the recorder's own list, and must happen before the step whose events are to be
        // seen.
        box.AddComponent<Recorder>().Log = _entered;
        return box;
    }

    private sealed class Recorder : Component
    {
        public List<string> Log { get; set; } = [];

        protected override void OnTriggerEnter(Collider other) => Log.Add($"{Name}:{other.Name}");
    }
}
