namespace Halvora.Engine.Rendering;

/// <summary>How a <see cref="Material"/> is drawn; each kind reads its own named properties (see <see cref="Material"/>).</summary>
public enum ShaderKind
{
    /// <summary>Faceted or smooth faces lit by the key light and the ambient, fogged.</summary>
    Lit,

    /// <summary>The flat colour as it is, fogged: markings, decals, cartoon outlines.</summary>
    Unlit,

    /// <summary>
    /// Glows: the colour times <c>_Intensity</c>, unlit, pulsing by <c>_PulseAmount</c> at <c>_PulseSpeed</c>
    /// cycles a second, and only half fogged, so halos, lava and sky glow shine through the haze.
    /// </summary>
    Emissive,

    /// <summary>
    /// The scene's sky, installed through <see cref="RenderSettings.Skybox"/>: a vertical gradient from
    /// <c>_BottomColor</c> below the horizon through <c>_HorizonColor</c> to <c>_TopColor</c> overhead,
    /// its bands shaped by <c>_Exponent</c>; with fog on, the sky within <c>_FogBlend</c> of the horizon
    /// (as the sine of the elevation) melts into the fog colour. Mesh renderers do not draw it.
    /// </summary>
    Sky,

    /// <summary>
    /// A stylised water surface: <c>_WaterColor</c>, faceted gentle waves (<c>_WaveHeight</c>,
    /// <c>_WaveLength</c>, <c>_WaveSpeed</c>) moved in the vertex stage, lighter where it faces away.
    /// </summary>
    Water,
}
