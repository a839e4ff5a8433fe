using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level.Scenery;

/// <summary>
/// What <see cref="SceneryBuilder.Build"/> made for a level: the scenery's root under the level's root,
/// the sky and fog to install, the water surface the finish recolours at a hell outcome, and the heaven
/// and hell sets at the branch ends.
/// </summary>
public sealed class SceneryResult
{
    internal SceneryResult(SceneObject root, Material sky, Color skyColor, Color fogColor, float fogStart, float fogEnd)
    {
        Root = root;
        Sky = sky;
        SkyColor = skyColor;
        FogColor = fogColor;
        FogStart = fogStart;
        FogEnd = fogEnd;
    }

    /// <summary>"Scenery", a child of the level's root: ground, roads, props, water, heaven and hell.</summary>
    public SceneObject Root { get; }

    /// <summary>The level's sky (<see cref="ShaderKind.Sky"/>), for <see cref="RenderSettings.Skybox"/>.</summary>
    public Material Sky { get; }

    /// <summary>The level's plain sky colour, for <c>LevelBehaviour.Skybox</c> and <see cref="RenderSettings.SkyColor"/>.</summary>
    public Color SkyColor { get; }

    /// <summary>The fog during play (the level's heaven fog).</summary>
    public Color FogColor { get; }

    /// <summary>Where the fog starts and where it hides everything, metres from the camera.</summary>
    public float FogStart { get; }

    public float FogEnd { get; }

    /// <summary>
    /// The water surface's material (<see cref="ShaderKind.Water"/>, "_WaterColor" = the level's normal
    /// water colour), or null when the level has no water. Tween its "_WaterColor" to turn the water.
    /// </summary>
    public Material? Water { get; internal init; }

    /// <summary>The water surface's object, or null when the level has no water.</summary>
    public SceneObject? WaterSurface { get; internal init; }

    /// <summary>Clouds, the pearly gate and light shafts round the heaven branch's end.</summary>
    public SceneObject Heaven { get; internal init; } = null!;

    /// <summary>Basalt rock, the lava lake, red glows and smoke round the hell branch's end.</summary>
    public SceneObject Hell { get; internal init; } = null!;

    /// <summary>The heaven and hell branch ends (the "HeavenEnd" and "HellEnd" points), world metres.</summary>
    public Vector3 HeavenEnd { get; internal init; }

    public Vector3 HellEnd { get; internal init; }

    /// <summary>The lava's glowing material, for a finish that wants to make it flare.</summary>
    public Material Lava { get; internal init; } = null!;

    /// <summary>How many props the level's own entries placed (rows counted one by one), before the backdrop.</summary>
    public int PlacedProps { get; internal init; }

    /// <summary>Every prop placed, the level's own first, then the backdrop's.</summary>
    internal IReadOnlyList<PropPlacement> Placements { get; init; } = [];

    /// <summary>The centre lines of the main road (with its lead-in) and the two branches.</summary>
    internal IReadOnlyList<RoadLine> Roads { get; init; } = [];

    internal Terrain Ground { get; init; } = null!;

    /// <summary>
    /// Installs the level's look in <paramref name="settings"/>: the sky material and colour, the fog
    /// colour and range, and the town's key light from the upper left with a cool ambient.
    /// </summary>
    public void Install(RenderSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Skybox = Sky;
        settings.SkyColor = SkyColor;
        settings.FogEnabled = true;
        settings.FogColor = FogColor;
        settings.FogStart = FogStart;
        settings.FogEnd = FogEnd;
        settings.AmbientColor = new Color(0.56f, 0.56f, 0.62f);
        settings.LightColor = new Color(0.6f, 0.55f, 0.47f);
        settings.LightDirection = Vector3.Normalize(new Vector3(0.5f, -0.85f, -0.3f));
    }
}
