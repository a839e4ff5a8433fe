using Halvora.Engine.Json;

namespace Kiv.Sdk.Gm;

/// <summary>One pending session report: its key, the seconds of play and the impression JSON at that moment ("k", "d", "i").</summary>
public sealed record SentSessionData
{
    // The field names are the stored JSON keys.
    [SerializeField]
    private string? k;

    [SerializeField]
    private int d;

    [SerializeField]
    private string? i;

    public SentSessionData(string key, int duration, string impressionData)
    {
        k = key;
        d = duration;
        i = impressionData;
    }

    public string Key => k ?? string.Empty;

    public int Duration => d;

    public string ImpressionData => i ?? "{}";
}
