using Halvora.App.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.App.Tests;

public sealed class FacilitySceneTests
{
    [Fact]
    public void Build_FacilityScene_MergesSceneryAndStaysFarBelowTheDrawCallBudget()
    {
        // Software GL pays about 9 µs per draw call: the scenery must arrive as a few merged batches.
        var host = new Host(seed: 1);
        FacilityScene.Build(host);
        var frame = new RenderFrame();
        new SceneCollector().Collect(host, frame);

        var merged = new MeshData();
        foreach (RenderItem item in frame.Static)
        {
            ShapeGeometry.Append(item.Shape, item.World, item.Color, merged);
        }

        int batches = (merged.VertexCount / SceneRenderer.MaxBatchVertices) + 1;
        Assert.True(frame.HasCamera);
        Assert.True(frame.Static.Count > 200, $"only {frame.Static.Count} static shapes: the street is nearly empty");
        Assert.True(frame.Dynamic.Count + batches < 30, $"{frame.Dynamic.Count} moving shapes and {batches} batches");
    }
}
