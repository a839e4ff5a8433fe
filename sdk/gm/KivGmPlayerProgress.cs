namespace Kiv.Sdk.Gm;

// Placeholder so the client core compiles: the reports branch replaces this whole file with the real class.

/// <summary>Times steps of play and reports finished ones to the server.</summary>
public class KivGmPlayerProgress
{
    public KivGmPlayerProgress(bool isPersistent)
    {
        _ = isPersistent;
    }
}
