namespace Halvora.Game.UI.Numbers;

/// <summary>Small helpers on plain numbers.</summary>
public static class NumberExtensions
{
    /// <summary>Clamps <paramref name="value"/> between the two edges, whichever is smaller being the lower bound.</summary>
    public static float Clamp(this float value, float edge1, float edge2) =>
        edge1 <= edge2 ? Math.Clamp(value, edge1, edge2) : Math.Clamp(value, edge2, edge1);
}
