/*
 * Puts together a fixed demo street out of scene objects made in code. Build is the entry point:
 * it sets the render look and the camera, then lays the street, the effects, the movers and the
 * two UI layers. The movers must exist before the widgets, because those search the scene for the
 * walker. Plain shapes go through Block, which marks them static unless told otherwise, and custom
 * meshes go through Custom. Both house rows draw from one seeded generator, so the layout depends
 * on the order of the draws.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;

namespace Halvora.App;

/// <summary>
/// The facility scene (<c>--showcase facilities</c>): the engine's facilities on one fixed street, where the
/// window tests know where each should show, apart from the game's levels. Pastel low-poly houses, trees and lamps along a road fading into
/// warm fog under a gradient sky (all static, merged into a few batches), a canal crossed by a bridge, a
/// walker and a hovering pair that move every frame with soft shadows and particles (see
/// <see cref="FacilityEffects"/>), and the UI panel on top.
/// </summary>
internal static class FacilityScene
{
    public static readonly Color Sky = Color.FromBytes(0x8E, 0xC9, 0xEC);
    /// <summary>
    /// Must stay declared above the glow materials. Static fields are set in textual order, and the
    /// first call to FacilityEffects.Glow can start that class's own static setup, whose sky reads
    /// Fog. Declared lower, Fog could still hold its default value at that moment.
    /// </summary>
    public static readonly Color Fog = Color.FromBytes(0xF6, 0xE3, 0xD6);

    private const float RoadHalfWidth = 4f;
    private const float SidewalkWidth = 2.2f;
    /// <summary>
    /// Depth falls along the street: it starts at Z 14 and runs down to -130, so "further on" means
    /// a smaller Z in the loops below.
    /// </summary>
    private const float StreetStart = 14f;
    private const float StreetEnd = -130f;

    private static readonly Color[] Walls =
    [
        Color.FromBytes(0xF2, 0xA4, 0x8C), Color.FromBytes(0xF6, 0xD2, 0x8B), Color.FromBytes(0x9F, 0xC9, 0xE8),
        Color.FromBytes(0xB8, 0xA3, 0xE0), Color.FromBytes(0xA8, 0xD8, 0xB9), Color.FromBytes(0xF5, 0xB7, 0xC8),
        Color.FromBytes(0xF4, 0xEE, 0xE2),
    ];

    private static readonly Color[] Roofs =
    [
        Color.FromBytes(0xC8, 0x5F, 0x55), Color.FromBytes(0x7E, 0x6A, 0xA8), Color.FromBytes(0x4F, 0x7C, 0xA8),
        Color.FromBytes(0x5E, 0x9C, 0x7A),
    ];

    private static readonly Color WindowGlass = Color.FromBytes(0x4E, 0x61, 0x8A);
    /// <summary>
    /// Has to come before LampGlow, which reads it while the static fields are being set. As a
    /// window colour it is only a tint; the glow comes from the material.
    /// </summary>
    private static readonly Color WindowLit = Color.FromBytes(0xFF, 0xF1, 0xC7);
    private static readonly Color Door = Color.FromBytes(0x8A, 0x5A, 0x44);

    // One shared material for every bulb: all of them merge into one glowing batch.
    private static readonly Material LampGlow = FacilityEffects.Glow(WindowLit, 1.05f, 0f);
    /// <summary>
    /// The crowns pulse by 0.15 where the lamp bulbs have a pulse of 0. Each crown material is
    /// shared by all doors of its kind, so a change to one shows on every such door.
    /// </summary>
    private static readonly Material GoodCrown = FacilityEffects.Glow(Color.FromBytes(0xF2, 0xC1, 0x4E), 1.1f, 0.15f);
    private static readonly Material BadCrown = FacilityEffects.Glow(Color.FromBytes(0xD9, 0x4A, 0x4A), 1.1f, 0.15f);
    /// <summary>The sprites, masked list, turned UI and world labels of the last scene built.</summary>
    public static FacilityWidgets? Showcase { get; private set; }

    /// <summary>Builds the street, the movers and the panel; returns the panel for callers that inspect it.</summary>
    public static FacilityCard Build(Host host)
    {
        RenderSettings look = host.RenderSettings;
        look.SkyColor = Sky;
        look.FogEnabled = true;
        // The same colour fills the horizon and the bottom of the sky material, so the far street
        // fades into the sky without a visible edge. Change it only through the Fog field, or the
        // two drift apart.
        look.FogColor = Fog;
        look.FogStart = 22f;
        // Closer than the end of the street: the camera stands at Z 17, and the street ends 147
        // units further on, so its last part lies wholly in fog.
        look.FogEnd = 105f;
        look.AmbientColor = new Color(0.55f, 0.52f, 0.58f);
        look.LightColor = new Color(0.62f, 0.56f, 0.48f);
        look.LightDirection = Vector3.Normalize(new Vector3(0.55f, -0.8f, -0.35f));
        host.Screen.RenderScale = 0.75f;

        var camera = new SceneObject(host, "Main Camera");
        camera.Transform.Position = new Vector3(0f, 8.5f, 17f);
        camera.Transform.LocalEulerAngles = new Vector3(-17f, 0f, 0f);
        Camera lens = camera.AddComponent<Camera>();
        lens.FieldOfView = 58f;
        // Reaches past the street's far end, 147 units from the camera in depth.
        lens.FarClip = 200f;

        var street = new SceneObject(host, "Street");
        BuildGround(host, street);
        // The fixed seed gives the same street on each run. The left row uses up its draws first
        // and the right row goes on from there, so one draw added or removed anywhere changes all
        // houses, trees and lamps after it.
        var random = new Random(7);
        BuildSide(host, street, random, -1f);
        BuildSide(host, street, random, 1f);
        for (int i = 0; i < 4; i++)
        {
            // Gives pairs at Z -4, -26, -48 and -70. The first stands just beyond the canal's far
            // bank at -2.6.
            BuildDoorPair(host, street, -4f - (i * 22f));
        }

        // Tied to the first door pair by number, not by reference: X ∓1.9 and Z -4 repeat the
        // values used for the doors, and the heights sit at the crowns, whose centres are at 4.95.
        // Move the pair and these must move too, as must the door labels in FacilityWidgets.
        FacilityEffects.AddConfetti(host, street, new(-1.9f, 5f, -4f));
        FacilityEffects.AddSparks(host, street, new(1.9f, 5.05f, -4f));

        FacilityEffects.BuildCanal(host, street, RoadHalfWidth + SidewalkWidth);
        FacilityEffects.InstallSky(host);
        BuildMovers(host);
        FacilityCard panel = FacilityCard.Build(host);
        // Has to follow BuildMovers: the widgets look up the walker in the scene and leave out its
        // meter when there is none. Another Build replaces the value held here.
        Showcase = FacilityWidgets.Build(host);
        return panel;
    }

    private static void BuildGround(Host host, SceneObject street)
    {
        // The street runs in two stretches, before and after the canal that the bridge crosses.
        foreach ((float near, float far) in (ReadOnlySpan<(float, float)>)[(StreetStart, FacilityEffects.CanalNear), (FacilityEffects.CanalFar, StreetEnd)])
        {
            // Near is the larger Z, so the length comes out positive: 14 - 3.2 = 10.8 for the
            // first stretch and -2.6 + 130 = 127.4 for the second.
            float length = near - far;
            float middle = (near + far) / 2f;
            // The plane's scale is a tenth of the length while the cubes take it whole, which
            // suits a plane mesh ten units across. Its 12 therefore covers a width of 120, the
            // same as the canal banks.
            Block(host, street, MeshShape.Plane, new(0f, 0f, middle), new(12f, 1f, length / 10f), Color.FromBytes(0xA3, 0xCF, 0x86));
            // Centred at half its thickness, so the road's top lies at 0.04, just above the grass
            // at 0.
            Block(host, street, MeshShape.Cube, new(0f, 0.02f, middle), new(RoadHalfWidth * 2f, 0.04f, length), Color.FromBytes(0x7F, 0x87, 0x99));
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // Centre of the pavement, at X ±5.1. Its top is at 0.24, the foot height that
                // BuildSide gives trees and lamps.
                float x = side * (RoadHalfWidth + (SidewalkWidth / 2f));
                Block(host, street, MeshShape.Cube, new(x, 0.12f, middle), new(SidewalkWidth, 0.24f, length), Color.FromBytes(0xE2, 0xD6, 0xCB));
            }
        }

        for (float z = StreetStart - 2f; z > StreetEnd; z -= 6f)
        {
            // A dash is 2.6 long, so a margin of 1.5 covers its half length of 1.3 plus a little
            // air. Of the positions 12, 6, 0, -6 and on, only 0 falls in the canal and is left
            // out.
            if (!FacilityEffects.InCanal(z, 1.5f))
            {
                Block(host, street, MeshShape.Cube, new(0f, 0.05f, z), new(0.25f, 0.03f, 2.6f), Color.FromBytes(0xF4, 0xF1, 0xE8));
            }
        }

        // The zebra crossing: seven stripes from X -3.4 to 3.2 in steps of 1.1. They span Z 7.8 to
        // 10.2, which fits between the centre dashes at 12 and 6.
        for (float x = -RoadHalfWidth + 0.6f; x < RoadHalfWidth; x += 1.1f)
        {
            Block(host, street, MeshShape.Cube, new(x, 0.05f, 9f), new(0.6f, 0.03f, 2.4f), Color.FromBytes(0xF4, 0xF1, 0xE8));
        }
    }

    private static void BuildSide(Host host, SceneObject street, Random random, float side)
    {
        float z = StreetStart - 2f;
        // The rows start at different wall colours, so facing houses don't run through the palette
        // in step.
        int index = side < 0 ? 0 : 3;
        while (z > StreetEnd)
        {
            float width = 5.5f + (random.NextSingle() * 2.5f);
            float depth = 6f + (random.NextSingle() * 2f);
            // One of four heights: 4.5, 6.9, 9.3 or 11.7. The step of 2.4 equals the spacing of
            // window rows in BuildFacade, so each step adds one row.
            float height = 4.5f + (random.Next(0, 4) * 2.4f);
            float front = RoadHalfWidth + SidewalkWidth + 0.6f;
            // The front wall stays at X ±6.8 whatever the depth, because depth only pushes the
            // centre outward. In Z the house reaches from z down to z - width.
            var centre = new Vector3(side * (front + (depth / 2f)), height / 2f, z - (width / 2f));
            Color wall = Walls[index % Walls.Length];
            // Integer arithmetic, multiplied before it is divided: indexes 0 to 5 pick roofs 0, 1,
            // 3, 0, 2, 3. Roofs thus change in another rhythm than the walls.
            Color roof = Roofs[(index * 3 / 2) % Roofs.Length];
            index++;

            var house = new SceneObject(host, "House", street);
            Block(host, house, MeshShape.Cube, centre, new(depth, height, width), wall);
            if (random.Next(0, 3) == 0)
            {
                // Flat roof with a rim.
                Block(host, house, MeshShape.Cube, centre + new Vector3(0f, (height / 2f) + 0.15f, 0f), new(depth + 0.4f, 0.3f, width + 0.4f), roof);
            }
            else
            {
                // A ridge along the street: a cube turned 45 degrees about Z, squashed.
                var ridge = new SceneObject(host, "Roof", house);
                // Centred on the top of the walls, so the lower half of the turned cube is hidden
                // in the house and the upper half forms the gable.
                ridge.Transform.Position = centre + new Vector3(0f, height / 2f, 0f);
                ridge.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
                // Turned by 45 degrees, a square of side 0.72 × depth is about 1.02 × depth from
                // corner to corner, so the eaves just pass the walls. A depth of 6 gives 6.11
                // across and a ridge about 3.05 above the walls.
                ridge.Transform.LocalScale = new Vector3(depth * 0.72f, depth * 0.72f, width + 0.3f);
                var renderer = ridge.AddComponent<MeshRenderer>();
                renderer.Shape = MeshShape.Cube;
                renderer.Color = roof;
                renderer.IsStatic = true;
            }

            BuildFacade(host, house, random, side, front, centre.Z, width, height);

            // Nothing stands in the canal; the house is built all the same so the street beyond keeps its layout.
            house.SetActive(!FacilityEffects.InCanal(centre.Z, (width / 2f) + 0.3f));
            // Tests the middle of the 0.8 gap behind the house, where the tree or lamp stands. It
            // is decided apart from the house, so one can be hidden while the other shows.
            bool wet = FacilityEffects.InCanal(z - width - 0.4f, 0.8f);
            if (random.Next(0, 2) == 0)
            {
                BuildTree(host, street, new(side * (RoadHalfWidth + 1.2f), 0.24f, z - width - 0.4f), random).SetActive(!wet);
            }
            else
            {
                BuildLamp(host, street, new(side * (RoadHalfWidth + 0.5f), 0.24f, z - width - 0.4f)).SetActive(!wet);
            }

            // Next house begins after the gap of 0.8. A width is at least 5.5, so z always falls
            // and the loop ends.
            z -= width + 0.8f;
        }
    }

    private static void BuildFacade(Host host, SceneObject house, Random random, float side, float front, float centreZ, float width, float height)
    {
        // Doors and windows are 0.2 thick and centred 0.05 in front of the wall, so they stand out
        // by 0.15 and sink in by 0.05. Flush faces would flicker against the wall.
        float faceX = side * (front - 0.05f);
        Block(host, house, MeshShape.Cube, new(faceX, 1.1f, centreZ), new(0.2f, 2.2f, 1.3f), Door);
        int columns = width > 6.8f ? 3 : 2;
        // Rows sit at 3.4, 5.8, 8.2 and 10.6, as far as the height allows: 4.5 gives one row and
        // 11.7 gives four.
        for (float y = 3.4f; y < height - 0.8f; y += 2.4f)
        {
            for (int c = 0; c < columns; c++)
            {
                // Spreads the columns evenly over 80% of the width around the centre. Three
                // columns at width 7.5 give -2, 0 and 2; two at width 6 give -1.2 and 1.2.
                float offset = ((c + 0.5f) / columns - 0.5f) * width * 0.8f;
                // Leaves the space right above the door blank in the lowest row. It skips before
                // the colour draw, so a blank uses no random number.
                if (columns == 3 && c == 1 && y < 4f)
                {
                    continue;
                }

                Color glass = random.Next(0, 4) == 0 ? WindowLit : WindowGlass;
                Block(host, house, MeshShape.Cube, new(faceX, y, centreZ + offset), new(0.2f, 1.3f, 1.1f), glass);
            }
        }
    }

    /// <summary>A good door and a bad door side by side across the road, as the pair will fly through.</summary>
    private static void BuildDoorPair(Host host, SceneObject street, float z)
    {
        var pair = new SceneObject(host, "Door Pair", street);
        BuildDoor(host, pair, -1.9f, z, Color.FromBytes(0xFF, 0xF6, 0xE0), Color.FromBytes(0xF2, 0xC1, 0x4E), GoodCrown);
        BuildDoor(host, pair, 1.9f, z, Color.FromBytes(0x6E, 0x3B, 0x5C), Color.FromBytes(0xD9, 0x4A, 0x4A), BadCrown);
    }

    private static void BuildDoor(Host host, SceneObject pair, float x, float z, Color frame, Color trim, Material crown)
    {
        // Posts stand at X -3.5 and -0.3 for the good door and 0.3 and 3.5 for the bad one, all
        // within the road's half width of 4.
        const float width = 3.2f, height = 4.2f, post = 0.35f;
        Block(host, pair, MeshShape.Cube, new(x - (width / 2f), height / 2f, z), new(post, height, post), frame);
        Block(host, pair, MeshShape.Cube, new(x + (width / 2f), height / 2f, z), new(post, height, post), frame);
        Block(host, pair, MeshShape.Cube, new(x, height + 0.2f, z), new(width + post + 0.3f, 0.4f, post + 0.1f), trim);
        // Tinted white because the colour comes from the crown material.
        Block(host, pair, MeshShape.Sphere, new(x, height + 0.75f, z), new(0.6f, 0.6f, 0.6f), Color.White, material: crown);
    }

    private static SceneObject BuildTree(Host host, SceneObject street, Vector3 foot, Random random)
    {
        var tree = new SceneObject(host, "Tree", street);
        // Sets crown size from 1.6 up to 2.4 and lifts the crown with it; at size 2 its centre is
        // 2.9 above the foot. The trunk is the same for each tree.
        float size = 1.6f + (random.NextSingle() * 0.8f);
        Block(host, tree, MeshShape.Cylinder, foot + new Vector3(0f, 0.9f, 0f), new(0.35f, 0.9f, 0.35f), Color.FromBytes(0x9A, 0x6B, 0x4F));
        Block(host, tree, MeshShape.Sphere, foot + new Vector3(0f, 2.2f + (size * 0.35f), 0f), new(size, size * 1.15f, size), Color.FromBytes(0x7F, 0xC0, 0x6E));
        return tree;
    }

    private static SceneObject BuildLamp(Host host, SceneObject street, Vector3 foot)
    {
        var lamp = new SceneObject(host, "Lamp", street);
        Block(host, lamp, MeshShape.Cylinder, foot + new Vector3(0f, 1.8f, 0f), new(0.16f, 1.8f, 0.16f), Color.FromBytes(0x4A, 0x50, 0x63));
        Block(host, lamp, MeshShape.Sphere, foot + new Vector3(0f, 3.75f, 0f), new(0.55f, 0.55f, 0.55f), Color.White, material: LampGlow);
        return lamp;
    }

    private static void BuildMovers(Host host)
    {
        var walker = new SceneObject(host, "Walker");
        walker.Transform.Position = new Vector3(-1.2f, 0f, 6f);
        // Not static, like all pieces here: the walker and the pair move each frame, and static
        // blocks are merged into batches.
        Block(host, walker, MeshShape.Capsule, new(0f, 0.6f, 0f), new(0.7f, 0.55f, 0.7f), Color.FromBytes(0x3D, 0x6F, 0xB6), isStatic: false);
        Block(host, walker, MeshShape.Sphere, new(0f, 1.4f, 0f), new(0.55f, 0.55f, 0.55f), Color.FromBytes(0xF3, 0xC9, 0xA5), isStatic: false);
        // FacilityWalker takes its start depth from the position when it starts, so the position
        // is set beforehand. From 6 it walks to about -34, then jumps back.
        walker.AddComponent<FacilityWalker>();
        FacilityEffects.DecorateWalker(host, walker);

        // The pair sways across the road and bobs: two looping tweens on two levels of the hierarchy.
        var pair = new SceneObject(host, "Hover Pair");
        pair.Transform.Position = new Vector3(-2.2f, 2.6f, 2f);
        pair.Transform.TweenLocalPositionX(2.2f, 1.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        // A child of its own is needed because the bob writes the whole local position. On the
        // pair itself it would fight the sway over X.
        var bob = new SceneObject(host, "Bob", pair);
        bob.Transform.TweenLocalPosition(new Vector3(0f, 0.3f, 0f), 0.55f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Block(host, bob, MeshShape.Sphere, new(-0.7f, 0f, 0f), new(0.8f, 0.8f, 0.8f), Color.FromBytes(0xFF, 0xFB, 0xF2), isStatic: false);
        Block(host, bob, MeshShape.Sphere, new(0.7f, 0f, 0f), new(0.8f, 0.8f, 0.8f), Color.FromBytes(0xE2, 0x4B, 0x4B), isStatic: false);
        Custom(host, bob, FacilityEffects.BuildHalo(), new(-0.7f, 0.62f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f), FacilityEffects.Glow(Color.FromBytes(0xFF, 0xD8, 0x6B), 1.15f, 0.12f));
        Mesh horn = FacilityEffects.BuildHorn();
        var hornMaterial = new Material(ShaderKind.Lit, "Horn") { Color = Color.FromBytes(0x8E, 0x2B, 0x3A) };
        // The horns share one mesh and material and lean outward by 0.45 radians each, placed 0.18
        // either side of the red ball's centre.
        Custom(host, bob, horn, new(0.52f, 0.3f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.45f), hornMaterial);
        Custom(host, bob, horn, new(0.88f, 0.3f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.45f), hornMaterial);
        // Goes on the pair, not on the bobbing child, so the stars and the shadow follow the sway
        // alone.
        FacilityEffects.DecoratePair(host, pair);
    }

    private static void Custom(Host host, SceneObject parent, Mesh mesh, Vector3 position, Quaternion rotation, Material material)
    {
        var part = new SceneObject(host, mesh.Name, parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalRotation = rotation;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
    }

    private static void Block(Host host, SceneObject parent, MeshShape shape, Vector3 position, Vector3 scale, Color color, bool isStatic = true, Material? material = null)
    {
        // The position is local to the parent. Street groups are never moved from where they are
        // created, so street code can pass world coordinates, while the movers' pieces pass
        // offsets.
        var part = new SceneObject(host, shape.ToString(), parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = color;
        renderer.Material = material;
        renderer.IsStatic = isStatic;
    }
}
