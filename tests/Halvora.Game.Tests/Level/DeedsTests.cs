/*
 * Checks the table of good and bad deeds: which two belong together, which character both need,
 * and the text each shows on a door.
 */
using Halvora.Game.Level;

namespace Halvora.Game.Tests.Level;

public class DeedsTests
{
    /// <summary>
    /// A null character means that the deed needs nobody in the level.
    /// </summary>
    [Theory]
    [InlineData(GoodActs.PlantTrees, BadActs.ThrowDumb, null)]
    [InlineData(GoodActs.Sidewalk, BadActs.Road, null)]
    [InlineData(GoodActs.GoodWords, BadActs.BadWords, CharacterKind.Girl)]
    [InlineData(GoodActs.KissTheGirl, BadActs.SlapTheGirl, CharacterKind.Gigi)]
    [InlineData(GoodActs.SaveTheHobo, BadActs.RobTheHobo, CharacterKind.Hobo)]
    public void EachDeedPair_MirrorsAndNeedsTheSameCharacter(GoodActs good, BadActs bad, CharacterKind? character)
    {
        Assert.Equal(bad, Deeds.Counterpart(good));
        Assert.Equal(good, Deeds.Counterpart(bad));
        Assert.Equal(character, Deeds.Needs(good));
        Assert.Equal(character, Deeds.Needs(bad));
    }

    [Fact]
    public void Labels_AreTheDoorTextsAndDistinct()
    {
        // The labels follow the order of AllGood and AllBad and are not the enum names: GoodWords
        // reads "Compliment".
        string[] labels = [.. Deeds.AllGood.Select(Deeds.Label), .. Deeds.AllBad.Select(Deeds.Label)];
        Assert.Equal(["Plant trees", "Sidewalk", "Compliment", "Kiss", "Help", "Throw rubbish", "Road", "Curse", "Slap", "Rob"], labels);
    }
}
