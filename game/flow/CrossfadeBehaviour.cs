using Halvora.Engine;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;

namespace Halvora.Game.Flow;

/// <summary>
/// The full-screen cover that hides a level swap: <see cref="BeginTransition"/> fades it in from
/// transparent to its authored colour, <see cref="EndTransition"/> fades it out and hides it. Both run in
/// real time, whatever the time scale, and call back from the tween's completion, never within the call.
/// The first cover created is <see cref="Instance"/>; a later one removes itself.
/// </summary>
public sealed class CrossfadeBehaviour : Component
{
    private static CrossfadeBehaviour? _instance;

    private float _crossfadeIn = 0.35f;
    private float _crossfadeOut = 0.35f;
    private Image? _image;
    private Color _openColor;
    private Color _closeColor;
    private bool _triggered;

    /// <summary>The live cover of the running host, or none.</summary>
    public static CrossfadeBehaviour? Instance =>
        IsAlive(_instance) && Host.HasCurrent && _instance!.Host == Host.Current ? _instance : null;

    /// <summary>Seconds of the fade to full cover, 0 or more.</summary>
    public float CrossfadeIn
    {
        get => _crossfadeIn;
        set => _crossfadeIn = Seconds(value);
    }

    /// <summary>Seconds of the fade from full cover to transparent, 0 or more; a partly visible cover takes its share of it.</summary>
    public float CrossfadeOut
    {
        get => _crossfadeOut;
        set => _crossfadeOut = Seconds(value);
    }

    /// <summary>The cover image on this object; its colour when first used is the visible cover.</summary>
    public Image? Image
    {
        get
        {
            if (_image is null && SceneObject.GetComponent<Image>() is { } image)
            {
                _image = image;
                _openColor = image.Color;
                _closeColor = image.Color.WithAlpha(0f);
            }

            return _image;
        }
    }

    /// <summary>Fades the cover in; <paramref name="transitionActiveCallback"/> runs once it is complete.</summary>
    public void BeginTransition(Action? transitionActiveCallback)
    {
        PlatformLog.Info("Begin TRANSITION");
        if (Image is not { } image)
        {
            NoImage(transitionActiveCallback);
            return;
        }

        image.KillTweens(complete: true);
        image.Color = _closeColor;
        _triggered = true;
        SceneObject.SetActive(true);
        TweenHandle fade = image.TweenColor(_openColor, CrossfadeIn).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true);
        if (transitionActiveCallback is not null)
        {
            fade.OnComplete(transitionActiveCallback);
        }
    }

    /// <summary>Fades the cover out and hides it; <paramref name="transitionCompleteCallback"/> runs once it is gone.</summary>
    public void EndTransition(Action? transitionCompleteCallback)
    {
        PlatformLog.Info("End TRANSITION");
        if (Image is not { } image)
        {
            NoImage(transitionCompleteCallback);
            return;
        }

        image.KillTweens(complete: true);
        float duration = CrossfadeOut * Math.Clamp(image.Color.A, 0f, 1f);
        image.TweenColor(_closeColor, duration).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true).OnComplete(() =>
        {
            SceneObject.SetActive(false);
            transitionCompleteCallback?.Invoke();
        });
    }

    /// <summary>Forgets the live cover, for a test's fresh start.</summary>
    internal static void ResetForTests() => _instance = null;

    protected override void OnCreated()
    {
        if (Instance is { } other && other != this)
        {
            SceneObject.Destroy();
            return;
        }

        _instance = this;
        if (!_triggered)
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroyed()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private static float Seconds(float value) => float.IsFinite(value) && value > 0f ? value : 0f;

    // Without an image there is nothing to fade; the swap still goes on, a frame later as with a fade.
    private void NoImage(Action? callback)
    {
        PlatformLog.Error($"The cover '{SceneObject.Name}' has no image to fade; the level swap goes on without it.");
        if (callback is not null)
        {
            Host.Tweens.DelayedCall(0f, callback, ignoreTimeScale: true);
        }
    }
}
