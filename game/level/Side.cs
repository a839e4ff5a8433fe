namespace Halvora.Game.Level;

/// <summary>The two guardians' sides.</summary>
public enum Side
{
    Devil = 0,
    Angel = 1,
}
