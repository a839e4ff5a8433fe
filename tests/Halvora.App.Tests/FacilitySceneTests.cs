using Halvora.App.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.App.Tests;

public sealed class FacilitySceneTests
{
    [Fact]
    public void Build_FacilityScene_MergesSceneryAndStaysFarBelowTheDrawCallBudget()
    {
        // Software GL pays about 9 µs per draw call: the scenery must arrive as merged batches, at most a
        // few dozen (one per look and square of ground; the camera sees only some of them).
        var host = new Host(seed: 1);
        FacilityScene.Build(host);
        var frame = new RenderFrame();
        new SceneCollector().Collect(host, frame);

        var builder = new StaticBatchBuilder();
        builder.Build(frame.Static);

        int batches = builder.Parts.Count;
        Assert.True(frame.HasCamera);
        Assert.True(frame.Static.Count > 200, $"only {frame.Static.Count} static shapes: the street is nearly empty");
        Assert.True(frame.Dynamic.Count + batches < 100, $"{frame.Dynamic.Count} moving shapes and {batches} batches");
    }
}
