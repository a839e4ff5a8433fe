using System.Numerics;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.Splines;
using Halvora.Game.Level.Building;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Level.Autoplay;

/// <summary>
/// Plays the game as a player's mouse would, through the host's pointer only, so the event system hands
/// the input controller real presses and drags. In a level it presses and drags (the first drag ends the
/// drag hint), steers the guardians into the door of each pair that <see cref="Mode"/> picks, aiming at
/// where that door stands and correcting from where the pair flies, lifts the finger for a moment once a
/// pair has been chosen, and lets go for good after the last pair; on the game-over panel it clicks the
/// button that takes the coins. Call <see cref="BeforeStep"/> before every frame instead of feeding the
/// window's mouse (feeding both would lift and press the finger every frame), or let <see cref="Attach"/>
/// have the host call it.
/// </summary>
public sealed class AutoplayBot : IAutoplay
{
    /// <summary>Seconds the finger stays up after a door pair has been chosen, as a player's would.</summary>
    public const double RestAfterDoor = 0.3;

    private readonly List<bool> _choices = [];
    private readonly Random _random;
    private readonly GameOverClaim _claim = new();
    private Host? _host;
    private LevelLayout? _layout;
    private PointerSteering? _steering;
    private float[] _doorOffsets = [];
    private int _activated;
    private double _restUntil;
    private bool _warnedNoLayout;

    public AutoplayBot(AutoplayMode mode, int seed)
    {
        if (!Enum.IsDefined(mode))
        {
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "not an autoplay mode");
        }

        Mode = mode;
        Seed = seed;
        _random = new Random(seed);
    }

    public AutoplayMode Mode { get; }

    public int Seed { get; }

    /// <summary>Levels the bot has started playing.</summary>
    public int LevelsStarted { get; private set; }

    /// <summary>Claims clicked on the game-over panel.</summary>
    public int Claims => _claim.Claims;

    /// <summary>
    /// A bot that the host itself runs: an object kept across scene loads calls <see cref="BeforeStep"/> at
    /// the end of every frame, for the next one. It plays every level the game shows and claims on every
    /// game-over panel; <paramref name="seed"/> drives the random mode.
    /// </summary>
    public static AutoplayBot Attach(Host host, AutoplayMode mode, int seed)
    {
        ArgumentNullException.ThrowIfNull(host);
        var bot = new AutoplayBot(mode, seed);
        var holder = new SceneObject(host, "Autoplay");
        host.KeepAcrossLoads(holder);
        holder.AddComponent<AutoplayDriver>().Bot = bot;
        return bot;
    }

    /// <summary>
    /// Whether the bot takes the good door of the pair at <paramref name="pairIndex"/> (from 0) of the level
    /// it plays: always, never, every other pair from the first, or a seeded coin toss drawn in play order.
    /// </summary>
    public bool ChoosesGood(int pairIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pairIndex);
        while (_choices.Count <= pairIndex)
        {
            int i = _choices.Count;
            _choices.Add(Mode switch
            {
                AutoplayMode.Good => true,
                AutoplayMode.Bad => false,
                AutoplayMode.Alternate => i % 2 == 0,
                _ => _random.Next(2) == 0,
            });
        }

        return _choices[pairIndex];
    }

    /// <summary>Sets the host's pointer for the coming frame.</summary>
    public void BeforeStep(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!ReferenceEquals(host, _host))
        {
            _host = host;
            _layout = null;
            _steering = null;
        }

        double now = host.Time.UnscaledTime;
        LevelLayout? layout = CurrentLayout();

        // While a level plays the panel is closed; looking for it would walk the scene every frame.
        bool playing = layout is not null && !layout.FinishLine.Finished;
        if (_claim.BeforeStep(host, now, mayLook: !playing))
        {
            return;
        }

        if (layout is null)
        {
            LetGo();
            return;
        }

        if (!ReferenceEquals(layout, _layout))
        {
            BeginLevel(layout);
        }

        Play(layout, now);
    }

    /// <summary>Lifts the steering finger, if it is down (for the coming frame).</summary>
    public void LetGo()
    {
        if (_steering is { IsPressed: true } steering)
        {
            steering.Release();
        }
    }

    private static bool IsShown(Component? component) => component is { IsDestroyed: false, SceneObject.ActiveInHierarchy: true };

    private static int CountActivated(LevelLayout layout)
    {
        int count = 0;
        for (int i = 0; i < layout.Doors.Count; i++)
        {
            if (layout.Doors[i].Controller.Activated)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The first pair the guardians have neither chosen nor passed, or −1.</summary>
    private static int NextPair(LevelLayout layout)
    {
        float along = layout.GuardianAlong;
        for (int i = 0; i < layout.Doors.Count; i++)
        {
            BuiltDoorPair pair = layout.Doors[i];
            if (!pair.Controller.Activated && along < pair.Definition.At + 0.5f)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Where the door stands, metres right of the path at its pair, as far as the steering range lets the pair reach.</summary>
    private static float DoorRightOffset(LevelLayout layout, int pairIndex, bool good)
    {
        BuiltDoorPair pair = layout.Doors[pairIndex];
        DoorBehaviour door = good ? pair.Good : pair.Bad;
        SplineSample at = layout.MainPath.SampleAtDistance(pair.Definition.At);
        float offset = Vector3.Dot(door.Transform.Position - at.Position, at.Right);
        SteeringDefinition steering = layout.Definition.Steering;

        // The follower's radius runs leftwards, so its range [min, max] is [−max, −min] to the right.
        return Math.Clamp(offset, -steering.Max * 0.95f, -steering.Min * 0.95f);
    }

    /// <summary>The offset of the chosen door of a pair, worked out once: doors stand still.</summary>
    private float TargetOffset(LevelLayout layout, int pairIndex)
    {
        if (float.IsNaN(_doorOffsets[pairIndex]))
        {
            _doorOffsets[pairIndex] = DoorRightOffset(layout, pairIndex, ChoosesGood(pairIndex));
        }

        return _doorOffsets[pairIndex];
    }

    private LevelLayout? CurrentLayout()
    {
        HalvoraLevelBehaviour? level = HalvoraLevelBehaviour.Instance;
        if (!IsShown(level))
        {
            return null;
        }

        if (ReferenceEquals(_layout?.Level, level))
        {
            return _layout;
        }

        LevelLayout? layout = level!.SceneObject.GetComponent<LevelLayout>();
        if (layout is null && !_warnedNoLayout)
        {
            _warnedNoLayout = true;
            PlatformLog.Warning($"Autoplay: the level '{level.SceneObject.Name}' was not built from a level file; the bot cannot find its doors and leaves it alone.");
        }

        return layout;
    }

    private void BeginLevel(LevelLayout layout)
    {
        LetGo();
        _layout = layout;
        _steering = new PointerSteering(_host!, layout);
        _choices.Clear();
        _doorOffsets = new float[layout.Doors.Count];
        Array.Fill(_doorOffsets, float.NaN);
        _activated = 0;
        _restUntil = 0;
        LevelsStarted++;
    }

    private void Play(LevelLayout layout, double now)
    {
        int activated = CountActivated(layout);
        if (activated > _activated)
        {
            // A pair has been chosen: the finger comes up for a moment, as a player's does between doors.
            _activated = activated;
            _restUntil = now + RestAfterDoor;
            LetGo();
        }

        int next = NextPair(layout);
        bool started = layout.Guardians.PlayStarted;
        if (!started || (next >= 0 && now >= _restUntil))
        {
            // Before the first pair is in reach the first drag still has to start play; it aims at that pair.
            _steering!.Steer(_doorOffsets.Length == 0 ? 0f : TargetOffset(layout, Math.Max(next, 0)));
            return;
        }

        if (next < 0 || !layout.Guardians.IsSteering)
        {
            LetGo();
        }
    }
}
