namespace Halvora.Game.UI;

/// <summary>Where the coin counter sits after a slide.</summary>
public enum CoinBarPos
{
    None = 0,
    CoinBarLeft = 1,
    CoinBarRight = 2,
}
