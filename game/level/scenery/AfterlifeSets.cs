using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Particles;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level.Scenery;

/// <summary>
/// Heaven and hell at the ends of the two final branches, each dressed so that it reads at once from
/// the follow camera on the approach and from its finish camera (which stands on the branch a few metres
/// before the end, looking on along it at the winners, who turn round there to face it): heaven white and
/// gold on clouds, with the pearly gate rising behind the winners and shafts of light falling round it;
/// hell a sunken crater of basalt round a lava lake, a gate of horned rock, red glows, smoke and embers.
/// </summary>
internal static class AfterlifeSets
{
    private static readonly Color CloudTop = ModelKit.Hex("#FFFFFF");
    private static readonly Color CloudBottom = ModelKit.Hex("#DCDDF0");
    private static readonly Color Pearl = ModelKit.Hex("#FBF7EE");
    private static readonly Color Basalt = ModelKit.Hex("#2F292D");
    private static readonly Color BasaltLight = ModelKit.Hex("#4A3E43");
    private static readonly Color Ember = ModelKit.Hex("#FF9A3A");
    private static readonly Color Smoke = ModelKit.Hex("#3A3437");

    /// <summary>Hell's rock gate stands this far before the end, where the mortal passes it on his way down.</summary>
    public const float GateBack = 6f;

    /// <summary>
    /// The pearly gate stands this far beyond the end: far enough that the portrait finish camera, a few
    /// metres before the end, has the whole gate in its view behind the winners.
    /// </summary>
    public const float GateAhead = 8f;

    public static SceneObject BuildHeaven(SceneObject parent, RoadLine branch, AfterlifeRoom room, float halfWidth, float reach, SceneryMaterials materials, Random random)
    {
        var heaven = new SceneObject(parent.Host, "Heaven", parent);
        Frame end = Frame.At(branch, branch.End);

        var clouds = new MeshBuilder();
        void Cloud(Vector3 at, Vector3 size, int slices = 8, int stacks = 5)
        {
            // Every cloud keeps to heaven's side of the junction, off the roads the follow camera looks along.
            if (room.Holds(at, MathF.Max(size.X, size.Z)))
            {
                clouds.GradientSphere(at, size, CloudTop, CloudBottom, slices, stacks);
            }
        }

        // Clouds carry the rising road, gather into a floor round the end and bank up beyond it.
        for (float d = 3f; d <= branch.End; d += 3f)
        {
            Vector3 p = branch.PointAt(d);
            Vector3 right = branch.RightAt(d);
            float size = 1.3f + (random.NextSingle() * 0.7f);
            Cloud(p + new Vector3(0f, -1.1f, 0f), new Vector3(size * 1.6f, size * 0.8f, size * 1.6f));
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                float s = 0.9f + (random.NextSingle() * 0.8f);
                Cloud(p + (right * side * (reach + 0.6f)) + new Vector3(0f, -0.55f, 0f), new Vector3(s * 1.4f, s, s * 1.4f));
            }
        }

        // The floor lies mostly beyond the end: behind it the short road still climbs from the town.
        clouds.GradientSphere(end.At(3f, 0f, -1.3f), new Vector3(7f, 1.25f, 7f), CloudTop, CloudBottom, 12, 5);
        for (int i = 0; i < 8; i++)
        {
            // Soft mounds on the cloud floor, off the road and the dais.
            float a = (i * 45f) + 20f;
            (float sin, float cos) = MathF.SinCos(ModelKit.Rad(a));
            float s = 1.2f + (random.NextSingle() * 0.8f);
            if (cos > -0.3f)
            {
                Cloud(end.At(cos * 5.2f, sin * 5.6f, -0.35f), new Vector3(s * 1.5f, s * 0.6f, s * 1.5f));
            }
        }

        for (int ring = 0; ring < 2; ring++)
        {
            float radius = ring == 0 ? 6.5f : 10.5f;
            for (float a = 0f; a < 360f; a += ring == 0 ? 36f : 27f)
            {
                (float sin, float cos) = MathF.SinCos(ModelKit.Rad(a + (ring * 13f)));
                float s = 1.6f + (random.NextSingle() * 1.4f) + ring;
                Vector3 at = end.At(cos * radius, sin * radius, -0.7f + (random.NextSingle() * 0.6f) + (ring * 0.4f));
                // Keep the view of the gate ahead and the road behind (where the finish camera trails the winners) in clear air.
                if (MathF.Abs(sin * radius) < reach + 1.5f + (s * 0.6f))
                {
                    continue;
                }

                Cloud(at, new Vector3(s * 1.3f, s * 0.75f, s * 1.3f));
            }
        }

        for (int i = 0; i < 14; i++)
        {
            float a = (i * 360f / 14f) + (random.NextSingle() * 12f);
            (float sin, float cos) = MathF.SinCos(ModelKit.Rad(a));
            float radius = 15f + (random.NextSingle() * 9f);
            float s = 2.5f + (random.NextSingle() * 2.5f);
            Cloud(end.At(cos * radius, sin * radius, 1f + (random.NextSingle() * 8f)), new Vector3(s * 1.5f, s * 0.8f, s * 1.2f));
        }

        // A sea of cloud spreads out beyond the gate and to the outer side, so the view past the winners is
        // heaven's and not the town's lawn (heaven stands only a few metres above the town).
        for (int i = 0; i < 12; i++)
        {
            float a = -80f + (i * 160f / 11f) + (random.NextSingle() * 6f);
            (float sin, float cos) = MathF.SinCos(ModelKit.Rad(a));
            float radius = 10f + ((i % 2) * 6f) + (random.NextSingle() * 3f);
            float s = 5.5f + (random.NextSingle() * 3f);

            // Low and wide: a few rings are enough for a cloud seen from above.
            Cloud(end.At(2f + (cos * radius), sin * radius, -1.6f + (random.NextSingle() * 0.8f)), new Vector3(s * 1.3f, 1.3f + (random.NextSingle() * 0.6f), s), 7, 3);
        }

        // Unlit: a cloud's underside stays bright, and its colour runs from white on top to a soft lilac below.
        SceneParts.Mesh(heaven, clouds.Build("Heaven Clouds"), materials.Cloud);

        // The pearly gate: white pillars crowned with pearls, a gold arch and open gold leaves.
        const float pillar = 3.6f;
        float half = halfWidth + 0.45f;
        var stone = new MeshBuilder();
        var gold = new MeshBuilder();
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Vector3 foot = end.At(GateAhead, side * half, 0f);
            stone.AddBox(foot + new Vector3(0f, 0.3f, 0f), new Vector3(1.1f, 0.6f, 1.1f), Pearl);
            stone.AddCylinder(foot + new Vector3(0f, 0.6f, 0f), 0.42f, 0.36f, pillar - 0.6f, Pearl, 10);
            stone.AddSphere(foot + new Vector3(0f, pillar + 0.62f, 0f), new Vector3(0.45f, 0.45f, 0.45f), Pearl, 10, 6);
            gold.AddCylinder(foot + new Vector3(0f, pillar, 0f), 0.48f, 0.52f, 0.2f, Color.White, 10);
            gold.AddCylinder(foot + new Vector3(0f, 0.55f, 0f), 0.6f, 0.55f, 0.18f, Color.White, 10);

            // Each leaf hangs at its pillar and stands open towards the end.
            Vector3 hinge = foot - (end.Right * side * 0.5f);
            Vector3 along = Vector3.Normalize((-end.Forward * 0.85f) - (end.Right * side * 0.5f));
            Vector3 across = Vector3.Cross(along, Vector3.UnitY);
            gold.Transform = Basis(along, Vector3.UnitY, across, hinge);
            float leaf = half - 0.5f;
            gold.AddBox(new Vector3(leaf / 2f, 0.6f, 0f), new Vector3(leaf, 0.12f, 0.1f), Color.White);
            gold.AddBox(new Vector3(leaf / 2f, pillar - 0.4f, 0f), new Vector3(leaf, 0.12f, 0.1f), Color.White);
            for (float x = 0.1f; x <= leaf; x += 0.42f)
            {
                gold.AddBox(new Vector3(x, pillar / 2f, 0f), new Vector3(0.07f, pillar - 0.9f, 0.07f), Color.White);
            }

            gold.AddTorus(new Vector3(leaf / 2f, pillar / 2f, 0f), 0.45f, 0.05f, Color.White, 10, 4);
            gold.Reset();
        }

        gold.Transform = Basis(end.Right, Vector3.UnitY, end.Forward, end.At(GateAhead, 0f, pillar + 0.1f));
        gold.Arch(Vector3.Zero, half * 2f, 0.3f, 0.4f, Color.White, 10);
        gold.Reset();
        gold.AddTorus(end.At(GateAhead, 0f, pillar + half + 0.9f), 0.7f, 0.1f, Color.White, 16, 5);
        // A round pearl dais with a gold rim where the winners stand.
        stone.AddCylinder(end.At(0f, 0f, -0.2f), 3.2f, 3.1f, 0.26f, Pearl, 16);
        gold.AddTorus(end.At(0f, 0f, 0.07f), 3.15f, 0.12f, Color.White, 20, 4);
        gold.AddTorus(end.At(0f, 0f, 0.07f), 1.9f, 0.06f, Color.White, 16, 3);
        SceneParts.Mesh(heaven, stone.Build("Pearly Gate", MeshNormals.Smooth));
        SceneParts.Mesh(heaven, gold.Build("Pearly Gate Gold"), materials.HeavenGold);

        var shafts = new MeshBuilder();
        // Beyond the end, round the gate, where the finish camera looks.
        (float F, float R)[] spots = [(9f, -7f), (3f, 8.5f), (14f, -9f), (17f, 4f), (5f, -5.5f)];
        foreach ((float f, float r) in spots)
        {
            // Leaning beams read as light falling in, where upright ones would stand like pale towers.
            Beam(shafts, end.At(f, r, -1f), 0.45f + (random.NextSingle() * 0.3f), 1.5f, 24f, (end.Right * 0.45f) + (end.Forward * 0.2f));
        }

        SceneParts.Mesh(heaven, shafts.Build("Light Shafts"), materials.LightShaft);

        ParticleEffect sparkle = SceneParts.Effect(heaven, "Heaven Sparkle", end.At(0f, 0f, 0.5f));
        sparkle.Shape = ParticleShape.Star;
        sparkle.MaxParticles = 48;
        sparkle.RateOverTime = 12f;
        sparkle.EmitRadius = 7f;
        sparkle.ConeAngle = 30f;
        sparkle.StartSpeed = new ParticleRange(0.3f, 0.9f);
        sparkle.StartLifetime = new ParticleRange(2f, 3.5f);
        sparkle.StartSize = new ParticleRange(0.25f, 0.45f);
        sparkle.Spin = new ParticleRange(20f, 90f);
        sparkle.Palette = [ModelKit.Hex("#FFE08A"), Color.White, ModelKit.Hex("#FFF4C9")];
        sparkle.SizeOverLifetime = new ParticleCurve((0f, 0f), (0.2f, 1f), (1f, 0f));
        return heaven;
    }

    public static SceneObject BuildHell(SceneObject parent, RoadLine branch, AfterlifeRoom room, float halfWidth, float reach, Terrain terrain, SceneryMaterials materials, Random random)
    {
        var hell = new SceneObject(parent.Host, "Hell", parent);
        Frame end = Frame.At(branch, branch.End);
        float lava = terrain.LavaHeight;
        Vector3 crater = terrain.CraterCenter;
        float craterRadius = terrain.CraterSize;

        // The lake fills the crater's floor (the ground hides the rest of the disc).
        SceneParts.Mesh(hell, LavaLake(crater with { Y = lava }, craterRadius * 0.75f, random), materials.Lava);

        var rock = new MeshBuilder();
        var glow = new MeshBuilder();
        // The road ends on a rock landing over the lake, where the losers stand.
        Vector3 landing = new(end.Point.X, lava - 0.4f, end.Point.Z);
        rock.AddCylinder(landing, 2.5f, 1.8f, end.Point.Y - 0.01f - landing.Y, Basalt, 9);
        for (int i = 0; i < 5; i++)
        {
            // Glowing cracks across the landing.
            glow.Transform = Matrix4x4.CreateRotationY(i * 1.25f) * Matrix4x4.CreateTranslation(end.Point with { Y = end.Point.Y + 0.005f });
            glow.AddBox(new Vector3(0.9f, 0f, 0f), new Vector3(0.8f, 0.02f, 0.07f), Color.White);
        }

        glow.Reset();

        // A ring of basalt spires round the crater, open where the road comes down; on hell's side of the
        // junction only, so no rock rises behind heaven's clouds on the approach.
        Frame rim = end with { Point = crater with { Y = end.Point.Y } };
        for (float a = 0f; a < 360f; a += 17f)
        {
            float angle = a + (random.NextSingle() * 8f);
            (float sin, float cos) = MathF.SinCos(ModelKit.Rad(angle));
            float radius = (craterRadius * 0.8f) + (random.NextSingle() * 5f);
            float width = 1.2f + (random.NextSingle() * 1f);
            // Lower straight ahead, where the finish camera looks on over the lake: the red sky shows above them.
            float height = (3.5f + (random.NextSingle() * 6f)) * (cos > 0.55f ? 0.55f : 1f);
            Vector3 foot = rim.At(cos * radius, sin * radius, 0f);
            if (cos < -0.8f || !room.Holds(foot, width * 1.6f))
            {
                continue;
            }

            foot.Y = terrain.HeightAt(foot.X, foot.Z) - 0.3f;
            Spire(rock, glow, foot, height, width, random);
        }

        // Taller spires stand either side of the road where it comes down into the crater.
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            for (int i = 0; i < 3; i++)
            {
                float width = 1.6f + random.NextSingle();
                Vector3 foot = end.At(-2f - (i * 2.5f) - random.NextSingle(), side * (reach + 2f + (i * 1.5f) + random.NextSingle()), 0f);
                if (!room.Holds(foot, width * 1.6f))
                {
                    continue;
                }

                foot.Y = terrain.HeightAt(foot.X, foot.Z) - 0.3f;
                Spire(rock, glow, foot, 6f + (random.NextSingle() * 4f), width, random);
            }
        }

        // Crusts of cooled rock on the lake.
        for (int i = 0; i < 16; i++)
        {
            float angle = random.NextSingle() * 360f;
            (float sin, float cos) = MathF.SinCos(ModelKit.Rad(angle));
            float radius = craterRadius * (0.15f + (random.NextSingle() * 0.3f));
            Vector3 at = rim.At(cos * radius, sin * radius, 0f) with { Y = lava - 0.15f };
            if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(end.Point.X, end.Point.Z)) < 3f || branch.HorizontalDistance(at) < reach + 0.5f)
            {
                continue;
            }

            float s = 0.35f + (random.NextSingle() * 0.45f);
            rock.AddSphere(at, new Vector3(s * 1.5f, s * 0.45f, s * 1.2f), i % 2 == 0 ? BasaltLight : Basalt, 6, 3);
        }

        // The gate of hell: two horned rocks leaning over the road, veined with red glow.
        float half = halfWidth + 1.2f;
        float gateBack = MathF.Min(GateBack, room.BranchLength * 0.4f);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Frame gate = Frame.At(branch, branch.End - gateBack);
            Vector3 foot = gate.At(0f, side * half, -0.4f);
            rock.Transform = Matrix4x4.CreateRotationZ(ModelKit.Rad(side * 16f)) * Basis(gate.Right, Vector3.UnitY, gate.Forward, foot);
            rock.AddCylinder(Vector3.Zero, 1.4f, 0.7f, 3.6f, Basalt, 6);
            rock.AddCylinder(new Vector3(0f, 3.6f, 0f), 0.7f, 0f, 3.4f, BasaltLight, 6);
            glow.Transform = rock.Transform;
            glow.AddBox(new Vector3(0f, 2.5f, 0.75f), new Vector3(0.12f, 2.6f, 0.12f), Color.White);
            glow.AddBox(new Vector3(0.35f, 4.2f, 0.55f), new Vector3(0.1f, 1.4f, 0.1f), Color.White);
            glow.AddSphere(new Vector3(0f, 7.2f, 0f), new Vector3(0.35f, 0.35f, 0.35f), Color.White, 6, 4);
            rock.Reset();
            glow.Reset();
        }

        // Red crystals light the way down, a pair every few metres.
        for (float d = 5f; d < branch.End - 2f; d += 5f)
        {
            Vector3 p = branch.PointAt(d);
            Vector3 right = branch.RightAt(d);
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                Vector3 foot = p + (right * side * (reach + 0.9f)) + new Vector3(0f, 0.1f, 0f);
                if (!room.Holds(foot, 0.7f))
                {
                    continue;
                }

                Crystal(glow, foot, 0.9f + (random.NextSingle() * 0.6f), random);
                rock.AddSphere(foot, new Vector3(0.7f, 0.35f, 0.6f), Basalt, 6, 3);
            }
        }

        SceneParts.Mesh(hell, rock.Build("Basalt"));
        SceneParts.Mesh(hell, glow.Build("Hell Glow"), materials.HellGlow);

        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            ParticleEffect smoke = SceneParts.Effect(hell, "Smoke", end.At(-3f, side * (halfWidth + 1.5f), lava - end.Point.Y));
            smoke.Shape = ParticleShape.Sphere;
            smoke.MaxParticles = 30;
            smoke.RateOverTime = 5.5f;
            smoke.EmitRadius = 1.8f;
            smoke.ConeAngle = 12f;
            smoke.StartSpeed = new ParticleRange(1.4f, 2.1f);
            smoke.StartLifetime = new ParticleRange(4f, 5.5f);
            smoke.StartSize = new ParticleRange(0.9f, 1.4f);
            smoke.StartColor = Smoke.WithAlpha(0.75f);
            smoke.SizeOverLifetime = new ParticleCurve((0f, 0.4f), (0.3f, 1.2f), (1f, 2.4f));
            smoke.ColorOverLifetime = ParticleGradient.FadeOut(0.4f);
            smoke.Drag = 0.2f;
        }

        ParticleEffect embers = SceneParts.Effect(hell, "Embers", end.At(1f, 0f, lava - end.Point.Y + 0.1f));
        embers.Shape = ParticleShape.Spark;
        embers.MaxParticles = 50;
        embers.RateOverTime = 14f;
        embers.EmitRadius = 6f;
        embers.ConeAngle = 20f;
        embers.StartSpeed = new ParticleRange(1.5f, 3.5f);
        embers.StartLifetime = new ParticleRange(1.2f, 2.4f);
        embers.StartSize = new ParticleRange(0.1f, 0.18f);
        embers.SparkStretch = 0.05f;
        embers.StartColor = Ember;
        embers.ColorOverLifetime = new ParticleGradient((0f, Color.White), (0.7f, Color.White), (1f, new Color(1f, 0.3f, 0.1f, 0f)));
        return hell;
    }

    /// <summary>
    /// A shaft of light: a widening beam whose glow fades out towards the top, so it melts into the sky
    /// instead of standing like a pale tower.
    /// </summary>
    private static void Beam(MeshBuilder b, Vector3 foot, float bottomRadius, float topRadius, float height, Vector3 lean)
    {
        const int segments = 7;
        Color bottom = Color.White.WithAlpha(0.7f), top = Color.White.WithAlpha(0f);
        Vector3 up = new Vector3(0f, height, 0f) + (lean * height);
        int first = b.VertexCount;
        for (int s = 0; s < segments; s++)
        {
            (float sin, float cos) = MathF.SinCos(MathF.Tau * s / segments);
            b.AddVertex(foot + new Vector3(cos * bottomRadius, 0f, sin * bottomRadius), bottom);
            b.AddVertex(foot + up + new Vector3(cos * topRadius, 0f, sin * topRadius), top);
        }

        for (int s = 0; s < segments; s++)
        {
            int b0 = first + (2 * s), t0 = b0 + 1;
            int b1 = first + (2 * ((s + 1) % segments)), t1 = b1 + 1;
            b.AddQuad(b0, t0, t1, b1);
        }
    }

    /// <summary>A lake of lava: a disc of rings whose points glow from yellow to deep orange at random, so it seethes.</summary>
    private static Mesh LavaLake(Vector3 center, float radius, Random random)
    {
        Color[] heat = [ModelKit.Hex("#FFB347"), ModelKit.Hex("#FF8A1E"), ModelKit.Hex("#F26419"), ModelKit.Hex("#D9481C")];
        var b = new MeshBuilder();
        const int rings = 5, segments = 20;
        int middle = b.AddVertex(center, heat[0]);
        for (int r = 1; r <= rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                float reach = (radius * r / rings) + (r == rings ? 0f : (random.NextSingle() - 0.5f) * 0.8f);
                (float sin, float cos) = MathF.SinCos(MathF.Tau * s / segments);
                Color c = heat[Math.Min(heat.Length - 1, random.Next(0, 2) + (r * heat.Length / (rings + 2)))];
                b.AddVertex(center + new Vector3(cos * reach, 0f, sin * reach), c);
            }
        }

        int At(int ring, int segment) => 1 + ((ring - 1) * segments) + (segment % segments);
        for (int s = 0; s < segments; s++)
        {
            // Counter-clockwise seen from above: the angle grows from +X towards +Z.
            b.AddTriangle(middle, At(1, s + 1), At(1, s));
            for (int r = 1; r < rings; r++)
            {
                b.AddQuad(At(r, s), At(r, s + 1), At(r + 1, s + 1), At(r + 1, s));
            }
        }

        return b.Build("Lava Lake");
    }

    private static void Spire(MeshBuilder rock, MeshBuilder glow, Vector3 foot, float height, float radius, Random random)
    {
        Matrix4x4 lean = Matrix4x4.CreateFromYawPitchRoll(random.NextSingle() * MathF.Tau, (random.NextSingle() - 0.5f) * 0.3f, (random.NextSingle() - 0.5f) * 0.3f);
        rock.Transform = lean * Matrix4x4.CreateTranslation(foot);
        rock.AddCylinder(Vector3.Zero, radius, radius * 0.55f, height * 0.55f, Basalt, 5);
        rock.AddCylinder(new Vector3(0f, height * 0.55f, 0f), radius * 0.55f, 0f, height * 0.45f, BasaltLight, 5);
        rock.AddCylinder(new Vector3(radius * 0.9f, 0f, 0.2f), radius * 0.6f, 0f, height * 0.5f, Basalt, 5);

        // A glowing tip on every spire: through the haze it is what marks hell from the approach.
        glow.Transform = rock.Transform;
        glow.AddCylinder(new Vector3(0f, height * 0.72f, 0f), radius * 0.2f, 0f, height * 0.3f, Color.White, 4);
        glow.Reset();
        rock.Reset();
        if (random.Next(3) == 0)
        {
            Crystal(glow, foot + new Vector3(radius * 0.3f, height * 0.3f, radius * 0.6f), 0.8f, random);
        }
    }

    private static void Crystal(MeshBuilder glow, Vector3 foot, float height, Random random)
    {
        for (int i = 0; i < 3; i++)
        {
            glow.Transform = Matrix4x4.CreateFromYawPitchRoll(i * 2.1f, (random.NextSingle() - 0.5f) * 0.7f, ((i - 1) * 0.45f)) * Matrix4x4.CreateTranslation(foot);
            glow.AddCylinder(Vector3.Zero, 0.16f, 0f, height * (i == 1 ? 1f : 0.7f), Color.White, 4);
        }

        glow.Reset();
    }

    private static Matrix4x4 Basis(Vector3 x, Vector3 y, Vector3 z, Vector3 origin) =>
        new(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, origin.X, origin.Y, origin.Z, 1f);

    /// <summary>A branch end's frame: forward along the branch's last direction on the ground, right beside it.</summary>
    private readonly record struct Frame(Vector3 Point, Vector3 Forward, Vector3 Right)
    {
        public static Frame At(RoadLine line, float distance)
        {
            Vector3 d = line.DirectionAt(distance);
            var forward = Vector3.Normalize(new Vector3(d.X, 0f, d.Z));
            return new Frame(line.PointAt(distance), forward, Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY)));
        }

        /// <summary>A point <paramref name="f"/> m forward, <paramref name="r"/> m right and <paramref name="up"/> m up from the end.</summary>
        public Vector3 At(float f, float r, float up) => Point + (Forward * f) + (Right * r) + new Vector3(0f, up, 0f);
    }
}
