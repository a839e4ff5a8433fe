/*
 * Checks how materials store and share colours and numbers by property id, and how a material ties
 * into render settings and tweens. Properties can be reached by name or by the id that
 * PropertyToId gives, and both must lead to the same value. Each test builds its own materials,
 * and the tween test also drives a Host step by step, because its colours move with the host's
 * tweens.
 */
using Halvora.Engine.Rendering;

namespace Halvora.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void PropertyToId_SameNameSameId_OtherNamesApart()
    {
        int water = Material.PropertyToId("_WaterColor");

        Assert.Equal(water, Material.PropertyToId("_WaterColor"));
        Assert.Equal(Material.WaterColorId, water);
        // Ids follow the exact spelling, so a name that differs only in case must get another id.
        Assert.NotEqual(water, Material.PropertyToId("_watercolor"));
        Assert.NotEqual(water, Material.PropertyToId("_TopColor"));
    }

    [Fact]
    public void SetColor_ById_IsReadBackByIdAndByNameAndSharedByEveryUser()
    {
        var water = new Material(ShaderKind.Water, "Sea");
        int id = Material.PropertyToId("_WaterColor");
        var hell = new Color(0.6f, 0.1f, 0.05f);
        // The version is read before the change, since only a comparison shows that SetColor
        // raised it.
        int before = water.Version;

        water.SetColor(id, hell);

        Assert.Equal(hell, water.GetColor("_WaterColor"));
        Assert.True(water.HasColor(id));
        Assert.True(water.Version > before, "a change must be seen by renderers that bake the material");
        var a = new Halvora.Engine.Scene.SceneObject(new Halvora.Engine.Scene.Host(1), "A").AddComponent<MeshRenderer>();
        a.Material = water;
        Assert.Equal(hell, a.Material!.GetColor(id));
    }

    [Theory]
    [InlineData(ShaderKind.Water, "_WaveHeight", 0.12f)]
    [InlineData(ShaderKind.Emissive, "_Intensity", 1f)]
    [InlineData(ShaderKind.Sky, "_Exponent", 0.6f)]
    [InlineData(ShaderKind.Lit, "_Intensity", 0f)]
    [InlineData(ShaderKind.Lit, "_Unknown", 0f)]
    public void GetFloat_NeverSet_GivesTheKindsDefault(ShaderKind kind, string name, float expected)
    {
        var material = new Material(kind);

        Assert.Equal(expected, material.GetFloat(name));
        // Reading a default must not store it: 0.12 comes back for the wave height, yet the
        // material still reports that no such float was set.
        Assert.False(material.HasFloat(Material.PropertyToId(name)));
    }

    [Fact]
    public void SetFloat_NotFinite_IsRefusedNamingMaterialAndPropertyAndKeepsTheOldValue()
    {
        var lava = new Material(ShaderKind.Emissive, "Lava");
        lava.SetFloat("_PulseSpeed", 0.5f);

        // The refusal has to come before the store, so the 0.5 set above is still readable after
        // the throw.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => lava.SetFloat("_PulseSpeed", float.NaN));

        Assert.Contains("'Lava'", error.Message, StringComparison.Ordinal);
        Assert.Contains("'_PulseSpeed'", error.Message, StringComparison.Ordinal);
        Assert.Equal(0.5f, lava.GetFloat("_PulseSpeed"));
    }

    [Fact]
    public void CopyConstructor_CopiesProperties_ThenChangesApart()
    {
        var sky = new Material(ShaderKind.Sky, "Day");
        sky.SetColor(Material.TopColorId, Color.Blue);
        var copy = new Material(sky);

        copy.SetColor(Material.TopColorId, Color.Red);

        Assert.Equal(Color.Blue, sky.GetColor(Material.TopColorId));
        Assert.Equal(Color.Red, copy.GetColor(Material.TopColorId));
        Assert.Equal(ShaderKind.Sky, copy.Kind);
    }

    [Fact]
    public void Skybox_TakesOnlyASkyMaterial()
    {
        var settings = new RenderSettings();
        var sky = new Material(ShaderKind.Sky, "Heaven Sky");

        settings.Skybox = sky;
        // The setter checks the kind before it assigns, which leaves the earlier sky in place.
        var error = Assert.Throws<ArgumentException>(() => settings.Skybox = new Material(ShaderKind.Water, "Sea"));

        Assert.Same(sky, settings.Skybox);
        Assert.Contains("'Sea'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TweenColor_WaterToHell_ReachesTheColourInItsTimeAndIsKilledByTheMaterial()
    {
        var host = new Halvora.Engine.Scene.Host(1);
        var water = new Material(ShaderKind.Water, "Sea");
        water.SetColor(Material.WaterColorId, Color.Blue);

        // Linear easing makes the halfway value predictable: red runs from 0 to 1, so half the
        // time gives 0.5.
        water.TweenColor(Material.WaterColorId, Color.Red, 1f, host.Tweens).SetEase(Halvora.Engine.Tweening.Ease.Linear);
        // Thirty steps of 1/60 second make 0.5 of the tween's 1 second.
        for (int i = 0; i < 30; i++)
        {
            host.Step(1f / 60f);
        }

        Assert.Equal(0.5f, water.GetColor(Material.WaterColorId).R, 2);
        // KillAll takes the material as the tween's target and returns how many tweens it ended,
        // here one.
        Assert.Equal(1, host.Tweens.KillAll(water));
        // A full second would carry a living tween to its end, so red staying at 0.5 proves that
        // it is dead.
        host.Step(1f);
        Assert.Equal(0.5f, water.GetColor(Material.WaterColorId).R, 2);
    }
}
