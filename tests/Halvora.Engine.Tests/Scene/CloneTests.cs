/*
 * Checks how cloning a scene object treats the fields of its components. References to something
 * inside the cloned tree must point to its counterpart in the copy, and references to anything
 * outside must stay as they are. Prop holds one field for each of these cases, plus a counter that
 * shows when its creation hook ran.
 */
using Halvora.Engine.Scene;

namespace Halvora.Engine.Tests.Scene;

public class CloneTests
{
    private readonly Host _host = new();

    private sealed class Prop : Component
    {
        public Transform? Hand;
        public Prop? Partner;
        public SceneObject? Outside;
        public List<SceneObject> Parts = [];
        public int[] Numbers = [1, 2];
        public int CreatedCount;

        protected override void OnCreated() => CreatedCount++;
    }

    [Fact]
    public void Clone_RemapsReferencesInsideTheCopy_AndKeepsOutsideOnes()
    {
        var outside = new SceneObject(_host, "outside");
        var template = new SceneObject(_host, "tree");
        template.Transform.LocalPosition = new(1f, 2f, 3f);
        template.Tag = "Prop";
        var hand = new SceneObject("hand", template);
        var rootProp = template.AddComponent<Prop>();
        var handProp = hand.AddComponent<Prop>();
        rootProp.Hand = hand.Transform;
        rootProp.Partner = handProp;
        rootProp.Outside = outside;
        // The list mixes the root, a child and an outsider, so its elements must be remapped one
        // by one inside a new list.
        rootProp.Parts = [template, hand, outside];

        var copy = template.Clone();
        var copyProp = copy.GetComponent<Prop>()!;
        var copyHand = copy.FindChild("hand")!;

        Assert.NotSame(template, copy);
        Assert.Equal("Prop", copy.Tag);
        Assert.Equal(template.Transform.LocalPosition, copy.Transform.LocalPosition);
        Assert.Same(copyHand.Transform, copyProp.Hand);
        Assert.Same(copyHand.GetComponent<Prop>(), copyProp.Partner);
        Assert.Same(outside, copyProp.Outside);
        Assert.Equal([copy, copyHand, outside], copyProp.Parts);
        Assert.NotSame(rootProp.Numbers, copyProp.Numbers);
        Assert.NotSame(rootProp.Parts, copyProp.Parts);
        // The counter is copied with the other fields at 1, and the copy's own creation hook then
        // raises it to 2.
        Assert.Equal(rootProp.CreatedCount + 1, copyProp.CreatedCount);
        // Remapping must write to the copy only, so the template still points to its own hand.
        Assert.Same(template.GetComponent<Prop>()!.Hand, hand.Transform);
    }

    [Fact]
    public void Clone_OfAnInactiveTemplate_StaysInactiveAndUncreated()
    {
        var template = new SceneObject(_host, "kiss");
        template.SetActive(false);
        template.AddComponent<Prop>();
        var parent = new SceneObject(_host, "level");

        var copy = template.Clone(parent);

        Assert.Same(parent, copy.Parent);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, copy.GetComponent<Prop>()!.CreatedCount);
        // Creation was put off because the copy came out inactive. Activating it runs the hook
        // once, from 0 to 1.
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Prop>()!.CreatedCount);
    }
}
