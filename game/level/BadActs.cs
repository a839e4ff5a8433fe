namespace Halvora.Game.Level;

/// <summary>The bad deeds a door can stand for; each sits at the value of its good counterpart.</summary>
public enum BadActs
{
    ThrowDumb = 0,
    Road = 1,
    BadWords = 2,
    SlapTheGirl = 3,
    RobTheHobo = 4,
}
