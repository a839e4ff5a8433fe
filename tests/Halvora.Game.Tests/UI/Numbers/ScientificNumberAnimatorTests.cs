/*
 * Checks the animator that counts a number up or down in a Text. Each test makes an animator on a
 * shared text object, starts UpdateValue and moves the host's clock by hand, then compares the
 * text, the value and the completion callbacks. The culture is fixed for the length of a test,
 * since the texts are written with a decimal point.
 */
using System.Globalization;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.UI.Numbers;

namespace Halvora.Game.Tests.UI.Numbers;

public sealed class ScientificNumberAnimatorTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the constructor replaces it. Dispose puts it back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly Host _host = new();
    private readonly Text _text;

    public ScientificNumberAnimatorTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        _text = SceneObject.CreateUi(_host, "coins").AddComponent<Text>();
    }

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    [Fact]
    public void Construction_WritesTheValueWithTheDefaultFormat()
    {
        _ = new ScientificNumberAnimator(_text, new ScientificFloat(1.5f, 3), null);

        Assert.Equal("1.5k", _text.Value);
    }

    [Fact]
    public void UpdateValue_MovesLinearlyInScaledTime_ThenLandsExactlyAndCompletesOnce()
    {
        var animator = new ScientificNumberAnimator(_text, 0, value => ((double)value).ToString("0", CultureInfo.InvariantCulture));
        int completions = 0;
        var shown = new List<string>();
        animator.UpdateValue(1000, 1f, () => completions++);

        for (int i = 0; i < 4; i++)
        {
            _host.Step(0.25f);
            shown.Add(_text.Value);
        }

        _host.Time.TimeScale = 0f;
        // The animation has already landed, so a further frame must neither change the value nor
        // call the callback again.
        _host.Step(0.25f);

        Assert.Equal(["250", "500", "750", "1000"], shown);
        Assert.Equal(1, completions);
        Assert.Equal(new ScientificFloat(1f, 3), animator.GetValue());
    }

    [Fact]
    public void UpdateValue_Again_StopsTheRunningAnimation_AndBothCallbacksRunAtTheEnd()
    {
        var animator = new ScientificNumberAnimator(_text, 0, value => ((double)value).ToString("0", CultureInfo.InvariantCulture));
        var done = new List<string>();
        animator.UpdateValue(1000, 1f, () => done.Add("first"));
        _host.Step(0.5f);

        // Replacing a running animation does not complete it. Its callback is kept and runs, in
        // order, when the new one lands half a second later.
        animator.UpdateValue(100, 0.5f, () => done.Add("second"));
        _host.Step(0.25f);
        Assert.Empty(done);
        _host.Step(0.25f);

        Assert.Equal("100", _text.Value);
        Assert.Equal(["first", "second"], done);
    }

    [Fact]
    public void UpdateValue_WithNoTime_LandsAtOnceWithoutTouchingTheCallersValue()
    {
        var start = new ScientificFloat(2f, 3);
        var animator = new ScientificNumberAnimator(_text, start, null);
        int completions = 0;

        animator.UpdateValue(new ScientificFloat(5f, 6), 0f, () => completions++);
        _host.Step(0.25f);

        // The animator must work on a value of its own: ScientificFloat can be changed in place,
        // and the caller's start would otherwise change with it.
        Assert.Equal(new ScientificFloat(2f, 3), start);
        Assert.Equal(new ScientificFloat(5f, 6), animator.GetValue());
        Assert.Equal("5m", _text.Value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void TextHiddenMidAnimation_LandsAndCompletesThen_NotAtTheEndOfALaterUpdate()
    {
        var animator = new ScientificNumberAnimator(_text, 0, value => ((double)value).ToString("0", CultureInfo.InvariantCulture));
        var done = new List<string>();
        animator.UpdateValue(1000, 1f, () => done.Add("first"));
        _host.Step(0.25f);

        // Hiding the text lands the animation inside this very call, without another frame, so
        // nobody waits on a callback that a hidden object would hold back.
        _text.SceneObject.SetActive(false);
        Assert.Equal(["first"], done);
        Assert.Equal("1000", _text.Value);

        _text.SceneObject.SetActive(true);
        animator.UpdateValue(2000, 0.5f, () => done.Add("second"));
        _host.Step(0.25f);
        _host.Step(0.25f);
        // One frame beyond the half second shows that the first callback does not run a second
        // time with the later update.
        _host.Step(0.25f);

        Assert.Equal(["first", "second"], done);
        Assert.Equal("2000", _text.Value);
    }
}
