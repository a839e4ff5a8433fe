/*
 * Checks mesh normals, the validation of mesh data, and the shapes that MeshBuilder makes. The
 * normal tests share one small folded mesh whose two face normals are known axes. The builder
 * tests measure the signed volume of the finished mesh, so one number covers size, closedness and
 * winding together. The helpers at the end hold that volume sum and the tolerances the comparisons
 * use.
 */
using System.Numerics;
using Halvora.Engine.Rendering;

namespace Halvora.Engine.Tests.Rendering;

public sealed class MeshTests
{
    // Two triangles folded 90 degrees along the shared edge (0,0,0)-(1,0,0): one lies flat, one stands up.
    private static readonly Vector3[] Fold = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 0f, -1f), new(0f, 1f, 0f)];
    /// <summary>
    /// Winding sets the normals: (1,0,0) x (0,0,-1) gives +Y for the first triangle, and (1,0,0) x
    /// (0,1,0) gives +Z for the second.
    /// </summary>
    private static readonly int[] FoldTriangles = [0, 1, 2, 0, 1, 3];

    [Fact]
    public void CornerNormals_Flat_EachCornerTakesItsFacesNormal()
    {
        var mesh = new Mesh("Fold", Fold, FoldTriangles, normals: MeshNormals.Flat);

        ReadOnlySpan<Vector3> n = mesh.CornerNormals;

        // There is one normal per triangle corner, not per vertex: corners 0 to 2 belong to the
        // flat face and 3 to 5 to the standing one.
        for (int i = 0; i < 3; i++)
        {
            AssertNear(Vector3.UnitY, n[i]);
            AssertNear(Vector3.UnitZ, n[3 + i]);
        }
    }

    [Fact]
    public void CornerNormals_Smooth_SharedVerticesAverageTheirFacesAndOthersKeepTheirFace()
    {
        var mesh = new Mesh("Fold", Fold, FoldTriangles, normals: MeshNormals.Smooth);

        ReadOnlySpan<Vector3> n = mesh.CornerNormals;

        // The mean of +Y and +Z, brought to unit length, is about (0, 0.707, 0.707).
        Vector3 between = Vector3.Normalize(new Vector3(0f, 1f, 1f));
        AssertNear(between, n[0]); // vertex 0, shared
        AssertNear(between, n[1]); // vertex 1, shared
        AssertNear(Vector3.UnitY, n[2]); // vertex 2, only on the flat face
        AssertNear(Vector3.UnitZ, n[5]); // vertex 3, only on the standing face
    }

    [Fact]
    public void Normals_Switched_AreWorkedOutAgain()
    {
        var mesh = new Mesh("Fold", Fold, FoldTriangles, normals: MeshNormals.Flat);
        // Reading the normals before the switch matters: a result kept from this read would show
        // up as a wrong value after it.
        AssertNear(Vector3.UnitY, mesh.CornerNormals[0]);

        mesh.Normals = MeshNormals.Smooth;

        AssertNear(Vector3.Normalize(new Vector3(0f, 1f, 1f)), mesh.CornerNormals[0]);
    }

    /// <summary>
    /// The index in a message is the place in the flat array, so -1 at index 4 lies in triangle 1,
    /// which covers indices 3 to 5. An empty array is refused too, although 0 divides by three.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 7 }, "triangle 0 (index 2) uses vertex 7, but the mesh has 4 vertices")]
    [InlineData(new[] { 0, 1, 2, 1, -1, 3 }, "triangle 1 (index 4) uses vertex -1")]
    [InlineData(new[] { 0, 1, 2, 3 }, "4 triangle indices is not a whole")]
    [InlineData(new int[0], "0 triangle indices")]
    public void Constructor_BadIndices_FailsNamingTheMeshAndTheTriangle(int[] triangles, string expected)
    {
        var error = Assert.Throws<ArgumentException>(() => new Mesh("Beggar Cup", Fold, triangles));

        Assert.Contains("mesh 'Beggar Cup'", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SetData_NaNPositionOrWrongColourCount_FailsAndKeepsTheOldData()
    {
        var mesh = new Mesh("Halo", Fold, FoldTriangles);
        // A copy is broken rather than Fold itself, because Fold is static and shared with the
        // other tests.
        Vector3[] broken = [.. Fold];
        broken[2] = new Vector3(float.NaN, 0f, 0f);

        var nan = Assert.Throws<ArgumentException>(() => mesh.SetData(broken, FoldTriangles));
        var colours = Assert.Throws<ArgumentException>(() => mesh.SetData(Fold, FoldTriangles, [Color.Red]));

        Assert.Contains("mesh 'Halo': vertex 2 is not a finite position", nan.Message, StringComparison.Ordinal);
        Assert.Contains("1 colours for 4 vertices", colours.Message, StringComparison.Ordinal);
        // Both refused calls must leave the mesh as constructed, so vertex 2 is still (0, 0, -1).
        Assert.Equal(Fold[2], mesh.Positions[2]);
    }

    [Fact]
    public void Builder_Primitives_AreClosedAndFaceOutward()
    {
        // A closed surface wound outward encloses a positive volume (divergence theorem); a flipped face
        // or a hole shows up as a wrong volume.
        var builder = new MeshBuilder();
        // The vector holds full edge lengths, so the volume is 2 x 1 x 3 = 6.
        builder.AddBox(Vector3.Zero, new Vector3(2f, 1f, 3f), Color.White);
        Assert.Equal(6f, Volume(builder.Build("Box")), 3);

        // The builder gathers shapes until it is cleared. Without this the box would be added to
        // the next volume.
        builder.Clear();
        builder.AddCylinder(Vector3.Zero, 1f, 1f, 2f, Color.White, segments: 64);
        AssertVolume(MathF.PI * 2f, builder.Build("Cylinder"));

        builder.Clear();
        // A second radius of 0 closes the cylinder to a point, and a third of pi x 1 x 3 is pi.
        builder.AddCylinder(Vector3.Zero, 1f, 0f, 3f, Color.White, segments: 64);
        AssertVolume(MathF.PI, builder.Build("Cone"));

        builder.Clear();
        builder.AddSphere(Vector3.Zero, new Vector3(1f), Color.White, segments: 48, rings: 24);
        AssertVolume(4f / 3f * MathF.PI, builder.Build("Sphere"));

        builder.Clear();
        // A torus holds 2 x pi squared x R x r squared, here with R = 2 and r squared = 0.25,
        // which is about 9.87.
        builder.AddTorus(Vector3.Zero, 2f, 0.5f, Color.White, segments: 64, sides: 32);
        AssertVolume(2f * MathF.PI * MathF.PI * 2f * 0.25f, builder.Build("Torus"));

        builder.Clear();
        // The outline is a square of side 2 listed counter-clockwise, so its area of 4 times the
        // height of 0.5 gives 2.
        builder.AddPrism(Vector3.Zero, [new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)], 0.5f, Color.White);
        Assert.Equal(2f, Volume(builder.Build("Slab")), 3);
    }

    [Fact]
    public void Builder_MirroringTransform_KeepsFacesOutward()
    {
        // A scale of -1 on one axis reverses the winding. Unless the builder turns the triangles
        // back, the signed volume would come out as -1 instead of 1. The shift by 3 does not alter
        // the volume of a closed mesh.
        var builder = new MeshBuilder { Transform = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(3f, 0f, 0f) };
        builder.AddBox(Vector3.Zero, Vector3.One, Color.White);

        Assert.Equal(1f, Volume(builder.Build("Left Shoe")), 3);
    }

    [Fact]
    public void Builder_SmoothSphere_NormalsPointAwayFromTheCentre()
    {
        var builder = new MeshBuilder();
        builder.AddSphere(new Vector3(0f, 2f, 0f), new Vector3(0.5f), Color.White);
        Mesh head = builder.Build("Head", MeshNormals.Smooth);

        ReadOnlySpan<Vector3> normals = head.CornerNormals;
        ReadOnlySpan<int> triangles = head.Triangles;
        for (int i = 0; i < triangles.Length; i++)
        {
            Vector3 outward = Vector3.Normalize(head.Positions[triangles[i]] - new Vector3(0f, 2f, 0f));
            // A dot product above 0.95 allows about 18 degrees between the averaged normal and the
            // true radius, which leaves room for the coarse faces.
            Assert.True(Vector3.Dot(outward, normals[i]) > 0.95f, $"corner {i} normal {normals[i]} is not outward {outward}");
        }
    }

    // Polygons sit inside the round surface they approximate, so a low-poly volume falls a little short.
    private static void AssertVolume(float round, Mesh mesh) => Assert.InRange(Volume(mesh), round * 0.97f, round * 1.001f);

    /// <summary>
    /// Adds the signed volumes of the tetrahedra that join each triangle to the origin, a . (b x c)
    /// / 6. Parts outside the surface cancel out, so the sum is right wherever the mesh lies, but
    /// only if it is closed. Inward winding gives a negative result.
    /// </summary>
    private static float Volume(Mesh mesh)
    {
        float sum = 0f;
        ReadOnlySpan<int> t = mesh.Triangles;
        ReadOnlySpan<Vector3> p = mesh.Positions;
        for (int i = 0; i < t.Length; i += 3)
        {
            sum += Vector3.Dot(p[t[i]], Vector3.Cross(p[t[i + 1]], p[t[i + 2]])) / 6f;
        }

        return sum;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
