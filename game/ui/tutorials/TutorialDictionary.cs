using Kiv.Sdk.Utils;

namespace Halvora.Game.UI.Tutorials;

/// <summary>The scene's tutorial of each kind.</summary>
public sealed class TutorialDictionary : SerializableDictionary<TutorialType, TutorialBase>
{
}
