namespace Halvora.Engine.Routines;

/// <summary>Resumes a routine after this many seconds of scaled time; it never ends while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
