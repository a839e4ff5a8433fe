using Halvora.Engine.Assets;
using Halvora.Engine.Platform;
using Halvora.Engine.UI;

namespace Halvora.Game.Level.Building;

/// <summary>Sprites of the level's labels; a build without the sprite atlas draws the labels without icons and says so once.</summary>
internal static class LevelSprites
{
    private static bool _reported;

    public static Sprite? Find(string name)
    {
        try
        {
            return SpriteAtlas.Default.TryGet(name, out Sprite? sprite) ? sprite : null;
        }
        catch (AssetException e)
        {
            if (!_reported)
            {
                _reported = true;
                PlatformLog.Warning($"The level's icons are missing: {e.Message}");
            }

            return null;
        }
    }
}
