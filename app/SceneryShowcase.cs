using System.Globalization;
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Game.Level;
using Halvora.Game.Level.Data;
using Halvora.Game.Level.Scenery;

namespace Halvora.App;

/// <summary>
/// The --showcase views "scenery:LEVEL[:VIEW]", for development: a level's environment alone, with stand-ins for the mortal and the guardian
/// pair, seen from a follow-style camera behind and above the pair. VIEW "fly" (the default) moves along
/// the main path at the guardians' speed and starts again at the end; "start" or a number of metres holds
/// the follow view there; "heaven" and "hell" hold the finish camera of that branch's end.
/// </summary>
internal static class SceneryShowcase
{
    private static readonly Dictionary<string, LevelDefinition> Loaded = new(StringComparer.Ordinal);

    public const string Prefix = "scenery:";

    public static bool IsName(string? name) => name is not null && name.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>Null when <paramref name="name"/> is a scenery showcase, else what is wrong with it (for the option's error).</summary>
    public static string? CheckName(string name)
    {
        if (!IsName(name))
        {
            return $"option --showcase needs {Prefix}LEVEL[:VIEW], got '{name}'";
        }

        (string level, string view) = Split(name[Prefix.Length..]);
        if (!LevelAssets.IsValidName(level))
        {
            return $"option --showcase {name}: '{level}' is not a level name (letters and digits); try {Prefix}Park";
        }

        return view is "fly" or "start" or "heaven" or "hell" || TryMetres(view, out _)
            ? null
            : $"option --showcase {name}: '{view}' is not a view; expected fly, start, heaven, hell or metres along the path";
    }

    /// <summary>
    /// Loads the level a scenery showcase shows, before the window opens: null when <paramref name="name"/>
    /// is no scenery showcase or its level loaded, else why it cannot be shown.
    /// </summary>
    public static string? Prepare(string? name)
    {
        if (!IsName(name))
        {
            return null;
        }

        (string level, _) = Split(name![Prefix.Length..]);
        LoadResult<LevelDefinition> result = LevelLoader.Load(level);
        if (!result.Succeeded)
        {
            return $"the level '{level}' cannot be shown:{Environment.NewLine}{result}";
        }

        Loaded[level] = result.Value!;
        return null;
    }

    /// <summary>Composes the scene of a scenery showcase; false (and nothing built) for any other name.</summary>
    public static bool TryBuild(Host host, string? name)
    {
        if (!IsName(name))
        {
            return false;
        }

        Build(host, name![Prefix.Length..]);
        return true;
    }

    private static void Build(Host host, string argument)
    {
        (string name, string view) = Split(argument);
        if (!Loaded.TryGetValue(name, out LevelDefinition? level))
        {
            string? problem = Prepare(Prefix + argument);
            if (problem is not null)
            {
                throw new InvalidOperationException(problem);
            }

            level = Loaded[name];
        }

        var root = new SceneObject(host, $"Level_{level.Name}");
        SceneryResult scenery = SceneryBuilder.Build(host, level, root);
        scenery.Install(host.RenderSettings);
        host.Screen.RenderScale = 0.75f;

        var cameraObject = new SceneObject(host, "Showcase Camera");
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 400f;

        SceneryShowcaseRig rig = cameraObject.AddComponent<SceneryShowcaseRig>();
        rig.Level = level;
        rig.Main = level.Path.CreateMainPath();
        rig.Stand = StandIns(host);
        switch (view)
        {
            case "fly":
                rig.Flying = true;
                break;
            case "heaven":
            case "hell":
                rig.FinishOf = view == "heaven" ? level.Path.CreateBranchPath(level.Path.Heaven) : level.Path.CreateBranchPath(level.Path.Hell);
                rig.FinishOffset = view == "heaven" ? level.Camera.Heaven : level.Camera.Hell;
                break;
            default:
                rig.Distance = view == "start" ? level.Guardians.Start : float.Parse(view, CultureInfo.InvariantCulture);
                break;
        }

        if (view == "hell")
        {
            // As the player sees it after a hell outcome: the fog turns deep red and the water to its hell colour.
            host.RenderSettings.FogColor = level.Colors.HellFog;
            scenery.Water?.SetColor(Material.WaterColorId, level.Colors.HellWater);
        }

        if (view is "heaven" or "hell" && scenery.Sky is { } sky)
        {
            // And the sky as it turns after the outcome.
            (Color top, Color horizon, Color bottom) = HalvoraLevelBehaviour.OutcomeSky(view == "heaven", view == "heaven" ? level.Colors.HeavenFog : level.Colors.HellFog);
            sky.SetColor(Material.TopColorId, top);
            sky.SetColor(Material.HorizonColorId, horizon);
            sky.SetColor(Material.BottomColorId, bottom);
        }

        rig.Apply();
        Engine.Platform.PlatformLog.Info($"showcase scenery: {SceneryStats.Measure(scenery.Root)}");
    }

    /// <summary>Plain shapes at the characters' sizes, to judge the scenery's scale and framing by.</summary>
    private static (SceneObject Mortal, SceneObject Pair) StandIns(Host host)
    {
        var mortal = new SceneObject(host, "Mortal Stand-in");
        Shape(mortal, MeshShape.Capsule, new Vector3(0f, 0.5f, 0f), new Vector3(0.55f, 0.5f, 0.55f), Color.FromBytes(0x4C, 0x7D, 0xC4));
        Shape(mortal, MeshShape.Sphere, new Vector3(0f, 1.3f, 0f), new Vector3(0.6f, 0.6f, 0.6f), Color.FromBytes(0xF3, 0xC9, 0xA5));
        mortal.AddComponent<BlobShadow>().Radius = 0.5f;

        var pair = new SceneObject(host, "Pair Stand-in");
        Shape(pair, MeshShape.Sphere, new Vector3(-0.7f, 0f, 0f), new Vector3(0.8f, 0.8f, 0.8f), Color.FromBytes(0xFF, 0xFB, 0xF2));
        Shape(pair, MeshShape.Sphere, new Vector3(0.7f, 0f, 0f), new Vector3(0.8f, 0.8f, 0.8f), Color.FromBytes(0xE2, 0x4B, 0x4B));
        BlobShadow shadow = pair.AddComponent<BlobShadow>();
        shadow.Radius = 1.4f;
        shadow.FadeHeight = 6f;
        return (mortal, pair);
    }

    private static void Shape(SceneObject parent, MeshShape shape, Vector3 position, Vector3 scale, Color color)
    {
        var part = new SceneObject(parent.Host, shape.ToString(), parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = color;
    }

    private static (string Level, string View) Split(string argument)
    {
        int colon = argument.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? (argument, "fly") : (argument[..colon], argument[(colon + 1)..]);
    }

    private static bool TryMetres(string text, out float metres) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out metres) && float.IsFinite(metres) && metres >= 0f;
}
