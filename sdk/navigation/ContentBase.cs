using Halvora.Engine.Scene;

namespace Kiv.Sdk.Navigation;

/// <summary>
/// A piece of UI content that already sits in the scene: opening activates its scene object, closing
/// deactivates it. The view reports to its manager only through <see cref="OnOpened"/> (raises
/// <see cref="Opened"/>, then the open callback) and <see cref="OnClosed"/> (raises <see cref="Closed"/>,
/// then the close callback); <see cref="Close"/> alone hides it without telling anybody.
/// </summary>
public abstract class ContentBase : Component
{
    /// <summary>The content key, taken from the parameters at each opening.</summary>
    public string? ContentType { get; set; }

    public Action<bool>? CloseCallback { get; set; }

    public Action? OpenCallback { get; set; }

    /// <summary>The parameters of the current or last opening; a restore reuses them.</summary>
    public ContentParams? Params { get; private set; }

    /// <summary>The outcome reported on close; false unless the view sets it.</summary>
    protected bool IsSuccess { get; set; }

    public event Action? Opened;

    public event Action<bool>? Closed;

    /// <summary>Raised when the content's scene object has been activated for an opening.</summary>
    public event Action? Opening;

    public virtual void Open(ContentParams contentParams)
    {
        Initialize(contentParams);
        InternalActivateContent();
    }

    /// <summary>Hides the content at once; nobody is told.</summary>
    public virtual void Close() => DeactivateContent();

    public virtual void OnOpened()
    {
        Opened?.Invoke();
        OpenCallback?.Invoke();
    }

    public virtual void OnClosed()
    {
        Closed?.Invoke(IsSuccess);
        CloseCallback?.Invoke(IsSuccess);
    }

    protected void Initialize(ContentParams? contentParams)
    {
        // Each opening takes its callbacks from its own parameters, so parameters without them clear old ones.
        Params = contentParams;
        OpenCallback = contentParams?.OpenCallback;
        CloseCallback = contentParams?.CloseCallback;
        ContentType = contentParams?.ContentType;
    }

    protected void InternalActivateContent()
    {
        SceneObject.SetActive(true);
        Opening?.Invoke();
    }

    /// <summary>The plain close of every view: the scene object goes inactive.</summary>
    protected void DeactivateContent() => SceneObject.SetActive(false);
}
