using Halvora.Engine.Platform;
using Kiv.Sdk.Utils;

namespace Halvora.Game.UI.Tutorials;

/// <summary>
/// Plays the scene's tutorials one at a time: a request while one runs is refused (its callback never
/// runs), and a kind the scene has no tutorial for is reported and skipped. The requester hears of the
/// end once, after the gesture or after <see cref="StopActiveTutorial"/>.
/// </summary>
public sealed class TutorialController : SingletonBehaviour<TutorialController>
{
    private static readonly TutorialType[] Kinds = [TutorialType.Tap, TutorialType.Drag, TutorialType.Hold];

    private TutorialDictionary _tutorialDictionary = [];
    private TutorialBase? _activeTutorial;

    /// <summary>The tutorial of each kind, from the scene. Kinds without a live tutorial are reported when it is set.</summary>
    public TutorialDictionary TutorialDictionary
    {
        get => _tutorialDictionary;
        set
        {
            _tutorialDictionary = value ?? [];
            var missing = new List<string>();
            foreach (TutorialType kind in Kinds)
            {
                if (!_tutorialDictionary.TryGetValue(kind, out TutorialBase? tutorial) || !IsAlive(tutorial))
                {
                    missing.Add(kind.ToString());
                }
            }

            if (missing.Count > 0)
            {
                PlatformLog.Error($"TutorialController: the tutorial dictionary has no tutorial for {string.Join(", ", missing)}; those requests will be skipped.");
            }
        }
    }

    /// <summary>The tutorial now playing, or none.</summary>
    public TutorialBase? ActiveTutorial => _activeTutorial;

    /// <summary>Plays the tutorial of <paramref name="type"/>; <paramref name="onComplete"/> runs once when it ends.</summary>
    public void Play(TutorialType type, Action? onComplete, string text, float speedMultiplier)
    {
        if (_activeTutorial is not null)
        {
            PlatformLog.Error("There is a tutorial which is currently running!");
            return;
        }

        if (!_tutorialDictionary.TryGetValue(type, out TutorialBase? tutorial) || !IsAlive(tutorial))
        {
            PlatformLog.Error("There is not a tutorial with type: " + type);
            return;
        }

        // A speed of zero or less would make the hand's loop last forever or run backwards.
        if (!(speedMultiplier > 0f) || float.IsInfinity(speedMultiplier))
        {
            PlatformLog.Warning($"TutorialController: speed {speedMultiplier} for the {type} tutorial is not a positive number; 1 is used.");
            speedMultiplier = 1f;
        }

        _activeTutorial = tutorial;
        tutorial.Animate(
            () =>
            {
                _activeTutorial = null;
                onComplete?.Invoke();
            },
            text ?? string.Empty,
            speedMultiplier);
    }

    /// <summary>Ends the playing tutorial as if its gesture had been made.</summary>
    public void StopActiveTutorial()
    {
        if (_activeTutorial is null)
        {
            PlatformLog.Warning("There is not an active tutorial!");
            return;
        }

        _activeTutorial.OnFinish();
    }

    /// <summary>Forgets the instance, for a test's fresh start.</summary>
    internal static void ResetForTests() => Instance = null;

    protected override void OnAwake()
    {
    }
}
