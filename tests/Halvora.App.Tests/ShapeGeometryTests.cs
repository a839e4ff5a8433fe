using System.Numerics;
using Halvora.App.Rendering;
using Halvora.Engine;
using Halvora.Engine.Rendering;

namespace Halvora.App.Tests;

public sealed class ShapeGeometryTests
{
    [Theory]
    [InlineData(MeshShape.Cube, 1f, 1f)]
    [InlineData(MeshShape.Sphere, 1f, 1f)]
    [InlineData(MeshShape.Cylinder, 1f, 2f)]
    [InlineData(MeshShape.Capsule, 1f, 2f)]
    [InlineData(MeshShape.Cone, 1f, 1f)]
    [InlineData(MeshShape.Plane, 10f, 0f)]
    public void Append_EachShape_FillsItsDocumentedBoxCentredOnTheOrigin(MeshShape shape, float across, float tall)
    {
        var data = new MeshData();
        ShapeGeometry.Append(shape, Matrix4x4.Identity, uint.MaxValue, data);

        Assert.True(data.TriangleCount > 0);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 p in data.Positions.ToArray())
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        Assert.Equal(across, max.X - min.X, 3);
        Assert.Equal(across, max.Z - min.Z, 3);
        Assert.Equal(tall, max.Y - min.Y, 3);
        Assert.Equal(Vector3.Zero, (min + max) / 2f);
    }

    [Theory]
    [InlineData(MeshShape.Cube, false)]
    [InlineData(MeshShape.Sphere, false)]
    [InlineData(MeshShape.Cylinder, false)]
    [InlineData(MeshShape.Capsule, false)]
    [InlineData(MeshShape.Cone, false)]
    [InlineData(MeshShape.Plane, false)]
    [InlineData(MeshShape.Cube, true)]
    [InlineData(MeshShape.Cone, true)]
    public void Append_AnyTransform_KeepsTrianglesCounterClockwiseSeenFromOutside(MeshShape shape, bool mirrored)
    {
        // Back faces are culled, so a triangle wound the wrong way is a hole in the shape.
        var transform = Matrix4x4.CreateScale(mirrored ? -2f : 2f, 3f, 1.5f) *
            Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f) * Matrix4x4.CreateTranslation(5f, -1f, 2f);
        var data = new MeshData();
        ShapeGeometry.Append(shape, transform, uint.MaxValue, data);

        Vector3 centre = Vector3.Transform(Vector3.Zero, transform);
        Vector3 up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, transform));
        for (int i = 0; i < data.VertexCount; i += 3)
        {
            Vector3 a = data.Positions[i], b = data.Positions[i + 1], c = data.Positions[i + 2];
            Vector3 normal = Vector3.Cross(b - a, c - a);
            Assert.True(normal.LengthSquared() > 1e-10f, $"triangle {i / 3} of {shape} is degenerate");
            Vector3 outward = shape == MeshShape.Plane ? up : ((a + b + c) / 3f) - centre;
            Assert.True(Vector3.Dot(normal, outward) > 0f, $"triangle {i / 3} of {shape} faces inward");
        }
    }

    [Fact]
    public void Append_TwoShapes_AddsBothWithTheirColours()
    {
        var data = new MeshData();
        uint red = MeshData.Pack(Color.Red);
        uint blue = MeshData.Pack(Color.Blue);
        ShapeGeometry.Append(MeshShape.Cube, Matrix4x4.Identity, red, data);
        int cubeVertices = data.VertexCount;
        ShapeGeometry.Append(MeshShape.Cone, Matrix4x4.Identity, blue, data);

        Assert.Equal(36, cubeVertices);
        Assert.All(data.Colors[..cubeVertices].ToArray(), c => Assert.Equal(red, c));
        Assert.All(data.Colors[cubeVertices..].ToArray(), c => Assert.Equal(blue, c));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0xFF0000FFu)]
    [InlineData(0f, 0.5f, 1f, 0f, 0x00FF8000u)]
    [InlineData(2f, -1f, float.NaN, 1f, 0xFF0000FFu)]
    public void Pack_Colour_GivesRaylibByteOrderClamped(float r, float g, float b, float a, uint expected)
    {
        uint packed = MeshData.Pack(new Color(r, g, b, a));

        Assert.Equal(expected, packed);
    }
}
