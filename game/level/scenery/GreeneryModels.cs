/*
 * Builds the greenery from a few low-sided cylinders, spheres and blocks, with palette colours set
 * in the geometry and no part tinted. Trees come back as bare meshes chosen by template number, in
 * a near and a far version that must keep the same numbering and outline. Bush, hedge and
 * flowerbed are complete prop models of a single part. Each call uses its own builder and keeps no
 * state.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using static Halvora.Game.Level.Scenery.TownPalette;

namespace Halvora.Game.Level.Scenery;

/// <summary>Trees, bushes, hedges and flowerbeds: saturated greens in a few faceted blobs each.</summary>
internal static class GreeneryModels
{
    /// <summary>The number of tree templates (round, tall, pine).</summary>
    public const int TreeTemplates = 3;

    /// <summary>
    /// A tree, about 4.5 m tall, standing on its origin, with its own colours: 0 a round broadleaf,
    /// 1 a tall oval one, 2 a pine.
    /// </summary>
    public static Mesh Tree(int template)
    {
        // The trunk runs up into the crown in each template, 2 against a crown that starts at 1.65
        // for the round tree, so no gap shows. A new template needs a case here, one in FarTree
        // and a higher TreeTemplates, which the error text also uses.
        var b = new MeshBuilder();
        switch (template)
        {
            case 0:
                b.AddCylinder(Vector3.Zero, 0.24f, 0.17f, 2f, Trunk, 6);
                b.AddSphere(new Vector3(0f, 3f, 0f), new Vector3(1.55f, 1.35f, 1.55f), Leaf, 8, 5);
                b.AddSphere(new Vector3(0.75f, 2.55f, 0.45f), new Vector3(0.95f, 0.85f, 0.95f), LeafLight, 6, 4);
                b.AddSphere(new Vector3(-0.65f, 3.65f, -0.35f), new Vector3(0.95f, 0.85f, 0.95f), LeafDark, 6, 4);
                return b.Build("Round Tree");
            case 1:
                b.AddCylinder(Vector3.Zero, 0.2f, 0.14f, 1.7f, Trunk, 6);
                b.AddSphere(new Vector3(0f, 3.2f, 0f), new Vector3(1f, 2f, 1f), LeafDark, 8, 6);
                b.AddSphere(new Vector3(0.2f, 4.1f, 0.25f), new Vector3(0.6f, 1.05f, 0.6f), Leaf, 7, 4);
                return b.Build("Tall Tree");
            case 2:
                b.AddCylinder(Vector3.Zero, 0.22f, 0.16f, 1.1f, Trunk, 6);
                // A top radius of 0 makes each tier a cone. Tiers overlap, the first spanning 0.8
                // to 2.8 and the second starting at 1.9, so only the lower skirts show; the last
                // ends at 4.5.
                b.AddCylinder(new Vector3(0f, 0.8f, 0f), 1.55f, 0f, 2f, Pine, 8);
                b.AddCylinder(new Vector3(0f, 1.9f, 0f), 1.2f, 0f, 1.8f, PineLight, 8);
                b.AddCylinder(new Vector3(0f, 2.9f, 0f), 0.85f, 0f, 1.6f, Pine, 8);
                return b.Build("Pine Tree");
            default:
                throw new ArgumentOutOfRangeException(nameof(template), template, $"tree templates are 0 to {TreeTemplates - 1}");
        }
    }

    /// <summary>
    /// A cheaper look-alike of a tree template for the land far behind the road, where fog softens it:
    /// a third of the triangles.
    /// </summary>
    public static Mesh FarTree(int template)
    {
        // Trunks keep the near tree's size with fewer sides, and fewer, slightly larger blobs
        // replace the crown, so the outline stays close.
        var b = new MeshBuilder();
        switch (template)
        {
            case 0:
                b.AddCylinder(Vector3.Zero, 0.24f, 0.17f, 2f, Trunk, 4);
                b.AddSphere(new Vector3(0f, 3.1f, 0f), new Vector3(1.7f, 1.5f, 1.7f), Leaf, 6, 4);
                return b.Build("Far Round Tree");
            case 1:
                b.AddCylinder(Vector3.Zero, 0.2f, 0.14f, 1.7f, Trunk, 4);
                b.AddSphere(new Vector3(0f, 3.3f, 0f), new Vector3(1f, 2.1f, 1f), LeafDark, 6, 4);
                return b.Build("Far Tall Tree");
            // Unlike Tree, this does not throw: 2 and any number outside the range give the pine.
            // Its two cones end at 2.4 + 2.1 = 4.5, the near pine's height.
            default:
                b.AddCylinder(Vector3.Zero, 0.22f, 0.16f, 1.1f, Trunk, 4);
                b.AddCylinder(new Vector3(0f, 0.8f, 0f), 1.55f, 0f, 2.4f, Pine, 6);
                b.AddCylinder(new Vector3(0f, 2.4f, 0f), 1.05f, 0f, 2.1f, PineLight, 6);
                return b.Build("Far Pine Tree");
        }
    }

    public static PropModel Bush()
    {
        var b = new MeshBuilder();
        // The palette name is written out because plain Hedge would mean the method of this class.
        // The blob dips 0.03 below the ground, which leaves no gap under it.
        b.AddSphere(new Vector3(0f, 0.62f, 0f), new Vector3(0.85f, 0.65f, 0.8f), TownPalette.Hedge, 7, 4);
        b.AddSphere(new Vector3(0.6f, 0.48f, 0.2f), new Vector3(0.55f, 0.48f, 0.55f), LeafLight, 5, 3);
        b.AddSphere(new Vector3(-0.55f, 0.45f, -0.15f), new Vector3(0.5f, 0.45f, 0.5f), LeafDark, 5, 3);
        b.AddSphere(new Vector3(0.3f, 1.05f, 0.45f), new Vector3(0.12f, 0.12f, 0.12f), Petal1, 4, 3);
        b.AddSphere(new Vector3(-0.3f, 1f, 0.4f), new Vector3(0.12f, 0.12f, 0.12f), Petal2, 4, 3);
        return new PropModel("Bush", [new PropPart(b.Build("Bush"))], 1.1f);
    }

    /// <summary>A clipped hedge 5.6 m long along the road, its top softly rounded.</summary>
    public static PropModel Hedge()
    {
        var b = new MeshBuilder();
        b.Block(Vector3.Zero, new Vector3(5.6f, 0.95f, 0.9f), TownPalette.Hedge);
        for (int i = 0; i < 4; i++)
        {
            // Centres at -2.1, -0.7, 0.7 and 2.1 with a half length of 0.8 overlap by 0.2, making
            // one wavy top. They sit at the block's top, so the crest reaches 1.25.
            b.AddSphere(new Vector3(-2.1f + (i * 1.4f), 0.95f, 0f), new Vector3(0.8f, 0.3f, 0.47f), i % 2 == 0 ? TownPalette.Hedge : TownPalette.Leaf, 6, 3);
        }

        return new PropModel("Hedge", [new PropPart(b.Build("Hedge"))], 0.6f)
        {
            HalfSize = new Vector2(2.8f, 0.47f),
        };
    }

    public static PropModel Flowerbed()
    {
        var b = new MeshBuilder();
        b.Block(Vector3.Zero, new Vector3(3.2f, 0.35f, 1.6f), Stone);
        b.Block(new Vector3(0f, 0.35f, 0f), new Vector3(2.9f, 0.06f, 1.3f), Soil);
        Color[] petals = [Petal1, Petal2, Petal3, Frame];
        // Counts across both loops, not per row. Three flowers to a row against four colours shift
        // the pattern: the first row takes colours 0, 1, 2 and the next 3, 0, 1.
        int n = 0;
        // Five steps, -1.15 to 1.17, by three in z, -0.4 to 0.4, give 15 flowers. The limits lie a
        // little past the last positions so that rounding in the sums cannot drop a row.
        for (float x = -1.15f; x <= 1.2f; x += 0.58f)
        {
            for (float z = -0.4f; z <= 0.45f; z += 0.4f)
            {
                // Stems start at 0.4, just inside the soil whose top is 0.41, and end at 0.65
                // inside the bloom, which begins at 0.59.
                b.AddCylinder(new Vector3(x, 0.4f, z), 0.04f, 0.04f, 0.25f, LeafDark, 3);
                b.AddSphere(new Vector3(x, 0.72f, z), new Vector3(0.16f, 0.13f, 0.16f), petals[n++ % petals.Length], 5, 3);
            }
        }

        return new PropModel("Flowerbed", [new PropPart(b.Build("Flowerbed"))], 1.7f)
        {
            HalfSize = new Vector2(1.6f, 0.8f),
        };
    }
}
