namespace Kiv.Sdk.Navigation;

/// <summary>The parameters of one panel opening.</summary>
public class PanelParams : ContentParams
{
    public PanelParams(string? contentType)
        : base(contentType)
    {
    }

    /// <summary>A member-wise copy: the callbacks are shared, the object is new.</summary>
    public PanelParams CreateShallowCopy() => (PanelParams)MemberwiseClone();
}
