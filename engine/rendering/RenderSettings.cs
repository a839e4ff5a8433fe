using System.Numerics;

namespace Halvora.Engine.Rendering;

/// <summary>Scene-wide look: sky, fog and lighting. The renderer reads it every frame.</summary>
public sealed class RenderSettings
{
    private Material? _skybox;

    /// <summary>The plain sky used when no <see cref="Skybox"/> is installed: overhead, fading to the fog colour.</summary>
    public Color SkyColor { get; set; } = Color.FromBytes(0xC9, 0xE4, 0xF2);

    /// <summary>
    /// The sky material (of <see cref="ShaderKind.Sky"/>) drawn behind everything, or none for the plain
    /// <see cref="SkyColor"/>. A level installs its own when it starts.
    /// </summary>
    public Material? Skybox
    {
        get => _skybox;
        set
        {
            if (value is not null && value.Kind != ShaderKind.Sky)
            {
                throw new ArgumentException($"material '{value.Name}' is {value.Kind}; the sky takes a {ShaderKind.Sky} material", nameof(value));
            }

            _skybox = value;
        }
    }

    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = Color.FromBytes(0xC9, 0xE4, 0xF2);
    public float FogStart { get; set; } = 20f;
    public float FogEnd { get; set; } = 80f;
    public Color AmbientColor { get; set; } = new(0.45f, 0.47f, 0.52f);
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.35f));
    public Color LightColor { get; set; } = new(1f, 0.96f, 0.88f);
}
