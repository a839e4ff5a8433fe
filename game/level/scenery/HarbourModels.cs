/*
 * Builds the templates for three waterside props out of boxes, cylinders and hand-made faces. Each
 * method fills its own MeshBuilder objects through the ModelKit helpers, then wraps the built
 * meshes in a PropModel. PropMeshes holds the methods in its lazy table, so a template is built on
 * first request and then shared by its instances. Geometry modelled in white and marked
 * PartTint.Body takes the instance's colour in PropPlacer, while the rest keeps its vertex
 * colours.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using static Halvora.Game.Level.Scenery.TownPalette;

namespace Halvora.Game.Level.Scenery;

/// <summary>The harbour's props: a portal crane, boats and buoys that rock on the water.</summary>
internal static class HarbourModels
{
    /// <summary>
    /// Block takes the middle of the bottom face, so heights stack by addition: legs 0 to 5,
    /// platform 5 to 5.5, tower 5.5 to 12.5. The jib starts at 12.3 and so overlaps the tower top.
    /// </summary>
    public static PropModel Crane()
    {
        var steel = new MeshBuilder();
        // Four legs on a portal, a cab, a slim tower and a long jib reaching over the quay.
        foreach (float x in (ReadOnlySpan<float>)[-2f, 2f])
        {
            foreach (float z in (ReadOnlySpan<float>)[-1.6f, 1.6f])
            {
                steel.Block(new Vector3(x, 0f, z), new Vector3(0.35f, 5f, 0.35f), Color.White);
            }

            steel.Block(new Vector3(x, 4.6f, 0f), new Vector3(0.4f, 0.4f, 3.6f), Color.White);
        }

        steel.Block(new Vector3(0f, 5f, 0f), new Vector3(4.6f, 0.5f, 3.8f), Color.White);
        steel.Block(new Vector3(0f, 5.5f, 0f), new Vector3(0.9f, 7f, 0.9f), Color.White);
        steel.Block(new Vector3(0f, 12.3f, 3.5f), new Vector3(0.6f, 0.6f, 13f), Color.White);
        steel.Block(new Vector3(0f, 12.3f, -4.2f), new Vector3(0.7f, 0.6f, 3.2f), Color.White);

        var trim = new MeshBuilder();
        trim.Block(new Vector3(0.9f, 9.5f, 0.2f), new Vector3(1.5f, 1.5f, 1.7f), Frame);
        // The cab's front lies at z = 0.2 + 1.7 / 2 = 1.05; Pane itself lifts frame and glass
        // slightly off that face.
        trim.Pane(new Vector3(0.9f, 10.4f, 1.05f), new Vector2(1.1f, 0.6f), Glass, Frame);
        trim.Block(new Vector3(0f, 11.4f, -5.2f), new Vector3(1.4f, 1.1f, 1.2f), StoneDark);
        // Runs from 6 to 12.3, joining the top of the hook block to the underside of the jib; move
        // one and the others must follow.
        trim.Block(new Vector3(0f, 6f, 9.5f), new Vector3(0.06f, 6.3f, 0.06f), Metal);
        trim.Block(new Vector3(0f, 5.6f, 9.5f), new Vector3(0.6f, 0.4f, 0.6f), Metal);
        trim.Block(new Vector3(0f, 0f, 3.1f), new Vector3(2.4f, 1.3f, 1.2f), ModelKit.Hex("#8FC3C9"));
        return new PropModel("Crane", [new PropPart(steel.Build("Crane Steel"), PartTint.Body), new PropPart(trim.Build("Crane Cab"))], 3f)
        {
            // Covers the legs (2 + 0.175) and the box on the ground (3.1 + 0.6 = 3.7). The jib
            // reaches z = 10 overhead and is not counted.
            HalfSize = new Vector2(2.2f, 3.7f),
        };
    }

    /// <summary>A small fishing boat 5 m long along X, hull in its colour, a white wheelhouse and a mast.</summary>
    public static PropModel Boat()
    {
        var hull = new MeshBuilder();
        // A hull tapering to a bow at +X: a deck outline extruded downwards with a narrower keel.
        Vector2[] deck = [new(-2.4f, -0.95f), new(1.5f, -0.95f), new(2.6f, 0f), new(1.5f, 0.95f), new(-2.4f, 0.95f)];
        // Must match the deck in count and order, as the walls join the two outlines index by
        // index.
        Vector2[] keel = [new(-2.1f, -0.55f), new(1.2f, -0.55f), new(2.1f, 0f), new(1.2f, 0.55f), new(-2.1f, 0.55f)];
        const float top = 0.75f, bottom = -0.35f;
        for (int i = 0; i < deck.Length; i++)
        {
            // Wraps round so that the last edge, 4 to 0, closes the stern.
            int j = (i + 1) % deck.Length;
            var a = new Vector3(deck[i].X, top, deck[i].Y);
            var b = new Vector3(deck[j].X, top, deck[j].Y);
            var c = new Vector3(keel[j].X, bottom, keel[j].Y);
            var d = new Vector3(keel[i].X, bottom, keel[i].Y);
            Vector2 mid = (deck[i] + deck[j]) / 2f;
            // The outline surrounds the origin, so an edge's midpoint serves as its outward
            // direction: edge 0 gives (-0.45, -0.95), towards -Z.
            hull.Face(a, b, c, d, new Vector3(mid.X, 0f, mid.Y), Color.White);
        }

        // A fan from corner 0, which needs a convex outline; five corners give three triangles.
        for (int i = 1; i + 1 < keel.Length; i++)
        {
            hull.Triangle(new Vector3(keel[0].X, bottom, keel[0].Y), new Vector3(keel[i].X, bottom, keel[i].Y), new Vector3(keel[i + 1].X, bottom, keel[i + 1].Y), -Vector3.UnitY, Color.White);
        }

        var fittings = new MeshBuilder();
        for (int i = 1; i + 1 < deck.Length; i++)
        {
            // Sits 0.05 below the hull's rim, leaving a low edge around the deck.
            fittings.Triangle(new Vector3(deck[0].X, top - 0.05f, deck[0].Y), new Vector3(deck[i].X, top - 0.05f, deck[i].Y), new Vector3(deck[i + 1].X, top - 0.05f, deck[i + 1].Y), Vector3.UnitY, Wood);
        }

        fittings.Block(new Vector3(-2.4f, top - 0.2f, 0f), new Vector3(0.12f, 0.3f, 1.92f), Frame);
        fittings.Block(new Vector3(-0.8f, top, 0f), new Vector3(1.5f, 1.2f, 1.3f), Frame);
        fittings.Block(new Vector3(-0.8f, top + 1.2f, 0f), new Vector3(1.7f, 0.12f, 1.5f), Slate);
        // The wheelhouse front is at x = -0.05, so the glass stands 0.01 clear of it. Pane only
        // faces +Z, hence a Face with its own hint.
        fittings.Face(new Vector3(-0.04f, top + 0.6f, -0.5f), new Vector3(-0.04f, top + 0.6f, 0.5f), new Vector3(-0.04f, top + 1.05f, 0.5f), new Vector3(-0.04f, top + 1.05f, -0.5f), Vector3.UnitX, Glass);
        fittings.AddCylinder(new Vector3(0.9f, top, 0f), 0.07f, 0.05f, 3.2f, Wood, 5);
        fittings.Block(new Vector3(1.25f, top + 2.5f, 0f), new Vector3(0.6f, 0.35f, 0.03f), Frame);
        var part = new PropPart(hull.Build("Boat Hull"), PartTint.Body) { Motion = PartMotion.Bob };
        return new PropModel("Boat", [part, new PropPart(fittings.Build("Boat Deck")) { Motion = PartMotion.Bob }], 2.6f)
        {
            // Taken from the deck outline; without it the footprint would be 2.6 both ways.
            HalfSize = new Vector2(2.6f, 0.95f),
        };
    }

    /// <summary>
    /// One part with fixed tint, so the instance's body colour has no effect, and HalfSize falls
    /// back to the 0.6 radius.
    /// </summary>
    public static PropModel Buoy()
    {
        var b = new MeshBuilder();
        Color yellow = ModelKit.Hex("#F4D77A");
        b.AddCylinder(new Vector3(0f, -0.3f, 0f), 0.55f, 0.6f, 0.6f, yellow, 8);
        b.AddCylinder(new Vector3(0f, 0.3f, 0f), 0.45f, 0.15f, 0.9f, Frame, 8);
        b.AddCylinder(new Vector3(0f, 0.7f, 0f), 0.3f, 0.22f, 0.25f, yellow, 8);
        b.AddSphere(new Vector3(0f, 1.35f, 0f), new Vector3(0.14f, 0.14f, 0.14f), LampGlow, 5, 3);
        return new PropModel("Buoy", [new PropPart(b.Build("Buoy")) { Motion = PartMotion.Bob }], 0.6f);
    }
}
