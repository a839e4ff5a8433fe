using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Level.Scenery;

/// <summary>
/// The shared low-poly meshes of the town's props, modelled in code once per process and shared by every
/// instance (a street of trees draws one mesh many times). <see cref="Tree"/> and <see cref="RubbishBag"/>
/// are for the deeds too: a tree grows where the mortal plants it, a bag flies where he throws it. The
/// meshes carry their own vertex colours, so a plain white <see cref="MeshRenderer"/> shows them as they
/// are; they stand on their origin with their front towards +Z. Treat them as read-only.
/// </summary>
public static class PropMeshes
{
    /// <summary>How many tree templates <see cref="Tree"/> knows: 0 round, 1 tall, 2 pine.</summary>
    public const int TreeTemplates = GreeneryModels.TreeTemplates;

    private static readonly Lazy<Mesh>[] Trees =
    [
        new(() => GreeneryModels.Tree(0)), new(() => GreeneryModels.Tree(1)), new(() => GreeneryModels.Tree(2)),
    ];

    private static readonly Lazy<Mesh> Bag = new(BuildRubbishBag);

    private static readonly Lazy<Mesh> Blob = new(BuildShadowBlob);

    private static readonly Lazy<PropModel>[] Models = BuildModelTable();

    /// <summary>
    /// Tree template <paramref name="template"/> (0 a round broadleaf, 1 a tall oval broadleaf, 2 a pine),
    /// about 4.5 m tall with its trunk on the origin. The same mesh instance each call.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Not 0 to <see cref="TreeTemplates"/> − 1.</exception>
    public static Mesh Tree(int template)
    {
        if ((uint)template >= TreeTemplates)
        {
            throw new ArgumentOutOfRangeException(nameof(template), template, $"tree templates are 0 to {TreeTemplates - 1}");
        }

        return Trees[template].Value;
    }

    /// <summary>A tied charcoal rubbish bag about 0.6 m tall, resting on its origin. The same mesh instance each call.</summary>
    public static Mesh RubbishBag() => Bag.Value;

    /// <summary>The template of a prop kind, or null for a kind the town has no model for.</summary>
    internal static PropModel? Model(PropKind kind) => (uint)kind < (uint)Models.Length ? Models[(int)kind]?.Value : null;

    /// <summary>A soft round shadow of radius 1 lying on the ground: dark in the middle, clear at the rim.</summary>
    internal static Mesh ShadowBlob() => Blob.Value;

    private static readonly Lazy<PropModel> FarTrees = new(() => new PropModel("Tree", [new PropPart(GreeneryModels.FarTree(0))], 1.7f)
    {
        ShadowRadius = 1.8f,
        Alternate = new PropModel("Tree", [new PropPart(GreeneryModels.FarTree(1))], 1.1f) { ShadowRadius = 1.2f },
    });

    private static readonly Lazy<PropModel> FarPines = new(() => new PropModel("PineTree", [new PropPart(GreeneryModels.FarTree(2))], 1.5f) { ShadowRadius = 1.6f });

    /// <summary>The cheaper template of a kind for the backdrop far from the road, or its usual one.</summary>
    internal static PropModel? FarModel(PropKind kind) => kind switch
    {
        PropKind.Tree => FarTrees.Value,
        PropKind.PineTree => FarPines.Value,
        _ => Model(kind),
    };

    private static Lazy<PropModel>[] BuildModelTable()
    {
        PropKind[] kinds = Enum.GetValues<PropKind>();
        var table = new Lazy<PropModel>[kinds.Max(k => (int)k) + 1];
        foreach (PropKind kind in kinds)
        {
            Func<PropModel>? build = Builder(kind);
            if (build is not null)
            {
                table[(int)kind] = new Lazy<PropModel>(build);
            }
        }

        return table;
    }

    private static Func<PropModel>? Builder(PropKind kind)
    {
        Func<PropModel>? build = Template(kind);
        float shadow = kind switch
        {
            PropKind.Bush => 1.1f,
            PropKind.Bench => 1f,
            PropKind.Lamp => 0.45f,
            PropKind.Fountain => 2.9f,
            PropKind.Statue => 1.7f,
            PropKind.Stall => 1.8f,
            PropKind.Kiosk => 1.9f,
            PropKind.Mailbox => 0.4f,
            PropKind.Car => 2.2f,
            PropKind.Tent => 3.5f,
            PropKind.Carousel => 4.8f,
            PropKind.Balloons => 0.5f,
            _ => 0f,
        };
        return build is null || shadow == 0f ? build : () => build() with { ShadowRadius = shadow };
    }

    private static Func<PropModel>? Template(PropKind kind) => kind switch
    {
        PropKind.House => BuildingModels.House,
        PropKind.Shop => BuildingModels.Shop,
        PropKind.Tower => BuildingModels.Tower,
        PropKind.Warehouse => BuildingModels.Warehouse,
        PropKind.Tree => () => new PropModel("Tree", [new PropPart(Tree(0))], 1.6f)
        {
            ShadowRadius = 1.7f,
            Alternate = new PropModel("Tree", [new PropPart(Tree(1))], 1.1f) { ShadowRadius = 1.2f },
        },
        PropKind.PineTree => () => new PropModel("PineTree", [new PropPart(Tree(2))], 1.5f) { ShadowRadius = 1.6f },
        PropKind.Bush => GreeneryModels.Bush,
        PropKind.Hedge => GreeneryModels.Hedge,
        PropKind.Flowerbed => GreeneryModels.Flowerbed,
        PropKind.Bench => StreetModels.Bench,
        PropKind.Lamp => StreetModels.Lamp,
        PropKind.Fountain => StreetModels.Fountain,
        PropKind.Statue => StreetModels.Statue,
        PropKind.Stall => StreetModels.Stall,
        PropKind.Kiosk => BuildingModels.Kiosk,
        PropKind.Fence => StreetModels.Fence,
        PropKind.Mailbox => StreetModels.Mailbox,
        PropKind.Car => StreetModels.Car,
        PropKind.Crane => HarbourModels.Crane,
        PropKind.Boat => HarbourModels.Boat,
        PropKind.Buoy => HarbourModels.Buoy,
        PropKind.Lighthouse => BuildingModels.Lighthouse,
        PropKind.FerrisWheel => FairModels.FerrisWheel,
        PropKind.Carousel => FairModels.Carousel,
        PropKind.Tent => FairModels.Tent,
        PropKind.Balloons => FairModels.Balloons,
        _ => null,
    };

    private static Mesh BuildShadowBlob()
    {
        const int segments = 12;
        Color middle = new(0.12f, 0.14f, 0.2f, 0.38f);
        Color rim = middle.WithAlpha(0f);
        var b = new MeshBuilder();
        int centre = b.AddVertex(new Vector3(0f, 0.03f, 0f), middle);
        for (int s = 0; s < segments; s++)
        {
            (float sin, float cos) = MathF.SinCos(MathF.Tau * s / segments);
            b.AddVertex(new Vector3(cos, 0.03f, sin), rim);
        }

        for (int s = 0; s < segments; s++)
        {
            // Counter-clockwise seen from above: the angle grows from +X towards +Z.
            b.AddTriangle(centre, 1 + ((s + 1) % segments), 1 + s);
        }

        return b.Build("Shadow Blob");
    }

    private static Mesh BuildRubbishBag()
    {
        Color bag = ModelKit.Hex("#3A3D46");
        Color sheen = ModelKit.Hex("#4C505C");
        var b = new MeshBuilder();
        b.AddSphere(new Vector3(0f, 0.26f, 0f), new Vector3(0.3f, 0.26f, 0.28f), bag, 8, 5);
        b.AddSphere(new Vector3(0.05f, 0.42f, 0.04f), new Vector3(0.2f, 0.16f, 0.19f), sheen, 7, 4);
        b.AddCylinder(new Vector3(0f, 0.52f, 0f), 0.07f, 0.04f, 0.08f, bag, 6);
        b.At(new Vector3(-0.05f, 0.6f, 0f), 0f, 0f, 35f);
        b.AddCylinder(Vector3.Zero, 0.05f, 0f, 0.13f, bag, 4);
        b.At(new Vector3(0.05f, 0.6f, 0f), 0f, 0f, -35f);
        b.AddCylinder(Vector3.Zero, 0.05f, 0f, 0.13f, bag, 4);
        b.Reset();
        return b.Build("Rubbish Bag");
    }
}
