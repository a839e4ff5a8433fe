using System.Diagnostics.CodeAnalysis;
using Halvora.Engine.Scene;
using Halvora.Game.Flow;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Level.Building;

/// <summary>
/// The game's levels from their files: "Levels/Level_" + name is read and checked by
/// <see cref="LevelLoader"/> and built by <see cref="LevelBuilder"/>. A file with problems is refused with
/// every problem (file, JSON path, rule); nothing of it reaches the scene.
/// </summary>
public sealed class LevelFileSource : ILevelSource
{
    private const string Prefix = "Levels/Level_";

    public LevelFileSource(LevelBuilder? builder = null)
    {
        Builder = builder ?? new LevelBuilder();
    }

    public LevelBuilder Builder { get; }

    /// <summary>The layout of the level built last, or none.</summary>
    public LevelLayout? LastBuilt { get; private set; }

    public bool TryInstantiate(Host host, string assetPath, [NotNullWhen(true)] out LevelBehaviour? level, out string error)
    {
        ArgumentNullException.ThrowIfNull(host);
        level = null;
        if (assetPath is null || !assetPath.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase))
        {
            error = $"'{assetPath}' is not a level's asset path; expected \"{Prefix}\" + a level name.";
            return false;
        }

        LoadResult<LevelDefinition> loaded = LevelLoader.Load(assetPath[Prefix.Length..]);
        if (!loaded.Succeeded)
        {
            error = $"Level '{assetPath}' cannot be played: {string.Join("; ", loaded.Problems)}";
            return false;
        }

        LoadResult<SentencePools> sentences = SentencePools.Load();
        if (!sentences.Succeeded)
        {
            error = $"Level '{assetPath}' cannot be played without the mortal's lines: {string.Join("; ", sentences.Problems)}";
            return false;
        }

        try
        {
            LastBuilt = Builder.Build(host, loaded.Value!, sentences.Value!);
        }
        catch (Exception e)
        {
            error = $"Level '{assetPath}' could not be built: {e.GetType().Name}: {e.Message}";
            return false;
        }

        level = LastBuilt.Level;
        error = string.Empty;
        return true;
    }
}
