using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;
using Kiv.Sdk.Coroutine;

namespace Halvora.Game.UI.Tutorials;

/// <summary>
/// A hint on screen, a hand with an optional caption, that loops its animation until the gesture is made
/// (<see cref="OnFinish"/>). It is hidden until played and hidden again when it ends; the end reaches the
/// requester on the scheduler's first check after the gesture. Each kind animates the hand its own way.
/// </summary>
public abstract class TutorialBase : Component
{
    /// <summary>The animated hand.</summary>
    public RectTransform? HandImage { get; set; }

    /// <summary>The caption; an empty text given to <see cref="Animate"/> keeps the one it has.</summary>
    public Text? Text { get; set; }

    /// <summary>The speed handed to the base's <see cref="Animate"/> (the kinds hand it 1).</summary>
    public float SpeedMultiplier { get; protected set; } = 1f;

    /// <summary>Set when the gesture was made; ends the tutorial.</summary>
    public bool IsClicked { get; protected set; }

    /// <summary>Shows the tutorial and waits for its end; <paramref name="onComplete"/> runs once after it.</summary>
    public virtual void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        IsClicked = false;
        SceneObject.SetActive(true);
        SpeedMultiplier = speedMultiplier;
        if (!string.IsNullOrEmpty(text) && Text is { } caption)
        {
            caption.Value = text;
        }

        // A tutorial removed from the scene counts as ended, so the controller is never left waiting.
        CoroutineController.DoAfterCondition(() => IsClicked || IsDestroyed, () =>
        {
            if (!IsDestroyed)
            {
                SceneObject.SetActive(false);
                HandImage?.KillTweens(complete: true);
            }

            onComplete?.Invoke();
        });
    }

    /// <summary>Marks the gesture as made; the tutorial ends at the scheduler's next check.</summary>
    public virtual void OnFinish() => IsClicked = true;

    /// <summary>Whether the scene has an input controller to listen to; without one a tutorial only ends when stopped.</summary>
    protected bool HasInput() => Host.Scene.FindFirst<Level.InputController>() is not null;
}
