using System.Numerics;

namespace Halvora.Engine.Rendering;

/// <summary>Scene-wide look: sky, fog and lighting. The renderer reads it every frame.</summary>
public sealed class RenderSettings
{
    public Color SkyColor { get; set; } = Color.FromBytes(0xC9, 0xE4, 0xF2);
    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = Color.FromBytes(0xC9, 0xE4, 0xF2);
    public float FogStart { get; set; } = 20f;
    public float FogEnd { get; set; } = 80f;
    public Color AmbientColor { get; set; } = new(0.45f, 0.47f, 0.52f);
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.35f));
    public Color LightColor { get; set; } = new(1f, 0.96f, 0.88f);
}
