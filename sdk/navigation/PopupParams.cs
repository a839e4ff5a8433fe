namespace Kiv.Sdk.Navigation;

/// <summary>
/// The parameters of one popup opening. Two of them are equal when they name the same content key (and,
/// compared as objects, are of the same class), so the waiting list can find a popup by its key.
/// </summary>
public class PopupParams : ContentParams, IEquatable<PopupParams>
{
    public PopupParams(string? contentType, NavigationType navigationType = NavigationType.Queue, bool forceShow = false)
        : base(contentType)
    {
        NavigationType = navigationType;
        ForceShow = forceShow;
    }

    public NavigationType NavigationType { get; set; }

    /// <summary>Opens ahead of blacklists when it is at the front of the waiting list.</summary>
    public bool ForceShow { get; set; }

    /// <summary>Written by the popup manager at opening (its canvas order + 5) for the view's own use.</summary>
    public int SortingOrder { get; set; }

    public bool Equals(PopupParams? other) =>
        ReferenceEquals(this, other) || (other is not null && string.Equals(ContentType, other.ContentType, StringComparison.Ordinal));

    public override bool Equals(object? obj) =>
        ReferenceEquals(this, obj) || (obj is PopupParams other && other.GetType() == GetType() && Equals(other));

    public override int GetHashCode() => ContentType?.GetHashCode(StringComparison.Ordinal) ?? 0;
}
