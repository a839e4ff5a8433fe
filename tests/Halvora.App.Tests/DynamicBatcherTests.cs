/*
 * Holds DynamicBatcher.TryAppend to the geometry that ShapeGeometry writes for the same shape or
 * mesh, placement and tint. The comparing tests fill two MeshData buffers, one by each route, and
 * pass them to AssertSame. The others cover an item outside the view, a mesh changed between two
 * calls on one batcher, and items the batcher must refuse without writing.
 */
using System.Numerics;
using Halvora.App.Rendering;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using Mesh = Halvora.Engine.Rendering.Mesh;

namespace Halvora.App.Tests;

public sealed class DynamicBatcherTests
{
    /// <summary>
    /// The negative X scale mirrors the shape and the three scales differ, so a wrong normal
    /// transform or a missed mirroring shows up; a plain rotation and move would hide both. Vectors
    /// are rows here, so scale comes first and translation last.
    /// </summary>
    private static readonly Matrix4x4 Placement =
        Matrix4x4.CreateScale(-1.5f, 2f, 0.5f) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, -0.1f) * Matrix4x4.CreateTranslation(4f, 1f, -2f);

    [Theory]
    [InlineData(MeshShape.Cube)]
    [InlineData(MeshShape.Capsule)]
    [InlineData(MeshShape.Cone)]
    public void TryAppend_SmallShape_WritesWhatTheStaticBatchWouldForTheSameObject(MeshShape shape)
    {
        uint tint = MeshData.Pack(new Color(0.2f, 0.6f, 1f));
        var batched = new MeshData();
        var merged = new MeshData();

        Assert.True(new DynamicBatcher().TryAppend(new RenderItem(shape, Placement, tint), batched));
        ShapeGeometry.Append(shape, Placement, tint, merged);

        AssertSame(merged, batched);
    }

    [Fact]
    public void TryAppend_CustomMesh_WritesItsWorldTrianglesWithVertexColoursTimesTint()
    {
        var builder = new MeshBuilder();
        // The sphere's colour differs from the box's white, so the result shows whether vertex
        // colours count at all. Multiplied by the tint (0.5, 1, 1), the sphere becomes (0.5, 0.5,
        // 0.5) and the box (0.5, 1, 1).
        builder.AddSphere(Vector3.Zero, new Vector3(0.3f), new Color(1f, 0.5f, 0.5f), segments: 8, rings: 4);
        builder.AddBox(new Vector3(0f, -0.5f, 0f), new Vector3(0.4f), Color.White);
        Mesh part = builder.Build("Arm", MeshNormals.Smooth);
        uint tint = MeshData.Pack(new Color(0.5f, 1f, 1f));
        var batched = new MeshData();
        var merged = new MeshData();

        // The item also names the Cube shape, but the expected data comes from the mesh alone, so
        // a custom mesh must win over the shape.
        Assert.True(new DynamicBatcher().TryAppend(new RenderItem(MeshShape.Cube, Placement, tint, part), batched));
        ShapeGeometry.AppendMesh(part, Placement, tint, merged);

        AssertSame(merged, batched);
    }

    [Theory]
    [InlineData(0f, 0f, -20f, true)] // ahead of the camera
    [InlineData(0f, 0f, 20f, false)] // behind it
    [InlineData(1f, 0f, -10f, true)] // a long part reaching into the view from beside it
    [InlineData(60f, 0f, -10f, false)] // far beside it
    public void TryAppend_WithAView_WritesOnlyWhatMayShow(float x, float y, float z, bool shows)
    {
        var view = Frustum.From(ViewProjection.View(Vector3.Zero, Quaternion.Identity) * ViewProjection.Perspective(60f, 540f / 960f, 0.3f, 100f));
        // The shift of 1.5 puts the centre well to the right of x. With x = 1 at depth 10 the
        // centre is at 2.5, while the view's half width there is 10 · tan 30° · 0.5625, about
        // 3.25, so a cube four units long crosses the edge.
        Matrix4x4 placement = Matrix4x4.CreateScale(4f, 0.5f, 0.5f) * Matrix4x4.CreateTranslation(x + 1.5f, y, z);
        var item = new RenderItem(MeshShape.Cube, placement, uint.MaxValue);
        var culled = new MeshData();
        var plain = new MeshData();

        // A culled item still returns true: it has been dealt with and must not be drawn alone,
        // which false would ask for.
        Assert.True(new DynamicBatcher().TryAppend(item, culled, view));
        new DynamicBatcher().TryAppend(item, plain);

        if (shows)
        {
            AssertSame(plain, culled);
        }
        else
        {
            Assert.Equal(0, culled.VertexCount);
        }
    }

    [Fact]
    public void TryAppend_ChangedMesh_WritesItsNewData()
    {
        var mesh = new Mesh("Flag", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
        var batcher = new DynamicBatcher();
        var first = new MeshData();
        batcher.TryAppend(new RenderItem(MeshShape.Cube, Matrix4x4.Identity, uint.MaxValue, mesh), first);

        // The same batcher has already seen this mesh, so data kept from the first call would give
        // one triangle again. Six indices now make two, and the second vertex written must be the
        // moved corner (2, 0, 0).
        mesh.SetData([Vector3.Zero, Vector3.UnitX * 2f, Vector3.UnitY, Vector3.One], [0, 1, 2, 1, 3, 2]);
        var second = new MeshData();
        batcher.TryAppend(new RenderItem(MeshShape.Cube, Matrix4x4.Identity, uint.MaxValue, mesh), second);

        Assert.Equal(1, first.TriangleCount);
        Assert.Equal(2, second.TriangleCount);
        Assert.Equal(Vector3.UnitX * 2f, second.Positions[1]);
    }

    [Fact]
    public void TryAppend_GlowWaterOrLargeMeshes_AreLeftToDrawAlone()
    {
        var batcher = new DynamicBatcher();
        var target = new MeshData();
        var builder = new MeshBuilder();
        builder.AddSphere(Vector3.Zero, Vector3.One, Color.White, segments: 40, rings: 20);
        Mesh big = builder.Build("Boulder");

        Assert.False(batcher.TryAppend(new RenderItem(MeshShape.Sphere, Matrix4x4.Identity, uint.MaxValue, Material: new Material(ShaderKind.Emissive)), target));
        Assert.False(batcher.TryAppend(new RenderItem(MeshShape.Plane, Matrix4x4.Identity, uint.MaxValue, Material: new Material(ShaderKind.Water)), target));
        Assert.False(batcher.TryAppend(new RenderItem(MeshShape.Cube, Matrix4x4.Identity, uint.MaxValue, big), target));
        // Proves the premise of the refusal above: at three vertices per triangle the sphere
        // really exceeds the limit.
        Assert.True(big.TriangleCount * 3 > DynamicBatcher.MaxVerticesPerItem);
        // The three refusals share one target, so a partial write by one of them would show here.
        Assert.Equal(0, target.VertexCount);
    }

    /// <summary>
    /// Compares vertex by vertex, so the order must match too. Positions and normals may differ by
    /// less than 1e-4 to allow for float rounding, while packed colours must be equal.
    /// </summary>
    private static void AssertSame(MeshData expected, MeshData actual)
    {
        Assert.Equal(expected.VertexCount, actual.VertexCount);
        for (int i = 0; i < expected.VertexCount; i++)
        {
            Assert.True(Vector3.Distance(expected.Positions[i], actual.Positions[i]) < 1e-4f, $"vertex {i}: {actual.Positions[i]}, not {expected.Positions[i]}");
            Assert.True(Vector3.Distance(expected.Normals[i], actual.Normals[i]) < 1e-4f, $"normal {i}: {actual.Normals[i]}, not {expected.Normals[i]}");
            Assert.Equal(expected.Colors[i], actual.Colors[i]);
        }
    }
}
