/*
 * Checks the triangles that ShapeGeometry appends to a MeshData: size, winding, normals and colour
 * for built-in shapes, for built meshes and for the subdivided plane. A typical test makes an
 * empty MeshData, appends into it and reads back Positions, Normals and Colors, which run in
 * parallel with one entry per vertex. Three consecutive entries form one triangle, so the triangle
 * loops step by three. Facing is judged by comparing the cross product of a triangle's edges with
 * the direction away from the shape's centre.
 */
using System.Numerics;
using Halvora.App.Rendering;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using Mesh = Halvora.Engine.Rendering.Mesh;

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
        // Starting from the opposite extremes lets the first vertex set both corners of the box.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 p in data.Positions.ToArray())
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        Assert.Equal(across, max.X - min.X, 3);
        Assert.Equal(across, max.Z - min.Z, 3);
        Assert.Equal(tall, max.Y - min.Y, 3);
        // Size alone would also pass for a shape standing on the ground, so the midpoint of the
        // box must be zero as well.
        Assert.Equal(Vector3.Zero, (min + max) / 2f);
    }

    /// <summary>
    /// The mirrored cases use a negative X scale, which turns the winding round unless the vertex
    /// order is swapped to compensate. Unequal scales, a rotation and an offset make it unlikely
    /// that a mistake cancels out.
    /// </summary>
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

        // The origin is moved along with the shape, so outward directions are measured from where
        // the shape really lies.
        Vector3 centre = Vector3.Transform(Vector3.Zero, transform);
        Vector3 up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, transform));
        for (int i = 0; i < data.VertexCount; i += 3)
        {
            Vector3 a = data.Positions[i], b = data.Positions[i + 1], c = data.Positions[i + 2];
            // Counter-clockwise corners a, b, c make this cross product point towards the viewer.
            // Its length is twice the triangle's area, so a value near zero means a degenerate
            // triangle.
            Vector3 normal = Vector3.Cross(b - a, c - a);
            Assert.True(normal.LengthSquared() > 1e-10f, $"triangle {i / 3} of {shape} is degenerate");
            // A plane's triangles lie level with its centre, so the direction from the centre
            // would be perpendicular to the normal and give 0; the transformed up axis is used
            // instead.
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

        // A cube has 6 faces × 2 triangles × 3 corners = 36 vertices, and this count marks where
        // the cone's colours begin in the two slices below.
        Assert.Equal(36, cubeVertices);
        Assert.All(data.Colors[..cubeVertices].ToArray(), c => Assert.Equal(red, c));
        Assert.All(data.Colors[cubeVertices..].ToArray(), c => Assert.Equal(blue, c));
    }

    /// <summary>
    /// Red sits in the lowest byte and alpha in the highest: (0, 0.5, 1, 0) gives 00, 80 (127.5
    /// rounded up), FF and 00, read from the top as 0x00FF8000. Values above 1 clamp to FF, while
    /// negative values and NaN become 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0xFF0000FFu)]
    [InlineData(0f, 0.5f, 1f, 0f, 0x00FF8000u)]
    [InlineData(2f, -1f, float.NaN, 1f, 0xFF0000FFu)]
    public void Pack_Colour_GivesRaylibByteOrderClamped(float r, float g, float b, float a, uint expected)
    {
        uint packed = MeshData.Pack(new Color(r, g, b, a));

        Assert.Equal(expected, packed);
    }

    [Theory]
    [InlineData(MeshNormals.Flat, false)]
    [InlineData(MeshNormals.Smooth, false)]
    [InlineData(MeshNormals.Smooth, true)]
    public void AppendMesh_ScaledOrMirrored_KeepsNormalsUnitOutwardAndTrianglesCounterClockwise(MeshNormals normals, bool mirrored)
    {
        var builder = new MeshBuilder();
        builder.AddSphere(Vector3.Zero, new Vector3(0.5f), Color.White, segments: 8, rings: 5);
        Mesh ball = builder.Build("Ball", normals);
        var transform = Matrix4x4.CreateScale(mirrored ? -3f : 3f, 1f, 0.5f) * Matrix4x4.CreateTranslation(2f, 1f, 0f);
        var data = new MeshData();

        ShapeGeometry.AppendMesh(ball, transform, uint.MaxValue, data);

        Vector3 centre = new(2f, 1f, 0f);
        // Mirroring may reorder the corners of a triangle but must not drop or add triangles.
        Assert.Equal(ball.TriangleCount, data.TriangleCount);
        for (int i = 0; i < data.VertexCount; i += 3)
        {
            Vector3 a = data.Positions[i], b = data.Positions[i + 1], c = data.Positions[i + 2];
            Vector3 face = Vector3.Cross(b - a, c - a);
            Vector3 outward = ((a + b + c) / 3f) - centre;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"triangle {i / 3} faces inward");
            for (int k = 0; k < 3; k++)
            {
                Vector3 n = data.Normals[i + k];
                // Scaling by 3, 1 and 0.5 changes the length of a normal, so the result must be
                // normalised again for this to hold.
                Assert.Equal(1f, n.Length(), 3);
                // The comparison is with the whole triangle's outward direction, so a smooth
                // corner normal need only lie on the same side, not match the face.
                Assert.True(Vector3.Dot(n, outward) > 0f, $"corner {i + k} normal {n} points inward");
            }
        }
    }

    [Fact]
    public void AppendMesh_Flat_AllCornersOfATriangleShareItsFaceNormal_Smooth_DoNot()
    {
        var builder = new MeshBuilder();
        builder.AddSphere(Vector3.Zero, new Vector3(1f), Color.White);
        var flat = new MeshData();
        var smooth = new MeshData();

        // One builder is built twice, so the two meshes differ in their normals mode and name but
        // not in their source shape.
        ShapeGeometry.AppendMesh(builder.Build("Flat", MeshNormals.Flat), Matrix4x4.Identity, uint.MaxValue, flat);
        ShapeGeometry.AppendMesh(builder.Build("Smooth", MeshNormals.Smooth), Matrix4x4.Identity, uint.MaxValue, smooth);

        for (int i = 0; i < flat.VertexCount; i += 3)
        {
            Assert.Equal(flat.Normals[i], flat.Normals[i + 1]);
            Assert.Equal(flat.Normals[i], flat.Normals[i + 2]);
        }

        // A smooth sphere's normal at a vertex is the direction to it from the centre.
        for (int i = 0; i < smooth.VertexCount; i++)
        {
            // A cosine of 0.97 allows about 14 degrees of deviation, since a faceted sphere need
            // not give exact normals. Normalising the position gives the outward direction because
            // the sphere is centred on the origin.
            Assert.True(Vector3.Dot(smooth.Normals[i], Vector3.Normalize(smooth.Positions[i])) > 0.97f);
        }
    }

    [Fact]
    public void AppendMesh_VertexColours_AreMultipliedByTheTint()
    {
        var mesh = new Mesh("Tri", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], [Color.White, new Color(1f, 0f, 0f), new Color(0.5f, 0.5f, 0.5f)]);
        var data = new MeshData();

        ShapeGeometry.AppendMesh(mesh, Matrix4x4.Identity, MeshData.Pack(new Color(1f, 1f, 0f)), data);

        // The tint (1, 1, 0) is applied channel by channel: white turns yellow, red stays red, and
        // the grey of 0.5 loses its blue.
        Assert.Equal(MeshData.Pack(new Color(1f, 1f, 0f)), data.Colors[0]);
        Assert.Equal(MeshData.Pack(new Color(1f, 0f, 0f)), data.Colors[1]);
        Assert.Equal(MeshData.Pack(new Color(0.5f, 0.5f, 0f)), data.Colors[2]);
    }

    [Fact]
    public void AppendGrid_CutsThePlaneIntoCellsOverItsWholeSizeFacingUp()
    {
        var data = new MeshData();

        // The unscaled plane is 10 across, so doubling X must give -10 to 10 while Z still starts
        // at -5. The 8 × 5 cells hold two triangles each, 80 in all.
        ShapeGeometry.AppendGrid(Matrix4x4.CreateScale(2f, 1f, 1f), uint.MaxValue, 8, 5, data);

        Assert.Equal(8 * 5 * 2, data.TriangleCount);
        Assert.Equal(-10f, data.Positions.ToArray().Min(p => p.X), 4);
        Assert.Equal(10f, data.Positions.ToArray().Max(p => p.X), 4);
        Assert.Equal(-5f, data.Positions.ToArray().Min(p => p.Z), 4);
        Assert.All(data.Normals.ToArray(), n => Assert.Equal(Vector3.UnitY, n));
    }
}
