using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;
using Halvora.Game.Level;

namespace Halvora.Game.UI.Tutorials;

/// <summary>
/// A tutorial that ends at the first pointer-down anywhere: it listens while it runs (when the level's input
/// catcher is there) and, however it ends, stops listening and puts the hand back to its size, so it is not
/// caught mid-pulse when it next shows. Kinds differ in how the hand moves (<see cref="Play"/>).
/// </summary>
public abstract class PressTutorial : TutorialBase
{
    private Action<Vector2>? _onPointerDown;
    private bool _listening;

    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1f);
        if (HandImage is not { } hand)
        {
            return;
        }

        hand.LocalScale = Vector3.One;
        if (HasInput())
        {
            _onPointerDown ??= OnPointerDown;
            InputController.PointerDown += _onPointerDown;
            _listening = true;
        }

        Play(hand, speedMultiplier);
    }

    /// <summary>Stops listening for the gesture, however the tutorial ends.</summary>
    public override void OnFinish()
    {
        StopListening();
        if (HandImage is { } hand)
        {
            hand.KillTweens();
            hand.LocalScale = Vector3.One;
        }

        OnStopped();
        base.OnFinish();
    }

    /// <summary>Starts the hand's loop at <paramref name="speedMultiplier"/>; the hand is at its size.</summary>
    protected abstract void Play(RectTransform hand, float speedMultiplier);

    /// <summary>Puts what else the loop moved back at rest.</summary>
    protected virtual void OnStopped()
    {
    }

    protected override void OnDestroyed() => StopListening();

    private void OnPointerDown(Vector2 position) => OnFinish();

    private void StopListening()
    {
        if (_listening)
        {
            InputController.PointerDown -= _onPointerDown;
            _listening = false;
        }
    }
}
