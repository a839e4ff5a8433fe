/*
 * Generates the level's ground, road, water, sky and branch ends from the path in the level
 * definition. `Build` sweeps flat strips along sampled curves with `Ribbon`, wraps the meshes in
 * static renderers through `Static`, and has `EndSet` model heaven and hell where the two branches
 * stop. Flat layers are told apart by small height differences, so their order matters when one is
 * added or moved. The materials and end sets go back to the level in a `LevelSceneryParts`, with
 * no look to install.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Level.Building;

/// <summary>
/// Stand-in scenery: a lawn, the road along the main path and both branches, the level's water, and a
/// cloud-and-gold heaven and a rock-and-lava hell at the branch ends. Everything is static, so it merges
/// into a few batches.
/// </summary>
public sealed class PlaceholderScenery : ILevelScenery
{
    private static readonly Color Lawn = Color.FromBytes(0x9C, 0xD6, 0x7E);
    private static readonly Color Road = Color.FromBytes(0xB4, 0xAC, 0xA4);
    private static readonly Color Kerb = Color.FromBytes(0xF4, 0xC9, 0xC9);
    private static readonly Color Cloud = Color.FromBytes(0xFB, 0xFB, 0xFF);
    private static readonly Color Basalt = Color.FromBytes(0x2E, 0x29, 0x2E);
    private static readonly Color Lava = Color.FromBytes(0xFF, 0x7A, 0x1A);

    public LevelSceneryParts Build(Host host, LevelDefinition level, SceneObject levelRoot)
    {
        var scenery = new SceneObject(host, "Scenery", levelRoot);
        PathDefinition path = level.Path;
        LevelPath main = path.CreateMainPath();

        // A wide lawn along the main path only: the branches leave it, up to heaven and down to hell.
        var ground = new MeshBuilder();
        // The strips overlap, so their lifts decide which one shows: lawn at -0.02, kerb at 0,
        // road at 0.01. Equal heights would make the surfaces flicker through each other.
        Ribbon(ground, main, 90f, Lawn, -0.02f);
        Static(scenery, "Ground", ground.Build("Ground"));

        var road = new MeshBuilder();
        Ribbon(road, main, path.Width, Road, 0.01f);
        // The kerb is a full strip beneath the road, 0.8 wider, so 0.4 of it shows on either side.
        // A road 4 wide gets a kerb strip of 4.8.
        Ribbon(road, main, path.Width + 0.8f, Kerb, 0f);
        Ribbon(road, path.CreateBranchPath(path.Heaven), path.Width * 0.8f, Road, 0.01f);
        Ribbon(road, path.CreateBranchPath(path.Hell), path.Width * 0.8f, Road, 0.01f);
        Static(scenery, "Road", road.Build("Road"));

        Material? water = null;
        if (level.Water is { } pond)
        {
            water = new Material(ShaderKind.Water, "Water");
            water.SetColor(Material.WaterColorId, level.Colors.NormalWater);
            var surface = new MeshBuilder();
            // The pond is given in plan, so the Y of its centre and size are used as world Z. The
            // slab is 0.05 thick around `pond.Height`, which puts its top 0.025 above that. The
            // vertices are white to leave the tint to the water material.
            surface.AddBox(new Vector3(pond.Center.X, pond.Height, pond.Center.Y), new Vector3(pond.Size.X, 0.05f, pond.Size.Y), Color.White);
            Static(scenery, "Water", surface.Build("Water")).Material = water;
        }

        var sky = new Material(ShaderKind.Sky, "Sky");
        sky.SetColor(Material.TopColorId, level.Colors.Sky);
        // The horizon is the sky colour moved 55% of the way to white: a channel of 0.4 becomes
        // 0.4 + 0.6 × 0.55 = 0.73.
        sky.SetColor(Material.HorizonColorId, Color.Lerp(level.Colors.Sky, Color.White, 0.55f));
        sky.SetColor(Material.BottomColorId, level.Colors.HeavenFog);

        SceneObject heaven = EndSet(scenery, "Heaven", path.CreateBranchPath(path.Heaven), heavenly: true);
        SceneObject hell = EndSet(scenery, "Hell", path.CreateBranchPath(path.Hell), heavenly: false);
        return new LevelSceneryParts(water, sky, heaven, hell);
    }

    private static SceneObject EndSet(SceneObject parent, string name, LevelPath branch, bool heavenly)
    {
        Vector3 end = branch.PointAt(branch.Length);
        Vector3 forward = branch.DirectionAt(branch.Length);
        // The branches climb or dive, so the height is dropped from the direction to keep the set
        // level. This needs a branch that does not end vertically, as a zero vector cannot be
        // normalised.
        forward = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
        Vector3 right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var set = new MeshBuilder();
        if (heavenly)
        {
            for (int i = -3; i <= 3; i++)
            {
                set.AddSphere(end + (right * i * 1.3f) + (forward * 2.5f) - (Vector3.UnitY * 0.3f), new Vector3(1.1f, 0.6f, 1.1f), Cloud);
            }

            set.AddBox(end + (forward * 2.2f) - (right * 1.6f) + (Vector3.UnitY * 1.6f), new Vector3(0.3f, 3.2f, 0.3f), LevelPalette.GoodGold);
            set.AddBox(end + (forward * 2.2f) + (right * 1.6f) + (Vector3.UnitY * 1.6f), new Vector3(0.3f, 3.2f, 0.3f), LevelPalette.GoodGold);
            // The crossbar is 0.3 high around 3.3 and so starts at 3.15, slightly inside the
            // posts, which end at 3.2; that closes the joint.
            set.AddBox(end + (forward * 2.2f) + (Vector3.UnitY * 3.3f), new Vector3(3.6f, 0.3f, 0.3f), LevelPalette.GoodGold);
        }
        else
        {
            for (int i = -3; i <= 3; i++)
            {
                // `i & 1` is 1 for odd numbers, negative ones included, so the rocks alternate
                // between 1.5 and 1.2. With `i % 2`, -3 would give -1 and a height of 0.9.
                set.AddSphere(end + (right * i * 1.4f) + (forward * 2.6f), new Vector3(0.9f, 1.2f + (0.3f * (i & 1)), 0.9f), Basalt);
            }

            set.AddBox(end + (forward * 0.8f) - (Vector3.UnitY * 0.05f), new Vector3(4f, 0.06f, 2.2f), Lava);
        }

        var setObject = new SceneObject(parent.Host, name, parent);
        MeshRenderer renderer = setObject.AddComponent<MeshRenderer>();
        renderer.Mesh = set.Build(name);
        renderer.IsStatic = true;
        return setObject;
    }

    /// <summary>
    /// Adds a left and a right vertex per sample, half the width to either side, and joins each
    /// pair to the one before: three samples give six vertices and two quads. A single sample draws
    /// nothing. Several strips can go into one builder, because the vertex indices come from
    /// `AddVertex`.
    /// </summary>
    private static void Ribbon(MeshBuilder mesh, LevelPath curve, float width, Color color, float lift)
    {
        int previous = -1;
        IReadOnlyList<Vector3> samples = curve.Samples;
        float along = 0f;
        for (int i = 0; i < samples.Count; i++)
        {
            if (i > 0)
            {
                along += Vector3.Distance(samples[i - 1], samples[i]);
            }

            // `along` is a running sum of distances and can reach or, through rounding, pass the
            // end of the curve, so it is held 0.01 short of it before the curve is asked for its
            // sideways direction.
            Vector3 right = curve.RightAt(Math.Min(along, curve.Length - 0.01f)) * (width / 2f);
            Vector3 up = Vector3.UnitY * lift;
            int left = mesh.AddVertex(samples[i] - right + up, color);
            mesh.AddVertex(samples[i] + right + up, color);
            if (previous >= 0)
            {
                // The right vertex directly follows its left one, hence the + 1. The corners run
                // counter-clockwise seen from above; reversing them would turn the strip's face to
                // the ground.
                mesh.AddQuad(previous, previous + 1, left + 1, left);
            }

            previous = left;
        }
    }

    /// <summary>
    /// Returns the renderer, not the object, so that a caller can replace the material, as the
    /// water does.
    /// </summary>
    private static MeshRenderer Static(SceneObject parent, string name, Mesh mesh)
    {
        var part = new SceneObject(parent.Host, name, parent);
        MeshRenderer renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.IsStatic = true;
        return renderer;
    }
}
