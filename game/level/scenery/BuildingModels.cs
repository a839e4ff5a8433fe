/*
 * Builds the town's buildings from simple shapes: each building method fills a few mesh builders
 * in local space, then wraps the finished meshes in one prop model. Geometry is split between
 * builders by how it is coloured: walls and roofs modelled in white go into parts tinted Body or
 * Accent, while trim carries its own palette colours and stays Fixed. The ground is y = 0 and the
 * front looks along +Z, so front details are placed from half the depth outwards. The methods
 * share no mutable state and build new meshes on each call, so they can be called in any order.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using static Halvora.Game.Level.Scenery.TownPalette;

namespace Halvora.Game.Level.Scenery;

/// <summary>The town's buildings as prop templates: houses, shops, towers, warehouses, a kiosk, a lighthouse.</summary>
internal static class BuildingModels
{
    /// <summary>
    /// Walls, roof and trim are sized from w, d and h, but many trim offsets are plain numbers that
    /// fit these sizes; after a change, check the door, windows and chimney by eye.
    /// </summary>
    public static PropModel House()
    {
        const float w = 7.2f, d = 5.6f, h = 5f;
        var body = new MeshBuilder();
        body.Block(Vector3.Zero, new Vector3(w, h, d), Color.White);

        var roof = new MeshBuilder();
        roof.Gable(Vector3.Zero, h, w + 0.7f, d + 0.9f, 2.3f, Color.White, Color.White);

        var trim = new MeshBuilder();
        float face = d / 2f;
        // A base course, the front door with its step and canopy, windows on both floors, a chimney.
        trim.Block(new Vector3(0f, 0f, 0f), new Vector3(w + 0.12f, 0.45f, d + 0.12f), Stone);
        // Flat layers on the wall are stepped outwards, the frame by 0.02 and the door by 0.05. At
        // equal depth they would flicker against each other or the wall.
        trim.FrontQuad(new Vector3(-1.9f, 1.15f, face + 0.02f), new Vector2(1.3f, 2.3f), Frame);
        trim.FrontQuad(new Vector3(-1.9f, 1.1f, face + 0.05f), new Vector2(1f, 2.1f), DoorWood);
        trim.Block(new Vector3(-1.9f, 0f, face + 0.35f), new Vector3(1.6f, 0.25f, 0.7f), Stone);
        trim.Block(new Vector3(-1.9f, 2.45f, face + 0.3f), new Vector3(1.7f, 0.12f, 0.6f), Frame);
        trim.Pane(new Vector3(1.4f, 1.45f, face), new Vector2(2.2f, 1.3f), Glass, Frame);
        trim.Windows(face, w, 3.2f, h - 0.3f, 3, 2.4f, new Vector2(1.1f, 1.2f), Glass, Frame);
        // A block is placed by the centre of its underside: this stack starts at h + 0.8 and is
        // 2.1 tall, so it ends at h + 2.9, exactly where the cap begins. Move the stack, the cap
        // and the smoke point together.
        trim.Block(new Vector3(2f, h + 0.8f, -0.9f), new Vector3(0.7f, 2.1f, 0.7f), ModelKit.Hex("#C9A89A"));
        trim.Block(new Vector3(2f, h + 2.9f, -0.9f), new Vector3(0.85f, 0.14f, 0.85f), StoneDark);

        // The half size is half of the roof's 7.9 by 6.5 outline, not of the walls. Smoke starts
        // at h + 3.1, just clear of the chimney cap, whose top is at h + 3.04.
        return new PropModel("House", [Part(body, "House Walls", PartTint.Body), Part(roof, "House Roof", PartTint.Accent), Part(trim, "House Trim")], 4.2f)
        {
            HalfSize = new Vector2(3.95f, 3.25f),
            EffectAt = new Vector3(2f, h + 3.1f, -0.9f),
            Effect = PropEffect.ChimneySmoke,
        };
    }

    /// <summary>
    /// The walls take the Body tint and the awning the Accent tint; the shop front keeps its own
    /// colours.
    /// </summary>
    public static PropModel Shop()
    {
        const float w = 6.6f, d = 4f, h = 6.4f;
        var body = new MeshBuilder();
        body.Block(Vector3.Zero, new Vector3(w, h, d), Color.White);

        var awning = new MeshBuilder();
        var trim = new MeshBuilder();
        // The awning is given the trim builder as well as its own, so trim must exist before this
        // call and must not be built until after it.
        awning.Awning(trim, d / 2f, w - 0.4f, 3.35f, 1.3f);

        float face = d / 2f;
        // The shop front: a wide window, a door, a sign band; a cornice on top; upper windows with sills.
        trim.FrontQuad(new Vector3(0f, 1.55f, face + 0.02f), new Vector2(w - 0.6f, 3f), Frame);
        trim.FrontQuad(new Vector3(-0.9f, 1.55f, face + 0.05f), new Vector2(3.6f, 2.3f), GlassLight);
        trim.FrontQuad(new Vector3(2.1f, 1.2f, face + 0.05f), new Vector2(1.1f, 2.3f), DoorWood);
        trim.Block(new Vector3(0f, 3.55f, face + 0.05f), new Vector3(w - 0.5f, 0.6f, 0.16f), Cream);
        trim.Windows(face, w, 4.35f, h - 0.4f, 3, 2f, new Vector2(1f, 1.3f), Glass, Frame);
        trim.Block(new Vector3(0f, h, 0f), new Vector3(w + 0.3f, 0.35f, d + 0.3f), Frame);
        trim.Block(new Vector3(0f, 0f, face + 0.55f), new Vector3(1.2f, 0.5f, 0.6f), Wood);
        trim.AddSphere(new Vector3(-2.6f, 0.85f, face + 0.55f), new Vector3(0.4f, 0.4f, 0.4f), LeafLight, 6, 4);

        // The half depth of 2.9 is more than half the walls' depth of 4 because it takes in the
        // box out front, which reaches z = 2 + 0.55 + 0.3 = 2.85.
        return new PropModel("Shop", [Part(body, "Shop Walls", PartTint.Body), Part(awning, "Shop Awning", PartTint.Accent), Part(trim, "Shop Front")], 3.4f)
        {
            HalfSize = new Vector2(3.3f, 2.9f),
        };
    }

    /// <summary>
    /// Two stacked white blocks make the body, the upper one set in by 1 on each side; the glass is
    /// laid over the lower one only.
    /// </summary>
    public static PropModel Tower()
    {
        const float w = 8.4f, d = 7.4f, h = 21f;
        var body = new MeshBuilder();
        body.Block(Vector3.Zero, new Vector3(w, h, d), Color.White);
        body.Block(new Vector3(0f, h, 0f), new Vector3(w - 2f, 2.2f, d - 2f), Color.White);

        var trim = new MeshBuilder();
        float face = d / 2f;
        // Glass bands wrap the front and both sides, one a floor, with white spandrels between.
        for (float y = 3.6f; y < h - 1f; y += 2.6f)
        {
            trim.FrontQuad(new Vector3(0f, y + 0.8f, face + 0.03f), new Vector2(w - 0.8f, 1.5f), Glass);
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                float x = side * ((w / 2f) + 0.03f);
                // The side panes run from y + 0.05 to y + 1.55, the same heights as the front quad
                // centred at y + 0.8, so the band lines up around the corners. The corner order is
                // the same on both sides; the side * UnitX vector tells them apart.
                trim.Face(new Vector3(x, y + 0.05f, face - 0.4f), new Vector3(x, y + 0.05f, -face + 0.4f), new Vector3(x, y + 1.55f, -face + 0.4f), new Vector3(x, y + 1.55f, face - 0.4f), side * Vector3.UnitX, Glass);
            }
        }

        // The lobby: a tall glazed entrance under a canopy.
        trim.FrontQuad(new Vector3(0f, 1.5f, face + 0.03f), new Vector2(4.2f, 2.8f), GlassLight);
        trim.Block(new Vector3(0f, 2.9f, face + 0.6f), new Vector3(5.2f, 0.25f, 1.2f), Frame);
        trim.Block(new Vector3(0f, h - 0.2f, 0f), new Vector3(w + 0.3f, 0.45f, d + 0.3f), Frame);
        // The mast stands on the set-back top block, whose roof is at h + 2.2.
        trim.AddCylinder(new Vector3(1.5f, h + 2.2f, -1f), 0.1f, 0.05f, 3f, MetalLight, 5);

        return new PropModel("Tower", [Part(body, "Tower Walls", PartTint.Body), Part(trim, "Tower Glass")], 4.6f)
        {
            HalfSize = new Vector2(4.2f, 4.3f),
        };
    }

    /// <summary>
    /// Doors, slats and windows share one trim mesh with fixed colours, so a recolour through the
    /// tints reaches the walls and the roof only.
    /// </summary>
    public static PropModel Warehouse()
    {
        const float w = 12f, d = 7f, h = 5.5f;
        var body = new MeshBuilder();
        body.Block(Vector3.Zero, new Vector3(w, h, d), Color.White);

        var roof = new MeshBuilder();
        roof.Gable(Vector3.Zero, h, w + 0.5f, d + 0.6f, 1.4f, Color.White, Color.White);

        var trim = new MeshBuilder();
        float face = d / 2f;
        // Two roller doors with slats, a row of high windows, a number board, pallets by the wall.
        foreach (float x in (ReadOnlySpan<float>)[-3f, 3f])
        {
            trim.FrontQuad(new Vector3(x, 1.9f, face + 0.02f), new Vector2(3.6f, 3.8f), Frame);
            trim.FrontQuad(new Vector3(x, 1.75f, face + 0.05f), new Vector2(3.2f, 3.5f), MetalLight);
            // Slats sit at 0.5, 1.05, 1.6, 2.15, 2.7 and 3.25, six to a door, all within the door
            // panel's span from 0 to 3.5. Their 0.07 offset keeps them in front of the panel at
            // 0.05.
            for (float y = 0.5f; y < 3.4f; y += 0.55f)
            {
                trim.FrontQuad(new Vector3(x, y, face + 0.07f), new Vector2(3.2f, 0.08f), Metal);
            }
        }

        trim.Windows(face, w, 4.3f, h - 0.2f, 6, 2f, new Vector2(1.1f, 0.6f), Glass, Frame);
        trim.Block(new Vector3(0f, 0f, face + 0.7f), new Vector3(1.3f, 0.3f, 1.1f), Wood);
        trim.Block(new Vector3(0f, 0.3f, face + 0.7f), new Vector3(1.1f, 0.9f, 0.9f), ModelKit.Hex("#C9A57A"));

        return new PropModel("Warehouse", [Part(body, "Warehouse Walls", PartTint.Body), Part(roof, "Warehouse Roof", PartTint.Accent), Part(trim, "Warehouse Doors")], 4.6f)
        {
            HalfSize = new Vector2(6.1f, 4.3f),
        };
    }

    /// <summary>
    /// The half size comes from the overhangs, not the walls: 1.6 is half of the roof's 3.2 width,
    /// and 1.45 covers the counter, which reaches z = 1.425.
    /// </summary>
    public static PropModel Kiosk()
    {
        const float w = 2.4f, d = 2f, h = 2.6f;
        var body = new MeshBuilder();
        body.Block(Vector3.Zero, new Vector3(w, h, d), Color.White);

        var roof = new MeshBuilder();
        roof.Hip(Vector3.Zero, h, w + 0.8f, d + 0.8f, 1f, Color.White);

        var trim = new MeshBuilder();
        float face = d / 2f;
        trim.FrontQuad(new Vector3(0f, 1.55f, face + 0.02f), new Vector2(1.9f, 1f), Frame);
        trim.FrontQuad(new Vector3(0f, 1.55f, face + 0.05f), new Vector2(1.7f, 0.85f), GlassLight);
        trim.Block(new Vector3(0f, 0.95f, face + 0.2f), new Vector3(2f, 0.1f, 0.45f), Wood);
        // Both goods stand at y = 1.05, the top of the counter, which starts at 0.95 and is 0.1
        // thick.
        trim.Block(new Vector3(-0.5f, 1.05f, face + 0.2f), new Vector3(0.5f, 0.12f, 0.3f), Butter);
        trim.Block(new Vector3(0.4f, 1.05f, face + 0.2f), new Vector3(0.5f, 0.16f, 0.3f), Rose);
        trim.AddSphere(new Vector3(0f, h + 1.1f, 0f), new Vector3(0.18f, 0.18f, 0.18f), Frame, 6, 4);

        return new PropModel("Kiosk", [Part(body, "Kiosk Walls", PartTint.Body), Part(roof, "Kiosk Roof", PartTint.Accent), Part(trim, "Kiosk Counter")], 1.7f)
        {
            HalfSize = new Vector2(1.6f, 1.45f),
        };
    }

    /// <summary>
    /// Only the lamp is tinted, with Glow; the tower and its stripes keep the colours given here.
    /// No half size is set.
    /// </summary>
    public static PropModel Lighthouse()
    {
        var tower = new MeshBuilder();
        var stripes = new MeshBuilder();
        Color coral = ModelKit.Hex("#EE9F86");
        tower.AddCylinder(Vector3.Zero, 2.6f, 2.4f, 0.8f, Stone, 10);
        const int bands = 5;
        const float height = 12f;
        for (int i = 0; i < bands; i++)
        {
            // Each band is 12 / 5 = 2.4 tall and starts where the last one ended: 0.8, 3.2, 5.6, 8
            // and 10.4. The product is taken in floating point, so nothing is lost to whole-number
            // division.
            float y0 = 0.8f + (i * height / bands), y1 = y0 + (height / bands);
            // A band's top radius uses the same formula as the next one's bottom radius, so the
            // taper has no steps: 1.9, 1.72, 1.54, 1.36, 1.18, 1. The floor of 1 would only shape
            // the tower if bands were added.
            float r0 = MathF.Max(1.9f - (i * 0.18f), 1f), r1 = MathF.Max(1.9f - ((i + 1) * 0.18f), 1f);
            (i % 2 == 0 ? tower : stripes).AddCylinder(new Vector3(0f, y0, 0f), r0, r1, y1 - y0, i % 2 == 0 ? Frame : coral, 10);
        }

        float top = 0.8f + height;
        // From here up the heights interlock: the gallery fills top to top + 0.3, the lamp the
        // next 1.4, and the cap starts at top + 1.7. Changing one opens a gap or an overlap.
        tower.AddCylinder(new Vector3(0f, top, 0f), 1.6f, 1.6f, 0.3f, Metal, 10);
        tower.AddCylinder(new Vector3(0f, top + 1.7f, 0f), 1.3f, 0.2f, 1.3f, Slate, 10);
        // The door's plane at 1.92 is just outside the lowest band's radius of 1.9.
        tower.FrontQuad(new Vector3(0f, 1.2f, 1.92f), new Vector2(0.8f, 1.6f), DoorWood);

        var lamp = new MeshBuilder();
        lamp.AddCylinder(new Vector3(0f, top + 0.3f, 0f), 1f, 1f, 1.4f, Color.White, 8);

        return new PropModel("Lighthouse", [Part(tower, "Lighthouse Tower"), Part(stripes, "Lighthouse Stripes"), Part(lamp, "Lighthouse Lamp", PartTint.Glow)], 2.6f);
    }

    /// <summary>
    /// Turns a filled builder into a named mesh and pairs it with its tint. Without a tint the part
    /// is Fixed, so a wall that should take the prop's colour must pass one.
    /// </summary>
    internal static PropPart Part(MeshBuilder builder, string name, PartTint tint = PartTint.Fixed) =>
        new(builder.Build(name), tint);
}
