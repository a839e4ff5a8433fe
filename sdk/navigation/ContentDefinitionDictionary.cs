using Kiv.Sdk.Utils;

namespace Kiv.Sdk.Navigation;

/// <summary>Authored data: content key to the view in the scene that shows it.</summary>
[Serializable]
public sealed class ContentDefinitionDictionary : SerializableDictionary<string, ContentBase>
{
}
