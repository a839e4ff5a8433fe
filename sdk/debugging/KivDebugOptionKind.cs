namespace Kiv.Sdk.Debugging;

/// <summary>What the debug panel shows for an option.</summary>
public enum KivDebugOptionKind
{
    /// <summary>A read-only text, read again while the panel is open.</summary>
    Text,

    Int,

    Float,

    Bool,

    /// <summary>A button that runs a method.</summary>
    Action,
}
