namespace Kiv.Sdk.Navigation;

/// <summary>
/// What one opening of a view carries: the content key that picks the view, and the callbacks the view
/// calls once it has opened and once it has closed. Made by the caller for each opening.
/// </summary>
public class ContentParams
{
    public ContentParams()
    {
    }

    public ContentParams(string? contentType) => ContentType = contentType;

    public string? ContentType { get; set; }

    /// <summary>Called with the view's outcome after its <c>Closed</c> event.</summary>
    public Action<bool>? CloseCallback { get; set; }

    /// <summary>Called after the view's <c>Opened</c> event.</summary>
    public Action? OpenCallback { get; set; }
}
