namespace Halvora.Game.Level.Scenery;

/// <summary>
/// A level's scenery cannot be built from its definition (a prop of a kind the town has no model for);
/// the message names the level's file, the JSON path of the prop and what is wrong.
/// </summary>
public sealed class SceneryException : Exception
{
    public SceneryException(string message)
        : base(message)
    {
    }

    public SceneryException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
