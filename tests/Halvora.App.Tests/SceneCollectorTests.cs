/*
 * Checks how a scene held by a Host is turned into a RenderFrame: camera choice, moving and static
 * renderers, materials, blob shadows, particles and render settings. A test sets up objects or
 * settings on the host, calls Collect and inspects the frame. Some tests call Collect repeatedly
 * on the same collector and frame, because a static change can only be seen against what an
 * earlier call remembered. They lower StaticChanged themselves between calls, so that the flag
 * they assert on comes from the latest Collect.
 */
using System.Numerics;
using Halvora.App.Rendering;
using Halvora.Engine;
using Halvora.Engine.Particles;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.App.Tests;

public sealed class SceneCollectorTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so host, collector and frame start
    /// fresh and no remembered static state leaks from one test to the next.
    /// </summary>
    private readonly Host _host = new(seed: 1);
    private readonly SceneCollector _collector = new();
    private readonly RenderFrame _frame = new();

    [Fact]
    public void Collect_SeveralCameras_UsesTheEnabledOneOfHighestPriority()
    {
        AddCamera("Low", priority: 1, new Vector3(1f, 0f, 0f));
        Camera best = AddCamera("Best", priority: 5, new Vector3(2f, 0f, 0f));
        // Both rejected cameras outrank the winner with priority 9 against 5, so a choice by
        // priority alone would fail; one is ruled out by its own Enabled flag, the other by its
        // inactive object.
        Camera disabled = AddCamera("Disabled", priority: 9, new Vector3(3f, 0f, 0f));
        disabled.Enabled = false;
        AddCamera("Inactive", priority: 9, new Vector3(4f, 0f, 0f)).SceneObject.SetActive(false);
        // A field of view set on this camera alone shows that position and lens are taken from the
        // same camera.
        best.FieldOfView = 40f;

        _collector.Collect(_host, _frame);

        Assert.True(_frame.HasCamera);
        Assert.Equal(new Vector3(2f, 0f, 0f), _frame.CameraPosition);
        Assert.Equal(40f, _frame.FieldOfView);
    }

    [Fact]
    public void Collect_NoCamera_DrawsNoCamera()
    {
        AddRenderer("Box", isStatic: false);

        _collector.Collect(_host, _frame);

        Assert.False(_frame.HasCamera);
    }

    [Fact]
    public void Collect_MovingRenderers_ListsEnabledOnesOnActiveObjectsWithWorldMatrices()
    {
        var parent = new SceneObject(_host, "Parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        MeshRenderer child = AddRenderer("Child", isStatic: false, parent);
        // The parent at (10, 0, 0) plus this local offset of (0, 1, 0) must give a world
        // translation of (10, 1, 0), which neither position gives by itself.
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        child.Color = Color.Red;
        AddRenderer("Disabled", isStatic: false).Enabled = false;
        var hidden = new SceneObject(_host, "Hidden");
        // This renderer stays enabled; it is the deactivated parent that must keep it out of the
        // frame.
        AddRenderer("UnderHidden", isStatic: false, hidden);
        hidden.SetActive(false);

        _collector.Collect(_host, _frame);

        RenderItem item = Assert.Single(_frame.Dynamic);
        Assert.Equal(new Vector3(10f, 1f, 0f), item.World.Translation);
        Assert.Equal(MeshData.Pack(Color.Red), item.Color);
    }

    [Fact]
    public void Collect_StaticRenderers_ReReadOnlyWhenTheirSetOrLookChanges()
    {
        MeshRenderer a = AddRenderer("A", isStatic: true);
        MeshRenderer b = AddRenderer("B", isStatic: true);

        _collector.Collect(_host, _frame);
        Assert.True(_frame.StaticChanged, "the first frame builds the batches");
        Assert.Equal(2, _frame.Static.Count);
        Assert.Empty(_frame.Dynamic);

        // Lowered by hand, since otherwise the true left by the first call would hide whether the
        // second one raises it.
        _frame.StaticChanged = false;
        _collector.Collect(_host, _frame);
        Assert.False(_frame.StaticChanged, "nothing changed");

        b.Color = Color.Blue;
        _collector.Collect(_host, _frame);
        Assert.True(_frame.StaticChanged, "a colour changed");

        _frame.StaticChanged = false;
        a.SceneObject.SetActive(false);
        _collector.Collect(_host, _frame);
        Assert.True(_frame.StaticChanged, "one was hidden");
        // A is hidden, so the one remaining item must be B, recognised by the blue it was given
        // above.
        Assert.Equal(MeshData.Pack(Color.Blue), Assert.Single(_frame.Static).Color);

        _frame.StaticChanged = false;
        // Leaving the static set must empty the static list and fill the dynamic one in the same
        // Collect, or the renderer would be drawn twice or not at all.
        b.IsStatic = false;
        _collector.Collect(_host, _frame);
        Assert.True(_frame.StaticChanged, "the last one started moving");
        Assert.Empty(_frame.Static);
        Assert.Single(_frame.Dynamic);
    }

    [Fact]
    public void Collect_RenderSettings_CopiesTheLook()
    {
        _host.RenderSettings.FogEnabled = false;
        _host.RenderSettings.FogStart = 3f;
        _host.RenderSettings.SkyColor = Color.Green;

        _collector.Collect(_host, _frame);

        Assert.False(_frame.FogEnabled);
        Assert.Equal(3f, _frame.FogStart);
        Assert.Equal(Color.Green, _frame.SkyColor);
    }

    [Fact]
    public void Collect_Materials_TintTimesMaterialColourExceptWaterAndSkyDrawsNothing()
    {
        var paint = new Material(ShaderKind.Lit, "Paint") { Color = new Color(1f, 0.5f, 0f) };
        MeshRenderer painted = AddRenderer("Painted", isStatic: false);
        painted.Material = paint;
        // Tint and material colour multiply per channel: (0.5, 1, 1) × (1, 0.5, 0) = (0.5, 0.5,
        // 0).
        painted.Color = new Color(0.5f, 1f, 1f);
        var water = new Material(ShaderKind.Water, "Sea") { Color = Color.Red };
        MeshRenderer sea = AddRenderer("Sea", isStatic: false);
        sea.Material = water;
        AddRenderer("Sky Dome", isStatic: false).Material = new Material(ShaderKind.Sky, "Sky");

        _collector.Collect(_host, _frame);

        // Three renderers were added but the sky dome gives no item. Reading items 0 and 1 below
        // relies on them keeping the order in which the renderers were added.
        Assert.Equal(2, _frame.Dynamic.Count);
        Assert.Equal(MeshData.Pack(new Color(0.5f, 0.5f, 0f)), _frame.Dynamic[0].Color);
        Assert.Equal(ShaderKind.Water, _frame.Dynamic[1].Kind);
        // The water's red stays out of the item's colour, which leaves plain white.
        Assert.Equal(MeshData.Pack(Color.White), _frame.Dynamic[1].Color);
    }

    [Fact]
    public void Collect_StaticLooks_WaterColourTweensRebuildNothingButBakedChangesDo()
    {
        var water = new Material(ShaderKind.Water, "Canal");
        var stone = new Material(ShaderKind.Lit, "Stone");
        AddRenderer("Canal", isStatic: true).Material = water;
        AddRenderer("Bank", isStatic: true).Material = stone;
        var builder = new MeshBuilder();
        builder.AddBox(Vector3.Zero, Vector3.One, Color.White);
        Mesh crate = builder.Build("Crate");
        AddRenderer("Crate", isStatic: true).Mesh = crate;
        // This first Collect records the looks that the later calls are compared with, and its own
        // raised flag is then cleared.
        _collector.Collect(_host, _frame);
        _frame.StaticChanged = false;

        water.SetColor(Material.WaterColorId, Color.Red);
        _collector.Collect(_host, _frame);
        Assert.False(_frame.StaticChanged, "the water's colour is a uniform: nothing to rebuild");

        stone.Color = Color.Blue;
        _collector.Collect(_host, _frame);
        Assert.True(_frame.StaticChanged, "the stone's colour is baked into the batch");

        _frame.StaticChanged = false;
        // New data inside the same Mesh object leaves the renderer's reference unchanged, so the
        // collector has to notice the content and not just the reference.
        crate.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
        _collector.Collect(_host, _frame);
        Assert.True(_frame.StaticChanged, "the crate's mesh changed");

        _frame.StaticChanged = false;
        // Nothing is added or removed here; the switch from water to lit must trigger the rebuild
        // by itself.
        water.Kind = ShaderKind.Lit;
        _collector.Collect(_host, _frame);
        Assert.True(_frame.StaticChanged, "the canal's kind changed");
    }

    [Fact]
    public void Collect_ShadowsAndParticles_OnlyShownOnesWithSomethingToDraw()
    {
        var walker = new SceneObject(_host, "Walker");
        walker.Transform.Position = new Vector3(1f, 0.5f, 2f);
        walker.AddComponent<BlobShadow>().Radius = 0.8f;
        var flyer = new SceneObject(_host, "Too High");
        flyer.Transform.Position = new Vector3(0f, 50f, 0f);
        flyer.AddComponent<BlobShadow>();
        ParticleEffect live = AddEffect("Live", burst: 3);
        AddEffect("Idle", burst: 0);
        AddEffect("Hidden", burst: 3).SceneObject.SetActive(false);
        // One step of 1/60 s carries the effects past time 0, where their bursts are due, so Live
        // holds particles by the time of Collect.
        _host.Step(1f / 60f);

        _collector.Collect(_host, _frame);

        ShadowBlob blob = Assert.Single(_frame.Shadows);
        // The shadow lies at height 0 under an object standing at 0.5, with x and z kept; the
        // object 50 units up casts none.
        Assert.Equal(new Vector3(1f, 0f, 2f), blob.Center);
        Assert.Same(live, Assert.Single(_frame.Particles));
    }

    /// <summary>
    /// A burst of 0 gives an effect that was told to play yet has nothing to draw, which is how the
    /// Idle case is made.
    /// </summary>
    private ParticleEffect AddEffect(string name, int burst)
    {
        ParticleEffect effect = new SceneObject(_host, name).AddComponent<ParticleEffect>();
        effect.Bursts = [new ParticleBurst(0f, burst)];
        effect.Play();
        return effect;
    }

    private Camera AddCamera(string name, int priority, Vector3 position)
    {
        var owner = new SceneObject(_host, name);
        owner.Transform.Position = position;
        Camera camera = owner.AddComponent<Camera>();
        camera.Priority = priority;
        return camera;
    }

    /// <summary>
    /// Mesh, material and colour keep their defaults unless the caller sets them on the returned
    /// renderer, so a case states just what it tests.
    /// </summary>
    private MeshRenderer AddRenderer(string name, bool isStatic, SceneObject? parent = null)
    {
        var owner = new SceneObject(_host, name, parent);
        MeshRenderer renderer = owner.AddComponent<MeshRenderer>();
        renderer.IsStatic = isStatic;
        return renderer;
    }
}
