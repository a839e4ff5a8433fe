namespace Kiv.Sdk.Navigation;

/// <summary>A list of content keys in a holder, so a dictionary of lists can be stored as data.</summary>
[Serializable]
public sealed class ListContainer
{
    public ListContainer(params string[] values) => List = [.. values];

    public List<string> List { get; set; }
}
