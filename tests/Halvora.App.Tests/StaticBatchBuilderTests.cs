/*
 * Checks how StaticBatchBuilder merges render items into batches by ground square and by look.
 * Each test fills a list of RenderItem, calls Build, then reads Parts, where a part carries its
 * key, its bounds and its mesh. The reference meshes come from ShapeGeometry.Append, so the tests
 * compare the builder with the same geometry laid out without batching. Meshes hold three vertices
 * per triangle with no index list, which is why the loops step by three and find a triangle's
 * square from the mean of its corners.
 */
using System.Numerics;
using Halvora.App.Rendering;
using Halvora.Engine;
using Halvora.Engine.Rendering;

namespace Halvora.App.Tests;

public sealed class StaticBatchBuilderTests
{
    [Fact]
    public void Build_ScatteredShapes_PutsEveryTriangleOnceIntoTheBatchOfTheSquareUnderItsCentre()
    {
        // The grid is 8 wide and 5 deep: x runs from -20 to 31.1 and z from -25 to 19.4, so the
        // shapes lie on both sides of zero on both axes. That also exercises the squares with
        // negative coordinates.
        var items = new List<RenderItem>();
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector3((i % 8 * 7.3f) - 20f, 0.5f, (i / 8 * 11.1f) - 25f);
            items.Add(new RenderItem(i % 2 == 0 ? MeshShape.Cube : MeshShape.Sphere, Matrix4x4.CreateTranslation(at), uint.MaxValue));
        }

        var builder = new StaticBatchBuilder();
        builder.Build(items);

        // Everything is appended to one mesh without any cutting, which gives the vertex total the
        // batches must add up to. A triangle dropped or stored twice would change the sum.
        var expected = new MeshData();
        foreach (RenderItem item in items)
        {
            ShapeGeometry.Append(item.Shape, item.World, item.Color, expected);
        }

        Assert.Equal(expected.VertexCount, builder.Parts.Sum(p => p.Data.VertexCount));
        Assert.True(builder.Parts.Count > 4, $"{builder.Parts.Count} batches: the shapes were not cut by the ground squares");
        // These items share one look, so a square may own just one batch here. Add returns false
        // for a cell already seen, which is how a second batch for the same square is caught.
        var cells = new HashSet<long>();
        foreach (StaticBatchBuilder.Part part in builder.Parts)
        {
            // The first triangle decides which square the batch stands for; the loop below then
            // holds the remaining triangles to that same cell.
            ReadOnlySpan<Vector3> positions = part.Data.Positions;
            long cell = StaticBatchBuilder.CellOf((positions[0] + positions[1] + positions[2]) / 3f, part.Key);
            Assert.True(cells.Add(cell), "two lit batches for one square");
            for (int v = 0; v < positions.Length; v += 3)
            {
                Assert.Equal(cell, StaticBatchBuilder.CellOf((positions[v] + positions[v + 1] + positions[v + 2]) / 3f, part.Key));
                for (int k = 0; k < 3; k++)
                {
                    // Vector3.Min works per axis, so getting part.Min back means the corner is not
                    // below it on x, y or z; Max does the same for the upper side. Corners may
                    // reach past the square itself, since only the triangle's centre is tied to
                    // it.
                    Assert.True(Vector3.Min(positions[v + k], part.Min) == part.Min && Vector3.Max(positions[v + k], part.Max) == part.Max, "a corner outside the batch's bounds");
                }
            }
        }
    }

    [Fact]
    public void Build_LooksThatNeedTheirOwnUniforms_StayApartInOneSquare()
    {
        // Two materials of the same shader kind, so the test fails if emissive looks are grouped
        // by shader alone instead of by material.
        var glowA = new Material(ShaderKind.Emissive, "Glow A");
        var glowB = new Material(ShaderKind.Emissive, "Glow B");
        // The alpha of 0.5 is what separates this lit material from the opaque brick one below.
        var glass = new Material(ShaderKind.Lit, "Glass") { Color = new Color(1f, 1f, 1f, 0.5f) };
        var lit = new Material(ShaderKind.Lit, "Brick");
        Matrix4x4 here = Matrix4x4.CreateTranslation(2f, 0f, 2f);
        RenderItem[] items =
        [
            new(MeshShape.Cube, here, uint.MaxValue, null, lit),
            new(MeshShape.Cube, here, uint.MaxValue, null, glowA),
            new(MeshShape.Cube, here, uint.MaxValue),
            new(MeshShape.Cube, here, uint.MaxValue, null, glowB),
            new(MeshShape.Cube, here, uint.MaxValue, null, glass),
        ];

        var builder = new StaticBatchBuilder();
        builder.Build(items);

        // Both plain lit cubes share a batch; each glow and the glass get one of their own.
        Assert.Equal(4, builder.Parts.Count);
        // Part 0 holds the brick cube and the cube without a material, part 1 a single glowing
        // cube, hence the factor of two. The indices rely on parts being listed in the order in
        // which their looks first occur in the items.
        Assert.Equal(2 * builder.Parts[1].Data.VertexCount, builder.Parts[0].Data.VertexCount);
        // The shared lit batch has a null material in its key, although one of its two cubes was
        // given a material.
        Assert.Equal([null, glowA, glowB, glass], builder.Parts.Select(p => p.Key.Material));
        Assert.True(builder.Parts[3].Key.SeeThrough);
    }

    [Fact]
    public void Build_OneCrowdedSquare_SplitsIntoBatchesUnderTheSizeLimitAndForgetsThePreviousBuild()
    {
        var builder = new StaticBatchBuilder();
        // This first build leaves a cube near x = 40 in the builder. It serves only to show that
        // the second Build starts from nothing.
        builder.Build([new RenderItem(MeshShape.Cube, Matrix4x4.CreateTranslation(40f, 0f, 40f), uint.MaxValue)]);
        // The 2000 spheres stand on 100 spots, x and z from 1 to 10, with 20 spheres on each. This
        // keeps them close together, so a split has to come from the vertex limit and not from the
        // ground squares.
        var many = Enumerable.Range(0, 2000).Select(i => new RenderItem(MeshShape.Sphere, Matrix4x4.CreateTranslation(1f + (i % 10), 0f, 1f + (i / 200)), uint.MaxValue)).ToList();
        // One sphere measured alone gives the vertex count per item, so the expected total below
        // needs no fixed number.
        var one = new MeshData();
        ShapeGeometry.Append(MeshShape.Sphere, Matrix4x4.Identity, uint.MaxValue, one);

        builder.Build(many);

        Assert.True(builder.Parts.Count >= 2);
        // The lower bound of 1 also rules out an empty batch left behind by a split.
        Assert.All(builder.Parts, p => Assert.InRange(p.Data.VertexCount, 1, StaticBatchBuilder.MaxVertices));
        Assert.Equal(2000 * one.VertexCount, builder.Parts.Sum(p => p.Data.VertexCount));
        // The new spheres are centred no further out than x = 10, while the old cube would push a
        // batch's Max.X to about 40.
        Assert.All(builder.Parts, p => Assert.True(p.Max.X < 16f, "the cube of the previous build is still there"));
    }

    /// <summary>
    /// The steps 7 and 13 scatter neighbours in the list over the ground. The x pattern repeats
    /// after 50 items and the z pattern after 64, so a position would recur only after 1600, more
    /// than the 900 used. Red grows with the index, which lets the colour comparison reveal items
    /// merged in the wrong order.
    /// </summary>
    [Fact]
    public void Build_ManyItems_KeepsTheItemOrderWithinEachSquare()
    {
        // Squares shared by items far apart in the list.
        var items = Enumerable.Range(0, 900)
            .Select(i => new RenderItem(i % 3 == 0 ? MeshShape.Cylinder : MeshShape.Cube, Matrix4x4.CreateTranslation(((i * 7) % 50) - 25f, 0f, ((i * 13) % 64) - 32f), MeshData.Pack(new Color(i / 900f, 0.5f, 0.5f))))
            .ToList();
        var builder = new StaticBatchBuilder();

        builder.Build(items);

        // One run through the list, square by square in the order each first comes.
        var order = new List<long>();
        var expected = new Dictionary<long, MeshData>();
        var scratch = new MeshData();
        foreach (RenderItem item in items)
        {
            // Append adds to what the mesh already holds, so without this Clear the earlier items
            // would be counted again.
            scratch.Clear();
            ShapeGeometry.Append(item.Shape, item.World, item.Color, scratch);
            for (int v = 0; v < scratch.VertexCount; v += 3)
            {
                // The key goes into CellOf together with the centre, so the expected grouping
                // follows the same look and square as the builder's.
                long cell = StaticBatchBuilder.CellOf((scratch.Positions[v] + scratch.Positions[v + 1] + scratch.Positions[v + 2]) / 3f, StaticBatchBuilder.KeyOf(item));
                if (!expected.TryGetValue(cell, out MeshData? data))
                {
                    expected[cell] = data = new MeshData();
                    order.Add(cell);
                }

                data.AddTriangle(scratch.Positions[v], scratch.Positions[v + 1], scratch.Positions[v + 2], scratch.Normals[v], scratch.Normals[v + 1], scratch.Normals[v + 2], scratch.Colors[v], scratch.Colors[v + 1], scratch.Colors[v + 2]);
            }
        }

        // One part per cell is expected, which holds only while no square has enough triangles to
        // be split at the size limit.
        Assert.Equal(order.Count, builder.Parts.Count);
        for (int i = 0; i < order.Count; i++)
        {
            MeshData want = expected[order[i]];
            MeshData got = builder.Parts[i].Data;
            Assert.Equal(want.VertexCount, got.VertexCount);
            // SequenceEqual compares element by element, so the same triangles in another order
            // fail here even though the vertex counts match.
            Assert.True(want.Positions.SequenceEqual(got.Positions) && want.Colors.SequenceEqual(got.Colors), $"square {i} differs");
        }
    }
}
