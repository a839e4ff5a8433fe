/*
 * Runs StackQueue through short scripts of operations and compares the order its enumeration
 * gives, then checks peeking, clearing and lookup. Each case builds its own list, so no state
 * passes between tests.
 */
using Kiv.Sdk.Navigation;

namespace Kiv.Sdk.Tests.Navigation;

public sealed class StackQueueTests
{
    [Theory]
    [InlineData("push a,push b,enqueue c", "b,a,c")]
    [InlineData("enqueue a,enqueue b,push c,pop", "a,b")]
    [InlineData("enqueue a,enqueue b,push c,dequeue", "c,a")]
    [InlineData("push a,pop,pop,dequeue", "")]
    public void Operations_WorkAtTheirEnds(string operations, string frontToBack)
    {
        // Traced for the third row: two enqueues give a,b, the push puts c in front for c,a,b, and
        // the dequeue takes b from the back, leaving c,a.
        var list = new StackQueue<string>();
        foreach (var operation in operations.Split(','))
        {
            string[] parts = operation.Split(' ');
            switch (parts[0])
            {
                case "push": list.Push(parts[1]); break;
                case "enqueue": list.Enqueue(parts[1]); break;
                case "pop": list.Pop(); break;
                case "dequeue": list.Dequeue(); break;
            }
        }

        Assert.Equal(frontToBack, string.Join(',', list));
        // Splitting an empty string still yields one element, so the empty result needs its own
        // expected count of 0.
        Assert.Equal(list.Count, frontToBack.Length == 0 ? 0 : frontToBack.Split(',').Length);
    }

    [Fact]
    public void Peeks_SeeBothEndsWithoutTaking_AndAnEmptyListGivesNone()
    {
        var list = new StackQueue<string>(["front", "middle", "back"]);

        Assert.Equal(("front", "back"), (list.PeekStack(), list.PeekQueue()));
        Assert.Equal(3, list.Count);
        Assert.True(list.CheckIfExists("middle"));
        Assert.False(list.CheckIfExists("other"));

        list.Clear();

        Assert.Equal((null, null, null, null), (list.Pop(), list.Dequeue(), list.PeekStack(), list.PeekQueue()));
    }

    [Fact]
    public void CheckIfExists_UsesEquality_SoPopupParamsMatchByContentKey()
    {
        var list = new StackQueue<PopupParams>();
        list.Enqueue(new PopupParams("A", NavigationType.Stack));

        // The probe is a separate instance, so comparing references would not find it.
        Assert.True(list.CheckIfExists(new PopupParams("A")));
        Assert.False(list.CheckIfExists(new PopupParams("B")));
    }
}
