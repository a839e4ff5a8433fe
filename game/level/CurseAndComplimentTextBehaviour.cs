using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level;

/// <summary>A floating speech line that keeps turning its forward axis to the main camera, so it always reads.</summary>
public class CurseAndComplimentTextBehaviour : Component
{
    private Camera? _mainCam;

    /// <summary>The camera it faces: the scene's live camera when it was created, unless set.</summary>
    public Camera? MainCamera
    {
        get => _mainCam;
        set => _mainCam = value;
    }

    protected override void OnCreated() => _mainCam ??= FindMainCamera(Host);

    protected override void OnUpdate()
    {
        if (IsAlive(_mainCam))
        {
            Transform.LookAt(_mainCam!.Transform.Position);
        }
    }

    /// <summary>The enabled camera of highest priority, or none.</summary>
    internal static Camera? FindMainCamera(Host host)
    {
        var cameras = new List<Camera>();
        host.Scene.FindAll(cameras);
        Camera? main = null;
        foreach (Camera camera in cameras)
        {
            if (camera.IsActiveAndEnabled && (main is null || camera.Priority > main.Priority))
            {
                main = camera;
            }
        }

        return main;
    }
}
