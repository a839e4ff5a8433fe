namespace Kiv.Sdk.Navigation;

/// <summary>A screen edge, for views that slide in from one; the framework itself does not read it.</summary>
public enum LocationType : byte
{
    Bottom = 0,
    Left = 1,
    Top = 2,
    Right = 3,
}
