/*
 * Checks how a sequence places, loops, nests and ends its steps. Most tests build steps with Step,
 * advance with Run and compare the log of names and times that Note writes. Run moves _now before
 * it updates the manager, so an entry carries the end time of the frame in which it happened. The
 * constructor makes linear the default ease, which lets values in mid-tween be worked out by hand.
 */
using System.Globalization;
using Halvora.Engine.Platform;
using Halvora.Engine.Tweening;

namespace Halvora.Engine.Tests.Tweening;

public class SequenceTests
{
    private readonly TweenManager _manager = new();
    private readonly TweenTestClock _clock;
    private readonly List<string> _log = [];
    private float _now;

    public SequenceTests()
    {
        _clock = new TweenTestClock(_manager);
        _manager.DefaultEase = Ease.Linear;
    }

    // Records when each step starts and ends, in sequence time (the clock below keeps _now).
    private TweenHandle Step(string name, float duration, Action<float>? setter = null) =>
        _manager.To(() => 0f, setter ?? (_ => { }), 1f, duration)
            .OnStart(() => Note(name + " start"))
            .OnComplete(() => Note(name + " end"));

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine, and three decimals
    /// are enough for multiples of 0.125.
    /// </summary>
    private void Note(string what) => _log.Add(what + " @" + _now.ToString("0.###", CultureInfo.InvariantCulture));

    /// <summary>
    /// Eighths are exact in binary floats, so _now does not drift. A length that is no multiple of
    /// 0.125 is rounded up to a whole frame.
    /// </summary>
    private void Run(float seconds)
    {
        for (float t = 0f; t < seconds; t += 0.125f)
        {
            _now += 0.125f;
            _manager.Update(0.125f, 0.125f);
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void Sequence_SecondsNotFiniteOrNegative_CountAsZeroAndTheSequenceEnds(float seconds)
    {
        var sequence = _manager.Sequence()
            .AppendInterval(seconds)
            .PrependInterval(seconds)
            .InsertCallback(seconds, () => Note("inserted"))
            .Insert(seconds, Step("a", 0.25f))
            .AppendCallback(() => Note("appended"));

        Run(1f);

        // With each bad time taken as zero, only the 0.25 s tween has length. The appended
        // callback lands at its end because the insert made the sequence that long.
        Assert.Equal(["inserted @0.125", "a start @0.125", "a end @0.25", "appended @0.25"], _log);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Sequence_AppendJoinInsert_StartAtTheirTimes()
    {
        // The joined b shares a's start at 0, and c takes the stretch from 0.5 to 1, its first
        // 0.25 s being delay. Inserting d at 0.25 moves nothing else, and the interval puts the
        // callback at 1.25.
        _manager.Sequence()
            .Append(Step("a", 0.5f))
            .Join(Step("b", 0.25f))
            .Append(Step("c", 0.25f).SetDelay(0.25f))
            .Insert(0.25f, Step("d", 0.25f))
            .AppendInterval(0.25f)
            .AppendCallback(() => Note("callback"))
            .OnComplete(() => Note("sequence end"));

        Run(2f);

        // Times are the end of the frame in which each happened (frames of 0.125 s).
        Assert.Equal(
        [
            "a start @0.125", "b start @0.125",
            "b end @0.25", "d start @0.25",
            "a end @0.5", "d end @0.5",
            "c start @0.75", "c end @1",
            "callback @1.25", "sequence end @1.25",
        ],
        _log);
    }

    [Fact]
    public void Sequence_InsertCallbackAndPrependInterval_ShiftEverything()
    {
        // Before the prepend, a runs from 0 to 0.25 with the callback at 0.125. The interval then
        // moves both by 0.5.
        _manager.Sequence()
            .Append(Step("a", 0.25f))
            .InsertCallback(0.125f, () => Note("inside"))
            .PrependInterval(0.5f)
            .OnComplete(() => Note("sequence end"));

        Run(1f);

        Assert.Equal(["a start @0.5", "inside @0.625", "a end @0.75", "sequence end @0.75"], _log);
    }

    [Fact]
    public void Sequence_TwoStepsOnOneValue_LaterStepStartsWhereEarlierEnded()
    {
        float scale = 1f;
        _manager.Sequence()
            .Append(_manager.To(() => scale, v => scale = v, 2f, 0.5f))
            .Append(_manager.To(() => scale, v => scale = v, 0f, 0.5f));

        Run(0.75f);
        // The second step must read its start value when it begins, not when it is built: halfway
        // from 2 to 0 is 1, while a start value of 1 would give 0.5.
        Assert.Equal(1f, scale, 4);
        Run(0.25f);

        Assert.Equal(0f, scale);
    }

    [Fact]
    public void Sequence_RestartLoops_RewindEveryStepEachLoop()
    {
        float hand = 1f;
        float point = 1f;
        int loopsDone = 0;
        // One loop lasts 0.75 s: hand shrinks, point grows, then both return to 1 together and the
        // callback counts the loop.
        _manager.Sequence()
            .Append(_manager.To(() => hand, v => hand = v, 0.5f, 0.25f))
            .Append(_manager.To(() => point, v => point = v, 2f, 0.25f))
            .Append(_manager.To(() => hand, v => hand = v, 1f, 0.25f))
            .Join(_manager.To(() => point, v => point = v, 1f, 0.25f))
            .AppendCallback(() => loopsDone++)
            .SetLoops(-1);

        Run(0.75f);
        Assert.Equal((1f, 1f, 1), (hand, point, loopsDone));

        Run(0.125f);
        // Half of the first step into the second loop, hand is midway between 1 and 0.5, and point
        // has not begun to move.
        Assert.Equal(0.75f, hand, 4);
        Assert.Equal(1f, point);

        Run(0.625f);
        Assert.Equal((1f, 1f, 2), (hand, point, loopsDone));
    }

    [Fact]
    public void Sequence_Yoyo_PlaysBackToStart()
    {
        float x = 0f;
        _manager.Sequence()
            .Append(_manager.To(() => x, v => x = v, 4f, 0.5f))
            .Append(_manager.To(() => x, v => x = v, 8f, 0.5f))
            .SetLoops(2, LoopType.Yoyo);

        Run(1.25f);
        // The way back starts at 1 s from 8. After 0.25 s it is midway between 8 and 4, and after
        // 0.75 s midway between 4 and 0.
        Assert.Equal(6f, x, 4);
        Run(0.5f);
        Assert.Equal(2f, x, 4);
        Run(0.25f);

        Assert.Equal(0f, x);
    }

    [Fact]
    public void Sequence_NestedSequenceWithLoops_PlaysAsOneStep()
    {
        SequenceHandle inner = _manager.Sequence()
            .Append(Step("a", 0.25f))
            .AppendCallback(() => Note("inner callback"))
            .SetLoops(2);
        _manager.Sequence()
            .Append(inner)
            .Append(Step("b", 0.25f))
            .OnComplete(() => Note("outer end"));

        Run(1f);

        // Two inner loops take 0.5 s, so b starts there. The end of a and the inner callback
        // repeat in each loop, but the start of a is logged only once.
        Assert.Equal(
        [
            "a start @0.125", "a end @0.25", "inner callback @0.25",
            "a end @0.5", "inner callback @0.5",
            "b start @0.5", "b end @0.75", "outer end @0.75",
        ],
        _log);
    }

    [Fact]
    public void Sequence_KillWithComplete_RunsRemainingCallbacksOnce()
    {
        SequenceHandle sequence = _manager.Sequence()
            .Append(Step("a", 0.5f))
            .AppendCallback(() => Note("callback"))
            .Append(Step("b", 0.5f))
            .OnComplete(() => Note("sequence end"));
        Run(0.25f);

        sequence.Kill(complete: true);
        Run(1f);

        // What remains runs in sequence order within the Kill call, so it is stamped with the
        // unchanged time 0.25. The later Run adds nothing.
        Assert.Equal(["a start @0.125", "a end @0.25", "callback @0.25", "b start @0.25", "b end @0.25", "sequence end @0.25"], _log);
    }

    [Fact]
    public void Sequence_KilledByOwnCallback_StopsAtOnce()
    {
        // Declared first because the callback captures the variable, which holds the real handle
        // by the time the callback runs.
        SequenceHandle sequence = default;
        sequence = _manager.Sequence()
            .Append(Step("a", 0.25f))
            .AppendCallback(() => sequence.Kill())
            .Append(Step("b", 0.25f));

        Run(1f);

        // The kill lands at 0.25, the very time b is due, and b must still not start.
        Assert.Equal(["a start @0.125", "a end @0.25"], _log);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Sequence_NestedTweenHandle_IsControlledBySequence()
    {
        using LogCapture log = PlatformLog.Capture();
        TweenHandle nested = Step("a", 0.5f);
        SequenceHandle sequence = _manager.Sequence().Append(nested);

        // The sequence owns the tween once it is appended, so this kill only logs a warning and a
        // plays to its end.
        nested.Kill();
        Run(0.5f);

        Assert.True(log.Contains(LogSeverity.Warning, "inside a sequence"));
        Assert.Equal(["a start @0.125", "a end @0.5"], _log);
        Assert.False(nested.IsActive || sequence.IsActive);
    }

    [Fact]
    public void Sequence_AddAfterStart_IsRefusedWithWarning()
    {
        using LogCapture log = PlatformLog.Capture();
        SequenceHandle sequence = _manager.Sequence().Append(Step("a", 0.5f));
        Run(0.125f);

        TweenHandle late = Step("late", 0.125f);
        sequence.Append(late);
        Run(1f);

        Assert.True(log.Contains(LogSeverity.Warning, "has started"));
        // The refused tween stays an independent one on the manager: it begins at 0.125 and ends
        // by itself at 0.25.
        Assert.Contains("late end @0.25", _log);
    }

    [Fact]
    public void KillAll_TargetInsideSequence_EndsTheSequence()
    {
        var hand = new object();
        SequenceHandle sequence = _manager.Sequence()
            .Append(Step("a", 0.5f).SetTarget(hand))
            .SetLoops(-1);

        Assert.True(_manager.IsTweening(hand));
        // The target belongs to the nested tween, yet the kill reaches the whole sequence.
        // Completing must end it despite its endless loops, and with no frame run the entries are
        // stamped 0.
        _manager.KillAll(hand, complete: true);

        Assert.False(sequence.IsActive);
        Assert.Equal(["a start @0", "a end @0"], _log);
    }
}
