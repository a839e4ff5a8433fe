using System.Numerics;
using Halvora.Engine.Tweening;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.UI;

/// <summary>
/// A praise word that pops in, stays a second and pops out: 0.5 s growing (out-back), 1 s still, 0.5 s
/// shrinking (in-back). A new shot stops the word on screen and starts again from nothing.
/// </summary>
public class SuccessWordsElement : Component
{
    public const float GrowTime = 0.5f;
    public const float StayTime = 1f;
    public const float ShrinkTime = 0.5f;

    private readonly List<string> _successWords = ["Great", "Excellent", "Perfect", "Amazing", "VeryGood"];
    private TweenHandle _successWordTween;

    /// <summary>The word on screen.</summary>
    public Text? SuccessWord { get; set; }

    public IReadOnlyList<string> SuccessWords => _successWords;

    /// <summary>Shows one random word; <paramref name="onStartAction"/> when it starts growing, <paramref name="onCompleteAction"/> when it is gone.</summary>
    public void ShootRandomWord(Action? onStartAction, Action? onCompleteAction)
    {
        if (SuccessWord is not { } word)
        {
            return;
        }

        word.Value = _successWords[Host.Random.Range(0, _successWords.Count)];
        SceneObject wordObject = word.SceneObject;
        wordObject.Transform.LocalScale = Vector3.Zero;
        wordObject.SetActive(true);

        _successWordTween.Kill();
        wordObject.Transform.KillTweens();
        Host.Tweens.KillAll(wordObject);

        wordObject.Transform.TweenScale(1f, GrowTime)
            .SetEase(Ease.OutBack)
            .OnStart(onStartAction)
            .OnComplete(() =>
            {
                _successWordTween = wordObject.Transform.TweenScale(0f, ShrinkTime)
                    .SetEase(Ease.InBack)
                    .SetDelay(StayTime)
                    .OnComplete(() =>
                    {
                        onCompleteAction?.Invoke();
                        wordObject.SetActive(false);
                    });
            });
    }

    protected override void OnStarted() => SuccessWord?.SceneObject.SetActive(false);
}
