using Halvora.Engine.Assets;
using Halvora.Engine.Platform;
using Halvora.Engine.UI;

namespace Halvora.Game.UI.Leaderboard;

/// <summary>
/// Sprites of the game's atlas by name for the view builders. A missing atlas (a headless run, a broken
/// build) is reported once and every lookup gives none, so views draw as plain shapes instead of failing.
/// </summary>
internal static class AtlasSprites
{
    private static bool _reported;

    public static Sprite? Find(string name)
    {
        try
        {
            if (SpriteAtlas.Default.TryGet(name, out Sprite? sprite))
            {
                return sprite;
            }

            PlatformLog.Warning($"The sprite '{name}' is not in the atlas; drawn as a plain shape.");
            return null;
        }
        catch (AssetException e)
        {
            if (!_reported)
            {
                _reported = true;
                PlatformLog.Warning($"The sprite atlas cannot be read ({e.Message}); views draw plain shapes.");
            }

            return null;
        }
    }
}
