namespace Halvora.Game.Level.Autoplay;

/// <summary>Makes the bot that plays in a given mode; the app asks here for <c>--autoplay</c>.</summary>
public static class AutoplayBots
{
    /// <summary>The bot for <paramref name="mode"/>, its coin tosses seeded by <paramref name="seed"/>; the app calls its <see cref="IAutoplay.BeforeStep"/> before every frame instead of feeding the mouse.</summary>
    public static IAutoplay? Create(AutoplayMode mode, int seed) => new AutoplayBot(mode, seed);
}
