/*
 * Builds the meshes of small town props in metres, with the ground at y = 0, the footprint centred
 * on the origin and any long side along X. Each method is independent and keeps no state: it fills
 * one or two fresh MeshBuilders, turns them into PropParts and returns a new PropModel. Geometry
 * that takes a tint goes into a builder of its own, because PartTint is set per part. Block takes
 * the middle of the underside and AddCylinder the middle of its base, so stacked pieces start at
 * the height where the one below ends.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using static Halvora.Game.Level.Scenery.TownPalette;

namespace Halvora.Game.Level.Scenery;

/// <summary>Street furniture: benches, lamps, a fountain, a statue, fences, mailboxes, cars, market stalls.</summary>
internal static class StreetModels
{
    public static PropModel Bench()
    {
        var b = new MeshBuilder();
        foreach (float x in (ReadOnlySpan<float>)[-0.75f, 0.75f])
        {
            // The leg ends at 0.45, where both the back upright and the seat slats begin; change
            // the three heights together.
            b.Block(new Vector3(x, 0f, 0f), new Vector3(0.1f, 0.45f, 0.5f), Metal);
            b.Block(new Vector3(x, 0.45f, -0.22f), new Vector3(0.1f, 0.5f, 0.08f), Metal);
        }

        for (int i = 0; i < 3; i++)
        {
            // Slat middles fall at z = -0.18, -0.01 and 0.16; at 0.13 deep that leaves gaps of
            // 0.04.
            b.Block(new Vector3(0f, 0.45f, -0.18f + (i * 0.17f)), new Vector3(1.8f, 0.06f, 0.13f), Wood);
        }

        b.Block(new Vector3(0f, 0.65f, -0.25f), new Vector3(1.8f, 0.14f, 0.06f), Wood);
        b.Block(new Vector3(0f, 0.85f, -0.25f), new Vector3(1.8f, 0.14f, 0.06f), Wood);
        return new PropModel("Bench", [new PropPart(b.Build("Bench"))], 0.9f)
        {
            HalfSize = new Vector2(0.9f, 0.3f),
        };
    }

    public static PropModel Lamp()
    {
        var pole = new MeshBuilder();
        pole.AddCylinder(Vector3.Zero, 0.16f, 0.12f, 0.4f, Metal, 6);
        pole.AddCylinder(new Vector3(0f, 0.4f, 0f), 0.07f, 0.06f, 3.4f, Metal, 6);
        // The cap starts at 3.75, a little below the shaft's top at 0.4 + 3.4 = 3.8, so no gap
        // shows between them.
        pole.AddCylinder(new Vector3(0f, 3.75f, 0f), 0.32f, 0.06f, 0.3f, Metal, 6);

        var bulb = new MeshBuilder();
        bulb.AddSphere(new Vector3(0f, 3.62f, 0f), new Vector3(0.26f, 0.3f, 0.26f), Color.White, 6, 4);
        // The bulb is a separate mesh so that Glow reaches it alone and the metal post keeps its
        // own colour.
        return new PropModel("Lamp", [new PropPart(pole.Build("Lamp Post")), new PropPart(bulb.Build("Lamp Bulb"), PartTint.Glow)], 0.3f);
    }

    public static PropModel Fountain()
    {
        var stone = new MeshBuilder();
        stone.AddCylinder(Vector3.Zero, 2.4f, 2.4f, 0.55f, Stone, 12);
        stone.AddCylinder(new Vector3(0f, 0.55f, 0f), 2.5f, 2.5f, 0.1f, Frame, 12);
        stone.AddCylinder(new Vector3(0f, 0.4f, 0f), 0.35f, 0.28f, 1.4f, Stone, 8);
        stone.AddCylinder(new Vector3(0f, 1.75f, 0f), 0.35f, 1f, 0.3f, Stone, 10);
        stone.AddCylinder(new Vector3(0f, 2.05f, 0f), 0.14f, 0.1f, 0.55f, Stone, 6);
        stone.AddSphere(new Vector3(0f, 2.65f, 0f), new Vector3(0.2f, 0.2f, 0.2f), Frame, 6, 4);

        var water = new MeshBuilder();
        water.AddCylinder(new Vector3(0f, 0.5f, 0f), 2.2f, 2.2f, 0.08f, WaterLight, 12);
        // The upper bowl's lip is at 1.75 + 0.3 = 2.05 and this disc ends at 2.07, so the water
        // shows just above the stone instead of being buried in it.
        water.AddCylinder(new Vector3(0f, 2.03f, 0f), 0.9f, 0.9f, 0.04f, WaterLight, 10);
        return new PropModel("Fountain", [new PropPart(stone.Build("Fountain Stone")), new PropPart(water.Build("Fountain Water"))], 2.5f)
        {
            EffectAt = new Vector3(0f, 2.7f, 0f),
            Effect = PropEffect.FountainSpray,
        };
    }

    /// <summary>A bronze figure with a raised arm on a stepped plinth, patina green.</summary>
    public static PropModel Statue()
    {
        Color bronze = ModelKit.Hex("#6FA58E");
        var b = new MeshBuilder();
        b.Block(Vector3.Zero, new Vector3(2.2f, 0.4f, 2.2f), StoneDark);
        b.Block(new Vector3(0f, 0.4f, 0f), new Vector3(1.4f, 1.5f, 1.4f), Stone);
        b.Block(new Vector3(0f, 1.9f, 0f), new Vector3(1.6f, 0.15f, 1.6f), Frame);
        b.AddCylinder(new Vector3(0f, 2.05f, 0f), 0.4f, 0.3f, 1.4f, bronze, 7);
        b.AddSphere(new Vector3(0f, 3.75f, 0f), new Vector3(0.3f, 0.33f, 0.3f), bronze, 7, 5);
        // At moves and turns what is added next, so the arm is modelled upright from the origin,
        // which becomes the shoulder. A roll of -25 degrees leans it out towards +X, with the hand
        // near (0.85, 4.25), above the head.
        b.At(new Vector3(0.38f, 3.25f, 0f), 0f, 0f, -25f);
        b.AddCylinder(Vector3.Zero, 0.1f, 0.08f, 1.1f, bronze, 5);
        // This replaces the first arm's placement. A roll of 160 degrees points the cylinder down
        // and slightly out towards -X, ending near y = 2.45.
        b.At(new Vector3(-0.38f, 3.2f, 0f), 0f, 0f, 160f);
        b.AddCylinder(Vector3.Zero, 0.1f, 0.08f, 0.8f, bronze, 5);
        b.Reset();
        return new PropModel("Statue", [new PropPart(b.Build("Statue"))], 1.3f);
    }

    /// <summary>A white picket fence 4 m long along the road, posts at both ends.</summary>
    public static PropModel Fence()
    {
        var b = new MeshBuilder();
        // Pickets are flat boards seen from both sides: a fence is long rows of them.
        for (float x = -1.8f; x <= 1.81f; x += 0.45f)
        {
            Vector3 a = new(x - 0.06f, 0f, 0f), c = new(x + 0.06f, 0f, 0f), top = new(x, 0.95f, 0f);
            Vector3 up = new(0f, 0.85f, 0f);
            foreach (float face in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // Both passes use the same corners and differ only in the normal, which gives the
                // flat board a front and a back.
                b.Face(a, c, c + up, a + up, new Vector3(0f, 0f, face), Frame);
                b.Triangle(a + up, c + up, top, new Vector3(0f, 0f, face), Frame);
            }
        }

        // The rails span z = -0.075 to -0.025, clear of the pickets' plane at z = 0, so the
        // surfaces do not flicker through each other.
        b.Block(new Vector3(0f, 0.25f, -0.05f), new Vector3(3.95f, 0.1f, 0.05f), Frame);
        b.Block(new Vector3(0f, 0.62f, -0.05f), new Vector3(3.95f, 0.1f, 0.05f), Frame);
        return new PropModel("Fence", [new PropPart(b.Build("Fence"))], 0.2f)
        {
            HalfSize = new Vector2(2f, 0.1f),
        };
    }

    public static PropModel Mailbox()
    {
        var b = new MeshBuilder();
        b.Block(Vector3.Zero, new Vector3(0.12f, 1f, 0.12f), Wood);
        b.Block(new Vector3(0f, 1f, 0f), new Vector3(0.42f, 0.36f, 0.6f), Color.White);
        var top = new MeshBuilder();
        // A pitch of 90 degrees lays the cylinder along Z, from -0.3 to 0.3, the full length of
        // the box. Its axis is at the box's top edge, 1.36, and its radius of 0.21 is half the
        // box's width, so the upper half forms a rounded lid.
        top.At(new Vector3(0f, 1.36f, -0.3f), 0f, 90f);
        top.AddCylinder(Vector3.Zero, 0.21f, 0.21f, 0.6f, Color.White, 8);
        // Without this the flag below would be placed in the lid's turned frame.
        top.Reset();
        top.Block(new Vector3(0.24f, 1.2f, 0.1f), new Vector3(0.04f, 0.35f, 0.08f), ModelKit.Hex("#F6E2A4"));
        // Only the lid and flag take the body tint; the post and the square box under the lid stay
        // as coloured here.
        return new PropModel("Mailbox", [new PropPart(b.Build("Mailbox Post")), new PropPart(top.Build("Mailbox Box"), PartTint.Body)], 0.4f)
        {
            HalfSize = new Vector2(0.25f, 0.3f),
        };
    }

    /// <summary>A rounded little car 3.8 m long along X: the body in its colour, windows, wheels, lights.</summary>
    public static PropModel Car()
    {
        var body = new MeshBuilder();
        body.Block(new Vector3(0f, 0.3f, 0f), new Vector3(3.8f, 0.7f, 1.7f), Color.White);
        body.Block(new Vector3(-0.2f, 1f, 0f), new Vector3(2.2f, 0.65f, 1.55f), Color.White);

        var trim = new MeshBuilder();
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The cabin's sides are at 1.55 / 2 = 0.775, so the glass floats 0.015 outside them
            // and is not hidden.
            float z = side * 0.79f;
            trim.Face(new Vector3(-1.15f, 1.08f, z), new Vector3(0.75f, 1.08f, z), new Vector3(0.75f, 1.55f, z), new Vector3(-1.15f, 1.55f, z), side * Vector3.UnitZ, Glass);
            foreach (float x in (ReadOnlySpan<float>)[-1.25f, 1.2f])
            {
                trim.At(new Vector3(x, 0.34f, side * 0.72f), 0f, 90f);
                // Starting at -0.14, half the width, centres the wheel on its hub. Turned along Z
                // it reaches 0.72 + 0.14 = 0.86, just proud of the body's 0.85, and the radius
                // equals the hub's height, so it touches the ground.
                trim.AddCylinder(new Vector3(0f, -0.14f, 0f), 0.34f, 0.34f, 0.28f, Tyre, 8);
                trim.Reset();
            }
        }

        // The windscreen sits 0.01 ahead of the cabin's front, which is at -0.2 + 1.1 = 0.9; the
        // car therefore faces +X.
        trim.Face(new Vector3(0.91f, 1.05f, -0.7f), new Vector3(0.91f, 1.05f, 0.7f), new Vector3(0.91f, 1.55f, 0.7f), new Vector3(0.91f, 1.55f, -0.7f), Vector3.UnitX, Glass);
        trim.Block(new Vector3(1.9f, 0.55f, 0.55f), new Vector3(0.06f, 0.18f, 0.3f), LampGlow);
        trim.Block(new Vector3(1.9f, 0.55f, -0.55f), new Vector3(0.06f, 0.18f, 0.3f), LampGlow);
        return new PropModel("Car", [new PropPart(body.Build("Car Body"), PartTint.Body), new PropPart(trim.Build("Car Trim"))], 1.9f)
        {
            HalfSize = new Vector2(1.9f, 0.85f),
        };
    }

    /// <summary>A market stall: a table of fruit crates under a striped canopy on four posts.</summary>
    public static PropModel Stall()
    {
        var frame = new MeshBuilder();
        foreach (float x in (ReadOnlySpan<float>)[-1.3f, 1.3f])
        {
            foreach (float z in (ReadOnlySpan<float>)[-0.7f, 0.7f])
            {
                // The posts at +Z are 0.3 shorter, so the canopy falls towards the front.
                frame.Block(new Vector3(x, 0f, z), new Vector3(0.09f, z > 0 ? 2.2f : 2.5f, 0.09f), WoodDark);
            }
        }

        frame.Block(new Vector3(0f, 0.8f, 0f), new Vector3(2.8f, 0.12f, 1.5f), Wood);
        Color[] fruit = [ModelKit.Hex("#F3A35B"), ModelKit.Hex("#9BD46A"), ModelKit.Hex("#F6D65E"), ModelKit.Hex("#C58BE0")];
        for (int i = 0; i < 4; i++)
        {
            float x = -1f + (i * 0.68f);
            frame.Block(new Vector3(x, 0.92f, 0.15f), new Vector3(0.6f, 0.25f, 0.9f), ModelKit.Hex("#D9B48A"));
            for (int k = 0; k < 3; k++)
            {
                // The fruit lie in a zigzag: z is 0.05, 0.25 and 0.05 for k = 0, 1 and 2. Their
                // middles are 0.03 above the crate's top at 1.17, so they look half sunk in it.
                frame.AddSphere(new Vector3(x - 0.16f + (k * 0.16f), 1.2f, 0.15f + ((k % 2) * 0.2f) - 0.1f), new Vector3(0.11f, 0.11f, 0.11f), fruit[i], 5, 3);
            }
        }

        var canopy = new MeshBuilder();
        // Awning is handed the frame's builder as well as its own, so it has to run before either
        // one is built.
        canopy.Awning(frame, -0.85f, 3.1f, 2.7f, 1.8f, 5);
        return new PropModel("Stall", [new PropPart(frame.Build("Stall Table")), new PropPart(canopy.Build("Stall Canopy"), PartTint.Accent)], 1.6f)
        {
            HalfSize = new Vector2(1.45f, 1f),
        };
    }
}
