using System.Numerics;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;

namespace Kiv.Sdk.Navigation;

/// <summary>
/// A button that presses in: down shrinks it to 0.9 (0.2 s), leaving or releasing grows it back. It clicks
/// only on a release over itself after a press on itself, so dragging off and letting go does not click;
/// the engine's own click on release is ignored.
/// </summary>
public class KivButton : Button
{
    public const float PressedScale = 0.9f;
    public const float ScaleDuration = 0.2f;

    private TweenHandle _scaleTween;

    /// <summary>Whether the pointer is over the button.</summary>
    public bool IsTargeted { get; private set; }

    /// <summary>Whether a press on the button is under way.</summary>
    public bool IsPressed { get; private set; }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable)
        {
            return;
        }

        IsPressed = true;
        ScaleTo(PressedScale);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (IsPressed && IsTargeted)
        {
            PerformClick();
            ExitButtonInteraction();
        }
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        // Clicks come from the release over the button, above.
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        IsTargeted = true;
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        IsTargeted = false;
        ExitButtonInteraction();
    }

    protected override void OnDisabled()
    {
        // A button hidden mid-press comes back at full size, not stuck pressed in.
        base.OnDisabled();
        IsPressed = false;
        IsTargeted = false;
        _scaleTween.Kill();
        _scaleTween = default;
        Transform.LocalScale = Vector3.One;
    }

    private void ExitButtonInteraction()
    {
        IsPressed = false;
        ScaleTo(1f);
    }

    private void ScaleTo(float scale)
    {
        _scaleTween.Kill();
        _scaleTween = Transform.TweenScale(new Vector3(scale), ScaleDuration);
    }
}
