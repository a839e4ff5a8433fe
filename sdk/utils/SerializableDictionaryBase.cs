namespace Kiv.Sdk.Utils;

/// <summary>The common, non-generic base of every serialisable dictionary.</summary>
public abstract class SerializableDictionaryBase
{
}
