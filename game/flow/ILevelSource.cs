using System.Diagnostics.CodeAnalysis;
using Halvora.Engine.Scene;

namespace Halvora.Game.Flow;

/// <summary>
/// Turns a level asset path ("Levels/Level_" + name) into a level in the scene. The level files and their
/// builder live with the level gameplay; the game flow only asks for the next level through this.
/// </summary>
public interface ILevelSource
{
    /// <summary>
    /// Builds the level at <paramref name="assetPath"/> as a new root object of <paramref name="host"/>'s scene
    /// and returns the <see cref="LevelBehaviour"/> on its root. False, with nothing left in the scene, when
    /// the file is missing or malformed; <paramref name="error"/> then names the file and what is wrong.
    /// </summary>
    bool TryInstantiate(Host host, string assetPath, [NotNullWhen(true)] out LevelBehaviour? level, out string error);
}
