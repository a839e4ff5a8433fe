namespace Halvora.Game.Level;

/// <summary>The good deeds a door can stand for; the values are stored in level data and must not change.</summary>
public enum GoodActs
{
    PlantTrees = 0,
    Sidewalk = 1,
    GoodWords = 2,
    KissTheGirl = 3,
    SaveTheHobo = 4,
}
