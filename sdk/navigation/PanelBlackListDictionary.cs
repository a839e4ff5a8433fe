using Kiv.Sdk.Utils;

namespace Kiv.Sdk.Navigation;

/// <summary>Authored data: panel content key to the popups that must not open over that panel.</summary>
[Serializable]
public sealed class PanelBlackListDictionary : SerializableDictionary<string, ListContainer>
{
}
