using System.Numerics;
using Halvora.Engine;

namespace Halvora.App.Rendering;

/// <summary>
/// What the 3-D pass draws in one frame, read off the scene: the live camera, the light, fog and sky,
/// the moving shapes, and the static shapes (rebuilt into batches only when their signature changes).
/// Reused from frame to frame so collecting it allocates nothing.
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

    public bool FogEnabled { get; set; }

    public Color FogColor { get; set; } = new(0.8f, 0.86f, 0.92f);

    public float FogStart { get; set; } = 20f;

    public float FogEnd { get; set; } = 80f;

    public Color AmbientColor { get; set; } = new(0.45f, 0.45f, 0.5f);

    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));

    public Color LightColor { get; set; } = new(0.75f, 0.72f, 0.65f);

    public List<RenderItem> Dynamic { get; } = [];

    /// <summary>Filled only on frames where <see cref="StaticChanged"/> is true.</summary>
    public List<RenderItem> Static { get; } = [];

    public bool StaticChanged { get; set; }
}
