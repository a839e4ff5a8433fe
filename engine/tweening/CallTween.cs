namespace Halvora.Engine.Tweening;

/// <summary>A delayed call: a tween with nothing to animate whose completion callback is the call.</summary>
internal sealed class CallTween : TweenBase
{
    protected override void Capture()
    {
    }

    protected override void Render(int loop, float eased)
    {
    }

    protected override void ResetValues()
    {
    }
}
