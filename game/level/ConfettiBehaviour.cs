using System.Collections;
using Halvora.Engine.Routines;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level;

/// <summary>
/// The celebration at a won level's finish: on <see cref="Launch"/> every enabled launcher plays its
/// batches in order (each after its delay, every effect restarted from empty), waits
/// <see cref="DelayAfterSequence"/> and raises <see cref="LaunchEnd"/>. Waits are in game time.
/// </summary>
public class ConfettiBehaviour : Component
{
    private Routine? _confettiRoutine;

    private static event Action? LaunchBegin;

    /// <summary>A launcher has played its whole sequence.</summary>
    public static event Action? LaunchEnd;

    /// <summary>Whether any enabled launcher would fire.</summary>
    public static bool SceneHasConfetti => LaunchBegin is not null;

    public List<ConfettiBatch> Batches { get; } = [];

    /// <summary>Seconds after the last batch before <see cref="LaunchEnd"/>.</summary>
    public float DelayAfterSequence { get; set; }

    public static void Launch() => LaunchBegin?.Invoke();

    /// <summary>Forgets every listener, for a test's fresh start.</summary>
    internal static void ResetForTests()
    {
        LaunchBegin = null;
        LaunchEnd = null;
    }

    protected override void OnEnabled() => LaunchBegin += OnLaunchBegin;

    protected override void OnDisabled() => LaunchBegin -= OnLaunchBegin;

    private void OnLaunchBegin()
    {
        StopRoutine(_confettiRoutine);
        _confettiRoutine = StartRoutine(LaunchRoutine());
    }

    private IEnumerator LaunchRoutine()
    {
        foreach (ConfettiBatch batch in Batches)
        {
            if (batch.Delay > 0.01f)
            {
                yield return new WaitForSeconds(batch.Delay);
            }

            foreach (var confetti in batch.Confettis)
            {
                if (IsAlive(confetti))
                {
                    confetti.Stop();
                    confetti.Clear();
                    confetti.Play();
                }
            }
        }

        if (DelayAfterSequence > 0.01f)
        {
            yield return new WaitForSeconds(DelayAfterSequence);
        }

        LaunchEnd?.Invoke();
    }
}
