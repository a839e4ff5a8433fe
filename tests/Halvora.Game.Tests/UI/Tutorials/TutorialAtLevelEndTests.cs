/*
 * Plays the drag tutorial in a running level and completes that level without any gesture, so only
 * the completion can end the tutorial and call the requester back.
 */
using Halvora.Game.Tests.Flow;
using Halvora.Game.UI.Tutorials;

namespace Halvora.Game.Tests.UI.Tutorials;

public sealed class TutorialAtLevelEndTests : FlowFixture
{
    [Fact]
    public void LevelCompletion_StopsTheDragTutorialStillOnScreen()
    {
        TutorialController tutorials = TutorialBuilder.Build(Host, sortingOrder: 5, _ => null);
        BackendReady();
        // The tutorial must start inside a live level, so the request waits for GameStarted.
        StepUntil(() => Events.Any(e => e.What == "GameStarted"));
        int calls = 0;
        tutorials.Play(TutorialType.Drag, () => calls++, "", 1f);
        Step(10);

        InGame.CurrentLevel!.Complete(true, 2.35f);
        StepUntil(() => Events.Any(e => e.What == "level completed True"));
        Step(2);

        Assert.Equal(1, calls);
        Assert.Null(tutorials.ActiveTutorial);
        Assert.False(tutorials.TutorialDictionary[TutorialType.Drag].SceneObject.ActiveSelf);
    }
}
