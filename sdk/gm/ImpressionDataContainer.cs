using Halvora.Engine.Json;

namespace Kiv.Sdk.Gm;

/// <summary>This run's impressions as stored in "gmRawImpressionData": {"impressionDataList":[…]}.</summary>
public sealed class ImpressionDataContainer
{
    // The field name is the stored JSON key.
    [SerializeField]
    private List<ImpressionData>? impressionDataList;

    public List<ImpressionData> ImpressionDataList
    {
        get => impressionDataList ??= [];
        set => impressionDataList = value;
    }
}
