using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Particles;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.App;

/// <summary>
/// The facility scene's look beyond plain lit blocks: a gradient sky, a canal of stylised water under a
/// bridge, glowing halo and bulbs, blob shadows under the movers, and particles (confetti over the first
/// door pair, sparkles around the pair, hearts over the walker, bubbles from the canal, sparks from the
/// bad door). The window tests read the colours and places from here.
/// </summary>
internal static class FacilityEffects
{
    /// <summary>The canal crosses the street between these depths (world Z, near and far bank).</summary>
    public const float CanalNear = 3.2f;
    public const float CanalFar = -2.6f;
    public const float WaterLevel = -0.3f;
    public const float BridgeHalfWidth = 2.2f;

    public static readonly Color WaterColor = Color.FromBytes(0x3C, 0x9D, 0xC8);
    public static readonly Color SkyTop = Color.FromBytes(0x3F, 0x8F, 0xE0);
    public static readonly Color HeartColor = Color.FromBytes(0xFF, 0x4F, 0x9A);
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xC9, 0x3C);

    /// <summary>The sky: deep blue overhead to the warm fog colour at the horizon.</summary>
    public static Material Sky { get; } = BuildSky();

    public static bool InCanal(float z, float margin) => z + margin > CanalFar && z - margin < CanalNear;

    public static void InstallSky(Host host) => host.RenderSettings.Skybox = Sky;

    /// <summary>The water, its far bank, the bridge deck with rails, and bubbles rising off the water.</summary>
    public static void BuildCanal(Host host, SceneObject street, float streetHalfWidth)
    {
        var canal = new SceneObject(host, "Canal", street);
        var water = new Material(ShaderKind.Water, "Canal Water");
        water.SetColor(Material.WaterColorId, WaterColor);
        water.SetFloat(Material.WaveHeightId, 0.1f);
        water.SetFloat(Material.WaveLengthId, 3.2f);
        float middle = (CanalNear + CanalFar) / 2f;
        float width = CanalNear - CanalFar;
        Part(host, canal, "Water", MeshShape.Plane, new(0f, WaterLevel, middle), new(12f, 1f, (width + 1f) / 10f), Color.White, water, isStatic: true);

        var stone = new Material(ShaderKind.Lit, "Bank Stone") { Color = Color.FromBytes(0xB9, 0xB0, 0xA6) };
        Part(host, canal, "Far Bank", MeshShape.Cube, new(0f, -0.3f, CanalFar - 0.15f), new(120f, 0.7f, 0.3f), Color.White, stone, isStatic: true);
        Part(host, canal, "Near Bank", MeshShape.Cube, new(0f, -0.3f, CanalNear + 0.15f), new(120f, 0.7f, 0.3f), Color.White, stone, isStatic: true);

        var deck = new Material(ShaderKind.Lit, "Bridge") { Color = Color.FromBytes(0xD9, 0xC7, 0xB4) };
        Part(host, canal, "Deck", MeshShape.Cube, new(0f, 0.0f, middle), new(BridgeHalfWidth * 2f, 0.16f, width + 0.6f), Color.White, deck, isStatic: true);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Part(host, canal, "Rail", MeshShape.Cube, new(side * (BridgeHalfWidth - 0.1f), 0.35f, middle), new(0.2f, 0.5f, width + 0.6f), Color.White, deck, isStatic: true);
        }

        foreach (float x in (ReadOnlySpan<float>)[-4.6f, 4.4f])
        {
            ParticleEffect bubbles = Effect(host, canal, "Bubbles", new(x, WaterLevel, middle));
            bubbles.Looping = true;
            bubbles.PlayOnStart = true;
            bubbles.Shape = ParticleShape.Sphere;
            bubbles.Lit = false;
            bubbles.MaxParticles = 40;
            bubbles.RateOverTime = 8f;
            bubbles.EmitRadius = 1.3f;
            bubbles.ConeAngle = 15f;
            bubbles.StartSpeed = new ParticleRange(0.4f, 0.9f);
            bubbles.StartLifetime = new ParticleRange(1.2f, 2f);
            bubbles.StartSize = new ParticleRange(0.12f, 0.28f);
            bubbles.StartColor = new Color(0.92f, 0.98f, 1f, 0.7f);
            bubbles.SizeOverLifetime = new ParticleCurve((0f, 0.3f), (0.2f, 1f), (1f, 1.2f));
            bubbles.ColorOverLifetime = ParticleGradient.FadeOut(0.7f);
        }
    }

    /// <summary>Glowing bulbs and door crowns: emissive, so they shine through the haze.</summary>
    public static Material Glow(Color color, float intensity, float pulse)
    {
        var glow = new Material(ShaderKind.Emissive, "Glow") { Color = color };
        glow.SetFloat(Material.IntensityId, intensity);
        glow.SetFloat(Material.PulseAmountId, pulse);
        glow.SetFloat(Material.PulseSpeedId, 0.7f);
        return glow;
    }

    /// <summary>Confetti bursts over a door pair, again every two seconds.</summary>
    public static void AddConfetti(Host host, SceneObject parent, Vector3 position)
    {
        ParticleEffect confetti = Effect(host, parent, "Confetti", position);
        confetti.Looping = true;
        confetti.PlayOnStart = true;
        confetti.Duration = 2f;
        confetti.Bursts = [new ParticleBurst(0f, 70), new ParticleBurst(0.25f, 40)];
        confetti.MaxParticles = 240;
        confetti.Shape = ParticleShape.Confetti;
        confetti.Lit = true;
        confetti.ConeAngle = 40f;
        confetti.StartSpeed = new ParticleRange(5f, 8.5f);
        confetti.StartLifetime = new ParticleRange(1.8f, 2.6f);
        confetti.StartSize = new ParticleRange(0.22f, 0.34f);
        confetti.Spin = new ParticleRange(180f, 540f);
        confetti.Gravity = 0.55f;
        confetti.Drag = 1.3f;
        confetti.Palette = [Gold, Color.FromBytes(0x6C, 0xC4, 0xF2), Color.White, Color.FromBytes(0xFF, 0x8F, 0xB8), Color.FromBytes(0x8F, 0xE3, 0xB0)];
        confetti.ColorOverLifetime = ParticleGradient.FadeOut(0.8f);
    }

    /// <summary>Gold stars twinkling around the hovering pair (they move with it), and its shadow.</summary>
    public static void DecoratePair(Host host, SceneObject pair)
    {
        ParticleEffect stars = Effect(host, pair, "Sparkle", new(0f, 0.2f, 0f));
        stars.SimulationSpace = ParticleSpace.Local;
        stars.Looping = true;
        stars.PlayOnStart = true;
        stars.Shape = ParticleShape.Star;
        stars.MaxParticles = 40;
        stars.RateOverTime = 16f;
        stars.EmitRadius = 1.4f;
        stars.ConeAngle = 180f;
        stars.StartSpeed = new ParticleRange(0.1f, 0.4f);
        stars.StartLifetime = new ParticleRange(0.7f, 1.2f);
        stars.StartSize = new ParticleRange(0.26f, 0.4f);
        stars.Spin = new ParticleRange(30f, 120f);
        stars.StartColor = Color.FromBytes(0xFF, 0xF2, 0xA8);
        stars.SizeOverLifetime = new ParticleCurve((0f, 0f), (0.25f, 1f), (1f, 0f));

        BlobShadow shadow = pair.AddComponent<BlobShadow>();
        shadow.Radius = 1.5f;
        shadow.Opacity = 0.4f;
        // It hovers over the bridge, so its shadow falls on the deck.
        shadow.GroundHeight = 0.08f;
        shadow.FadeHeight = 7f;
    }

    /// <summary>Hearts floating up over the walker (they stay where they rose), and his shadow.</summary>
    public static void DecorateWalker(Host host, SceneObject walker)
    {
        ParticleEffect hearts = Effect(host, walker, "Hearts", new(0f, 2f, 0f));
        hearts.Looping = true;
        hearts.PlayOnStart = true;
        hearts.Shape = ParticleShape.Heart;
        hearts.MaxParticles = 30;
        hearts.RateOverTime = 3f;
        hearts.Bursts = [new ParticleBurst(0f, 3)];
        hearts.ConeAngle = 35f;
        hearts.StartSpeed = new ParticleRange(1.4f, 2.2f);
        hearts.StartLifetime = new ParticleRange(1.4f, 1.8f);
        hearts.StartSize = new ParticleRange(0.28f, 0.38f);
        hearts.StartRotation = new ParticleRange(-20f, 20f);
        hearts.Gravity = -0.05f;
        hearts.Drag = 0.6f;
        hearts.StartColor = HeartColor;
        hearts.SizeOverLifetime = new ParticleCurve((0f, 0.2f), (0.15f, 1f), (1f, 0.8f));
        hearts.ColorOverLifetime = ParticleGradient.FadeOut(0.8f);

        BlobShadow shadow = walker.AddComponent<BlobShadow>();
        shadow.Radius = 0.55f;
        shadow.Opacity = 0.45f;
        shadow.GroundHeight = 0.04f;
    }

    /// <summary>Orange sparks spitting from the bad door's crown.</summary>
    public static void AddSparks(Host host, SceneObject parent, Vector3 position)
    {
        ParticleEffect sparks = Effect(host, parent, "Sparks", position);
        sparks.Looping = true;
        sparks.PlayOnStart = true;
        sparks.Shape = ParticleShape.Spark;
        sparks.MaxParticles = 60;
        sparks.Duration = 0.6f;
        sparks.Bursts = [new ParticleBurst(0f, 14)];
        sparks.ConeAngle = 70f;
        sparks.StartSpeed = new ParticleRange(3f, 5.5f);
        sparks.StartLifetime = new ParticleRange(0.35f, 0.6f);
        sparks.StartSize = 0.16f;
        sparks.Gravity = 1.2f;
        sparks.SparkStretch = 0.07f;
        sparks.StartColor = Color.FromBytes(0xFF, 0x8A, 0x2A);
        sparks.ColorOverLifetime = new ParticleGradient((0f, Color.White), (0.6f, Color.White), (1f, new Color(1f, 0.3f, 0.1f, 0f)));
    }

    /// <summary>The angel's halo as a custom ring mesh, glowing gold.</summary>
    public static Mesh BuildHalo()
    {
        var builder = new MeshBuilder();
        builder.AddTorus(Vector3.Zero, 0.3f, 0.06f, Color.White, segments: 14, sides: 5);
        return builder.Build("Halo", MeshNormals.Smooth);
    }

    /// <summary>A small devil horn: a cone bent out of a few rings, shaded smooth.</summary>
    public static Mesh BuildHorn()
    {
        var builder = new MeshBuilder();
        builder.AddCylinder(Vector3.Zero, 0.09f, 0f, 0.28f, Color.White, segments: 8);
        return builder.Build("Horn", MeshNormals.Smooth);
    }

    private static Material BuildSky()
    {
        var sky = new Material(ShaderKind.Sky, "Street Sky");
        sky.SetColor(Material.TopColorId, SkyTop);
        sky.SetColor(Material.HorizonColorId, FacilityScene.Fog);
        sky.SetColor(Material.BottomColorId, FacilityScene.Fog);
        sky.SetFloat(Material.ExponentId, 0.55f);
        return sky;
    }

    private static ParticleEffect Effect(Host host, SceneObject parent, string name, Vector3 localPosition)
    {
        var owner = new SceneObject(host, name, parent);
        owner.Transform.LocalPosition = localPosition;
        return owner.AddComponent<ParticleEffect>();
    }

    private static void Part(Host host, SceneObject parent, string name, MeshShape shape, Vector3 position, Vector3 scale, Color tint, Material material, bool isStatic)
    {
        var part = new SceneObject(host, name, parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = tint;
        renderer.Material = material;
        renderer.IsStatic = isStatic;
    }
}
