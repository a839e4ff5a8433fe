using System.Runtime.CompilerServices;
using Halvora.Engine;
using Halvora.Engine.Particles;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.App.Rendering;

/// <summary>
/// Reads a host's scene into a <see cref="RenderFrame"/> each frame: the live camera, the render
/// settings, every enabled mesh renderer, blob shadow and particle effect on an active object. Static
/// renderers are only re-read when their signature (which ones, in which order, at which version, with
/// which mesh and material versions) changes; a water material's own colour is read at draw time, so
/// tweening it rebuilds nothing. Allocates nothing per frame.
/// </summary>
internal sealed class SceneCollector
{
    // Real time wraps after this long so the shaders' float clock keeps millisecond precision.
    private const double ClockWrapSeconds = 3600.0;

    private readonly List<Camera> _cameras = [];
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<BlobShadow> _shadows = [];
    private readonly List<ParticleEffect> _effects = [];
    private long _staticSignature = long.MinValue;

    public void Collect(Host host, RenderFrame frame)
    {
        RenderSettings settings = host.RenderSettings;
        frame.SkyColor = settings.SkyColor;
        frame.Skybox = settings.Skybox;
        frame.FogEnabled = settings.FogEnabled;
        frame.FogColor = settings.FogColor;
        frame.FogStart = settings.FogStart;
        frame.FogEnd = settings.FogEnd;
        frame.AmbientColor = settings.AmbientColor;
        frame.LightDirection = settings.LightDirection;
        frame.LightColor = settings.LightColor;
        frame.Time = (float)(host.Time.UnscaledTime % ClockWrapSeconds);

        CollectCamera(host, frame);
        CollectRenderers(host, frame);
        CollectShadows(host, frame);
        CollectParticles(host, frame);
    }

    private void CollectCamera(Host host, RenderFrame frame)
    {
        _cameras.Clear();
        host.Scene.FindAll(_cameras);
        Camera? live = null;
        foreach (Camera camera in _cameras)
        {
            if (camera.IsActiveAndEnabled && (live is null || camera.Priority > live.Priority))
            {
                live = camera;
            }
        }

        _cameras.Clear();
        frame.HasCamera = live is not null;
        if (live is null)
        {
            return;
        }

        frame.CameraPosition = live.Transform.Position;
        frame.CameraRotation = live.Transform.Rotation;
        frame.FieldOfView = live.FieldOfView;
        frame.NearClip = live.NearClip;
        frame.FarClip = live.FarClip;
    }

    private void CollectRenderers(Host host, RenderFrame frame)
    {
        _renderers.Clear();
        host.Scene.FindAll(_renderers);
        frame.Dynamic.Clear();
        long signature = 17;
        foreach (MeshRenderer renderer in _renderers)
        {
            if (!Draws(renderer))
            {
                continue;
            }

            if (renderer.IsStatic)
            {
                signature = Mix(signature, RuntimeHelpers.GetHashCode(renderer), renderer.Version);
                if (renderer.Mesh is { } mesh)
                {
                    signature = Mix(signature, RuntimeHelpers.GetHashCode(mesh), mesh.Version);
                }

                if (renderer.Material is { } material)
                {
                    // Water takes its colour and waves as uniforms: only its kind is baked.
                    int baked = material.Kind == ShaderKind.Water ? -1 : material.Version;
                    signature = Mix(signature, RuntimeHelpers.GetHashCode(material), baked);
                    signature = Mix(signature, (int)material.Kind, 0);
                }
            }
            else
            {
                frame.Dynamic.Add(Item(renderer));
            }
        }

        if (signature != _staticSignature)
        {
            _staticSignature = signature;
            frame.Static.Clear();
            foreach (MeshRenderer renderer in _renderers)
            {
                if (Draws(renderer) && renderer.IsStatic)
                {
                    frame.Static.Add(Item(renderer));
                }
            }

            frame.StaticChanged = true;
        }

        _renderers.Clear();
    }

    private void CollectShadows(Host host, RenderFrame frame)
    {
        _shadows.Clear();
        host.Scene.FindAll(_shadows);
        frame.Shadows.Clear();
        foreach (BlobShadow shadow in _shadows)
        {
            if (shadow.IsActiveAndEnabled && shadow.TryGetFootprint(out var center, out float radius, out float opacity))
            {
                frame.Shadows.Add(new ShadowBlob(center, radius, opacity));
            }
        }

        _shadows.Clear();
    }

    private void CollectParticles(Host host, RenderFrame frame)
    {
        _effects.Clear();
        host.Scene.FindAll(_effects);
        frame.Particles.Clear();
        foreach (ParticleEffect effect in _effects)
        {
            // A stopped or hidden effect keeps its particles but shows none of them.
            if (effect.IsActiveAndEnabled && effect.ParticleCount > 0)
            {
                frame.Particles.Add(effect);
            }
        }

        _effects.Clear();
    }

    private static bool Draws(MeshRenderer renderer) =>
        renderer.IsActiveAndEnabled && renderer.Material is not { Kind: ShaderKind.Sky };

    private static long Mix(long signature, int identity, int version) =>
        (((signature * 1_000_003) ^ identity) * 31) + version;

    private static RenderItem Item(MeshRenderer renderer)
    {
        Material? material = renderer.Material;
        Color color = renderer.Color;
        if (material is not null && material.Kind != ShaderKind.Water)
        {
            Color own = material.Color;
            color = new Color(color.R * own.R, color.G * own.G, color.B * own.B, color.A * own.A);
        }

        return new RenderItem(renderer.Shape, renderer.Transform.LocalToWorld, MeshData.Pack(color), renderer.Mesh, material);
    }
}
