namespace Halvora.Game.Level.Data;

/// <summary>The part of town a level walks through: it picks the ground, the road and the facade palette.</summary>
public enum SceneryTheme
{
    Park = 0,
    MarketStreet = 1,
    Harbour = 2,
    Downtown = 3,
    Suburb = 4,
    Fairground = 5,
}
