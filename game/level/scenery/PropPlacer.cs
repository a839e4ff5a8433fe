using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Particles;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level.Scenery;

/// <summary>
/// Puts instances of prop templates into the scene: one object per prop (its place, turn and size) with
/// a renderer per part sharing the template's mesh, tinted per instance; moving parts get their motion,
/// and some props their looping effect (a fountain's spray, smoke from every few chimneys).
/// </summary>
internal sealed class PropPlacer
{
    private static readonly Color FoliageShade = new(0.86f, 0.95f, 0.84f);

    private readonly SceneObject _parent;
    private readonly SceneryMaterials _materials;
    private int _chimneys;

    public PropPlacer(SceneObject parent, SceneryMaterials materials)
    {
        _parent = parent;
        _materials = materials;
    }

    /// <summary>Every prop placed so far, in order.</summary>
    public List<PropPlacement> Placed { get; } = [];

    /// <summary>Places one prop; <paramref name="entry"/> is the level's prop entry it comes from, or -1 for the backdrop.</summary>
    public SceneObject Place(PropModel model, int entry, Vector3 foot, float yawDegrees, float scale, Color body, Color accent, Random random, bool foliage)
    {
        Placed.Add(PropPlacement.Of(model, entry, foot, yawDegrees, scale));
        var prop = new SceneObject(_parent.Host, model.Name, _parent);
        prop.Transform.LocalPosition = foot;
        prop.Transform.LocalRotation = SceneParts.Yaw(yawDegrees);
        prop.Transform.LocalScale = new Vector3(scale);

        // Greenery varies a little per instance so a row of the same tree does not read as stamped.
        Color fixedTint = foliage ? Color.Lerp(Color.White, FoliageShade, random.NextSingle()) : Color.White;
        foreach (PropPart part in model.Parts)
        {
            (Color tint, Material? material) = part.Tint switch
            {
                PartTint.Body => (body, (Material?)null),
                PartTint.Accent => (accent, null),
                PartTint.Glow => (Color.White, _materials.LampGlow),
                _ => (fixedTint, null),
            };
            bool moves = part.Motion != PartMotion.None;
            MeshRenderer renderer = SceneParts.Mesh(prop, part.Mesh, part.Position, Quaternion.Identity, Vector3.One, tint, material, isStatic: !moves);
            if (moves)
            {
                SceneryMotion motion = renderer.SceneObject.AddComponent<SceneryMotion>();
                motion.Motion = part.Motion;
                motion.Axis = part.Axis;
                motion.Speed = part.Speed;
                motion.Phase = random.NextSingle() * 10f;
            }
        }

        if (model.ShadowRadius > 0f)
        {
            float r = model.ShadowRadius;
            SceneParts.Mesh(prop, PropMeshes.ShadowBlob(), Vector3.Zero, Quaternion.Identity, new Vector3(r, 1f, r), Color.White, _materials.Shadow);
        }

        if (model.EffectAt is { } at)
        {
            AddEffect(prop, model.Effect, at);
        }

        return prop;
    }

    private void AddEffect(SceneObject prop, PropEffect effect, Vector3 at)
    {
        switch (effect)
        {
            case PropEffect.FountainSpray:
                ParticleEffect spray = SceneParts.Effect(prop, "Fountain Spray", at);
                spray.Shape = ParticleShape.Sphere;
                spray.MaxParticles = 45;
                spray.RateOverTime = 24f;
                spray.ConeAngle = 16f;
                spray.StartSpeed = new ParticleRange(2.6f, 3.4f);
                spray.StartLifetime = new ParticleRange(0.9f, 1.2f);
                spray.StartSize = new ParticleRange(0.1f, 0.16f);
                spray.Gravity = 0.55f;
                spray.StartColor = ModelKit.Hex("#E4F6FB").WithAlpha(0.85f);
                spray.ColorOverLifetime = ParticleGradient.FadeOut(0.7f);
                break;
            case PropEffect.ChimneySmoke:
                // Smoke from one chimney in three is life enough, and keeps the particle count low.
                if (_chimneys++ % 3 != 0)
                {
                    return;
                }

                ParticleEffect smoke = SceneParts.Effect(prop, "Chimney Smoke", at);
                smoke.Shape = ParticleShape.Sphere;
                smoke.MaxParticles = 12;
                smoke.RateOverTime = 2.5f;
                smoke.ConeAngle = 10f;
                smoke.StartSpeed = new ParticleRange(0.5f, 0.8f);
                smoke.StartLifetime = new ParticleRange(2.5f, 3.5f);
                smoke.StartSize = new ParticleRange(0.25f, 0.35f);
                smoke.StartColor = ModelKit.Hex("#F4F1EC").WithAlpha(0.7f);
                smoke.SizeOverLifetime = new ParticleCurve((0f, 0.5f), (1f, 2.2f));
                smoke.ColorOverLifetime = ParticleGradient.FadeOut(0.3f);
                break;
        }
    }
}
