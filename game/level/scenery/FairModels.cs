/*
 * Builds the fairground props, grouping geometry into parts by what must be coloured or moved
 * separately. Whatever turns or sways is one rigid mesh whose part carries the motion settings,
 * while still pieces get parts of their own. Slanted legs and strings are modelled upright and
 * then swung into place with FromTo through the builder's transform. That transform stays in force
 * until it is replaced or reset, so shapes in plain prop coordinates must follow a Reset.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using static Halvora.Game.Level.Scenery.TownPalette;

namespace Halvora.Game.Level.Scenery;

/// <summary>The fairground's props: striped tents, a turning Ferris wheel and carousel, bunches of balloons.</summary>
internal static class FairModels
{
    /// <summary>
    /// Pastels shared by the wheel's cabins, the carousel and the balloons. They are picked by
    /// remainder, so the length can change but must not be zero; the carousel canopy shows each
    /// colour exactly once only while there are six.
    /// </summary>
    private static readonly Color[] Cabins = [Rose, Mint, Butter, Lilac, Peach, ModelKit.Hex("#A8E0D8")];

    /// <summary>A round striped tent with a pointed roof and a pennant; the coloured stripes take the prop's colour.</summary>
    public static PropModel Tent()
    {
        var colour = new MeshBuilder();
        var white = new MeshBuilder();
        // Keep this even: stripes alternate by segment, and an odd count would put two of the same
        // colour side by side where the ring closes.
        const int segments = 12;
        const float radius = 2.8f, wall = 2.2f, peak = 5f;
        for (int s = 0; s < segments; s++)
        {
            (float s0, float c0) = MathF.SinCos(MathF.Tau * s / segments);
            (float s1, float c1) = MathF.SinCos(MathF.Tau * (s + 1) / segments);
            var b0 = new Vector3(c0 * radius, 0f, s0 * radius);
            var b1 = new Vector3(c1 * radius, 0f, s1 * radius);
            var t0 = b0 + new Vector3(0f, wall, 0f);
            var t1 = b1 + new Vector3(0f, wall, 0f);
            // The eaves lie 0.35 outside the wall and 0.25 below its top, so the roof hangs over
            // it: radius 3.15 at y = 1.95 against a wall of 2.8 by 2.2.
            var e0 = new Vector3(c0 * (radius + 0.35f), wall - 0.25f, s0 * (radius + 0.35f));
            var e1 = new Vector3(c1 * (radius + 0.35f), wall - 0.25f, s1 * (radius + 0.35f));
            var apex = new Vector3(0f, peak, 0f);
            // The mean of the segment's two edge directions points straight out of its middle. It
            // is a little shorter than 1, and serves to say which way the faces look.
            var outward = new Vector3((c0 + c1) / 2f, 0f, (s0 + s1) / 2f);
            MeshBuilder stripe = s % 2 == 0 ? colour : white;
            stripe.Face(b0, b1, t1, t0, outward, Color.White);
            stripe.Triangle(e0, e1, apex, outward + Vector3.UnitY, Color.White);
            // Closes the gap between the wall top and the eaves, seen when looking up from the
            // ground.
            stripe.Face(t0, t1, e1, e0, -Vector3.UnitY, Color.White);
        }

        var trim = new MeshBuilder();
        trim.AddCylinder(new Vector3(0f, peak - 0.1f, 0f), 0.05f, 0.04f, 1f, WoodDark, 4);
        // The pennant is drawn twice, once facing each way, so that it shows from both sides.
        trim.Triangle(new Vector3(0f, peak + 0.9f, 0f), new Vector3(0f, peak + 0.55f, 0f), new Vector3(0.7f, peak + 0.72f, 0f), Vector3.UnitZ, Butter);
        trim.Triangle(new Vector3(0f, peak + 0.9f, 0f), new Vector3(0f, peak + 0.55f, 0f), new Vector3(0.7f, peak + 0.72f, 0f), -Vector3.UnitZ, Butter);
        // At s = 3 a corner of the twelve-sided wall lies on +Z at 2.8, so this flat doorway at
        // 2.82 clears it.
        trim.FrontQuad(new Vector3(0f, 0.95f, radius + 0.02f), new Vector2(1.2f, 1.9f), ModelKit.Hex("#6D5A7A"));
        return new PropModel("Tent", [new PropPart(colour.Build("Tent Stripes"), PartTint.Body), new PropPart(white.Build("Tent White")), new PropPart(trim.Build("Tent Trim"))], 3.1f);
    }

    /// <summary>A Ferris wheel facing the road: a white A-frame stand and a wheel of pastel cabins that turns.</summary>
    public static PropModel FerrisWheel()
    {
        const float hub = 8.5f, radius = 7f;
        var stand = new MeshBuilder();
        foreach (float z in (ReadOnlySpan<float>)[-0.9f, 0.9f])
        {
            foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // Each leg rises from the slab's top at y = 0.3 to the hub height; the two legs of
                // a frame meet at x = 0, and their feet stand wider apart in z than their tops.
                Vector3 foot = new(x * 3.6f, 0.3f, z * 1.6f), top = new(0f, hub, z);
                Vector3 along = top - foot;
                // The left matrix applies first: the leg is turned from upright to its slant about
                // its own foot, then moved. Swapping the two would swing the foot away from its
                // place.
                stand.Transform = Matrix4x4.CreateFromQuaternion(FromTo(Vector3.UnitY, Vector3.Normalize(along))) * Matrix4x4.CreateTranslation(foot);
                stand.AddCylinder(Vector3.Zero, 0.22f, 0.16f, along.Length(), Frame, 5);
            }
        }

        // Without this the slab and the booth would be placed in the last leg's tilted frame.
        stand.Reset();
        stand.Block(new Vector3(0f, 0f, 0f), new Vector3(9f, 0.3f, 4f), Stone);
        stand.Block(new Vector3(0f, 0.3f, 2.4f), new Vector3(2.2f, 1.8f, 1.2f), Rose);

        var wheel = new MeshBuilder();
        // The wheel is modelled about its hub, in the XY plane; it turns about Z.
        const int spokes = 10;
        for (int i = 0; i < spokes; i++)
        {
            float a = MathF.Tau * i / spokes;
            wheel.Transform = Matrix4x4.CreateRotationZ(a);
            wheel.AddBox(new Vector3(radius / 2f, 0f, 0f), new Vector3(radius, 0.12f, 0.12f), Frame);
            // The rim is made of straight beams between spoke ends. With ten spokes each is 2 * 7
            // * sin 18°, about 4.33 long; the extra 0.1 below lets neighbours overlap at the
            // joints.
            float chord = 2f * radius * MathF.Sin(MathF.PI / spokes);
            // A beam's middle lies halfway between two spokes, at radius 7 * cos 18°, about 6.66,
            // and the added quarter turn lays it across that direction.
            wheel.Transform = Matrix4x4.CreateRotationZ(a + (MathF.PI / spokes) + (MathF.PI / 2f)) * Matrix4x4.CreateTranslation(new Vector3(MathF.Cos(a + (MathF.PI / spokes)), MathF.Sin(a + (MathF.PI / spokes)), 0f) * radius * MathF.Cos(MathF.PI / spokes));
            wheel.AddBox(Vector3.Zero, new Vector3(chord + 0.1f, 0.22f, 0.22f), Frame);
            // Cabins are placed without the spoke's rotation, so all stand level in the modelled
            // pose, 0.7 below their spoke ends. They belong to the wheel's mesh and turn with it.
            wheel.Reset();
            var cabin = new Vector3(MathF.Cos(a) * radius, (MathF.Sin(a) * radius) - 0.7f, 0f);
            wheel.AddBox(cabin, new Vector3(1f, 0.9f, 1f), Cabins[i % Cabins.Length]);
            wheel.AddBox(cabin + new Vector3(0f, 0.55f, 0f), new Vector3(1.15f, 0.12f, 1.15f), Frame);
        }

        wheel.AddCylinder(new Vector3(0f, 0f, -1.2f), 0.45f, 0.45f, 2.4f, MetalLight, 6);
        // The position lifts the hub-centred mesh to the top of the stand. Had the height been
        // modelled into the mesh, the wheel would swing around the ground point instead of its
        // hub.
        var spin = new PropPart(wheel.Build("Ferris Wheel"))
        {
            Position = new Vector3(0f, hub, 0f),
            Motion = PartMotion.Spin,
            Axis = Vector3.UnitZ,
            Speed = 9f,
        };
        return new PropModel("FerrisWheel", [new PropPart(stand.Build("Ferris Stand")), spin], 7.8f)
        {
            HalfSize = new Vector2(4.5f, 2.5f),
        };
    }

    /// <summary>A carousel: a round platform with horses on poles under a striped canopy, all turning.</summary>
    public static PropModel Carousel()
    {
        // The base is a part of its own so that it stays still while everything in top turns.
        var fixedBase = new MeshBuilder();
        fixedBase.AddCylinder(Vector3.Zero, 4.2f, 4.2f, 0.35f, Stone, 12);

        var top = new MeshBuilder();
        const int segments = 12;
        top.AddCylinder(new Vector3(0f, 0.35f, 0f), 3.9f, 3.9f, 0.25f, Cream, segments);
        top.AddCylinder(new Vector3(0f, 0.6f, 0f), 0.5f, 0.5f, 3f, Frame, 8);
        for (int s = 0; s < segments; s++)
        {
            (float s0, float c0) = MathF.SinCos(MathF.Tau * s / segments);
            (float s1, float c1) = MathF.SinCos(MathF.Tau * (s + 1) / segments);
            var e0 = new Vector3(c0 * 4.3f, 3.5f, s0 * 4.3f);
            var e1 = new Vector3(c1 * 4.3f, 3.5f, s1 * 4.3f);
            var apex = new Vector3(0f, 5.2f, 0f);
            var outward = new Vector3((c0 + c1) / 2f, 0.5f, (s0 + s1) / 2f);
            // Even segments take the six pastels once each, since s / 2 runs from 0 to 5; the odd
            // ones between them are Frame.
            Color c = s % 2 == 0 ? Cabins[(s / 2) % Cabins.Length] : Frame;
            top.Triangle(e0, e1, apex, outward, c);
            top.Face(e0, e1, e1 - new Vector3(0f, 0.45f, 0f), e0 - new Vector3(0f, 0.45f, 0f), outward with { Y = 0f }, c);
            // A flat ceiling at eaves height closes the hollow canopy from below.
            top.Triangle(e0, e1, new Vector3(0f, 3.5f, 0f), -Vector3.UnitY, Frame);
        }

        for (int h = 0; h < 6; h++)
        {
            (float sin, float cos) = MathF.SinCos(MathF.Tau * h / 6f);
            var at = new Vector3(cos * 3f, 0f, sin * 3f);
            top.AddCylinder(at + new Vector3(0f, 0.6f, 0f), 0.05f, 0.05f, 2.9f, Butter, 4);
            // Minus the horse's angle on the ring, in degrees, turns its long Z side along the
            // ring rather than towards the pole in the middle; the horse at 60° gets -60.
            top.At(at + new Vector3(0f, 1.5f, 0f), -MathF.Atan2(sin, cos) * 180f / MathF.PI);
            Color horse = h % 2 == 0 ? Frame : Cabins[h % Cabins.Length];
            top.AddBox(Vector3.Zero, new Vector3(0.35f, 0.45f, 1.1f), horse);
            top.AddBox(new Vector3(0f, 0.4f, 0.55f), new Vector3(0.25f, 0.55f, 0.3f), horse);
            // The next pole is given in carousel coordinates, so the horse's frame must be dropped
            // first.
            top.Reset();
        }

        var spin = new PropPart(top.Build("Carousel Top")) { Motion = PartMotion.Spin, Axis = Vector3.UnitY, Speed = 28f };
        return new PropModel("Carousel", [new PropPart(fixedBase.Build("Carousel Base")), spin], 4.3f);
    }

    /// <summary>A bunch of pastel balloons on strings, tied to a small weight; it sways.</summary>
    public static PropModel Balloons()
    {
        var b = new MeshBuilder();
        b.Block(Vector3.Zero, new Vector3(0.3f, 0.25f, 0.3f), Metal);
        // These are the string ends, not the balloon centres, which sit 0.35 higher. With a half
        // height of 0.42 each balloon covers the last 0.07 of its string.
        Vector3[] at = [new(0f, 3.3f, 0f), new(0.55f, 3f, 0.2f), new(-0.5f, 3.05f, -0.15f), new(0.2f, 2.75f, -0.5f), new(-0.25f, 3.6f, 0.35f)];
        for (int i = 0; i < at.Length; i++)
        {
            Vector3 along = at[i] - new Vector3(0f, 0.25f, 0f);
            // Strings start at the weight's top, y = 0.25. A box is placed by its centre, so half
            // the length is added along Y before this turn and shift.
            b.Transform = Matrix4x4.CreateFromQuaternion(FromTo(Vector3.UnitY, Vector3.Normalize(along))) * Matrix4x4.CreateTranslation(0f, 0.25f, 0f);
            b.AddBox(new Vector3(0f, along.Length() / 2f, 0f), new Vector3(0.02f, along.Length(), 0.02f), Frame);
            b.Reset();
            b.AddSphere(at[i] + new Vector3(0f, 0.35f, 0f), new Vector3(0.34f, 0.42f, 0.34f), Cabins[i % Cabins.Length], 6, 4);
        }

        return new PropModel("Balloons", [new PropPart(b.Build("Balloons")) { Motion = PartMotion.Sway }], 0.7f);
    }

    /// <summary>
    /// Gives the shortest rotation between two directions, both of which must be unit length: the
    /// axis is their cross product and the angle the arc cosine of their dot product. From UnitY to
    /// UnitX that is 90° about -Z.
    /// </summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        Vector3 axis = Vector3.Cross(from, to);
        float dot = Vector3.Dot(from, to);
        // Parallel vectors have no usable cross product, and normalizing a zero one gives NaN. The
        // first balloon's string, straight up, comes here and gets the identity. For opposite
        // vectors the half turn about X is right only if from is square to X, as UnitY is.
        if (axis.LengthSquared() < 1e-10f)
        {
            return dot > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        // Rounding can push the dot product just past 1, where Acos returns NaN, hence the clamp.
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }
}
