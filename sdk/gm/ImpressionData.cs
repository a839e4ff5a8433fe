using Halvora.Engine.Json;

namespace Kiv.Sdk.Gm;

/// <summary>Views of one ad network and ad unit format with their summed revenue; stored under the one-letter keys "n", "f", "c" and "r".</summary>
public sealed record ImpressionData
{
    // The field names are the stored JSON keys.
    [SerializeField]
    private string? n;

    [SerializeField]
    private string? f;

    [SerializeField]
    private int c;

    [SerializeField]
    private float r;

    public ImpressionData(string? adNetwork, string? adUnitFormat, int watchCount, float adRevenue)
    {
        n = adNetwork;
        f = adUnitFormat;
        c = watchCount;
        r = adRevenue;
    }

    public string? AdNetwork => n;

    public string? AdUnitFormat => f;

    public int WatchCount => c;

    public float AdRevenue => r;
}
