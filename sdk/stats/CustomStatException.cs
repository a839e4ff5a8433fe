namespace Kiv.Sdk.Stats;

/// <summary>A bound (minimum or maximum) was asked for as a type that is not numerical.</summary>
public class CustomStatException : Exception
{
    public CustomStatException(Type type)
        : base(string.Format("Given Type: {0} is NOT numerical", type?.Name))
    {
    }
}
