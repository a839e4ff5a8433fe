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

    protected override void OnCreated() => _mainCam ??= SceneCameras.FindMain(Host);

    protected override void OnUpdate()
    {
        if (IsAlive(_mainCam))
        {
            Transform.LookAt(_mainCam!.Transform.Position);
        }
    }
}
