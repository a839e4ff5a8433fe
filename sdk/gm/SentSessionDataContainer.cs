using Halvora.Engine.Json;

namespace Kiv.Sdk.Gm;

/// <summary>The session reports not yet accepted by the server, as stored in "gmSentImpressionData": {"impressionDataList":[…]}.</summary>
public sealed class SentSessionDataContainer
{
    // The field name is the stored JSON key, the same as the raw impressions' list.
    [SerializeField]
    private List<SentSessionData>? impressionDataList;

    public List<SentSessionData> SentImpressionDataList
    {
        get => impressionDataList ??= [];
        set => impressionDataList = value;
    }
}
