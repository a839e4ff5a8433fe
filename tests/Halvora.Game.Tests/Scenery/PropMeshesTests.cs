/*
 * Checks the shared meshes that PropMeshes hands out for props, trees and rubbish bags: their
 * size, where their lowest point lies and that repeated requests return the same instance. Prop
 * models consist of several parts, so their lowest point is worked out from each part's offset,
 * while the single meshes of trees and bags go through Heights.
 */
using System.Numerics;
using Halvora.Engine.Rendering;
using Halvora.Game.Level.Data;
using Halvora.Game.Level.Scenery;

namespace Halvora.Game.Tests.Scenery;

/// <summary>The prop templates: one for every kind a level can name, light enough to repeat, standing on the ground.</summary>
public class PropMeshesTests
{
    public static TheoryData<PropKind> Kinds() => [.. Enum.GetValues<PropKind>()];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Model_EveryPropKind_IsALightTemplateStandingOnItsOrigin(PropKind kind)
    {
        PropModel? model = PropMeshes.Model(kind);

        Assert.NotNull(model);
        Assert.InRange(model.TriangleCount, 12, 1500);
        Assert.True(model.HalfSize.X > 0f && model.HalfSize.Y > 0f);
        Assert.Same(model, PropMeshes.Model(kind));

        // Starts at the largest float so that the first vertex replaces it. Mesh positions are
        // relative to their part, hence the part's own Y is added.
        float lowest = float.MaxValue;
        foreach (PropPart part in model.Parts)
        {
            foreach (Vector3 p in part.Mesh.Positions)
            {
                lowest = MathF.Min(lowest, p.Y + part.Position.Y);
            }
        }

        // Boats and buoys sit in the water up to their waterline; everything else stands on the ground.
        if (kind is PropKind.Boat or PropKind.Buoy)
        {
            Assert.InRange(lowest, -0.6f, -0.1f);
        }
        else
        {
            Assert.InRange(lowest, -0.05f, 0.05f);
        }
    }

    /// <summary>
    /// An enum variable can hold any number of its underlying type, so the cast succeeds and Model
    /// has to answer null for it.
    /// </summary>
    [Fact]
    public void Model_KindOutsideTheTown_IsNone() => Assert.Null(PropMeshes.Model((PropKind)999));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Tree_EachTemplate_IsOneSharedMeshAboutFourAndAHalfMetresTall(int template)
    {
        Mesh tree = PropMeshes.Tree(template);

        Assert.Same(tree, PropMeshes.Tree(template));
        // One colour for each vertex.
        Assert.Equal(tree.VertexCount, tree.Colors.Length);
        (float low, float high) = Heights(tree);
        Assert.Equal(0f, low, 2);
        Assert.InRange(high, 3.8f, 5.5f);
        // Every other template must be a different object; the template itself is passed over by
        // the first half of the condition.
        for (int other = 0; other < PropMeshes.TreeTemplates; other++)
        {
            Assert.True(other == template || !ReferenceEquals(tree, PropMeshes.Tree(other)));
        }
    }

    /// <summary>
    /// The two values just outside the valid indexes 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Tree_UnknownTemplate_Throws(int template) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => PropMeshes.Tree(template));

    [Fact]
    public void RubbishBag_IsASmallDarkBagOnItsOrigin()
    {
        Mesh bag = PropMeshes.RubbishBag();

        Assert.Same(bag, PropMeshes.RubbishBag());
        (float low, float high) = Heights(bag);
        Assert.Equal(0f, low, 2);
        Assert.InRange(high, 0.5f, 0.8f);
        // The brightest channel is tested, so a strong red fails just as a light grey does.
        Assert.All(bag.Colors.ToArray(), c => Assert.True(MathF.Max(c.R, MathF.Max(c.G, c.B)) < 0.4f, $"{c} is not a dark bag colour"));
    }

    /// <summary>
    /// A mesh without vertices gives float.MaxValue and float.MinValue, which fail the callers'
    /// range checks rather than passing as a height of zero.
    /// </summary>
    private static (float Low, float High) Heights(Mesh mesh)
    {
        float low = float.MaxValue, high = float.MinValue;
        foreach (Vector3 p in mesh.Positions)
        {
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
        }

        return (low, high);
    }
}
