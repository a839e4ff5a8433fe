namespace Halvora.Engine.Assets;

/// <summary>An asset that is missing, unreadable or malformed; the message names the asset path and the file.</summary>
public sealed class AssetException : Exception
{
    public AssetException(string message)
        : base(message)
    {
    }

    public AssetException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
