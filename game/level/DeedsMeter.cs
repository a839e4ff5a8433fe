namespace Halvora.Game.Level;

/// <summary>
/// The rules of the mortal's deeds meter, apart from its display: the title, the halo and horns, the
/// walking style, the bar's fill and colour, and the outcome. The meter itself is unbounded; the bar
/// shows −50 … +50, and zero counts as good everywhere.
/// </summary>
public static class DeedsMeter
{
    /// <summary>The meter value that fills the bar completely, either way.</summary>
    public const float DisplayRange = 50f;

    public const string DevilTitle = "Devil";
    public const string HatefulTitle = "Hateful";
    public const string NaughtyTitle = "Naughty";
    public const string NeutralTitle = "Neutral";
    public const string DecentTitle = "Decent";
    public const string GoodTitle = "Good";
    public const string AngelTitle = "Angel";

    /// <summary>The title shown above the mortal for a meter value.</summary>
    public static string TitleFor(float meter) => meter switch
    {
        < -40f => DevilTitle,
        < -21f => HatefulTitle,
        < 0f => NaughtyTitle,
        > 0f and < 21f => DecentTitle,
        >= 21f and < 40f => GoodTitle,
        >= 40f => AngelTitle,
        _ => NeutralTitle,
    };

    /// <summary>The angel's halo shows from 40 up.</summary>
    public static bool ShowsHalo(float meter) => meter >= 40f;

    /// <summary>The devil's horns show below −40 (−40 itself is only "Hateful").</summary>
    public static bool ShowsHorns(float meter) => meter < -40f;

    /// <summary>
    /// The walking style 1 (hunched) … 5 (upright) for a meter value; false above 50, where the style
    /// playing stays as it is.
    /// </summary>
    public static bool TryGetWalkStyle(float meter, out int style)
    {
        style = meter switch
        {
            < -30f => 1,
            < -10f => 2,
            < 10f => 3,
            < 30f => 4,
            <= DisplayRange => 5,
            _ => 0,
        };
        return style != 0;
    }

    /// <summary>The bar's fill amount, 0 … 1 within the displayed range (|v| × 2 / 100), beyond it more than 1.</summary>
    public static float FillAmount(float shownValue) => MathF.Abs(shownValue) * 2f / 100f;

    /// <summary>Green for zero and above, red below: the bar's and the title's colour.</summary>
    public static Engine.Color ColorFor(float value) => value >= 0f ? Engine.Color.Green : Engine.Color.Red;

    /// <summary>The outcome: zero or more goes to heaven (branch, fog, winning guardian, finish camera).</summary>
    public static bool IsHeaven(float meter) => meter >= 0f;
}
