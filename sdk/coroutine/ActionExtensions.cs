namespace Kiv.Sdk.Coroutine;

/// <summary>The scheduler's real-time delay, called on the action itself.</summary>
public static class ActionExtensions
{
    /// <summary>Runs the action after <paramref name="time"/> seconds of real time; keyed when <paramref name="key"/> is given.</summary>
    public static void DoAfterGivenTime(this Action action, float time, string? key = null) =>
        CoroutineController.DoAfterGivenTime(time, action, key, false, true);
}
