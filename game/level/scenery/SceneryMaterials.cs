using Halvora.Engine;
using Halvora.Engine.Rendering;

namespace Halvora.Game.Level.Scenery;

/// <summary>
/// The glowing and water materials of one level's scenery, made per level so that recolouring one level
/// (its water turning at a hell outcome) leaves the others alone. Each is shared by every renderer that
/// glows the same way, so the renderer merges them into one batch per material.
/// </summary>
internal sealed class SceneryMaterials
{
    public Material LampGlow { get; } = Glow("Lamp Glow", TownPalette.LampGlow, 1.05f, 0f, 0f);

    public Material HeavenGold { get; } = Glow("Heaven Gold", ModelKit.Hex("#FFD35C"), 1.15f, 0.08f, 0.4f);

    /// <summary>See-through (alpha below 1): the renderer draws the beams after the sky, blended over it.</summary>
    public Material LightShaft { get; } = Glow("Light Shaft", ModelKit.Hex("#FFF6DA").WithAlpha(0.8f), 1.15f, 0.15f, 0.25f);

    /// <summary>The soft shadows under props: unlit, so their transparent rims blend over the ground drawn before them.</summary>
    public Material Shadow { get; } = new(ShaderKind.Unlit, "Prop Shadow");

    /// <summary>Clouds are unlit, so their undersides stay bright; their vertex colours give them form.</summary>
    public Material Cloud { get; } = new(ShaderKind.Unlit, "Cloud");

    public Material Lava { get; } = Glow("Lava", ModelKit.Hex("#FF7A1C"), 1.3f, 0.14f, 0.45f);

    public Material HellGlow { get; } = Glow("Hell Glow", ModelKit.Hex("#E8342A"), 1.2f, 0.25f, 0.8f);

    public static Material Glow(string name, Color color, float intensity, float pulse, float pulseSpeed)
    {
        var glow = new Material(ShaderKind.Emissive, name) { Color = color };
        glow.SetFloat(Material.IntensityId, intensity);
        glow.SetFloat(Material.PulseAmountId, pulse);
        glow.SetFloat(Material.PulseSpeedId, pulseSpeed);
        return glow;
    }
}
