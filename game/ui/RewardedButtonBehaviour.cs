using Halvora.Engine.Scene;

namespace Halvora.Game.UI;

/// <summary>Marks a button that would play a rewarded ad; it has no behaviour of its own.</summary>
public class RewardedButtonBehaviour : Component
{
}
