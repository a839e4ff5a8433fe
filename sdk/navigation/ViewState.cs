namespace Kiv.Sdk.Navigation;

/// <summary>The content keys being activated right now; either may be none.</summary>
public readonly record struct ViewState(string? Popup, string? Overlay);
