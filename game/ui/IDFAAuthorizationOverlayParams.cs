using Kiv.Sdk.Navigation;

namespace Halvora.Game.UI;

/// <summary>The opening of the tracking pre-prompt, with where the request came from.</summary>
public class IDFAAuthorizationOverlayParams : OverlayParams
{
    public IDFAAuthorizationOverlayParams(bool openedAtStart, bool isInitial, string contentType, bool ignoreCloseButton, bool showBackgroundImage, bool animationEnabled)
        : base(contentType, ignoreCloseButton, showBackgroundImage, animationEnabled)
    {
        OpenedAtStart = openedAtStart;
        IsInitial = isInitial;
    }

    /// <summary>The request comes from the start-up check.</summary>
    public bool OpenedAtStart { get; }

    /// <summary>The first in-game request.</summary>
    public bool IsInitial { get; }
}
