namespace Kiv.Sdk.Navigation;

/// <summary>
/// The parameters of one overlay opening. <see cref="IgnoreCloseButton"/> and
/// <see cref="ShowBackgroundImage"/> are for the overlay's own use; the framework only reads
/// <see cref="AnimationEnabled"/>.
/// </summary>
public class OverlayParams : ContentParams
{
    public OverlayParams(string? contentType, bool ignoreCloseButton = false, bool showBackgroundImage = true, bool animationEnabled = true)
        : base(contentType)
    {
        IgnoreCloseButton = ignoreCloseButton;
        ShowBackgroundImage = showBackgroundImage;
        AnimationEnabled = animationEnabled;
    }

    public bool IgnoreCloseButton { get; set; }

    public bool ShowBackgroundImage { get; set; }

    /// <summary>Whether the overlay grows in and shrinks out; without it, it opens and closes at once.</summary>
    public bool AnimationEnabled { get; set; }
}
