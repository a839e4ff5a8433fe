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
    private Camera? _camera;

    protected override void OnLateUpdate()
    {
        if (_camera is not { IsDestroyed: false } || !_camera.IsActiveAndEnabled)
        {
            _camera = Host.Scene.FindFirst<Camera>();
            if (_camera is null)
            {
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
