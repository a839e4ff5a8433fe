using System.Numerics;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level.Characters;

/// <summary>
/// Keeps its object turned to the scene's camera, upright, so that what is modelled on its +z side (an
/// emoji's face, a speech bubble) is always seen square on.
/// </summary>
public sealed class FaceCamera : Component
{
    // Without a camera (a headless run) the scene is searched again only now and then.
    private const float SearchInterval = 1f;

    private Camera? _camera;
    private float _nextSearch;

    protected override void OnLateUpdate()
    {
        if (_camera is not { IsDestroyed: false } || !_camera.IsActiveAndEnabled)
        {
            float now = (float)Host.Time.UnscaledTime;
            if (now < _nextSearch)
            {
                return;
            }

            _camera = Host.Scene.FindFirst<Camera>();
            if (_camera is null)
            {
                _nextSearch = now + SearchInterval;
                return;
            }
        }

        Vector3 position = Transform.Position;
        Vector3 away = position - _camera.Transform.Position;
        away.Y = 0f;
        if (away.LengthSquared() > 1e-6f)
        {
            Transform.LookAt(position + away);
        }
    }
}
