/*
 * Checks how `CreativeController` steps through a list of looks and applies the current one to the
 * scenery and the host's render settings. The constructor builds a small scene, binds it to a
 * controller by hand, fills the default presets and steps one frame, so each test starts with no
 * look chosen (index -1). Tests then press F1 and compare materials, colours and fog with the
 * chosen preset. One test instead uses `CreativeController.Create`, whose controller binds itself
 * to the levels as they are initialized.
 */
using Halvora.Engine;
using Halvora.Engine.Input;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Game.Level.Creative;

namespace Halvora.Game.Tests.Creative;

/// <summary>
/// The creative controller over a small scenery: a sea, a block of two buildings on a ground, the fog.
/// F1 goes through the host's keyboard, one frame a press.
/// </summary>
public sealed class CreativeControllerTests
{
    private const float Frame = 1f / 60f;

    private readonly Host _host = new();
    private readonly CreativeController _controller;
    private readonly SceneObject _sea;
    private readonly SceneObject _buildings;
    /// <summary>
    /// One renderer lies directly in the inside object and one a level deeper, so restyling has to
    /// reach nested objects to satisfy both.
    /// </summary>
    private readonly MeshRenderer[] _houses;
    private readonly MeshRenderer _ground;

    public CreativeControllerTests()
    {
        _sea = new SceneObject(_host, "Sea");
        _sea.AddComponent<MeshRenderer>().Shape = MeshShape.Plane;
        _buildings = new SceneObject(_host, "Buildings");
        var inside = new SceneObject(_host, "Inside", _buildings);
        var street = new SceneObject(_host, "Street", inside);
        _houses = [new SceneObject(_host, "House", inside).AddComponent<MeshRenderer>(), new SceneObject(_host, "Shop", street).AddComponent<MeshRenderer>()];
        // The ground lies under the buildings but outside the inside object: it is recoloured
        // through `BuildingsGround`, while the building material goes to the houses.
        _ground = new SceneObject(_host, "Ground", _buildings).AddComponent<MeshRenderer>();
        _controller = new SceneObject(_host, "Creative").AddComponent<CreativeController>();
        _controller.Sea = _sea;
        _controller.Buildings = _buildings;
        _controller.InsideBuildings = inside;
        _controller.BuildingsGround = _ground.SceneObject;
        _controller.PresetList.AddRange(CreativePresets.CreateDefaults());
        // The first frame runs after the references and presets are in place. It must not apply a
        // look by itself, as the tests still expect index -1.
        _host.Step(Frame);
    }

    /// <summary>
    /// Stepping is only useful if neighbouring looks can be told apart, so names and horizon
    /// colours must be unique across the list, and each skybox has to use the sky shader.
    /// </summary>
    [Fact]
    public void Defaults_AreAtLeastFourDistinctLooks()
    {
        List<CreativePreset> looks = CreativePresets.CreateDefaults();

        Assert.True(looks.Count >= 4);
        Assert.Equal(looks.Count, looks.Select(l => l.Name).Distinct().Count());
        Assert.Equal(looks.Count, looks.Select(l => l.SkyboxMaterial!.GetColor(Material.HorizonColorId)).Distinct().Count());
        Assert.All(looks, l => Assert.Equal(ShaderKind.Sky, l.SkyboxMaterial!.Kind));
    }

    [Fact]
    public void F1_AppliesTheNextLook_FromTheFirst_WrappingAfterTheLast()
    {
        int count = _controller.PresetList.Count;
        Assert.Equal(-1, _controller.PresetIndex);

        var seen = new List<int>();
        // Presses once more than there are looks. With four looks the indexes seen are 0, 1, 2, 3,
        // 0, the last one showing the wrap.
        for (int i = 0; i <= count; i++)
        {
            PressF1();
            seen.Add(_controller.PresetIndex);
            Assert.Same(_controller.PresetList[_controller.PresetIndex].SkyboxMaterial, _host.RenderSettings.Skybox);
        }

        Assert.Equal(Enumerable.Range(0, count).Append(0), seen);
    }

    [Fact]
    public void ALook_RestylesSeaBuildingsGroundAndFog()
    {
        CreativePreset look = _controller.PresetList[0];
        PressF1();

        Assert.True(_sea.ActiveSelf);
        Assert.Same(look.SeaMaterial, _sea.GetComponent<MeshRenderer>()!.Material);
        Assert.True(_buildings.ActiveSelf);
        Assert.All(_houses, h => Assert.Same(look.BuildingMaterial, h.Material));
        Assert.Equal(look.BuildingsGroundColor, _ground.Color);
        Assert.True(_host.RenderSettings.FogEnabled);
        Assert.Equal(look.FogColor, _host.RenderSettings.FogColor);
    }

    /// <summary>
    /// The preset carries materials and a fog colour but leaves its switches at their defaults. The
    /// values must then be ignored, not applied to hidden objects: the renderers keep their null
    /// materials and the fog colour stays as it was.
    /// </summary>
    [Fact]
    public void ALookWithoutSeaBuildingsOrFog_HidesThemAndLeavesTheirLookAlone()
    {
        var bare = new CreativePreset { Name = "Bare", SeaMaterial = new Material(ShaderKind.Water), BuildingMaterial = new Material(), FogColor = Color.Red };
        Color fog = _host.RenderSettings.FogColor;
        // The list is replaced while the index is still -1, so the next press lands on index 0,
        // the bare look.
        _controller.PresetList.Clear();
        _controller.PresetList.Add(bare);
        PressF1();

        Assert.False(_sea.ActiveSelf);
        Assert.Null(_sea.GetComponent<MeshRenderer>()!.Material);
        Assert.False(_buildings.ActiveSelf);
        Assert.All(_houses, h => Assert.Null(h.Material));
        Assert.False(_host.RenderSettings.FogEnabled);
        Assert.Equal(fog, _host.RenderSettings.FogColor);
    }

    /// <summary>
    /// Two separate ways of doing nothing: a key other than F1 with looks present, and F1 with
    /// none. An empty list must leave the index at -1 and not wrap it to 0.
    /// </summary>
    [Fact]
    public void AnotherKey_OrAnEmptyList_ChangesNothing()
    {
        Material? sky = _host.RenderSettings.Skybox;
        _host.Keyboard.ReportPress(KeyCode.F2);
        _host.Step(Frame);
        Assert.Equal(-1, _controller.PresetIndex);

        _controller.PresetList.Clear();
        PressF1();

        Assert.Equal(-1, _controller.PresetIndex);
        Assert.Same(sky, _host.RenderSettings.Skybox);
    }

    /// <summary>
    /// Covers a change of level: bind to the first, choose a look, destroy the level, then expect
    /// the second to be bound and styled with the same look without another key press.
    /// </summary>
    [Fact]
    public void FollowingLevels_BindsEachLevelsScenery_AndKeepsTheLookChosenLast()
    {
        // `LevelBehaviour` keeps static state, so it is reset before the test and again at its end
        // to keep these levels from reaching other tests.
        Halvora.Game.Flow.LevelBehaviour.ResetForTests();
        CreativeController follower = CreativeController.Create(_host);
        _host.Step(Frame);
        Halvora.Game.Flow.LevelBehaviour first = Level("First", withWater: true);
        first.Initialize(null);
        Assert.Same(first.SceneObject.FindChild("Scenery/Water"), follower.Sea);
        Assert.Same(first.SceneObject.FindChild("Scenery/Ground"), follower.BuildingsGround);

        _host.Keyboard.ReportPress(KeyCode.F1);
        // Two reports within one frame count as one press, so the index goes from -1 to 0 and not
        // to 1.
        _host.Keyboard.ReportPress(KeyCode.F1);
        _host.Step(Frame);
        Assert.Equal(0, follower.PresetIndex);
        CreativePreset look = follower.CurrentPreset!;

        first.SceneObject.Destroy();
        _host.Step(Frame);
        // Clearing the skybox makes the later check meaningful: it can match the look again only
        // if initializing the second level reapplies it.
        _host.RenderSettings.Skybox = null;
        Halvora.Game.Flow.LevelBehaviour second = Level("Second", withWater: false);
        second.Initialize(null);

        // The second level has no water, so the reference to the first level's sea must be dropped
        // and not kept pointing at a destroyed object.
        Assert.Null(follower.Sea);
        Assert.Same(look.SkyboxMaterial, _host.RenderSettings.Skybox);
        MeshRenderer house = second.SceneObject.FindChild("Scenery/Props/House")!.GetComponent<MeshRenderer>()!;
        Assert.Same(look.BuildingMaterial, house.Material);
        // The colour is expected on Lawn, a child of the bound Ground object, which has no
        // renderer of its own.
        Assert.Equal(look.BuildingsGroundColor, second.SceneObject.FindChild("Scenery/Ground/Lawn")!.GetComponent<MeshRenderer>()!.Color);

        follower.SceneObject.Destroy();
        _host.Step(Frame);
        Halvora.Game.Flow.LevelBehaviour.ResetForTests();
    }

    /// <summary>
    /// The step is plus one with a wrap at the count: -1 becomes 0, 3 of 4 returns to 0, and a
    /// single look stays at 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 4, 0)]
    [InlineData(0, 4, 1)]
    [InlineData(3, 4, 0)]
    [InlineData(0, 1, 0)]
    public void UpdateIndex_StepsOn_AndWrapsAtTheCount(int index, int count, int expected)
    {
        CreativeController.UpdateIndex(ref index, count);

        Assert.Equal(expected, index);
    }

    /// <summary>
    /// Builds the layout that the controller's binding and the test's lookups depend on: Water,
    /// Ground and Props under Scenery. Renaming one of them breaks both. The caller still has to
    /// call `Initialize`.
    /// </summary>
    private Halvora.Game.Flow.LevelBehaviour Level(string name, bool withWater)
    {
        var root = new SceneObject(_host, name);
        var scenery = new SceneObject(_host, "Scenery", root);
        new SceneObject(_host, "Lawn", new SceneObject(_host, "Ground", scenery)).AddComponent<MeshRenderer>();
        new SceneObject(_host, "House", new SceneObject(_host, "Props", scenery)).AddComponent<MeshRenderer>();
        if (withWater)
        {
            new SceneObject(_host, "Water", scenery).AddComponent<MeshRenderer>();
        }

        return root.AddComponent<Halvora.Game.Flow.LevelBehaviour>();
    }

    /// <summary>
    /// The report takes effect when the frame is stepped, so both belong together.
    /// </summary>
    private void PressF1()
    {
        _host.Keyboard.ReportPress(KeyCode.F1);
        _host.Step(Frame);
    }
}
