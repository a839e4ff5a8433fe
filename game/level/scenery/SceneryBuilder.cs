using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Level.Scenery;

/// <summary>
/// Builds a level's environment under its root from its definition: the ground (a crater sinks along the
/// hell branch, the water cuts into it), the road along the main path and both branches with pavements
/// and markings, the level's props in its part of town's look, a backdrop filling the land behind them,
/// the water surface, heaven and hell at the branch ends, and the sky and fog. The roads follow the same
/// <see cref="LevelPath"/> curves the gameplay uses. Static scenery is marked static, so the renderer
/// merges it into a few batches; only wheels, boats and balloons move. The same level builds the same
/// scenery every time.
/// </summary>
public static class SceneryBuilder
{
    /// <summary>The main road runs this far back past the start, so the follow camera never sees its end.</summary>
    public const float LeadIn = 45f;

    private const float KerbHeight = 0.14f;

    /// <summary>Metres beyond a branch's end at which the backdrop's clearing round heaven or hell is centred.</summary>
    private const float HeavenViewAhead = 10f;

    /// <summary>
    /// Builds the scenery of <paramref name="level"/> as a child "Scenery" of <paramref name="levelRoot"/>.
    /// </summary>
    /// <exception cref="SceneryException">A prop of a kind the town has no model for; the message names
    /// the level's file, the prop's JSON path and its kind. Nothing is left under the root.</exception>
    public static SceneryResult Build(Host host, LevelDefinition level, SceneObject levelRoot)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(levelRoot);

        // Every prop must have a model before anything is made, so a bad level leaves no half-built town.
        string file = LevelLoader.FileName(level.Name);
        for (int i = 0; i < level.Scenery.Props.Count; i++)
        {
            PropKind kind = level.Scenery.Props[i].Kind;
            if (PropMeshes.Model(kind) is null)
            {
                throw new SceneryException($"{file}: $.scenery.props[{i}].kind: the town has no model for the prop kind '{kind}'");
            }
        }

        var random = new Random(StableSeed(level.Name));
        ThemeLook look = ThemeLook.For(level.Scenery.Theme);
        var materials = new SceneryMaterials();
        float halfWidth = level.Path.Width / 2f;
        float reach = halfWidth + look.PavementWidth;

        var main = new RoadLine(level.Path.CreateMainPath(), LeadIn);
        var heavenLine = new RoadLine(level.Path.CreateBranchPath(level.Path.Heaven), 0f);
        var hellLine = new RoadLine(level.Path.CreateBranchPath(level.Path.Hell), 0f);
        RoadLine[] roads = [main, heavenLine, hellLine];
        Vector3 heavenView = heavenLine.PointAt(heavenLine.End) + (Flat(heavenLine.DirectionAt(heavenLine.End)) * HeavenViewAhead);
        var terrain = new Terrain(roads, hellLine, reach, level.Water, look, heavenView, heavenLine);

        var root = new SceneObject(host, "Scenery", levelRoot);
        var ground = new SceneObject(host, "Ground", root);
        foreach (Mesh mesh in terrain.Build())
        {
            SceneParts.Mesh(ground, mesh);
        }

        BuildRoads(root, level, look, main, heavenLine, hellLine, materials);

        var props = new SceneObject(host, "Props", root);
        var placer = new PropPlacer(props, materials);
        var occupied = new List<(Vector2 At, float Radius)>();
        int placed = PlaceLevelProps(level, look, main.Path, terrain, placer, random, occupied);

        var backdrop = new SceneObject(host, "Backdrop", root);
        var backdropPlacer = new PropPlacer(backdrop, materials);
        // The clearings round heaven and hell are centred beyond their ends, where the finish cameras look: no
        // town rooftop or tree shows through the gate of a heaven (or over the crater of a hell) that stands
        // only a few metres above (below) the town.
        Vector3 hellView = hellLine.PointAt(hellLine.End) + (Flat(hellLine.DirectionAt(hellLine.End)) * HeavenViewAhead);
        var fill = new BackdropFiller(backdropPlacer, look, roads, reach, level.Water, heavenView, hellView, terrain);
        fill.Fill(level, main, occupied, random);

        (Material? water, SceneObject? surface) = BuildWater(root, level);
        SceneObject heaven = AfterlifeSets.BuildHeaven(root, heavenLine, new AfterlifeRoom(main, heavenLine, hellLine, reach), halfWidth, reach, materials, random);
        SceneObject hell = AfterlifeSets.BuildHell(root, hellLine, new AfterlifeRoom(main, hellLine, heavenLine, reach), halfWidth, reach, terrain, materials, random);

        return new SceneryResult(root, BuildSky(level.Colors), level.Colors.Sky, level.Colors.HeavenFog, 28f, 125f)
        {
            Water = water,
            WaterSurface = surface,
            Heaven = heaven,
            Hell = hell,
            HeavenEnd = heavenLine.PointAt(heavenLine.End),
            HellEnd = hellLine.PointAt(hellLine.End),
            Lava = materials.Lava,
            PlacedProps = placed,
            Placements = [.. placer.Placed, .. backdropPlacer.Placed],
            Roads = roads,
            Ground = terrain,
        };
    }

    /// <summary>The sky: the level's sky colour deepened overhead, melting into the fog at the horizon.</summary>
    internal static Material BuildSky(LevelColors colors)
    {
        var sky = new Material(ShaderKind.Sky, "Level Sky");
        Color top = Color.Lerp(colors.Sky, new Color(0.3f, 0.55f, 0.86f), 0.45f);
        sky.SetColor(Material.TopColorId, top);
        sky.SetColor(Material.HorizonColorId, Color.Lerp(colors.Sky, colors.HeavenFog, 0.35f));
        sky.SetColor(Material.BottomColorId, colors.HeavenFog);
        sky.SetFloat(Material.ExponentId, 0.6f);
        return sky;
    }

    private static void BuildRoads(SceneObject root, LevelDefinition level, ThemeLook look, RoadLine main, RoadLine heaven, RoadLine hell, SceneryMaterials materials)
    {
        var roads = new SceneObject(root.Host, "Roads", root);
        var builder = new RoadBuilder(level.Path.Width, look.PavementWidth);
        (Color, Color, Color) Town(float _) => (look.Road, look.Curb, look.Pavement);
        foreach (Mesh mesh in builder.Build("Main Road", main, main.Start, main.End, Town))
        {
            SceneParts.Mesh(roads, mesh);
        }

        List<float> crossings = [4f];
        if (level.Doors.Count > 3)
        {
            crossings.Add((level.Doors[2].DeedAt + level.Doors[3].At) / 2f);
        }

        SceneParts.Mesh(roads, builder.Markings(main, main.Start, main.End, look.CentreLine, crossings.ToArray()));

        // The branches turn from the town's road into a pearly path and a basalt one over their first metres.
        Color pearl = ModelKit.Hex("#FBF6EA"), paleGold = ModelKit.Hex("#F5E6B4"), cloudKerb = ModelKit.Hex("#FFFFFF");
        Color basalt = ModelKit.Hex("#2E292C"), ash = ModelKit.Hex("#4A3D40"), kerb = ModelKit.Hex("#3A3033");
        RoadBuilder.Palette Blend(Color road, Color edge, Color pavement) => d =>
        {
            float t = Math.Clamp((d - 1f) / 7f, 0f, 1f);
            return (Color.Lerp(look.Road, road, t), Color.Lerp(look.Curb, edge, t), Color.Lerp(look.Pavement, pavement, t));
        };

        float reach = (level.Path.Width / 2f) + look.PavementWidth;
        RoadBuilder.SideFilter Apart(RoadLine self, RoadLine other) => (side, d) =>
            other.HorizontalDistance(self.PointAt(d) + (self.RightAt(d) * side * reach)) > reach + 0.2f;

        foreach (Mesh mesh in builder.Build("Heaven Road", heaven, 0f, heaven.End, Blend(pearl, cloudKerb, paleGold), Apart(heaven, hell), lift: 0.012f, skirt: 0.6f, underside: true))
        {
            SceneParts.Mesh(roads, mesh);
        }

        foreach (Mesh mesh in builder.Build("Hell Road", hell, 0f, hell.End, Blend(basalt, kerb, ash), Apart(hell, heaven), lift: 0.024f, skirt: 1.4f))
        {
            SceneParts.Mesh(roads, mesh);
        }

        // Gold and lava seams along the outer edges of the branches' pavements.
        var gold = new MeshBuilder();
        var lava = new MeshBuilder();
        Seams(gold, heaven, reach, 0.16f, 6f, Apart(heaven, hell));
        Seams(lava, hell, reach, 0.17f, 6f, Apart(hell, heaven));
        SceneParts.Mesh(roads, gold.Build("Heaven Seams"), materials.HeavenGold);
        SceneParts.Mesh(roads, lava.Build("Hell Seams"), materials.Lava);
    }

    private static void Seams(MeshBuilder b, RoadLine line, float reach, float lift, float from, RoadBuilder.SideFilter sides)
    {
        for (float d = from; d < line.End - 0.01f; d += 1f)
        {
            float d1 = MathF.Min(d + 1f, line.End);
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                if (!sides(side, d) || !sides(side, d1))
                {
                    continue;
                }

                Vector3 a = line.PointAt(d) + (line.RightAt(d) * side * (reach - 0.28f));
                Vector3 c = line.PointAt(d) + (line.RightAt(d) * side * (reach - 0.05f));
                Vector3 e = line.PointAt(d1) + (line.RightAt(d1) * side * (reach - 0.05f));
                Vector3 f = line.PointAt(d1) + (line.RightAt(d1) * side * (reach - 0.28f));
                Vector3 up = new(0f, lift, 0f);
                b.Face(a + up, c + up, e + up, f + up, Vector3.UnitY, Color.White);
            }
        }
    }

    private static int PlaceLevelProps(LevelDefinition level, ThemeLook look, LevelPath path, Terrain terrain, PropPlacer placer, Random random, List<(Vector2 At, float Radius)> occupied)
    {
        float halfWidth = level.Path.Width / 2f;
        int placed = 0;
        for (int i = 0; i < level.Scenery.Props.Count; i++)
        {
            PropDefinition prop = level.Scenery.Props[i];
            PropModel template = PropMeshes.Model(prop.Kind)!;
            int k = 0;
            foreach (float at in prop.Placements())
            {
                PropModel model = template.Alternate is { } other && (k + i) % 2 == 1 ? other : template;
                Vector3 foot = path.PointBeside(at, prop.Offset);
                float side = prop.Offset < 0f ? 1f : -1f;
                float yaw = SceneParts.YawTowards(path.RightAt(at) * side) + prop.Turn;
                foot.Y = FootHeight(level, look, terrain, prop, foot, halfWidth);
                (Color body, Color accent) = Colours(prop, look, random);
                placer.Place(model, i, foot, yaw, prop.Scale, body, accent, random, IsFoliage(prop.Kind));
                occupied.Add((new Vector2(foot.X, foot.Z), model.Radius * prop.Scale));
                placed++;
                k++;
            }
        }

        return placed;
    }

    private static float FootHeight(LevelDefinition level, ThemeLook look, Terrain terrain, PropDefinition prop, Vector3 foot, float halfWidth)
    {
        if (prop.Kind is PropKind.Boat or PropKind.Buoy && level.Water is { } water)
        {
            return water.Height;
        }

        float lateral = MathF.Abs(prop.Offset);
        if (lateral >= halfWidth && lateral <= halfWidth + look.PavementWidth)
        {
            return KerbHeight;
        }

        return terrain.HeightAt(foot.X, foot.Z);
    }

    private static (Color Body, Color Accent) Colours(PropDefinition prop, ThemeLook look, Random random)
    {
        Color body = prop.Color is { } own
            ? Color.Lerp(own, Color.White, random.NextSingle() * 0.12f)
            : prop.Kind switch
            {
                PropKind.Crane => ModelKit.Hex("#9CCFC4"),
                PropKind.Mailbox => ModelKit.Hex("#A9D8C0"),
                PropKind.Boat => TownPalette.Frame,
                _ => look.Facades[random.Next(look.Facades.Length)],
            };
        Color accent = prop.Kind is PropKind.Shop or PropKind.Stall or PropKind.Kiosk
            ? TownPalette.Awnings[random.Next(TownPalette.Awnings.Length)]
            : look.Roofs[random.Next(look.Roofs.Length)];
        return (body, accent);
    }

    internal static bool IsFoliage(PropKind kind) => kind is PropKind.Tree or PropKind.PineTree or PropKind.Bush or PropKind.Hedge;

    private static (Material? Water, SceneObject? Surface) BuildWater(SceneObject root, LevelDefinition level)
    {
        if (level.Water is not { } water)
        {
            return (null, null);
        }

        var material = new Material(ShaderKind.Water, "Level Water");
        material.SetColor(Material.WaterColorId, level.Colors.NormalWater);
        material.SetFloat(Material.WaveHeightId, 0.1f);
        material.SetFloat(Material.WaveLengthId, 3.5f);
        var surface = new SceneObject(root.Host, "Water", root);
        surface.Transform.LocalPosition = new Vector3(water.Center.X, water.Height, water.Center.Y);
        surface.Transform.LocalScale = new Vector3(water.Size.X / 10f, 1f, water.Size.Y / 10f);
        var renderer = surface.AddComponent<MeshRenderer>();
        renderer.Shape = MeshShape.Plane;
        renderer.Material = material;
        renderer.IsStatic = true;
        return (material, surface);
    }

    private static Vector3 Flat(Vector3 direction)
    {
        var flat = new Vector3(direction.X, 0f, direction.Z);
        return flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.Zero;
    }

    /// <summary>A seed from the level's name that stays the same across runs and machines.</summary>
    private static int StableSeed(string name)
    {
        uint hash = 2166136261;
        foreach (char c in name)
        {
            hash = (hash ^ c) * 16777619;
        }

        return (int)(hash & 0x7FFFFFFF);
    }
}
