using System.Collections;
using Halvora.Engine.Routines;
using Halvora.Engine.Scene;

namespace Halvora.Game.Flow;

/// <summary>
/// A celebration launcher: <see cref="Launch"/> makes every enabled one play its batches in order (each
/// after its delay, in game time; a delay of 0.01 s or less plays at once), restarting each effect from
/// empty, and raise <see cref="LaunchEnd"/> once the pause after the last batch is over.
/// </summary>
public class ConfettiBehaviour : Component
{
    /// <summary>Delays up to this count as none.</summary>
    public const float NoDelay = 0.01f;

    private static event Action? LaunchBegin;

    private readonly Action _onLaunch;
    private Routine? _confettiRoutine;

    public ConfettiBehaviour() => _onLaunch = OnLaunchBegin;

    /// <summary>Raised when a launcher has played its whole sequence.</summary>
    public static event Action? LaunchEnd;

    /// <summary>Whether any enabled launcher would answer <see cref="Launch"/>.</summary>
    public static bool SceneHasConfetti => LaunchBegin is not null;

    /// <summary>The launch sequence, in order.</summary>
    public IReadOnlyList<ConfettiBatch> Batches { get; set; } = [];

    /// <summary>Seconds of game time after the last batch before <see cref="LaunchEnd"/>.</summary>
    public float DelayAfterSequence { get; set; }

    /// <summary>Whether a launch sequence is under way.</summary>
    public bool IsLaunching => _confettiRoutine is { IsRunning: true };

    /// <summary>Fires every enabled launcher.</summary>
    public static void Launch() => LaunchBegin?.Invoke();

    /// <summary>Forgets every listener, for a test's fresh start.</summary>
    internal static void ResetForTests()
    {
        LaunchBegin = null;
        LaunchEnd = null;
    }

    protected override void OnEnabled() => LaunchBegin += _onLaunch;

    protected override void OnDisabled() => LaunchBegin -= _onLaunch;

    private void OnLaunchBegin()
    {
        StopRoutine(_confettiRoutine);
        _confettiRoutine = StartRoutine(LaunchSequence());
    }

    private IEnumerator LaunchSequence()
    {
        foreach (ConfettiBatch batch in Batches)
        {
            if (batch.Delay > NoDelay)
            {
                yield return new WaitForSeconds(batch.Delay);
            }

            foreach (var confetti in batch.Confettis)
            {
                if (confetti is null || confetti.IsDestroyed)
                {
                    continue;
                }

                confetti.Stop();
                confetti.Clear();
                confetti.Play();
            }
        }

        if (DelayAfterSequence > NoDelay)
        {
            yield return new WaitForSeconds(DelayAfterSequence);
        }

        _confettiRoutine = null;
        LaunchEnd?.Invoke();
    }
}
