using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;
using Halvora.Game.Level;

namespace Halvora.Game.UI.Tutorials;

/// <summary>
/// The hand slides along a path of markers, one pass a second, starting over from the first marker, until
/// the first drag begins. The markers are siblings of the hand: the path is their anchored positions, so it
/// keeps its place on the screen when the window is resized.
/// </summary>
public sealed class DragTutorial : TutorialBase
{
    /// <summary>Seconds of one pass along the path.</summary>
    public const float PassSeconds = 1f;

    private RectTransform[] _pathTransforms = [];
    private Vector3[] _path = [];
    private Action<Vector3>? _onDragBegin;
    private bool _listening;

    /// <summary>The markers the hand passes, in order; at least one.</summary>
    public IReadOnlyList<RectTransform> PathTransforms
    {
        get => _pathTransforms;
        set => _pathTransforms = [.. value];
    }

    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1f);
        if (HandImage is not { } hand || _pathTransforms.Length == 0)
        {
            return;
        }

        if (_path.Length != _pathTransforms.Length)
        {
            _path = new Vector3[_pathTransforms.Length];
        }

        for (int i = 0; i < _pathTransforms.Length; i++)
        {
            _path[i] = new Vector3(_pathTransforms[i].AnchoredPosition, 0f);
        }

        hand.AnchoredPosition = new Vector2(_path[0].X, _path[0].Y);
        if (HasInput())
        {
            _onDragBegin ??= OnDragBegin;
            InputController.DragBegin += _onDragBegin;
            _listening = true;
        }

        Host.Tweens.Path(
                hand,
                static o => new Vector3(((RectTransform)o).AnchoredPosition, 0f),
                static (o, p) => ((RectTransform)o).AnchoredPosition = new Vector2(p.X, p.Y),
                _path,
                PassSeconds)
            .SetEase(Ease.Linear)
            .SetLoops(-1);
    }

    /// <summary>Stops listening for the gesture, however the tutorial ends.</summary>
    public override void OnFinish()
    {
        StopListening();
        base.OnFinish();
    }

    protected override void OnDestroyed() => StopListening();

    private void OnDragBegin(Vector3 position)
    {
        OnFinish();
    }

    private void StopListening()
    {
        if (_listening)
        {
            InputController.DragBegin -= _onDragBegin;
            _listening = false;
        }
    }
}
