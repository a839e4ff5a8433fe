using System.Runtime.CompilerServices;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Tweening;

/// <summary>
/// Gives every host its tween manager, hooks the manager's update into the host's tween stage, and lets
/// it end tweens whose target scene object or component was destroyed. Once <see cref="Host"/> owns its
/// manager itself, its own member takes precedence over this one.
/// </summary>
public static class HostTweens
{
    private static readonly ConditionalWeakTable<Host, TweenManager> Managers = new();

    internal static bool IsDestroyed(object target) => target switch
    {
        Transform transform => transform.SceneObject.IsDestroyed,
        Component component => component.IsDestroyed,
        SceneObject sceneObject => sceneObject.IsDestroyed,
        _ => false,
    };

    extension(Host host)
    {
        /// <summary>The host's tween manager, updated in the host's tween stage every frame.</summary>
        public TweenManager Tweens => Managers.GetValue(host, static h =>
        {
            var manager = new TweenManager { IsTargetGone = IsDestroyed };
            h.TweenStage = manager.Update;
            return manager;
        });
    }
}
