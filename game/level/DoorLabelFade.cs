using System.Numerics;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.Level;

/// <summary>
/// Fades a door's label in as the camera nears its pair: the labels of the pair ahead and the one after
/// it read, while those of the pairs further down the road, small and bunched by the perspective, stay
/// hidden instead of piling up over the arches in front of them.
/// </summary>
public sealed class DoorLabelFade : Component
{
    /// <summary>Within this many metres of the camera the label is fully shown.</summary>
    public const float ShownWithin = 30f;

    /// <summary>Beyond this many metres the label is hidden.</summary>
    public const float HiddenBeyond = 40f;

    private Camera? _camera;

    public CanvasGroup? Group { get; set; }

    protected override void OnLateUpdate()
    {
        if (Group is not { } group)
        {
            return;
        }

        if (_camera is null || _camera.SceneObject.IsDestroyed || !_camera.IsActiveAndEnabled)
        {
            _camera = SceneCameras.FindMain(Host);
        }

        if (_camera is null)
        {
            group.Alpha = 1f;
            return;
        }

        float distance = Vector3.Distance(_camera.Transform.Position, Transform.Position);
        group.Alpha = 1f - Math.Clamp((distance - ShownWithin) / (HiddenBeyond - ShownWithin), 0f, 1f);
    }
}
