/*
 * Builds the scenery of each shipped level through ShippedScenery and inspects the SceneryResult:
 * rendering counts, prop placements, roads, ground, water and the two afterlife sets. Most checks
 * walk the built scene tree and compare it with the LevelDefinition it came from, so they follow
 * changes to the level files. Other tests cover repeatable building, the error for a prop kind
 * without a model, and the sky and fog that Install writes to the render settings. The helpers at
 * the end collect components below a scene object and measure where a set is centred.
 */
using System.Numerics;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Game.Level.Data;
using Halvora.Game.Level.Scenery;

namespace Halvora.Game.Tests.Scenery;

/// <summary>Every shipped level's town: within its drawing budget, props off the roads, water and the afterlife where they belong.</summary>
public class SceneryBuilderTests
{
    public static TheoryData<string> Levels() => ShippedScenery.Levels();

    [Theory]
    [MemberData(nameof(Levels))]
    public void Build_ShippedLevel_StaysWithinTheDrawingBudget(string name)
    {
        LevelDefinition level = ShippedScenery.Load(name);
        (_, SceneObject root, SceneryResult scenery) = ShippedScenery.Build(level);

        Assert.Same(root, scenery.Root.Parent);
        SceneryStats stats = SceneryStats.Measure(scenery.Root);
        // The upper limits below would also pass an almost empty town, so a minimum is asked for
        // first.
        Assert.True(stats.StaticRenderers > 100, $"{name}: a bare town ({stats})");
        Assert.InRange(stats.Objects, 1, 1200);
        Assert.InRange(stats.StaticTriangles, 1, 50_000);
        Assert.InRange(stats.StaticBatches, 1, 14);
        Assert.InRange(stats.MovingDrawCalls, 0, 8);
        Assert.InRange(stats.MovingRenderers, 0, 60);
        Assert.InRange(stats.MaxParticles, 1, 600);
        // One entry may place several props, so the number of entries is only a lower limit.
        Assert.True(scenery.PlacedProps >= level.Scenery.Props.Count, $"{name}: {scenery.PlacedProps} props placed for {level.Scenery.Props.Count} entries");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Build_ShippedLevel_KeepsEveryPropOffTheRoads(string name)
    {
        LevelDefinition level = ShippedScenery.Load(name);
        SceneryResult scenery = ShippedScenery.Build(level).Scenery;
        float halfWidth = level.Path.Width / 2f;
        // On a road 6 m wide, halfWidth is 3 m and reach is 5 m, both measured from the road's
        // centre line.
        float reach = halfWidth + 2f;

        foreach (PropPlacement prop in scenery.Placements)
        {
            // The level's own props may stand on the pavement (lamps, benches), the backdrop stays behind it.
            float clearance = prop.Entry >= 0 ? halfWidth : reach;
            // Entry is the prop's index in the level file, and a negative one marks the backdrop.
            // Entry 4 is reported as $.scenery.props[4], which leads straight to the line to edit.
            string which = prop.Entry >= 0 ? $"$.scenery.props[{prop.Entry}]" : "the backdrop";
            // The corners are measured rather than the foot, since a wide prop can stand beside
            // the road and still reach over it.
            foreach (Vector3 corner in prop.Corners())
            {
                foreach (RoadLine road in scenery.Roads)
                {
                    float distance = road.HorizontalDistance(corner);
                    // Allows 5 cm of rounding and overlap.
                    Assert.True(distance >= clearance - 0.05f,
                        $"{name}: a {prop.Model} of {which} at ({prop.Foot.X:0.0}, {prop.Foot.Z:0.0}) reaches {distance:0.00} m from a road's centre (keep {clearance:0.0} m)");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Build_ShippedLevel_HasWaterOnlyWhereItsFileSays(string name)
    {
        LevelDefinition level = ShippedScenery.Load(name);
        SceneryResult scenery = ShippedScenery.Build(level).Scenery;

        var renderers = new List<MeshRenderer>();
        scenery.Root.GetComponentsInChildren(renderers);
        List<MeshRenderer> water = renderers.Where(r => r.Material?.Kind == ShaderKind.Water).ToList();
        // A level without water must leave both result members null and have no water material
        // anywhere in the tree.
        if (level.Water is not { } definition)
        {
            Assert.Null(scenery.Water);
            Assert.Null(scenery.WaterSurface);
            Assert.Empty(water);
            return;
        }

        // Exactly one renderer may draw water, and it must use the material the result exposes, so
        // that a change to scenery.Water shows on the surface.
        MeshRenderer surface = Assert.Single(water);
        Assert.Same(scenery.Water, surface.Material);
        Assert.Equal(level.Colors.NormalWater, scenery.Water!.GetColor(Material.WaterColorId));
        Assert.Equal(definition.Height, surface.Transform.Position.Y, 3);
        Assert.Equal(definition.Center.X, surface.Transform.Position.X, 3);
        // The centre is a two-dimensional point on the ground plane, so its Y is the world's Z.
        Assert.Equal(definition.Center.Y, surface.Transform.Position.Z, 3);
        // The width is ten times the X scale: water 40 m wide needs a scale of 4.
        Assert.Equal(definition.Size.X, surface.Transform.LossyScale.X * 10f, 3);

        // The ground is cut open over the water, so the surface is not hidden under grass.
        foreach (MeshRenderer ground in renderers.Where(r => r.Mesh?.Name.StartsWith("Ground ", StringComparison.Ordinal) == true))
        {
            ReadOnlySpan<Vector3> p = ground.Mesh!.Positions;
            ReadOnlySpan<int> t = ground.Mesh.Triangles;
            // Each three indexes form one triangle, which is judged by its centroid. The positions
            // are used without a transform, so the check relies on ground meshes whose vertices
            // are already in world coordinates.
            for (int i = 0; i < t.Length; i += 3)
            {
                Vector3 centre = (p[t[i]] + p[t[i + 1]] + p[t[i + 2]]) / 3f;
                Assert.False(definition.Covers(centre), $"{name}: ground at ({centre.X:0.0}, {centre.Z:0.0}) covers the water");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Build_ShippedLevel_PutsHeavenAndHellAtTheirBranchEnds(string name)
    {
        LevelDefinition level = ShippedScenery.Load(name);
        SceneryResult scenery = ShippedScenery.Build(level).Scenery;

        Assert.Equal(level.Path.Heaven.Points[^1], scenery.HeavenEnd);
        Assert.Equal(level.Path.Hell.Points[^1], scenery.HellEnd);
        // The two calls swap the ends, so each set has to be nearer to its own end than to the
        // other's.
        AssertGathersAt(name, scenery.Heaven, scenery.HeavenEnd, scenery.HellEnd);
        AssertGathersAt(name, scenery.Hell, scenery.HellEnd, scenery.HeavenEnd);

        // Heaven shines gold, hell glows with lava lying below its end.
        Assert.Contains(Renderers(scenery.Heaven), r => r.Material is { Kind: ShaderKind.Emissive, Name: "Heaven Gold" });
        MeshRenderer lava = Assert.Single(Renderers(scenery.Hell), r => r.Mesh?.Name == "Lava Lake");
        Assert.Same(scenery.Lava, lava.Material);
        // Only the first vertex is read, untransformed, so this relies on a level lake whose mesh
        // is built at its world height.
        Assert.True(lava.Mesh!.Positions[0].Y < scenery.HellEnd.Y, $"{name}: the lava lies above the hell road's end");
        Assert.Contains(Effects(scenery.Hell), e => e.Name == "Smoke");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Build_ShippedLevel_NeverBuriesARoad(string name)
    {
        LevelDefinition level = ShippedScenery.Load(name);
        SceneryResult scenery = ShippedScenery.Build(level).Scenery;

        foreach (RoadLine road in scenery.Roads)
        {
            // Samples once a metre: a road from 0 to 10.5 is tested at 0, 1 and so on up to 10.
            for (float d = road.Start; d <= road.End; d += 1f)
            {
                Vector3 p = road.PointAt(d);
                float ground = scenery.Ground.HeightAt(p.X, p.Z);
                // The ground may rise 2 cm above the road surface before it counts as burying it.
                Assert.True(ground <= p.Y + 0.02f, $"{name}: the ground at {d:0} m along a road is {ground:0.00} m, above its surface at {p.Y:0.00} m");
            }
        }
    }

    [Fact]
    public void Build_SameLevelTwice_BuildsTheSameTown()
    {
        LevelDefinition level = ShippedScenery.Load("Park");
        SceneryResult first = ShippedScenery.Build(level).Scenery;
        SceneryResult second = ShippedScenery.Build(level).Scenery;

        // Compares model, foot and turn of each placement in order, so the same props placed in
        // another order would fail too.
        Assert.Equal(first.Placements.Select(p => (p.Model, p.Foot, p.YawDegrees)), second.Placements.Select(p => (p.Model, p.Foot, p.YawDegrees)));
        Assert.Equal(SceneryStats.Measure(first.Root), SceneryStats.Measure(second.Root));
    }

    [Fact]
    public void Build_PropKindWithoutAModel_NamesTheLevelAndThePropAndBuildsNothing()
    {
        LevelDefinition park = ShippedScenery.Load("Park");
        var unknown = new PropDefinition { Kind = (PropKind)999, From = 10f, To = 10f, Every = 0f, Offset = 9f };
        // The copy leaves the loaded level unchanged. The unknown prop goes last, so its index
        // equals the old count: after 12 props the message must name props[12].
        LevelDefinition level = park with { Scenery = park.Scenery with { Props = [.. park.Scenery.Props, unknown] } };
        var host = new Host(1);
        // The root is made here rather than by ShippedScenery.Build, because that call would throw
        // before returning it and the check for leftover children needs it.
        var root = new SceneObject(host, "Level_Park");

        SceneryException error = Assert.Throws<SceneryException>(() => SceneryBuilder.Build(host, level, root));

        Assert.Contains("Level_Park.json", error.Message);
        Assert.Contains($"$.scenery.props[{park.Scenery.Props.Count}].kind", error.Message);
        Assert.Contains("'999'", error.Message);
        // The failure must come before anything is attached to the root, or a half-built town
        // would remain.
        Assert.Empty(root.Children);
    }

    [Fact]
    public void Install_SetsTheLevelsSkyAndFog()
    {
        LevelDefinition level = ShippedScenery.Load("Harbour");
        (Host host, _, SceneryResult scenery) = ShippedScenery.Build(level);

        scenery.Install(host.RenderSettings);

        Assert.Same(scenery.Sky, host.RenderSettings.Skybox);
        Assert.Equal(ShaderKind.Sky, scenery.Sky.Kind);
        Assert.Equal(level.Colors.Sky, host.RenderSettings.SkyColor);
        Assert.Equal(level.Colors.HeavenFog, host.RenderSettings.FogColor);
        // The bottom of the sky has the same colour as the fog, so distant fogged objects blend
        // into the horizon.
        Assert.Equal(level.Colors.HeavenFog, scenery.Sky.GetColor(Material.BottomColorId));
        Assert.True(host.RenderSettings.FogEnabled);
        Assert.True(host.RenderSettings.FogStart < host.RenderSettings.FogEnd);
    }

    /// <summary>
    /// Averages all the set's vertices in world space, so densely modelled parts weigh more than
    /// plain ones. Height is ignored: only the distance on the ground plane has to be under 8 m and
    /// shorter than that to the other end.
    /// </summary>
    private static void AssertGathersAt(string level, SceneObject set, Vector3 end, Vector3 otherEnd)
    {
        var sum = Vector3.Zero;
        int count = 0;
        foreach (MeshRenderer renderer in Renderers(set))
        {
            foreach (Vector3 p in renderer.Mesh!.Positions)
            {
                sum += Vector3.Transform(p, renderer.Transform.LocalToWorld);
                count++;
            }
        }

        // Comes before the division: an empty set would give 0 / 0, and the NaN distances would
        // fail below with a message that hides the cause.
        Assert.True(count > 0, $"{level}: {set.Name} is empty");
        Vector3 centre = sum / count;
        float toEnd = Vector2.Distance(new Vector2(centre.X, centre.Z), new Vector2(end.X, end.Z));
        float toOther = Vector2.Distance(new Vector2(centre.X, centre.Z), new Vector2(otherEnd.X, otherEnd.Z));
        Assert.True(toEnd < 8f && toEnd < toOther, $"{level}: {set.Name} gathers {toEnd:0.0} m from its end and {toOther:0.0} m from the other");
    }

    private static List<MeshRenderer> Renderers(SceneObject set)
    {
        var list = new List<MeshRenderer>();
        set.GetComponentsInChildren(list);
        return list;
    }

    /// <summary>
    /// Returns the scene objects that carry the effects, since the caller looks an effect up by its
    /// object's name.
    /// </summary>
    private static List<SceneObject> Effects(SceneObject set)
    {
        var list = new List<Engine.Particles.ParticleEffect>();
        set.GetComponentsInChildren(list);
        return list.Select(e => e.SceneObject).ToList();
    }
}
