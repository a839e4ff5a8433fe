/*
 * Checks that child and root lists stay in order, and that each SiblingIndex matches its object's
 * place, while objects leave, move or arrive. Objects are named by number or letter, and Names
 * joins them into one string, so a whole order can be compared at once. Destroyed objects leave
 * their list only when the host steps, whereas SetParent and SetSiblingIndex must show in the very
 * next read.
 */
using Halvora.Engine.Scene;

namespace Halvora.Engine.Tests.Scene;

/// <summary>Sibling order through mass destruction, re-parenting and moves, read at every step.</summary>
public class SiblingOrderTests
{
    private readonly Host _host = new(seed: 1);

    private static string Names(IReadOnlyList<SceneObject> objects) => string.Join(",", objects.Select(o => o.Name));

    /// <summary>
    /// The cases remove from the middle, from both ends, from the tail in reverse order, and
    /// everything at once.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 3 }, "0,2,4")]
    [InlineData(new[] { 0, 4 }, "1,2,3")]
    [InlineData(new[] { 4, 3 }, "0,1,2")]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, "")]
    public void DestroyingChildren_KeepsTheOthersInOrderWithTheirIndices(int[] destroyed, string expected)
    {
        var parent = new SceneObject(_host, "parent");
        var children = Enumerable.Range(0, 5).Select(i => new SceneObject(_host, i.ToString(), parent)).ToArray();
        foreach (int i in destroyed)
        {
            children[i].Destroy();
        }

        // Destroy only marks the children. The step is what takes them out of the list.
        _host.Step(0.016f);

        Assert.Equal(expected, Names(parent.Children));
        for (int i = 0; i < parent.Children.Count; i++)
        {
            Assert.Equal(i, parent.Children[i].SiblingIndex);
        }

        // A child added afterwards goes last.
        var late = new SceneObject(_host, "late", parent);
        Assert.Equal(parent.Children.Count - 1, late.SiblingIndex);
        Assert.Same(late, parent.Children[^1]);
    }

    [Fact]
    public void ClearingManyRoots_InterleavedWithReads_KeepsOrderAndIndices()
    {
        var roots = Enumerable.Range(0, 300).Select(i => new SceneObject(_host, i.ToString())).ToArray();
        for (int i = 0; i < roots.Length; i += 2)
        {
            roots[i].Destroy();
        }

        _host.Step(0.016f);
        Assert.Equal(150, _host.Scene.Roots.Count);
        Assert.Equal("1", _host.Scene.Roots[0].Name);
        // With the even roots gone, an odd root n stands at (n - 1) / 2, so 21 is at 10.
        Assert.Equal(10, roots[21].SiblingIndex);

        // Leave one at a time, reading after each: every read sees the order as it stands.
        for (int i = 1; i < 100; i += 2)
        {
            roots[i].SetParent(roots[299]);
            int moved = (i + 1) / 2;
            // After the first move, of root 1, root 3 is at index 0, root 299 has gone from 149 to
            // 148, and root 1 is child 0 of its new parent.
            Assert.Equal(0, roots[i + 2].SiblingIndex);
            Assert.Equal(150 - moved - 1, roots[299].SiblingIndex);
            Assert.Equal(moved - 1, roots[i].SiblingIndex);
        }

        // Fifty roots have moved, which leaves the odd numbers from 101 to 299 as roots and puts 1
        // to 99 under root 299, in the order they were moved.
        Assert.Equal(string.Join(",", Enumerable.Range(50, 100).Select(i => (2 * i) + 1)), Names(_host.Scene.Roots));
        Assert.Equal(string.Join(",", Enumerable.Range(0, 50).Select(i => (2 * i) + 1)), Names(roots[299].Children));
    }

    /// <summary>
    /// The index is the place in the finished list: moving a to 2 gives b,c,a,d. Values out of
    /// range are clamped, so 99 means the last place and -5 the first.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "a,b,c,d")]
    [InlineData(0, 2, "b,c,a,d")]
    [InlineData(3, 1, "a,d,b,c")]
    [InlineData(1, 99, "a,c,d,b")]
    [InlineData(2, -5, "c,a,b,d")]
    public void SetSiblingIndex_AfterAHole_MovesToTheClampedPlace(int moved, int index, string expected)
    {
        var parent = new SceneObject(_host, "parent");
        var gone = new SceneObject(_host, "gone", parent);
        var children = "abcd".Select(c => new SceneObject(_host, c.ToString(), parent)).ToArray();
        // The first child leaves just before the move, so the places of all the others have
        // shifted when the index is applied.
        gone.SetParent(null);

        children[moved].SetSiblingIndex(index);

        Assert.Equal(expected, Names(parent.Children));
        Assert.All(parent.Children, (child, i) => Assert.Equal(i, child.SiblingIndex));
    }

    [Fact]
    public void ChangingChildren_WhileWalkingThem_IsRefusedLikeAList()
    {
        var parent = new SceneObject(_host, "parent");
        _ = new SceneObject(_host, "a", parent);
        // A second child leaves the walk something to visit after the first one has been taken
        // out.
        _ = new SceneObject(_host, "b", parent);

        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var child in parent.Children)
            {
                child.SetParent(null);
            }
        });
    }
}
