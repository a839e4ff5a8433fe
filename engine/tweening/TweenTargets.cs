using Halvora.Engine.Scene;

namespace Halvora.Engine.Tweening;

/// <summary>Lets a host's tween manager end tweens whose scene target was destroyed.</summary>
internal static class TweenTargets
{
    public static bool IsDestroyed(object target) => target switch
    {
        Transform transform => transform.SceneObject.IsDestroyed,
        Component component => component.IsDestroyed,
        SceneObject sceneObject => sceneObject.IsDestroyed,
        _ => false,
    };
}
