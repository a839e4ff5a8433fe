using Kiv.Sdk.Utils;

namespace Kiv.Sdk.Navigation;

/// <summary>Authored data: UI variation name to the content definitions of that variation.</summary>
[Serializable]
public sealed class UiVariationsDictionary : SerializableDictionary<string, ContentDefinitionDictionary>
{
}
