using Halvora.Engine.Scene;

namespace Halvora.Game.Level.Characters;

/// <summary>
/// What the mortal needs of the level he walks in: the start of play, which sets him walking, and the
/// level's object, which holds the props his deeds leave behind (trees, thrown bags, flying kisses).
/// The level's root component implements it.
/// </summary>
public interface IMortalLevel
{
    /// <summary>Raised once, when play begins (the player's first drag).</summary>
    event Action? GameStarted;

    /// <summary>The level's root object.</summary>
    SceneObject SceneObject { get; }
}
