using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.UI;

/// <summary>
/// The elements of the game-over panel's rewarded-ad layout: the multiplier bar with its moving gauge and
/// the gauge's two end markers (siblings of the gauge), the earned amount and the claim button.
/// </summary>
public sealed record AdGroup(
    RectTransform MultiplierArea,
    RectTransform EarnedAmountArea,
    SceneObject GroupMainObject,
    Text EarnedAmountText,
    Button ClaimButton,
    RectTransform MultiplierGauge,
    RectTransform MultiplierGaugeStartPos,
    RectTransform MultiplierGaugeEndPos);
