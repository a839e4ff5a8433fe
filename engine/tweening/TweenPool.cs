namespace Halvora.Engine.Tweening;

/// <summary>Free tweens of one kind; renting allocates only when the pool is empty.</summary>
internal sealed class TweenPool<TTween> : ITweenPool
    where TTween : TweenBase, new()
{
    private readonly Stack<TTween> _free = new();

    internal int FreeCount => _free.Count;

    internal TTween Rent() => _free.TryPop(out TTween? tween) ? tween : new TTween { Pool = this };

    void ITweenPool.Return(TweenBase tween) => _free.Push((TTween)tween);
}
