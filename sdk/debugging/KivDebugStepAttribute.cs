namespace Kiv.Sdk.Debugging;

/// <summary>How much the debug panel's − and + change a number option (1 for integers and 0.1 for floats without it).</summary>
[AttributeUsage(AttributeTargets.Property, AllowMultiple = false)]
public sealed class KivDebugStepAttribute : Attribute
{
    public KivDebugStepAttribute(double step) => Step = step;

    public double Step { get; }
}
