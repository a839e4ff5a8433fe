using Halvora.Engine;
using Halvora.Engine.Rendering;

namespace Halvora.Game.Level.Creative;

/// <summary>
/// One look for promotional footage: the sky, the sea, the buildings' material and the ground under them,
/// and the fog. A part whose flag is off is hidden (sea, buildings) or switched off (fog). The platform
/// materials travel with the look but are not applied.
/// </summary>
public sealed class CreativePreset
{
    /// <summary>What the look is called in the log.</summary>
    public string Name { get; init; } = "Preset";

    /// <summary>The sky (a <see cref="ShaderKind.Sky"/> material); none keeps the sky as it is.</summary>
    public Material? SkyboxMaterial { get; init; }

    /// <summary>The sea's surface (a <see cref="ShaderKind.Water"/> material).</summary>
    public Material? SeaMaterial { get; init; }

    /// <summary>Given to every renderer of the buildings.</summary>
    public Material? BuildingMaterial { get; init; }

    public Color BuildingsGroundColor { get; init; } = Color.White;

    public Material? PlatformStripes1 { get; init; }

    public Material? PlatformStripes2 { get; init; }

    public Material? PlatformSides1 { get; init; }

    public Material? PlatformSides2 { get; init; }

    public Color FogColor { get; init; } = Color.White;

    public bool HasBuildings { get; init; }

    public bool HasSea { get; init; }

    public bool HasFog { get; init; }

    public override string ToString() => Name;
}
