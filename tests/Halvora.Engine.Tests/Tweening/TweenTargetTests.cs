/*
 * Exercises the manager's index from target objects to running tweens, seen through IsTweening,
 * KillAll and TargetCount. A tween inside a sequence is listed through that sequence, so ending
 * any one of its targets ends the whole sequence. The tests start tweens with On, then retarget,
 * nest, kill or finish them, and check that no target stays listed without a tween.
 */
using Halvora.Engine.Tweening;

namespace Halvora.Engine.Tests.Tweening;

/// <summary>Kill, complete and "is it tweening" by target, as targets change, nest and end.</summary>
public class TweenTargetTests
{
    private readonly TweenManager _manager = new();
    private readonly TweenTestClock _clock;
    private readonly object _a = new();
    private readonly object _b = new();

    public TweenTargetTests() => _clock = new TweenTestClock(_manager);

    /// <summary>
    /// Without a setter the tween writes nowhere, which suits the tests that look only at the
    /// index.
    /// </summary>
    private TweenHandle On(object? target, Action<float>? setter = null, float end = 1f) =>
        _manager.To(() => 0f, setter ?? (_ => { }), end, 1f).SetTarget(target);

    [Fact]
    public void SetTarget_MovesTheTweenFromTheOldTargetToTheNew()
    {
        TweenHandle tween = On(_a);
        tween.SetTarget(_b);

        Assert.False(_manager.IsTweening(_a));
        Assert.True(_manager.IsTweening(_b));
        Assert.Equal(0, _manager.KillAll(_a));
        Assert.Equal(1, _manager.KillAll(_b));
        Assert.False(tween.IsActive);
        Assert.Equal(0, _manager.TargetCount);
    }

    [Fact]
    public void NestedTweens_ListTheirSequenceUnderEachTarget_Once()
    {
        SequenceHandle sequence = _manager.Sequence()
            .Append(On(_a))
            .Append(On(_a))
            .Join(On(_b));

        Assert.True(_manager.IsTweening(_a));
        Assert.True(_manager.IsTweening(_b));
        // The sequence counts as one tween however many steps share a target. Ending it through _b
        // also clears _a.
        Assert.Equal(1, _manager.KillAll(_b));
        Assert.False(((TweenHandle)sequence).IsActive);
        Assert.False(_manager.IsTweening(_a));
        Assert.Equal(0, _manager.TargetCount);
    }

    [Fact]
    public void NestedSequence_BringsItsTargetsToTheOuterOne()
    {
        SequenceHandle inner = _manager.Sequence().Append(On(_a));
        SequenceHandle outer = _manager.Sequence().Append(inner);

        Assert.True(_manager.IsTweening(_a));
        // The inner sequence is now a step of the outer one, so the kill by its target ends one
        // tween, the outer sequence.
        Assert.Equal(1, _manager.KillAll(_a));
        Assert.False(((TweenHandle)outer).IsActive);
    }

    [Fact]
    public void RetargetingANestedTweenOrItsSequence_KeepsEveryTargetListed()
    {
        TweenHandle nested = On(_a);
        // This lists _a twice over, by the nested tween and by the sequence itself, so the index
        // must not drop it when just one of them moves away.
        SequenceHandle sequence = _manager.Sequence().Append(nested).SetTarget(_a);

        // The sequence's own target moves away; the nested tween still runs on the first one.
        sequence.SetTarget(_b);
        Assert.True(_manager.IsTweening(_a));
        Assert.True(_manager.IsTweening(_b));

        // The last hold on _a goes here. Both now point at _b, yet the kill below still counts one
        // sequence.
        nested.SetTarget(_b);
        Assert.False(_manager.IsTweening(_a));
        Assert.Equal(1, _manager.KillAll(_b));
        Assert.Equal(0, _manager.TargetCount);
    }

    [Fact]
    public void KillAllComplete_OnSharedProperty_CompletesInStartOrderSoTheNewestWins()
    {
        float value = 0f;
        TweenHandle first = On(_a, v => value = v, end: 1f);
        On(_a, v => value = v, end: 2f);
        On(_a, v => value = v, end: 3f);

        // Ending the first leaves a hole and moves another into its place in the target's list.
        first.Kill();
        On(_a, v => value = v, end: 4f);
        On(_b, v => value = v, end: 9f);

        // Three tweens remain on _a, with ends 2, 3 and 4. Completed in start order, the last
        // write is 4; a 9 would mean that the tween on _b was completed too.
        Assert.Equal(3, _manager.KillAll(_a, complete: true));
        Assert.Equal(4f, value);
        Assert.True(_manager.IsTweening(_b));
    }

    [Fact]
    public void TargetsOfEndedTweens_LeaveTheIndex()
    {
        for (int i = 0; i < 50; i++)
        {
            On(new object());
        }

        On(_a).SetLoops(3);
        // Fifty separate targets and _a make 51. The fifty end after one second, while three loops
        // keep _a listed until the third.
        Assert.Equal(51, _manager.TargetCount);

        _clock.Seconds(1f);
        Assert.Equal(1, _manager.TargetCount);
        _clock.Seconds(2f);
        Assert.Equal(0, _manager.TargetCount);
        Assert.False(_manager.IsTweening(_a));
    }
}
