namespace Halvora.Engine.Tweening;

/// <summary>Where an ended tween goes back to, whatever its kind.</summary>
internal interface ITweenPool
{
    void Return(TweenBase tween);
}
