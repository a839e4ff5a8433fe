using System.Runtime.CompilerServices;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.App.Rendering;

/// <summary>
/// Reads a host's scene into a <see cref="RenderFrame"/> each frame: the live camera, the render
/// settings, every enabled mesh renderer on an active object. Static renderers are only re-read when
/// their signature (which ones, in which order, at which version) changes. Allocates nothing per frame.
/// </summary>
internal sealed class SceneCollector
{
    private readonly List<Camera> _cameras = [];
    private readonly List<MeshRenderer> _renderers = [];
    private long _staticSignature = long.MinValue;

    public void Collect(Host host, RenderFrame frame)
    {
        RenderSettings settings = host.RenderSettings;
        frame.SkyColor = settings.SkyColor;
        frame.FogEnabled = settings.FogEnabled;
        frame.FogColor = settings.FogColor;
        frame.FogStart = settings.FogStart;
        frame.FogEnd = settings.FogEnd;
        frame.AmbientColor = settings.AmbientColor;
        frame.LightDirection = settings.LightDirection;
        frame.LightColor = settings.LightColor;

        CollectCamera(host, frame);
        CollectRenderers(host, frame);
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
            if (!renderer.IsActiveAndEnabled)
            {
                continue;
            }

            if (renderer.IsStatic)
            {
                signature = (signature * 1_000_003) ^ RuntimeHelpers.GetHashCode(renderer);
                signature = (signature * 31) + renderer.Version;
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
                if (renderer.IsActiveAndEnabled && renderer.IsStatic)
                {
                    frame.Static.Add(Item(renderer));
                }
            }

            frame.StaticChanged = true;
        }

        _renderers.Clear();
    }

    private static RenderItem Item(MeshRenderer renderer) =>
        new(renderer.Shape, renderer.Transform.LocalToWorld, MeshData.Pack(renderer.Color));
}
