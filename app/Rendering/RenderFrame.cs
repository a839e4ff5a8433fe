using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Particles;
using Halvora.Engine.Rendering;

namespace Halvora.App.Rendering;

/// <summary>
/// What the 3-D pass draws in one frame, read off the scene: the live camera, the light, fog and sky,
/// the moving meshes, the static meshes (rebuilt into batches only when their signature changes), the
/// blob shadows and the particle effects with live particles. Reused from frame to frame so collecting it
/// allocates nothing.
/// </summary>
internal sealed class RenderFrame
{
    public bool HasCamera { get; set; }

    public Vector3 CameraPosition { get; set; }

    public Quaternion CameraRotation { get; set; } = Quaternion.Identity;

    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public Color SkyColor { get; set; } = new(0.62f, 0.78f, 0.92f);

    /// <summary>The installed sky material, or none for the plain sky colour.</summary>
    public Material? Skybox { get; set; }

    public bool FogEnabled { get; set; }

    public Color FogColor { get; set; } = new(0.8f, 0.86f, 0.92f);

    public float FogStart { get; set; } = 20f;

    public float FogEnd { get; set; } = 80f;

    public Color AmbientColor { get; set; } = new(0.45f, 0.45f, 0.5f);

    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));

    public Color LightColor { get; set; } = new(0.75f, 0.72f, 0.65f);

    /// <summary>Seconds of real time, wrapped now and then so that a float keeps its precision: drives waves and glow.</summary>
    public float Time { get; set; }

    public List<RenderItem> Dynamic { get; } = [];

    /// <summary>Filled only on frames where <see cref="StaticChanged"/> is true.</summary>
    public List<RenderItem> Static { get; } = [];

    public bool StaticChanged { get; set; }

    public List<ShadowBlob> Shadows { get; } = [];

    public List<ParticleEffect> Particles { get; } = [];
}
