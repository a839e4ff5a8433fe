namespace Kiv.Sdk.Gm;

// Placeholder so the client core compiles: the reports branch replaces this whole file with the real class.

/// <summary>The one-off reports of the backend client (payments, push token, A/B change, advertising id).</summary>
public class KivGmReporting
{
    public KivGmReporting()
    {
    }
}
