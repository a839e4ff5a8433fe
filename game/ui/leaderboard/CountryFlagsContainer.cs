using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.UI.Leaderboard;

/// <summary>
/// The flags the made-up competitors carry: a sprite per lower-case country code and a default flag for a
/// code it does not hold. An empty code is an error of the caller and is logged; an unknown one is not.
/// </summary>
public sealed class CountryFlagsContainer
{
    private readonly List<string> _codes = [];
    private int _codesVersion = -1;

    /// <summary>Shown for a code without a flag; none draws the row's flag slot as a plain shape.</summary>
    public Sprite? DefaultFlag { get; set; }

    /// <summary>The flags by code; none counts as empty.</summary>
    public CountryFlagsDictionary? Flags { get; set; } = [];

    /// <summary>The flag of <paramref name="countryCode"/> (any case), or <see cref="DefaultFlag"/>.</summary>
    public Sprite? GetFlag(string? countryCode)
    {
        if (string.IsNullOrEmpty(countryCode))
        {
            PlatformLog.Error("Country Code is NULL or EMPTY!!!");
            countryCode = "NaN";
        }

        if (Flags is not { } flags)
        {
            return DefaultFlag;
        }

        // The codes are stored lower-case; the common case needs no new string.
        string key = IsLowerCase(countryCode) ? countryCode : countryCode.ToLowerInvariant();
        return flags.TryGetValue(key, out Sprite? flag) && flag is not null ? flag : DefaultFlag;
    }

    /// <summary>A uniformly random code of <see cref="Flags"/>; "NaN" (the default flag) when there is none.</summary>
    public string GetRandomCountryCode()
    {
        if (Flags is not { Count: > 0 } flags)
        {
            return "NaN";
        }

        // The keys are copied once per change of the dictionary's size, so a pick allocates nothing.
        if (_codesVersion != flags.Count)
        {
            _codes.Clear();
            foreach (string code in flags.Keys)
            {
                _codes.Add(code);
            }

            _codesVersion = flags.Count;
        }

        return _codes[Host.Current.Random.Range(0, _codes.Count)];
    }

    private static bool IsLowerCase(string text)
    {
        foreach (char c in text)
        {
            if (char.IsUpper(c))
            {
                return false;
            }
        }

        return true;
    }
}
