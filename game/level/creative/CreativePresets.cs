using Halvora.Engine;
using Halvora.Engine.Rendering;

namespace Halvora.Game.Level.Creative;

/// <summary>
/// The looks the creative controller cycles through in our footage: a sunny morning, a golden evening,
/// a mint spring day and a lilac dusk over a quiet sea, and a clear winter noon with no fog and no sea.
/// Every call makes new materials, so restyling one level never touches another's.
/// </summary>
public static class CreativePresets
{
    public static List<CreativePreset> CreateDefaults() =>
    [
        Look("Sunny morning", top: "#5FA8E8", horizon: "#CFE9F7", bottom: "#F7EBC8", sea: "#6CC3D9", buildings: "#FFFFFF", ground: "#FFFFFF", fog: "#F7EBC8", fogOn: true, seaOn: true),
        Look("Golden evening", top: "#3E6FB8", horizon: "#FFC98A", bottom: "#FFE3B0", sea: "#4F9CC0", buildings: "#FFE2C2", ground: "#FFEBD6", fog: "#FFD9A8", fogOn: true, seaOn: true),
        Look("Mint spring", top: "#77C4E8", horizon: "#D9F5EA", bottom: "#EAF9F1", sea: "#7FD6C8", buildings: "#E9FFF4", ground: "#EEFFF4", fog: "#E3F6EC", fogOn: true, seaOn: true),
        Look("Lilac dusk", top: "#4B4F9E", horizon: "#C9A8E0", bottom: "#F2D4E8", sea: "#6D7FC4", buildings: "#EDE0FF", ground: "#F1E8FA", fog: "#DCC8EC", fogOn: true, seaOn: true),
        Look("Winter noon", top: "#6FB2EC", horizon: "#EAF4FB", bottom: "#FFFFFF", sea: "#9CCFE3", buildings: "#F4F8FF", ground: "#F4F8FF", fog: "#FFFFFF", fogOn: false, seaOn: false),
    ];

    private static CreativePreset Look(string name, string top, string horizon, string bottom, string sea, string buildings, string ground, string fog, bool fogOn, bool seaOn)
    {
        var sky = new Material(ShaderKind.Sky, name + " Sky");
        sky.SetColor(Material.TopColorId, Hex(top));
        sky.SetColor(Material.HorizonColorId, Hex(horizon));
        sky.SetColor(Material.BottomColorId, Hex(bottom));
        sky.SetFloat(Material.ExponentId, 0.6f);

        var water = new Material(ShaderKind.Water, name + " Sea");
        water.SetColor(Material.WaterColorId, Hex(sea));
        water.SetFloat(Material.WaveHeightId, 0.1f);
        water.SetFloat(Material.WaveLengthId, 3.5f);

        // Light tints over the town's own colours, so facades and lawns keep their pastel variety.
        var building = new Material(ShaderKind.Lit, name + " Buildings") { Color = Hex(buildings) };
        return new CreativePreset
        {
            Name = name,
            SkyboxMaterial = sky,
            SeaMaterial = water,
            BuildingMaterial = building,
            BuildingsGroundColor = Hex(ground),
            FogColor = Hex(fog),
            HasBuildings = true,
            HasSea = seaOn,
            HasFog = fogOn,
        };
    }

    private static Color Hex(string hex) =>
        Color.TryParseHex(hex, out Color color) ? color : throw new FormatException($"'{hex}' is not a #RRGGBB colour.");
}
