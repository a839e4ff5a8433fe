namespace Kiv.Sdk.Debugging;

/// <summary>An option's place within its category in the debug panel: lower first; options without one count as 0.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method, AllowMultiple = false)]
public sealed class KivDebugSortAttribute : Attribute
{
    public KivDebugSortAttribute(int priority) => Priority = priority;

    public int Priority { get; }
}
