namespace Halvora.Engine.Tweening;

/// <summary>Free tweens of one kind; renting allocates only when the pool is empty.</summary>
internal sealed class TweenPool<TTween>
    where TTween : TweenBase, new()
{
    private readonly Stack<TTween> _free = new();

    internal int FreeCount => _free.Count;

    internal TTween Rent(out bool fresh)
    {
        fresh = !_free.TryPop(out TTween? tween);
        return tween ?? new TTween();
    }

    internal void Return(TTween tween) => _free.Push(tween);
}
