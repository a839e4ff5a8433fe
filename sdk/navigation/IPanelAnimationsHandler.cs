namespace Kiv.Sdk.Navigation;

/// <summary>
/// A panel that plays entrance animations: the popup manager holds its waiting list until they have
/// finished (or were skipped).
/// </summary>
public interface IPanelAnimationsHandler
{
    /// <summary>Raised when the entrance animations end; the argument says whether they were skipped.</summary>
    event Action<bool>? AllAnimationsFinished;

    bool IsAnimationsFinished();
}
