/*
 * Checks the praise word of the in-game panel: its timing, its restart when shot again, and the
 * list it draws from. Each test gets the element from Words, which builds and opens the panel,
 * then calls ShootRandomWord and steps frames while reading the word's scale and the callbacks.
 */
using System.Numerics;
using Halvora.Game.UI;

namespace Halvora.Game.Tests.UI;

public sealed class SuccessWordsTests : PanelsFixture
{
    [Fact]
    public void ShootRandomWord_GrowsStaysAndShrinksOverTwoSeconds()
    {
        SuccessWordsElement words = Words();
        var told = new List<(string What, double At)>();
        double shot = Now;
        words.ShootRandomWord(() => told.Add(("start", Now - shot)), () => told.Add(("complete", Now - shot)));

        Assert.Contains(words.SuccessWord!.Value, words.SuccessWords);
        Assert.True(words.SuccessWord.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, words.SuccessWord.Transform.LocalScale);
        StepSeconds(SuccessWordsElement.GrowTime + Frame);
        Assert.Equal(Vector3.One, words.SuccessWord.Transform.LocalScale);
        // Grow time plus one frame has passed already, so this stops one frame before the stay
        // ends, with the word still at full size.
        StepSeconds(SuccessWordsElement.StayTime - (2 * Frame));
        Assert.Equal(Vector3.One, words.SuccessWord.Transform.LocalScale);

        StepUntil(() => told.Count == 2);
        Assert.Equal("start", told[0].What);
        Assert.InRange(told[0].At, 0, 2 * Frame);
        Assert.InRange(told[1].At, 2.0 - Frame, 2.0 + 2 * Frame);
        Assert.False(words.SuccessWord.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ShootRandomWord_WhileTheLastIsShrinking_StopsItAndStartsAgainFromNothing()
    {
        SuccessWordsElement words = Words();
        var told = new List<string>();
        words.ShootRandomWord(null, () => told.Add("first gone"));
        // At 1.9 of 2 seconds the word is shrinking, so its scale lies strictly between 0 and 1.
        StepSeconds(1.9);
        Assert.InRange(words.SuccessWord!.Transform.LocalScale.X, 0.01f, 0.99f);

        words.ShootRandomWord(null, () => told.Add("second gone"));
        Assert.Equal(Vector3.Zero, words.SuccessWord.Transform.LocalScale);
        Assert.True(words.SuccessWord.SceneObject.ActiveSelf);
        // Longer than one full run: had the first run not been stopped, its callback would have
        // come about 0.1 seconds in.
        StepSeconds(2.1);
        Assert.Equal(["second gone"], told);
    }

    [Fact]
    public void Words_AreTheFiveInOrderAndEachComesUp()
    {
        SuccessWordsElement words = Words();
        Assert.Equal(["Great", "Excellent", "Perfect", "Amazing", "VeryGood"], words.SuccessWords);
        var seen = new HashSet<string>();
        // No frame is stepped, since the word is set within the call. With an even choice, 60
        // shots miss one of five words about 8 times in a million.
        for (int i = 0; i < 60; i++)
        {
            words.ShootRandomWord(null, null);
            seen.Add(words.SuccessWord!.Value);
        }

        Assert.Equal(5, seen.Count);
    }

    private SuccessWordsElement Words()
    {
        InGamePanel panel = RegisterPanels().InGame;
        Kiv.Sdk.Navigation.Nav.Panel!.Open(GameContentTypes.InGamePanel);
        Step();
        Assert.False(panel.SuccessWords!.SuccessWord!.SceneObject.ActiveSelf);
        return panel.SuccessWords;
    }
}
