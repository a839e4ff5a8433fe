/*
 * Checks the tween helpers on images, texts and canvas groups against the tween manager owned by
 * the scene's host. A test starts its tweens and then calls Run, which steps the host in frames of
 * 0.1 s, and the host advances the tweens. The graphic is registered as the target, which is what
 * IsTweening and KillTweens look up.
 */
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;

namespace Halvora.Engine.Tests.UI;

public class GraphicTweensTests
{
    private readonly UiScene _scene = new();

    private void Run(float seconds)
    {
        // The small margin keeps rounding in the summed 0.1 steps from adding a frame: 0.5 gives 5
        // steps and 1 gives 10.
        for (float t = 0f; t < seconds - 1e-4f; t += 0.1f)
        {
            _scene.Host.Step(0.1f);
        }
    }

    [Fact]
    public void TweenAlpha_ChangesOnlyTheAlpha()
    {
        var image = _scene.Add<Image>("glow", 0f, 0f, 10f, 10f);
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);

        image.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        Run(0.5f);
        // Steps of 0.1 are not exact in binary, so the midway alpha is rounded first; the end
        // value below is compared exactly.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.Color with { A = MathF.Round(image.Color.A, 4) });
        Run(0.5f);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), image.Color);
    }

    [Fact]
    public void TweenColorAndFillAmount_ReachTheirEnds_AndTheGraphicIsTheTarget()
    {
        var bar = _scene.Add<Image>("bar", 0f, 0f, 10f, 10f);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0f;
        var label = _scene.Add<Text>("label", 0f, 0f, 10f, 10f);

        bar.TweenFillAmount(0.8f, 1f);
        bar.TweenColor(Color.Red, 1f);
        label.TweenColor(Color.Green, 1f);
        // Two tweens share this target, and it counts as tweening until both have ended.
        Assert.True(_scene.Host.Tweens.IsTweening(bar));
        Run(1f);

        Assert.Equal(0.8f, bar.FillAmount, 5);
        Assert.Equal(Color.Red, bar.Color);
        Assert.Equal(Color.Green, label.Color);
        Assert.False(_scene.Host.Tweens.IsTweening(bar));
    }

    [Fact]
    public void KillTweens_StopsTheGraphicsTweensOnly()
    {
        var a = _scene.Add<Image>("a", 0f, 0f, 10f, 10f);
        var b = _scene.Add<Image>("b", 0f, 0f, 10f, 10f);
        var group = _scene.CanvasObject.AddComponent<CanvasGroup>();
        a.TweenAlpha(0f, 1f);
        b.TweenAlpha(0f, 1f);
        group.TweenAlpha(0.5f, 1f);

        // Returns the number of tweens stopped. Killing leaves the value where it was, here alpha
        // 1, and does not jump to the end.
        Assert.Equal(1, a.KillTweens());
        Run(1f);

        Assert.Equal(1f, a.Color.A);
        Assert.Equal(0f, b.Color.A);
        Assert.Equal(0.5f, group.Alpha);
    }
}
