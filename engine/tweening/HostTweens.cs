using System.Runtime.CompilerServices;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Tweening;

/// <summary>
/// Gives every host its tween manager and hooks the manager's update into the host's tween stage.
/// Once <see cref="Host"/> owns its manager itself, its own member takes precedence over this one.
/// </summary>
public static class HostTweens
{
    private static readonly ConditionalWeakTable<Host, TweenManager> Managers = new();

    extension(Host host)
    {
        /// <summary>The host's tween manager, updated in the host's tween stage every frame.</summary>
        public TweenManager Tweens => Managers.GetValue(host, static h =>
        {
            var manager = new TweenManager();
            h.TweenStage = manager.Update;
            return manager;
        });
    }
}
