/*
 * Builds the props and particle effects that the deeds show, out of simple mesh shapes, palette
 * colours and engine components. The prop methods make a root object, add parts through a BodyKit,
 * attach what the prop needs to move or face the camera, and return it switched off, so a copy has
 * to be switched on to be seen. The joy, anger, slap and sparkle methods go through Burst for
 * common settings and then override a few, and they return the effect without hiding it. Only the
 * two materials are shared state; every call builds new objects.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Particles;
using Halvora.Engine.Physics;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using P = Halvora.Game.Level.Characters.CharacterPalette;

namespace Halvora.Game.Level.Characters;

/// <summary>
/// The props and effects of the deeds, each built as a hidden template that the sequences copy: three
/// trees that grow with a puff of leaves, the rubbish bag, the flying kiss, the speech bubble, Gigi's two
/// emoji, and the particle bursts (joy, anger, slap stars, the beggar's sparkle).
/// </summary>
public static class DeedProps
{
    /// <summary>
    /// One material serves every kiss built here. The heart's mesh is white, so its colour comes
    /// from this material alone.
    /// </summary>
    private static readonly Material HeartGlow = Emissive(P.Heart, 1.15f);

    // The bubble is paper-white from every side, as a sticker on the scene: unlit.
    private static readonly Material Paper = new(ShaderKind.Unlit, "Speech Bubble");

    /// <summary>Three tree templates (round, pine, blossom), hidden, under <paramref name="parent"/>; each puffs leaves as it breaks the ground.</summary>
    public static List<SceneObject> CreateTreeTemplates(Host host, SceneObject parent, float growSeconds)
    {
        var kit = new BodyKit(host);
        var trees = new List<SceneObject>(3);
        // The lambda below captures kind, and a for loop shares that variable between its passes.
        // Part therefore has to run the lambda at once: run after the loop, it would see 3 and
        // every tree would take Tree's default case.
        for (int kind = 0; kind < 3; kind++)
        {
            var tree = new SceneObject(host, "Tree Template " + (kind + 1), parent);
            kit.Part(tree, "Tree", b => Tree(b, kind));
            // The puff matches the crown: kind 2 throws pink, light green and white, the other two
            // share the greens.
            Puff(host, tree, growSeconds, kind == 2 ? [P.Blossom, P.LeafLight, Color.White] : [P.Leaf, P.LeafLight, P.Pine]);
            tree.SetActive(false);
            trees.Add(tree);
        }

        return trees;
    }

    /// <summary>A tied rubbish bag with a kinematic body, hidden: the throw copies it and lets physics take it.</summary>
    public static SceneObject CreateRubbishBag(Host host, SceneObject parent)
    {
        var kit = new BodyKit(host);
        var bag = new SceneObject(host, "Rubbish Bag", parent);
        kit.Part(bag, "Bag", b =>
        {
            b.AddSphere(new Vector3(0f, 0.01f, 0f), new Vector3(0.13f, 0.12f, 0.12f), P.BagGrey, 8, 5);
            b.AddCylinder(new Vector3(0f, 0.1f, 0f), 0.03f, 0.05f, 0.06f, P.BagGrey, 5);
            b.AddSphere(new Vector3(0.03f, 0.17f, 0f), new Vector3(0.03f, 0.02f, 0.015f), P.BagGrey, 4, 2);
            b.AddSphere(new Vector3(-0.03f, 0.17f, 0f), new Vector3(0.03f, 0.02f, 0.015f), P.BagGrey, 4, 2);
        });
        var collider = bag.AddComponent<Collider>();
        // A box of twice 0.12 on each side, matching the bag's main sphere in height and depth and
        // a little narrower than its 0.26 width. The neck and the two ears of the knot stick out
        // above it.
        collider.Size = new Vector3(0.24f, 0.24f, 0.24f);
        var body = bag.AddComponent<Rigidbody>();
        // While this is set, forces and collisions do not move the bag. The mass, bounce, friction
        // and drag below only matter once the thrower clears it on the copy.
        body.IsKinematic = true;
        body.Mass = 1f;
        body.Bounciness = 0.25f;
        body.Friction = 0.8f;
        body.Drag = 0.1f;
        bag.SetActive(false);
        return bag;
    }

    /// <summary>The flying kiss: a glowing heart at mouth height above its origin, with a trail of small hearts; hidden.</summary>
    public static SceneObject CreateKiss(Host host, SceneObject parent)
    {
        var kit = new BodyKit(host);
        var kiss = new SceneObject(host, "Flying Kiss", parent);
        var heart = kit.Part(kiss, "Heart", b => b.AddPrism(Vector3.Zero, HeartOutline(0.22f), 0.09f, Color.White), HeartGlow);
        // The height sits on the heart and not on the root, so the root can be moved between
        // characters' origins while the heart flies at 1.25. FaceCamera likewise turns only the
        // heart, leaving the root's rotation alone.
        heart.Transform.LocalPosition = new Vector3(0f, 1.25f, 0f);
        heart.AddComponent<FaceCamera>();
        ParticleEffect trail = Effect(host, heart, "Heart Trail", Vector3.Zero);
        trail.Looping = true;
        trail.PlayOnStart = true;
        trail.Shape = ParticleShape.Heart;
        trail.MaxParticles = 24;
        // At 14 hearts a second living at most 0.7 seconds, about 10 are alive at once, well below
        // the cap of 24. Raising the rate or lifetime much needs a higher cap too.
        trail.RateOverTime = 14f;
        trail.ConeAngle = 180f;
        trail.StartSpeed = new ParticleRange(0.1f, 0.4f);
        trail.StartLifetime = new ParticleRange(0.4f, 0.7f);
        trail.StartSize = new ParticleRange(0.08f, 0.14f);
        trail.StartColor = P.Blossom;
        trail.ColorOverLifetime = ParticleGradient.FadeOut(0.5f);
        kiss.SetActive(false);
        return kiss;
    }

    /// <summary>
    /// The speech bubble: a white rounded bubble with a tail and a rim that takes the line's colour, and
    /// the line itself as outlined world-space text in that colour ("Speech Text"); hidden.
    /// </summary>
    public static SceneObject CreateSpeechBubble(Host host, SceneObject parent)
    {
        var kit = new BodyKit(host);
        var speech = new SceneObject(host, "Speech", parent);
        var face = new SceneObject(host, "Bubble Face", speech);
        face.AddComponent<FaceCamera>();
        kit.Part(face, "Bubble", b => b.AddPrism(Vector3.Zero, BubbleOutline(SpeechText.BubbleHalfWidth, SpeechText.BubbleHalfHeight), 0.06f, Color.White), Paper);
        // The rim is the same outline, 0.06 wider and 0.05 taller on each side and set back by
        // 0.03, so only its border shows round the paper. It shares the Paper material with the
        // bubble, so a tint has to go on the rim's renderer; put on the material, it would colour
        // the paper as well.
        var rim = kit.Part(face, "Rim", b => b.AddPrism(new Vector3(0f, 0f, -0.03f), BubbleOutline(SpeechText.BubbleHalfWidth + 0.06f, SpeechText.BubbleHalfHeight + 0.05f), 0.04f, Color.White), Paper);

        var words = SceneObject.CreateUi(host, "Speech Text", speech);
        var rect = (RectTransform)words.Transform;
        rect.SizeDelta = SpeechText.CanvasSize;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        Canvas canvas = words.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.FaceCamera = true;
        canvas.WorldUnitSize = SpeechText.UnitSize;
        words.AddComponent<CurseAndComplimentTextBehaviour>();

        var lineObject = SceneObject.CreateUi(host, "Line", words);
        var lineRect = (RectTransform)lineObject.Transform;
        // Anchors at opposite corners with no extra size stretch the line over the whole canvas,
        // so the width at which it wraps follows SpeechText.CanvasSize.
        lineRect.AnchorMin = Vector2.Zero;
        lineRect.AnchorMax = Vector2.One;
        lineRect.SizeDelta = Vector2.Zero;
        Text line = lineObject.AddComponent<Text>();
        line.FontSize = SpeechText.FontSize;
        line.Bold = true;
        line.Wrapping = true;
        // With rich text off, angle brackets in a line are shown as written and not read as
        // markup.
        line.RichText = false;
        line.Alignment = TextAlignment.MiddleCenter;
        line.OutlineWidth = 3.5f;
        line.RaycastTarget = false;

        // Added last because it is wired by hand to the canvas, the text and the rim made above. A
        // part rebuilt or replaced here must be handed over again.
        var text = words.AddComponent<SpeechText>();
        text._canvas = canvas;
        text._line = line;
        // Relies on Part having given the rim a MeshRenderer; the list would otherwise receive a
        // null.
        text._tinted.Add(rim.GetComponent<MeshRenderer>()!);
        speech.SetActive(false);
        return speech;
    }

    /// <summary>Gigi's shocked face: round eyes, an open mouth, a bead of sweat; faces the camera.</summary>
    public static SceneObject CreateShockEmoji(Host host, SceneObject parent)
    {
        var kit = new BodyKit(host);
        var emoji = new SceneObject(host, "Shock Emoji", parent);
        emoji.AddComponent<FaceCamera>();
        kit.Part(emoji, "Face", b =>
        {
            EmojiHead(b);
            // Both eyes come from one description, mirrored in x by the sign of side.
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                b.AddSphere(new Vector3(side * 0.09f, 0.06f, 0.2f), new Vector3(0.06f, 0.07f, 0.03f), Color.White, 7, 3);
                // The pupil reaches z 0.24 (0.225 + 0.015) and the eyeball 0.23 (0.2 + 0.03), so
                // it pokes out just enough to be seen. Move or resize the two together.
                b.AddSphere(new Vector3(side * 0.09f, 0.06f, 0.225f), new Vector3(0.025f, 0.03f, 0.015f), P.Eye, 5, 2);
            }

            b.AddSphere(new Vector3(0f, -0.1f, 0.2f), new Vector3(0.06f, 0.075f, 0.03f), P.Mouth, 7, 3);
            b.AddSphere(new Vector3(0.2f, 0.14f, 0.12f), new Vector3(0.035f, 0.05f, 0.03f), P.SkyBlue, 5, 3);
        });
        emoji.SetActive(false);
        return emoji;
    }

    /// <summary>Gigi's happy face: closed smiling eyes, a wide smile, pink cheeks and hearts around it; faces the camera.</summary>
    public static SceneObject CreateHappyEmoji(Host host, SceneObject parent)
    {
        var kit = new BodyKit(host);
        var emoji = new SceneObject(host, "Happy Emoji", parent);
        emoji.AddComponent<FaceCamera>();
        kit.Part(emoji, "Face", b =>
        {
            EmojiHead(b);
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // The eyes are drawn as small hearts, with 10 outline points being enough at this
                // size. Turned is used here for its offset, as the angles are all zero.
                BodyKit.Turned(b, new Vector3(side * 0.09f, 0.06f, 0.21f), BodyKit.Euler(0f, 0f, 0f), e =>
                    e.AddPrism(Vector3.Zero, HeartOutline(0.055f, 10), 0.02f, P.Heart));
                b.AddSphere(new Vector3(side * 0.15f, -0.05f, 0.18f), new Vector3(0.045f, 0.03f, 0.02f), P.Cheek, 6, 2);
            }

            b.AddSphere(new Vector3(0f, -0.09f, 0.2f), new Vector3(0.1f, 0.045f, 0.03f), P.Mouth, 8, 3);
            // The loose hearts clear the head's 0.24 radius: the closest, at (0.35, 0.1), lies
            // about 0.36 from the centre and is 0.1 in half-width. They belong to the face's mesh
            // and so turn with it.
            foreach ((float x, float y, float size) in (ReadOnlySpan<(float, float, float)>)[(-0.33f, 0.2f, 0.08f), (0.35f, 0.1f, 0.1f), (0.26f, 0.34f, 0.065f)])
            {
                b.AddPrism(new Vector3(x, y, 0f), HeartOutline(size, 12), 0.04f, P.Heart);
            }
        });
        emoji.SetActive(false);
        return emoji;
    }

    /// <summary>Joy: gold and white stars bursting upward.</summary>
    public static ParticleEffect CreateJoy(Host host, SceneObject parent, Vector3 localPosition) =>
        Burst(host, parent, "Joy", localPosition, ParticleShape.Star, [P.Gold, Color.White, P.SkyBlue], 22, 2.5f, 0.22f);

    /// <summary>Anger: orange and crimson sparks spitting out.</summary>
    public static ParticleEffect CreateAnger(Host host, SceneObject parent, Vector3 localPosition)
    {
        ParticleEffect anger = Burst(host, parent, "Anger", localPosition, ParticleShape.Spark, [P.Ember, P.DevilRed, P.Charcoal], 26, 3.5f, 0.16f);
        anger.SparkStretch = 0.06f;
        // Replaces Burst's 0.3, so the sparks drop sooner than the stars of the other effects.
        anger.Gravity = 0.8f;
        return anger;
    }

    /// <summary>The slap: a ring of yellow and white stars from the cheek.</summary>
    public static ParticleEffect CreateSlapStars(Host host, SceneObject parent, Vector3 localPosition)
    {
        ParticleEffect stars = Burst(host, parent, "Slap Stars", localPosition, ParticleShape.Star, [P.EmojiYellow, Color.White, P.Ember], 18, 2.2f, 0.2f);
        // Widens Burst's cone of 70 so the stars leave in all directions and not mainly along one
        // axis.
        stars.ConeAngle = 180f;
        return stars;
    }

    /// <summary>The beggar's sparkle: gold stars and white glints swirling around him.</summary>
    public static ParticleEffect CreateSparkle(Host host, SceneObject parent, Vector3 localPosition)
    {
        ParticleEffect sparkle = Burst(host, parent, "Sparkle", localPosition, ParticleShape.Star, [P.Gold, Color.White, P.Feather], 40, 1.5f, 0.2f);
        // Particles start within half a unit, against Burst's 0.2, so they appear around the
        // figure and not at one spot.
        sparkle.EmitRadius = 0.5f;
        sparkle.ConeAngle = 180f;
        // Negative gravity makes the glints drift gently upward where Burst's own value would let
        // them fall.
        sparkle.Gravity = -0.1f;
        return sparkle;
    }

    /// <summary>
    /// Returns count points around the origin, with size as the half-width: x peaks at 16 on the
    /// curve and is scaled by size / 16. That peak is hit only when count is a multiple of 4; with
    /// 10 points the widest reaches about 0.86 of size.
    /// </summary>
    internal static Vector2[] HeartOutline(float size, int count = 16)
    {
        // Sampled from the classic heart curve, counter-clockwise; every point is visible from the centre.
        var points = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            float t = MathF.Tau * i / count;
            float x = 16f * MathF.Pow(MathF.Sin(t), 3f);
            float y = (13f * MathF.Cos(t)) - (5f * MathF.Cos(2f * t)) - (2f * MathF.Cos(3f * t)) - MathF.Cos(4f * t);
            // The curve's y runs from -17 to about 12, so adding 2 brings the origin near the
            // middle. For example, t = 0 gives y = 13 - 5 - 2 - 1 = 5 and lands at 7/16 of size,
            // the notch; the lower tip lands at -15/16.
            points[count - 1 - i] = new Vector2(-x, y + 2f) * (size / 16f);
        }

        return points;
    }

    /// <summary>
    /// Walks a rounded rectangle counter-clockwise from the bottom right corner: four corners of
    /// four points plus three for the tail, 19 in all. The straight sides are simply the gaps
    /// between one corner's last point and the next one's first.
    /// </summary>
    private static Vector2[] BubbleOutline(float halfWidth, float halfHeight)
    {
        var points = new List<Vector2>();
        const int perCorner = 3;
        // A half-height of 0.5 gives a radius of 0.4 and leaves 0.2 of straight side. The
        // half-width must be no smaller than the radius, or the left and right corner centres
        // would cross.
        float radius = halfHeight * 0.8f;
        (float cx, float cy, float start)[] corners =
        [
            (halfWidth - radius, -halfHeight + radius, -90f),
            (halfWidth - radius, halfHeight - radius, 0f),
            (-halfWidth + radius, halfHeight - radius, 90f),
            (-halfWidth + radius, -halfHeight + radius, 180f),
        ];
        foreach ((float cx, float cy, float start) in corners)
        {
            // Counting up to and including perCorner gives 0, 30, 60 and 90 degrees past the
            // start, so both ends of the quarter circle are present.
            for (int i = 0; i <= perCorner; i++)
            {
                float angle = (start + (90f * i / perCorner)) * MathF.PI / 180f;
                points.Add(new Vector2(cx + (MathF.Cos(angle) * radius), cy + (MathF.Sin(angle) * radius)));
            }

            // The bottom left corner is the last and ends on the lower edge, which is where the
            // tail belongs; the points then run left to right back to the first corner. Reordering
            // the corners would put the tail across another side.
            if (start == 180f)
            {
                // The tail, pointing down toward the speaker.
                points.Add(new Vector2(-halfWidth * 0.25f, -halfHeight));
                // The tip hangs 0.7 of a half-height below the edge. Measured in half-widths over
                // half-heights, the three tail points lie at slopes of 0.25, 0.21 and 0.02 from
                // the centre, a steady sweep, so the tail never folds back over itself as seen
                // from there.
                points.Add(new Vector2(-halfWidth * 0.35f, -halfHeight * 1.7f));
                points.Add(new Vector2(-halfWidth * 0.02f, -halfHeight));
            }
        }

        return [.. points];
    }

    private static void EmojiHead(MeshBuilder b) =>
        b.AddSphere(Vector3.Zero, new Vector3(0.24f, 0.24f, 0.2f), P.EmojiYellow, 10, 5);

    /// <summary>
    /// Adds one tree to the mesh with its trunk's foot at the origin, so the object's position is
    /// the spot on the ground. Kinds 0 and 1 are the round tree and the pine; any other number
    /// gives the blossom tree.
    /// </summary>
    private static void Tree(MeshBuilder b, int kind)
    {
        switch (kind)
        {
            case 0:
                b.AddCylinder(Vector3.Zero, 0.16f, 0.12f, 1.1f, P.Bark, 6);
                b.AddSphere(new Vector3(0f, 1.55f, 0f), new Vector3(0.75f, 0.7f, 0.75f), P.Leaf, 9, 5);
                b.AddSphere(new Vector3(0.35f, 1.25f, 0.15f), new Vector3(0.42f, 0.38f, 0.42f), P.LeafLight, 7, 4);
                break;
            case 1:
                b.AddCylinder(Vector3.Zero, 0.14f, 0.1f, 0.6f, P.Bark, 6);
                // Three cones, each with a top radius of 0. Each starts below the tip of the one
                // under it (1.05 under 1.45, 1.55 under 1.90), so no trunk shows between the
                // tiers, and the top ends at 2.2.
                b.AddCylinder(new Vector3(0f, 0.45f, 0f), 0.7f, 0f, 1.0f, P.Pine, 8);
                b.AddCylinder(new Vector3(0f, 1.05f, 0f), 0.52f, 0f, 0.85f, P.Pine, 8);
                b.AddCylinder(new Vector3(0f, 1.55f, 0f), 0.34f, 0f, 0.65f, P.Leaf, 7);
                break;
            default:
                b.AddCylinder(Vector3.Zero, 0.15f, 0.1f, 0.9f, P.Bark, 6);
                b.AddSphere(new Vector3(0f, 1.3f, 0f), new Vector3(0.65f, 0.55f, 0.65f), P.Blossom, 9, 5);
                b.AddSphere(new Vector3(-0.3f, 1.55f, -0.1f), new Vector3(0.35f, 0.32f, 0.35f), Color.White, 6, 4);
                b.AddSphere(new Vector3(0.3f, 1.1f, 0.2f), new Vector3(0.3f, 0.28f, 0.3f), P.LeafLight, 6, 4);
                break;
        }
    }

    private static void Puff(Host host, SceneObject tree, float growSeconds, Color[] palette)
    {
        // The tree starts underground: the puff bursts as the crown breaks the surface.
        ParticleEffect puff = Effect(host, tree, "Leaf Puff", new Vector3(0f, 1.4f, 0f));
        // The burst's delay counts from the moment the effect starts, so the tree's growth has to
        // begin together with its activation to stay in step.
        puff.PlayOnStart = true;
        puff.Duration = growSeconds + 1.5f;
        // With growSeconds at 2 the leaves burst at 1.5 seconds and the last fade by 2.8, inside
        // the duration of 3.5. The lower bound keeps a negative growth time from giving a negative
        // delay.
        puff.Bursts = [new ParticleBurst(Math.Max(0f, growSeconds * 0.75f), 26)];
        puff.MaxParticles = 30;
        puff.Shape = ParticleShape.Confetti;
        puff.Lit = true;
        puff.ConeAngle = 80f;
        puff.EmitRadius = 0.5f;
        puff.StartSpeed = new ParticleRange(1.5f, 3.5f);
        puff.StartLifetime = new ParticleRange(0.8f, 1.3f);
        puff.StartSize = new ParticleRange(0.12f, 0.22f);
        puff.Spin = new ParticleRange(90f, 360f);
        puff.Gravity = 0.5f;
        puff.Drag = 1.5f;
        puff.Palette = palette;
        puff.ColorOverLifetime = ParticleGradient.FadeOut(0.6f);
    }

    /// <summary>
    /// Sets up a single burst at time zero. Speed and size are upper limits: joy's 2.5 and 0.22
    /// become 1.25 to 2.5 and 0.132 to 0.22. Looping and PlayOnStart stay at the component's
    /// defaults, and callers adjust the returned effect afterwards.
    /// </summary>
    private static ParticleEffect Burst(Host host, SceneObject parent, string name, Vector3 localPosition, ParticleShape shape, Color[] palette, int count, float speed, float size)
    {
        ParticleEffect effect = Effect(host, parent, name, localPosition);
        effect.Duration = 1.5f;
        effect.Bursts = [new ParticleBurst(0f, count)];
        // The cap follows the count with 8 to spare, so a larger burst is not cut short.
        effect.MaxParticles = count + 8;
        effect.Shape = shape;
        effect.ConeAngle = 70f;
        effect.EmitRadius = 0.2f;
        effect.StartSpeed = new ParticleRange(speed * 0.5f, speed);
        effect.StartLifetime = new ParticleRange(0.6f, 1.1f);
        effect.StartSize = new ParticleRange(size * 0.6f, size);
        effect.Spin = new ParticleRange(60f, 240f);
        effect.Gravity = 0.3f;
        effect.Drag = 1.2f;
        effect.Palette = palette;
        // Particles pop in at 0.4 of their size, are full at a fifth of their life and shrink to
        // 0.2 by the end; one living a second peaks at 0.2 seconds.
        effect.SizeOverLifetime = new ParticleCurve((0f, 0.4f), (0.2f, 1f), (1f, 0.2f));
        effect.ColorOverLifetime = ParticleGradient.FadeOut(0.6f);
        return effect;
    }

    /// <summary>
    /// Gives each effect a scene object of its own under the parent, so it has its own offset and
    /// moves with whatever it hangs on.
    /// </summary>
    private static ParticleEffect Effect(Host host, SceneObject parent, string name, Vector3 localPosition)
    {
        var owner = new SceneObject(host, name, parent);
        owner.Transform.LocalPosition = localPosition;
        return owner.AddComponent<ParticleEffect>();
    }

    private static Material Emissive(Color color, float intensity)
    {
        var glow = new Material(ShaderKind.Emissive, "Heart Glow") { Color = color };
        glow.SetFloat(Material.IntensityId, intensity);
        return glow;
    }
}
