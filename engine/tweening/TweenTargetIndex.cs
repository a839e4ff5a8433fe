namespace Halvora.Engine.Tweening;

/// <summary>
/// The running root tweens of each target, so that killing, completing or asking about one target costs
/// the tweens of that target, not every live tween. A root is listed under its own target and, for a
/// sequence, under the targets of the tweens nested in it, once per target. Targets are compared by
/// reference; a target leaves the index with its last tween, so the index keeps no object alive.
/// </summary>
internal sealed class TweenTargetIndex
{
    private readonly Dictionary<object, Bucket> _buckets = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Bucket> _free = new();

    internal int TargetCount => _buckets.Count;

    /// <summary>How many roots run on <paramref name="target"/>.</summary>
    internal int CountOf(object target) => _buckets.TryGetValue(target, out Bucket? bucket) ? bucket.Count : 0;

    /// <summary>Copies the roots of <paramref name="target"/>, each with its version, into <paramref name="into"/>, in start order.</summary>
    internal void CopyTo(object target, List<(TweenBase Tween, int Version)> into)
    {
        if (!_buckets.TryGetValue(target, out Bucket? bucket))
        {
            return;
        }

        int first = into.Count;
        for (int i = 0; i < bucket.Count; i++)
        {
            TweenBase tween = bucket.Items[i];
            into.Add((tween, tween.Version));
        }

        // Removal swaps, so the bucket's order is not the start order: the slot in the active list is.
        if (bucket.Count > 1)
        {
            into.Sort(first, bucket.Count, SlotOrder.Instance);
        }
    }

    /// <summary>Lists a root under everything it involves: its own target and, for a sequence, those nested in it.</summary>
    internal void AddRoot(TweenBase root)
    {
        if (root.Target is { } own)
        {
            root.TargetSlot = Add(own, root);
        }

        if (root is SequenceTween sequence)
        {
            AddNested(sequence, sequence);
        }
    }

    /// <summary>Lists <paramref name="root"/> under the targets nested in <paramref name="nested"/> not yet listed.</summary>
    internal void AddNested(SequenceTween root, TweenBase nested)
    {
        if (!ReferenceEquals(root, nested) && nested.Target is { } target)
        {
            AddExtra(root, target);
        }

        if (nested is SequenceTween inner)
        {
            inner.VisitNested(this, root);
        }
    }

    internal void RemoveRoot(TweenBase root)
    {
        if (root.Target is { } own && root.TargetSlot >= 0)
        {
            RemoveAt(own, root.TargetSlot);
            root.TargetSlot = -1;
        }

        if (root is SequenceTween { ExtraTargets: { Count: > 0 } extras })
        {
            foreach (object target in extras)
            {
                Remove(target, root);
            }

            extras.Clear();
        }
    }

    private void AddExtra(SequenceTween root, object target)
    {
        if (ReferenceEquals(root.Target, target))
        {
            return;
        }

        List<object> extras = root.ExtraTargets ??= [];
        foreach (object listed in extras)
        {
            if (ReferenceEquals(listed, target))
            {
                return;
            }
        }

        extras.Add(target);
        Add(target, root);
    }

    private int Add(object target, TweenBase root)
    {
        if (!_buckets.TryGetValue(target, out Bucket? bucket))
        {
            bucket = _free.TryPop(out Bucket? free) ? free : new Bucket();
            _buckets.Add(target, bucket);
        }

        if (bucket.Count == bucket.Items.Length)
        {
            Array.Resize(ref bucket.Items, bucket.Items.Length * 2);
        }

        bucket.Items[bucket.Count] = root;
        return bucket.Count++;
    }

    // A root listed under a nested tween's target keeps no slot there: few sequences share a target.
    private void Remove(object target, TweenBase root)
    {
        if (!_buckets.TryGetValue(target, out Bucket? bucket))
        {
            return;
        }

        for (int i = bucket.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(bucket.Items[i], root))
            {
                RemoveAt(target, i);
                return;
            }
        }
    }

    private void RemoveAt(object target, int index)
    {
        Bucket bucket = _buckets[target];
        int last = --bucket.Count;
        if (index != last)
        {
            TweenBase moved = bucket.Items[last];
            bucket.Items[index] = moved;
            if (ReferenceEquals(moved.Target, target))
            {
                moved.TargetSlot = index;
            }
        }

        bucket.Items[last] = null!;
        if (bucket.Count == 0)
        {
            _buckets.Remove(target);
            _free.Push(bucket);
        }
    }

    private sealed class Bucket
    {
        internal TweenBase[] Items = new TweenBase[4];
        internal int Count;
    }

    private sealed class SlotOrder : IComparer<(TweenBase Tween, int Version)>
    {
        internal static readonly SlotOrder Instance = new();

        public int Compare((TweenBase Tween, int Version) x, (TweenBase Tween, int Version) y) => x.Tween.Slot.CompareTo(y.Tween.Slot);
    }
}
