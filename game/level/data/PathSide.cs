namespace Halvora.Game.Level.Data;

/// <summary>A side of the path, seen walking along it.</summary>
public enum PathSide
{
    Left = 0,
    Right = 1,
}
