using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.UI;

/// <summary>One segment of the game-over panel's multiplier bar: where it is (compared with the gauge), its label and its factor.</summary>
public sealed record MultiplierField(RectTransform Field, Text FieldText, int MultiplierValue);
