/*
 * Checks the triangles the app builds for particles and for blob shadows, without drawing them.
 * Most tests get a live effect from Burst, append its geometry to an empty MeshData and compare
 * positions, normals and colours with the effect's own particles. The camera is passed in as three
 * direction vectors, so a test can tilt it freely. The shadow test needs no effect and checks the
 * blob's fade and winding directly.
 */
using System.Numerics;
using Halvora.App.Rendering;
using Halvora.Engine;
using Halvora.Engine.Particles;
using Halvora.Engine.Scene;

namespace Halvora.App.Tests;

public sealed class ParticleGeometryTests
{
    /// <summary>
    /// An untilted camera basis: the three vectors must stay perpendicular and of unit length, as
    /// the tilted one below does by rotating all of them with one quaternion.
    /// </summary>
    private static readonly Vector3 Right = Vector3.UnitX;
    private static readonly Vector3 Up = Vector3.UnitY;
    private static readonly Vector3 ToCamera = Vector3.UnitZ;

    private readonly Host _host = new(seed: 1);

    [Theory]
    [InlineData(ParticleShape.Quad)]
    [InlineData(ParticleShape.Confetti)]
    [InlineData(ParticleShape.Star)]
    [InlineData(ParticleShape.Heart)]
    [InlineData(ParticleShape.Sphere)]
    [InlineData(ParticleShape.Spark)]
    public void Append_EachShape_WritesItsTrianglesPerParticleInItsColourAroundIt(ParticleShape shape)
    {
        ParticleEffect effect = Burst(shape, count: 7, size: 0.5f);
        var data = new MeshData();

        ParticleGeometry.Append(effect, Right, Up, ToCamera, data);

        Assert.Equal(7 * ParticleGeometry.TrianglesPer(shape), data.TriangleCount);
        uint colour = MeshData.Pack(effect.StartColor);
        Assert.All(data.Colors.ToArray(), c => Assert.Equal(colour, c));
        Assert.All(data.Normals.ToArray(), n => Assert.Equal(1f, n.Length(), 3));

        // Every vertex lies within a particle's reach (a spark also along its streak).
        float reach = shape == ParticleShape.Spark ? 0.5f + (effect.SparkStretch * 3f) : 0.5f;
        // The 3 in the spark's reach is the start speed set in Burst, so the two have to change
        // together. The other shapes must stay within their size of 0.5.
        Particle[] particles = effect.Particles.ToArray();
        foreach (Vector3 v in data.Positions.ToArray())
        {
            // The mesh does not say which particle a vertex belongs to, so the closest particle is
            // taken as its owner.
            float nearest = particles.Min(p => Vector3.Distance(p.Position, v));
            Assert.True(nearest <= reach + 1e-3f, $"a {shape} vertex {nearest} from its particle");
        }
    }

    [Theory]
    [InlineData(ParticleShape.Quad)]
    [InlineData(ParticleShape.Star)]
    [InlineData(ParticleShape.Heart)]
    public void Append_FlatShapes_FaceTheCameraWhateverTheirRotation(ParticleShape shape)
    {
        ParticleEffect effect = Burst(shape, count: 5, size: 0.4f);
        effect.StartRotation = new ParticleRange(0f, 360f);
        // Turned on all three axes, so geometry built against fixed world axes would fail the
        // checks below.
        Quaternion camera = Quaternion.CreateFromYawPitchRoll(0.7f, -0.4f, 0.1f);
        Vector3 right = Vector3.Transform(Vector3.UnitX, camera), up = Vector3.Transform(Vector3.UnitY, camera);
        Vector3 toCamera = Vector3.Transform(Vector3.UnitZ, camera);
        var data = new MeshData();

        ParticleGeometry.Append(effect, right, up, toCamera, data);

        // The mesh holds three vertices in a row for each triangle, with no index list, hence the
        // step of 3.
        for (int i = 0; i < data.VertexCount; i += 3)
        {
            Vector3 a = data.Positions[i], b = data.Positions[i + 1], c = data.Positions[i + 2];
            Vector3 face = Vector3.Cross(b - a, c - a);
            // A triangle without area has no direction, and normalizing its near-zero cross
            // product would give a meaningless result.
            if (face.LengthSquared() > 1e-12f)
            {
                // Abs accepts either winding, within about 2.6 degrees of the camera direction.
                // The stored normal checked next must also have the right sign.
                Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(face), toCamera)) > 0.999f, $"triangle {i / 3} is not square to the camera");
            }

            Assert.True(Vector3.Dot(data.Normals[i], toCamera) > 0.999f);
        }
    }

    [Fact]
    public void Append_Spark_StretchesAlongItsVelocity()
    {
        ParticleEffect effect = Burst(ParticleShape.Spark, count: 1, size: 0.1f);
        effect.SparkStretch = 0.1f;
        var data = new MeshData();

        ParticleGeometry.Append(effect, Right, Up, ToCamera, data);

        Particle p = effect.Particles[0];
        Vector3 direction = Vector3.Normalize(p.Velocity);
        // Projects each vertex onto the direction of flight; the spread between the furthest two
        // is the streak's length. At a speed of 3 and a stretch of 0.1 that is about 0.3.
        float[] along = data.Positions.ToArray().Select(v => Vector3.Dot(v - p.Position, direction)).ToArray();
        float length = along.Max() - along.Min();
        Assert.Equal(p.Velocity.Length() * 0.1f, length, 2);
    }

    [Fact]
    public void Append_FadedOrShrunkParticles_AreLeftOut()
    {
        ParticleEffect effect = Burst(ParticleShape.Quad, count: 4, size: 0.3f);
        effect.StartColor = Color.White.WithAlpha(0f);
        // Burst has already emitted four particles in the old colour. Clearing them and restarting
        // fires the burst again with the new one, and the count of 4 below shows that the old ones
        // are gone.
        effect.Clear();
        effect.Stop();
        effect.Play();
        _host.Step(1f / 60f);
        var data = new MeshData();

        ParticleGeometry.Append(effect, Right, Up, ToCamera, data);

        // The particles are still alive, so the empty mesh comes from leaving them out and not
        // from an effect without particles.
        Assert.Equal(4, effect.ParticleCount);
        Assert.Equal(0, data.VertexCount);
    }

    [Fact]
    public void Append_LocalSpace_PlacesParticlesWhereTheEffectIsNow()
    {
        ParticleEffect effect = Burst(ParticleShape.Quad, count: 1, size: 0.2f);
        effect.SimulationSpace = ParticleSpace.Local;
        // Without speed the particle stays at the effect's origin, so its drawn centre can be
        // compared with the effect's position.
        effect.StartSpeed = 0f;
        effect.Clear();
        effect.Stop();
        effect.Play();
        _host.Step(1f / 60f);
        // Moved only after the particle was emitted: geometry left at the place of emission would
        // miss the new position.
        effect.Transform.Position = new Vector3(10f, 2f, -3f);
        var data = new MeshData();

        ParticleGeometry.Append(effect, Right, Up, ToCamera, data);

        Vector3 centre = Vector3.Zero;
        foreach (Vector3 v in data.Positions.ToArray())
        {
            // Summing each vertex divided by the count gives the mean, which for a quad is its
            // centre.
            centre += v / data.VertexCount;
        }

        Assert.True(Vector3.Distance(new Vector3(10f, 2f, -3f), centre) < 1e-3f, $"drawn around {centre}");
    }

    [Fact]
    public void BlobShadow_FadesFromItsOpacityAtTheCentreToNothingAtTheRim()
    {
        var data = new MeshData();
        var blob = new ShadowBlob(new Vector3(1f, 0.5f, 2f), 2f, 0.4f);

        BlobGeometry.Append(blob, data);

        Assert.Equal(BlobGeometry.TrianglesPerBlob, data.TriangleCount);
        for (int i = 0; i < data.VertexCount; i++)
        {
            Vector3 p = data.Positions[i];
            Assert.Equal(0.5f + BlobGeometry.Lift, p.Y, 4);
            float distance = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(1f, 2f));
            byte alpha = (byte)(data.Colors[i] >> 24);
            // Opacity 0.4 gives 0.4 * 255 = 102 at the centre. The rim at radius 2 is 0, and the
            // vertices between carry 71, about 70% of the centre's alpha.
            byte expected = distance < 1e-3f ? (byte)102 : distance > 1.99f ? (byte)0 : (byte)71;
            Assert.Equal(expected, alpha);
        }

        // Seen from above, every triangle faces up: culling keeps them.
        for (int i = 0; i < data.VertexCount; i += 3)
        {
            // The cross product points up when the corners run counter-clockwise as seen from
            // above.
            Vector3 n = Vector3.Cross(data.Positions[i + 1] - data.Positions[i], data.Positions[i + 2] - data.Positions[i]);
            Assert.True(n.Y > 0f, $"triangle {i / 3} faces down");
        }
    }

    /// <summary>
    /// Makes an effect with one burst at time zero and steps a single frame, so the particles exist
    /// on return. The lifetime of 5 seconds far outlasts the frames these tests run. Values changed
    /// on the effect afterwards need a restart to reach a new burst.
    /// </summary>
    private ParticleEffect Burst(ParticleShape shape, int count, float size)
    {
        var owner = new SceneObject(_host, shape.ToString());
        ParticleEffect effect = owner.AddComponent<ParticleEffect>();
        effect.Shape = shape;
        effect.Bursts = [new ParticleBurst(0f, count)];
        effect.StartSize = size;
        effect.StartSpeed = 3f;
        effect.StartLifetime = 5f;
        effect.ConeAngle = 90f;
        effect.StartColor = Color.FromBytes(0xFF, 0x4F, 0x9A);
        effect.Play();
        _host.Step(1f / 60f);
        return effect;
    }
}
