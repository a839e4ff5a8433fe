using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;

namespace Halvora.Game.UI;

/// <summary>
/// Three dots that swell and fade one after the other while shown: the waiting indicator of the loading
/// and no-connection views. It runs in real time, so it keeps moving while the game's time is stopped.
/// </summary>
public sealed class LoadingDots : Component
{
    public const float PulseSeconds = 0.45f;
    public const float StaggerSeconds = 0.15f;
    private const float SmallScale = 0.55f;

    private readonly List<Image> _dots = [];

    /// <summary>Three dots in a row inside <paramref name="parent"/>, centred at <paramref name="position"/>.</summary>
    public static LoadingDots Build(SceneObject parent, Vector2 anchor, Vector2 position, float dotSize, Color color)
    {
        SceneObject row = ViewBuilder.Element(parent, "Dots", anchor, position, new Vector2(dotSize * 4.4f, dotSize), ViewBuilder.Center);
        LoadingDots dots = row.AddComponent<LoadingDots>();
        for (int i = 0; i < 3; i++)
        {
            SceneObject dot = ViewBuilder.Element(row, "Dot " + (i + 1), ViewBuilder.Center, new Vector2((i - 1) * dotSize * 1.6f, 0f), new Vector2(dotSize), ViewBuilder.Center);
            Image image = ViewBuilder.Image(dot, "ui/circle", color);
            dots._dots.Add(image);
        }

        return dots;
    }

    public IReadOnlyList<Image> Dots => _dots;

    protected override void OnEnabled()
    {
        for (int i = 0; i < _dots.Count; i++)
        {
            Image dot = _dots[i];
            dot.Transform.KillTweens();
            dot.KillTweens();
            dot.Transform.LocalScale = new Vector3(SmallScale);
            dot.Color = dot.Color with { A = 0.45f };
            float delay = i * StaggerSeconds;
            dot.Transform.TweenScale(1f, PulseSeconds).SetEase(Ease.InOutSine).SetDelay(delay).SetLoops(-1, LoopType.Yoyo).SetUpdate(ignoreTimeScale: true);
            dot.TweenAlpha(1f, PulseSeconds).SetEase(Ease.InOutSine).SetDelay(delay).SetLoops(-1, LoopType.Yoyo).SetUpdate(ignoreTimeScale: true);
        }
    }

    protected override void OnDisabled()
    {
        foreach (Image dot in _dots)
        {
            dot.Transform.KillTweens();
            dot.KillTweens();
        }
    }
}
