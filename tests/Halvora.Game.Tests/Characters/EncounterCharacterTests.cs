/*
 * Checks how the beggar, the girl and Gigi answer a good or a bad deed, how large each character's
 * model is, and how the debug keys drive the mortal. The reaction tests create one character on a
 * bare host, step once, apply an Acts value and step a few frames before reading states, outfits
 * and particles. The debug key test needs the mortal's whole setup and so uses CharacterRig.
 */
using Halvora.Engine.Input;
using Halvora.Engine.Scene;
using Halvora.Game.Level;
using Halvora.Game.Level.Characters;

namespace Halvora.Game.Tests.Characters;

/// <summary>The beggar, the girl and Gigi reacting to their deeds, and every character within its triangle budget.</summary>
public sealed class EncounterCharacterTests
{
    /// <summary>
    /// Help and Rob name the same pair of acts; only the flag decides which one counts.
    /// </summary>
    private static readonly Acts Help = new(true, BadActs.RobTheHobo, GoodActs.SaveTheHobo);
    private static readonly Acts Rob = new(false, BadActs.RobTheHobo, GoodActs.SaveTheHobo);

    [Theory]
    [InlineData(true, "Dance")]
    [InlineData(false, "Robbed")]
    public void Beggar_LosesHisRags_GetsTheSuitOnlyWhenHelped_AndSparkles(bool helped, string state)
    {
        var host = new Host();
        HoboBehaviour hobo = CharacterFactory.CreateHobo(host);
        host.Step(1f / 60f);
        // The rags are on and the suit is off before the deed, so the later checks prove a change.
        Assert.All(hobo.HoboOutfits, rag => Assert.True(rag.ActiveSelf));
        Assert.All(hobo.NewOutfits, suit => Assert.False(suit.ActiveSelf));

        hobo.ApplyEvent(helped ? Help : Rob);
        Step(host, 20);
        // The rags go in both cases, but only the helped beggar gets the suit; the robbed one is
        // left with neither.
        Assert.All(hobo.HoboOutfits, rag => Assert.False(rag.ActiveSelf));
        Assert.All(hobo.NewOutfits, suit => Assert.Equal(helped, suit.ActiveSelf));
        Assert.True(hobo.Particle!.IsPlaying);
        Assert.Equal(state, hobo.Animator!.GetCurrentStateName());
    }

    [Theory]
    [InlineData(true, "Happy")]
    [InlineData(false, "Angry")]
    public void Girl_ReactsWithHerStateAndBurst(bool complimented, string state)
    {
        var host = new Host();
        GirlCurseBehaviour girl = CharacterFactory.CreateGirl(host);
        host.Step(1f / 60f);
        girl.ApplyEvent(new Acts(complimented, BadActs.BadWords, GoodActs.GoodWords));
        Step(host, 10);
        Assert.Equal(state, girl.Animator!.GetCurrentStateName());
        // Exactly one of the two bursts may play, so each is compared with the flag or its
        // opposite.
        Assert.Equal(complimented, girl.HappyParticle!.IsPlaying);
        Assert.Equal(!complimented, girl.AngryParticle!.IsPlaying);
    }

    [Theory]
    [InlineData(true, "Happy")]
    [InlineData(false, "Sad")]
    public void Gigi_ShowsTheEmojiOfTheDeed_AndOnlyASlapBurstsStars(bool kissed, string state)
    {
        var host = new Host();
        GigiBehaviour gigi = CharacterFactory.CreateGigi(host);
        host.Step(1f / 60f);
        // Both emojis start hidden, so the one seen later must come from the deed.
        Assert.False(gigi.HappyEmoji!.ActiveSelf);
        Assert.False(gigi.ShockEmoji!.ActiveSelf);

        gigi.ApplyEvent(new Acts(kissed, BadActs.SlapTheGirl, GoodActs.KissTheGirl));
        Step(host, 10);
        Assert.Equal(kissed, gigi.HappyEmoji.ActiveSelf);
        Assert.Equal(!kissed, gigi.ShockEmoji.ActiveSelf);
        Assert.Equal(!kissed, gigi.SlapParticle!.IsPlaying);
        Assert.Equal(state, gigi.Animator!.GetCurrentStateName());
    }

    [Theory]
    [InlineData("Mortal", "as he starts")]
    [InlineData("Mortal", "with halo and horns")]
    [InlineData("Angel", "")]
    [InlineData("Devil", "")]
    [InlineData("Hobo", "in rags")]
    [InlineData("Hobo", "helped")]
    [InlineData("Girl", "")]
    [InlineData("Gigi", "kissed")]
    [InlineData("Gigi", "slapped")]
    public void Character_DrawsWithinItsTriangleBudget(string character, string moment)
    {
        var host = new Host();
        SceneObject root;
        switch (character)
        {
            case "Mortal":
                MortalBehaviour mortal = CharacterFactory.CreateMortal(host, sentences: CharacterRig.Lines);
                // Halo and horns are switched on together, which counts the mortal at his
                // heaviest.
                mortal.Hare!.SetActive(moment != "as he starts");
                mortal.Horn!.SetActive(moment != "as he starts");
                root = mortal.SceneObject;
                break;
            case "Angel":
                root = CharacterFactory.CreateAngel(host).Root;
                break;
            case "Devil":
                root = CharacterFactory.CreateDevil(host).Root;
                break;
            case "Hobo":
                HoboBehaviour hobo = CharacterFactory.CreateHobo(host);
                hobo.SetOutfit(moment == "helped");
                // The rags are switched on by hand after SetOutfit, so that their triangles are
                // part of the count.
                if (moment == "in rags")
                {
                    foreach (SceneObject rag in hobo.HoboOutfits)
                    {
                        rag.SetActive(true);
                    }
                }

                root = hobo.SceneObject;
                break;
            case "Girl":
                root = CharacterFactory.CreateGirl(host).SceneObject;
                break;
            // Any name without its own case ends up here, so a new character needs a case or it
            // would be counted as Gigi.
            default:
                GigiBehaviour gigi = CharacterFactory.CreateGigi(host);
                host.Step(1f / 60f);
                gigi.ApplyEvent(new Acts(moment == "kissed", BadActs.SlapTheGirl, GoodActs.KissTheGirl));
                root = gigi.SceneObject;
                break;
        }

        int triangles = CharacterFactory.CountTriangles(root);
        // The lower bound catches a model that came out empty or nearly so, which an upper limit
        // alone would let through.
        Assert.InRange(triangles, 300, CharacterFactory.TriangleBudget);
    }

    [Fact]
    public void DebugKeys_ReadTheHostsKeyboard_OncePerPress_PlantWalkIdleAndStart()
    {
        var rig = new CharacterRig();
        int starts = 0;
        // Frames without any key must leave the walk level at 0, which gives the later counts a
        // known start.
        rig.Step(2);
        Assert.Equal(0, rig.Animation.CurrentWalkLevel);

        DeedDebugKeys.StartGame = () => starts++;
        Keyboard keys = rig.Host.Keyboard;
        // SetKey holds a key down until it is released, while ReportPress reports a single press;
        // both must act once.
        keys.SetKey(KeyCode.Q, true);
        keys.SetKey(KeyCode.A, true);
        keys.ReportPress(KeyCode.X);
        rig.Step();
        // Held down over many frames: still one tree and one start.
        rig.Step(30);
        keys.SetKey(KeyCode.Q, false);
        keys.SetKey(KeyCode.A, false);
        rig.Step();
        Assert.Equal(1, starts);
        Assert.Equal(1, rig.Animation.CurrentWalkLevel);
        Assert.Single(rig.Live("Tree Template 1"));

        // After the spin has handed back to the walk.
        rig.Step(30);
        // The H key brings the mortal back to Idle, and half a second leaves time for the change
        // of state.
        keys.ReportPress(KeyCode.H);
        rig.Step(30);
        Assert.Equal("Idle", rig.Animation.Animator!.GetCurrentStateName());

        // A tool's own keys replace the keyboard.
        DeedDebugKeys.KeyDown = static key => key == 'S';
        rig.Step();
        Assert.Equal(2, rig.Animation.CurrentWalkLevel);
        // This press comes from the keyboard, which is no longer read while KeyDown is set, so the
        // level stays at 2.
        keys.ReportPress(KeyCode.D);
        rig.Step();
        Assert.Equal(2, rig.Animation.CurrentWalkLevel);
        // The delegates are static and would otherwise still be set for the next test that steps a
        // mortal.
        DeedDebugKeys.ResetForTests();
    }

    private static void Step(Host host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step(1f / 60f);
        }
    }
}
