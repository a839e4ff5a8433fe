namespace Halvora.Engine.Animation;

/// <summary>
/// The bones a layer may move: whole branches (a bone and everything below it) or single bones, added
/// and taken away in order. <c>BoneMask.Branches("Spine")</c> is an upper body when the legs hang from the
/// hips. A mask is immutable; each method returns a new one.
/// </summary>
public sealed class BoneMask
{
    private readonly Entry[] _entries;

    private BoneMask(Entry[] entries) => _entries = entries;

    internal readonly record struct Entry(string Bone, bool WithDescendants, bool Include);

    internal IReadOnlyList<Entry> Entries => _entries;

    /// <summary>The named bones and all their descendants.</summary>
    public static BoneMask Branches(params string[] bones) => new BoneMask([]).With(bones, descendants: true, include: true);

    /// <summary>Just the named bones.</summary>
    public static BoneMask Bones(params string[] bones) => new BoneMask([]).With(bones, descendants: false, include: true);

    /// <summary>This mask without the named bones and their descendants.</summary>
    public BoneMask WithoutBranches(params string[] bones) => With(bones, descendants: true, include: false);

    /// <summary>This mask without just the named bones.</summary>
    public BoneMask WithoutBones(params string[] bones) => With(bones, descendants: false, include: false);

    /// <summary>This mask plus the named bones and their descendants.</summary>
    public BoneMask AndBranches(params string[] bones) => With(bones, descendants: true, include: true);

    public override string ToString() =>
        string.Join(", ", _entries.Select(e => (e.Include ? "+" : "−") + e.Bone + (e.WithDescendants ? "/*" : "")));

    private BoneMask With(string[] bones, bool descendants, bool include)
    {
        ArgumentNullException.ThrowIfNull(bones);
        var entries = new Entry[_entries.Length + bones.Length];
        _entries.CopyTo(entries, 0);
        for (int i = 0; i < bones.Length; i++)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(bones[i]);
            entries[_entries.Length + i] = new Entry(bones[i], descendants, include);
        }

        return new BoneMask(entries);
    }
}
