using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;

namespace Halvora.Game.UI;

/// <summary>
/// The dim behind a view. It undoes the scale of the elements above it, so while a view grows in or
/// shrinks out the dim keeps covering the whole window, and it fades in each time it is shown. It catches
/// the pointer, so nothing behind the view can be pressed.
/// </summary>
public sealed class ScreenBackdrop : Component
{
    public const float FadeInSeconds = 0.25f;

    private Image? _image;
    private float _alpha;

    protected override void OnCreated()
    {
        _image = SceneObject.GetComponent<Image>();
        _alpha = _image?.Color.A ?? 0f;
    }

    protected override void OnEnabled()
    {
        if (_image is { } image)
        {
            image.KillTweens();
            image.Color = image.Color with { A = 0f };
            image.TweenAlpha(_alpha, FadeInSeconds).SetUpdate(ignoreTimeScale: true);
        }

        Counter();
    }

    protected override void OnDisabled()
    {
        if (_image is { } image)
        {
            image.KillTweens();
            image.Color = image.Color with { A = _alpha };
        }
    }

    protected override void OnLateUpdate() => Counter();

    private void Counter()
    {
        float x = 1f, y = 1f;
        for (SceneObject? above = SceneObject.Parent; above is not null && above.GetComponent<Canvas>() is null; above = above.Parent)
        {
            Vector3 scale = above.Transform.LocalScale;
            x *= scale.X;
            y *= scale.Y;
        }

        // A view scaled to nothing has nothing to cover.
        Transform.LocalScale = new Vector3(x > 1e-4f ? 1f / x : 1f, y > 1e-4f ? 1f / y : 1f, 1f);
    }
}
