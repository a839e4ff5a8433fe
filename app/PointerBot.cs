using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.Level;
using Halvora.Game.Level.Autoplay;
using Halvora.Game.Level.Building;
using Halvora.Game.Level.Data;
using Halvora.Game.UI;
using Kiv.Sdk.Navigation;

namespace Halvora.App;

/// <summary>
/// Plays the game through the engine's pointer as a finger would: once a level is up it waits a moment
/// (the drag hint shows), then steers the guardian pair into the chosen door of each pair by dragging
/// (<see cref="PointerSteering"/>), lifts at the finish, and on the game-over panel waits for the reveal
/// and the leaderboard, then presses and releases the claim button.
/// </summary>
internal sealed class PointerBot : IAutoplay
{
    // Seconds of real time before the first press of a level, so the drag hint is seen.
    private const double FirstPressDelay = 1.2;

    // Seconds the game-over panel is left to reveal its coins and leaderboard before the claim.
    private const double ClaimDelay = 3.6;

    private const int ClaimHoldSteps = 3;

    private readonly Random _random;
    private readonly List<PathSide> _sides = [];
    private readonly Func<int, PathSide> _choose;
    private LevelLayout? _level;
    private PointerSteering? _steering;
    private double _levelSeen;
    private GameOverPanel? _panel;
    private double _panelSeen;
    private int _claimSteps;

    public PointerBot(AutoplayMode mode, int seed)
    {
        Mode = mode;
        _random = new Random(seed);
        _choose = Choose;
    }

    public AutoplayMode Mode { get; }

    public void BeforeStep(Host host)
    {
        double now = host.Time.UnscaledTime;
        if (Nav.Panel?.ActiveView is GameOverPanel panel && panel.SceneObject.ActiveInHierarchy)
        {
            _steering?.Release();
            Claim(host, panel, now);
            return;
        }

        _panel = null;
        LevelLayout? level = HalvoraLevelBehaviour.Instance is { } live && Component.IsAlive(live) && !live.SceneObject.IsDestroyed
            ? live.SceneObject.GetComponent<LevelLayout>()
            : null;
        if (level is null)
        {
            _steering?.Release();
            _steering = null;
            _level = null;
            return;
        }

        if (!ReferenceEquals(level, _level))
        {
            _level = level;
            _levelSeen = now;
            _steering = new PointerSteering(host, level);
            _sides.Clear();
        }

        if (now - _levelSeen >= FirstPressDelay)
        {
            _steering!.Steer(_steering.TargetOffset(_choose));
        }
    }

    // The side of pair <paramref name="index"/> of the level in play, decided once per pair.
    private PathSide Choose(int index)
    {
        while (_sides.Count <= index)
        {
            bool good = Mode switch
            {
                AutoplayMode.Good => true,
                AutoplayMode.Bad => false,
                AutoplayMode.Alternate => _sides.Count % 2 == 0,
                _ => _random.Next(2) == 0,
            };
            DoorPairDefinition pair = _level!.Doors[_sides.Count].Definition;
            _sides.Add(good ? pair.GoodSide : pair.BadSide);
        }

        return _sides[index];
    }

    private void Claim(Host host, GameOverPanel panel, double now)
    {
        if (!ReferenceEquals(panel, _panel))
        {
            _panel = panel;
            _panelSeen = now;
            _claimSteps = 0;
            return;
        }

        if (_claimSteps > ClaimHoldSteps || now - _panelSeen < ClaimDelay || panel.ClaimButton is not { } button
            || !button.SceneObject.ActiveInHierarchy || !button.IsInteractable)
        {
            return;
        }

        // Held for a few steps (a tap shorter than a frame would not register), then released over the button.
        _claimSteps++;
        host.Pointer.SetPointer(UiLayout.GetScreenRect(button.SceneObject).Center, _claimSteps <= ClaimHoldSteps);
    }
}
