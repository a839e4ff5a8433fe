using Halvora.Engine.Scene;

namespace Halvora.Game.UI;

/// <summary>The wiring point of the ad views, run at application load beside <see cref="CommonUiController.Initialize"/>; the desktop build has no ad service to wire.</summary>
public sealed class AdUiController : Component
{
    public static void Initialize()
    {
    }
}
