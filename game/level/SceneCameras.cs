/*
 * Scans the scene afresh on each call, caching nothing, and gives null when no camera is active
 * and enabled.
 */
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level;

/// <summary>Finds the scene's main camera: the enabled camera of highest priority.</summary>
internal static class SceneCameras
{
    public static Camera? FindMain(Host host)
    {
        var cameras = new List<Camera>();
        host.Scene.FindAll(cameras);
        Camera? main = null;
        foreach (Camera camera in cameras)
        {
            // Strictly greater, so on a tie the camera found first stays: priorities 3, 5, 5 give
            // the second.
            if (camera.IsActiveAndEnabled && (main is null || camera.Priority > main.Priority))
            {
                main = camera;
            }
        }

        return main;
    }
}
