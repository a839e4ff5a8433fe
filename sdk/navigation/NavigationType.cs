namespace Kiv.Sdk.Navigation;

/// <summary>Where a registered popup joins the waiting list: behind the waiting ones, or ahead of them.</summary>
public enum NavigationType : byte
{
    /// <summary>Waits behind the popups already waiting.</summary>
    Queue = 0,

    /// <summary>Goes ahead of the popups already waiting.</summary>
    Stack = 1,
}
