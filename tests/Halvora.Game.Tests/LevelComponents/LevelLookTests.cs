/*
 * Covers what the player sees change: fog, water and sky colours, the progress bar with its title,
 * and the switching of cameras. Each test acts on the built layout, steps the scene part of the
 * way to catch a transition in progress, then steps past its end. Colours that come out of a blend
 * are compared with a small tolerance or by the relation between channels. Camera tests move the
 * mortal or raise a door activation and read which camera is enabled and live.
 */
using Halvora.Engine;
using Halvora.Engine.Rendering;
using Halvora.Game.Level;
using Halvora.Game.Level.Building;
using Halvora.Game.Tests.Building;

namespace Halvora.Game.Tests.LevelComponents;

/// <summary>The level's colours, the meter's bar and title, and the cameras' sequence after a door choice.</summary>
public sealed class LevelLookTests : IDisposable
{
    private readonly LevelScene _scene = new();
    private readonly LevelLayout _layout;

    public LevelLookTests() => _layout = _scene.BuildFixture();

    public void Dispose() => _scene.Dispose();

    private Material Water => _layout.Level.Water!;

    [Fact]
    public void ALevel_StartsWithHeavenFogAndNormalWater()
    {
        Assert.Same(_layout.Level, HalvoraLevelBehaviour.Instance);
        Assert.Equal(_layout.Definition.Colors.HeavenFog, _scene.Host.RenderSettings.FogColor);
        Assert.Equal(_layout.Definition.Colors.NormalWater, Water.GetColor(HalvoraLevelBehaviour.WaterColorId));
        Assert.Same(_layout.Scenery.Sky, _scene.Host.RenderSettings.Skybox);
    }

    [Fact]
    public void Heaven_TurnsTheFogAtOnce_AndKeepsTheWater()
    {
        // The level already starts with heaven's fog, so without this black the final check would
        // pass even if nothing had been changed.
        _scene.Host.RenderSettings.FogColor = Color.Black;
        _layout.Level.ChangeWaterColor(isHeaven: true);
        _scene.StepSeconds(1.2f);

        Assert.Equal(_layout.Level.HeavenFogColor, _scene.Host.RenderSettings.FogColor);
        Assert.Equal(_layout.Level.NormalWaterColor, Water.GetColor(HalvoraLevelBehaviour.WaterColorId));
    }

    [Fact]
    public void Hell_TurnsTheFogAtOnce_AndTheWaterOverASecond()
    {
        _layout.Level.ChangeWaterColor(isHeaven: false);
        // Read before any step, which proves that the fog does not blend as the water does.
        Assert.Equal(_layout.Level.HellFogColor, _scene.Host.RenderSettings.FogColor);

        _scene.StepSeconds(0.5f);
        Color halfway = Water.GetColor(HalvoraLevelBehaviour.WaterColorId);
        // Differing from both ends shows a blend under way; an instant change or a late jump would
        // fail one of the two checks.
        Assert.NotEqual(_layout.Level.NormalWaterColor, halfway);
        Assert.NotEqual(_layout.Level.HellWaterColor, halfway);

        // Brings the total to 1.05 seconds, just past the one-second blend.
        _scene.StepSeconds(0.55f);
        Color end = Water.GetColor(HalvoraLevelBehaviour.WaterColorId);
        Color hell = _layout.Level.HellWaterColor;
        // The channel differences are summed against a tiny limit, because a blended colour need
        // not equal its target to the last bit.
        Assert.True(MathF.Abs(end.R - hell.R) + MathF.Abs(end.G - hell.G) + MathF.Abs(end.B - hell.B) < 1e-4f, $"water {end}, expected {hell}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSky_TurnsWithTheOutcome_OverASecond_PaleGoldForHeaven_DarkRedForHell(bool heaven)
    {
        Material sky = _layout.Level.SkyMaterial!;
        // Kept as the starting colour, against which the halfway value must already differ.
        Color blueTop = sky.GetColor(Material.TopColorId);
        Assert.True(blueTop.B > blueTop.R, $"the sky starts blue overhead ({blueTop})");

        _layout.Level.ChangeWaterColor(heaven);
        _scene.StepSeconds(0.5f);
        Color halfway = sky.GetColor(Material.TopColorId);
        Assert.NotEqual(blueTop, halfway);

        _scene.StepSeconds(0.55f);
        Color top = sky.GetColor(Material.TopColorId);
        Color horizon = sky.GetColor(Material.HorizonColorId);
        Color bottom = sky.GetColor(Material.BottomColorId);
        Color fog = heaven ? _layout.Level.HeavenFogColor : _layout.Level.HellFogColor;
        // Bottom of the sky and fog must agree for either outcome, or a seam would show where the
        // two meet.
        Assert.True(MathF.Abs(bottom.R - fog.R) + MathF.Abs(bottom.G - fog.G) + MathF.Abs(bottom.B - fog.B) < 1e-3f, $"the sky's bottom {bottom} melts into the fog {fog}");
        if (heaven)
        {
            Assert.True(top.R > top.B && top.G > top.B && top.B > 0.5f, $"pale gold overhead ({top})");
            Assert.True(horizon.R > 0.9f && horizon.R >= horizon.B, $"a pale warm horizon ({horizon})");
        }
        else
        {
            // Judged by proportion and not by exact colour: a red of 0.3 passes only with green
            // and blue both below 0.15, and the upper limit of 0.4 keeps it dark.
            Assert.True(top.R > 2f * top.G && top.R > 2f * top.B && top.R < 0.4f, $"dark red overhead ({top})");
            Assert.True(horizon.R > 0.5f && horizon.R > 2f * horizon.B, $"an ember horizon ({horizon})");
        }
    }

    [Fact]
    public void TheBar_RunsFromTheValueShown_WhenItChangesAgainWithinASecond()
    {
        ProgressBehaviour bar = _layout.Progress;
        Assert.Equal(0f, bar.FillImage!.FillAmount);
        bar.FillProgress(20f);
        _scene.StepSeconds(0.5f);
        float shown = bar.ShownValue;
        // The broad range only makes sure that the bar is caught between 0 and 20, whatever the
        // easing.
        Assert.InRange(shown, 5f, 19f);

        bar.FillProgress(-10f);
        _scene.Step();
        // One step after the new target the bar must still be near the value it showed. A run that
        // restarted from 20 or jumped to -10 would fall outside this window.
        Assert.InRange(bar.ShownValue, shown - 1.5f, shown + 0.01f);
        // The colour follows the value shown and not the target: that value is still positive
        // although the bar is heading for -10.
        Assert.Equal(Color.Green, bar.FillImage.Color);

        _scene.StepSeconds(1.05f);
        Assert.Equal(-10f, bar.ShownValue);
        Assert.Equal(Color.Red, bar.FillImage.Color);
        // Ten below zero fills 0.2 of the bar, so the fill carries the size of the value and the
        // colour its sign.
        Assert.Equal(0.2f, bar.FillImage.FillAmount, 4);
    }

    [Fact]
    public void TheTitle_PunchesInItsColour_ThenTurnsWhite_AndTheSameTitleDoesNothing()
    {
        ProgressBehaviour bar = _layout.Progress;
        // Set before the title because the title takes its colour from the value. No step has
        // passed, so it is the new target of -5 that makes it red, not the 0 still shown.
        bar.FillProgress(-5f);
        bar.ChangeText("Naughty");
        Assert.Equal("Naughty", bar.Text!.Value);
        Assert.Equal(Color.Red, bar.Text.Color);
        _scene.StepSeconds(0.3f);
        // The punch is caught midway, when the scale is away from 1; after 0.8 seconds in all it
        // must be back.
        Assert.NotEqual(1f, bar.Text.Transform.LocalScale.X);

        _scene.StepSeconds(0.5f);
        Assert.Equal(Color.White, bar.Text.Color);
        Assert.Equal(1f, bar.Text.Transform.LocalScale.X, 3);

        bar.FillProgress(0f);
        // The repeated title must leave the colour white. The new title after it turns green,
        // which also shows that zero counts on the good side.
        bar.ChangeText("Naughty");
        Assert.Equal(Color.White, bar.Text.Color);
        bar.ChangeText("Neutral");
        Assert.Equal(Color.Green, bar.Text.Color);
    }

    [Theory]
    [InlineData(1, -6f)]
    [InlineData(2, 6f)]
    [InlineData(0, -6f)]
    [InlineData(4, 6f)]
    public void TheActionCamera_WaitsOnTheSideAwayFromTheNextDeedsCharacter(int pair, float side)
    {
        // The test level's action camera is 6 m to the right; the girl stands right of deed 2, Gigi left of deed 3;
        // deed 1 plants a tree at the mortal's right hand; deed 5 (sidewalk or road) shows nobody beside him.
        _layout.MortalFollower.Distance = _layout.Definition.Doors[pair].DeedAt - 8f;
        // The side is worked out during a step, so moving the mortal alone would not change the
        // offset.
        _scene.Step();

        Assert.Equal(side, _layout.Cameras.ActionCam!.FollowOffset.X);
    }

    [Fact]
    public void TheActionCamera_KeepsItsSideWhileLive()
    {
        _layout.MortalFollower.Distance = _layout.Definition.Doors[2].DeedAt - 8f;
        _scene.Step();
        // Makes the action camera live while it stands at 6. The move to the pair with index 1,
        // which would otherwise ask for -6, must then leave it where it is.
        _layout.Cameras.OnDoorActivated(true);
        _layout.MortalFollower.Distance = _layout.Definition.Doors[1].DeedAt - 8f;
        _scene.Step();

        Assert.Equal(6f, _layout.Cameras.ActionCam!.FollowOffset.X);
    }

    [Fact]
    public void ADoorChoice_ShowsTheActionCamera_ThenFollows_AndAnnouncesTheChoice()
    {
        CameraController cameras = _layout.Cameras;
        var selected = new List<(bool Good, double At)>();
        // The unscaled time is stored with each selection, so the delay can be measured from the
        // activation and not from the end of a step.
        _layout.Level.DoorSelected += good => selected.Add((good, _scene.Host.Time.UnscaledTime));
        double start = _scene.Host.Time.UnscaledTime;
        _layout.Level.RaiseDoorActivated(true);
        _scene.Step();

        Assert.True(cameras.ActionCam!.Enabled);
        Assert.False(cameras.FollowCam!.Enabled);
        Assert.Same(cameras.ActionCam, _scene.Brain.LiveCamera);

        _scene.StepSeconds(cameras.ActionCamDuration + 0.05f);
        Assert.True(cameras.FollowCam.Enabled);
        Assert.False(cameras.ActionCam.Enabled);
        // The choice is not announced as the follow camera takes over, but 0.7 to 0.8 seconds
        // later.
        Assert.Empty(selected);

        _scene.StepSeconds(0.8f);
        (bool good, double at) = Assert.Single(selected);
        Assert.True(good);
        Assert.InRange(at - start, cameras.ActionCamDuration + 0.7, cameras.ActionCamDuration + 0.8);
        Assert.Same(cameras.FollowCam, _scene.Brain.LiveCamera);
    }
}
