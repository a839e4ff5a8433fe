using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.UI;

/// <summary>The elements of the game-over panel's plain layout: the earned amount and the claim button.</summary>
public sealed record NonAdGroup(
    RectTransform EarnedAmountArea,
    SceneObject GroupMainObject,
    Button ClaimButton,
    Text EarnedAmountText);
