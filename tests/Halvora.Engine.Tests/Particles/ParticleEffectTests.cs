/*
 * Steps a seeded Host by fixed frames of a sixtieth of a second and checks how ParticleEffect
 * emits, ages, moves and drops particles. The tests configure an effect first, then call Play and
 * Step, and read the counts or the Particles themselves. Expected values follow from the number of
 * frames, so changing Frame or a step count means working them out again. xUnit gives each test
 * its own instance, and with it its own host.
 */
using System.Numerics;
using Halvora.Engine.Particles;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Tests.Particles;

public sealed class ParticleEffectTests
{
    /// <summary>
    /// Sixty of these make one second, so Step(30) is half a second.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly Host _host = new(seed: 1);

    /// <summary>
    /// The 0.25 s cycle is over after 15 frames, while 31 frames (about 0.52 s) are well inside the
    /// 3 s lifetime. That separates IsEmitting, which ends with the cycle, from IsPlaying, which
    /// lasts as long as particles live.
    /// </summary>
    [Fact]
    public void Play_Burst_EmitsExactlyItsCountOnTheFirstFrameAndNoMore()
    {
        ParticleEffect confetti = Effect("Confetti");
        confetti.Bursts = [new ParticleBurst(0f, 40)];
        confetti.StartLifetime = 3f;
        confetti.Duration = 0.25f;

        confetti.Play();
        _host.Step(Frame);
        int first = confetti.ParticleCount;
        Step(30);

        Assert.Equal(40, first);
        Assert.Equal(40, confetti.ParticleCount);
        Assert.False(confetti.IsEmitting, "a quarter-second cycle that does not loop has ended");
        Assert.True(confetti.IsPlaying, "its particles still live");
    }

    /// <summary>
    /// With a lifetime of 10 s nothing dies in the 2 s simulated, so the pool of 25 stays full once
    /// the first burst has filled it.
    /// </summary>
    [Fact]
    public void Burst_BiggerThanThePool_FillsThePoolDropsTheRestAndThePoolNeverGrows()
    {
        ParticleEffect stars = Effect("Stars");
        stars.MaxParticles = 25;
        stars.Bursts = [new ParticleBurst(0f, 30), new ParticleBurst(0.5f, 10)];
        stars.RateOverTime = 100f;
        stars.Looping = true;
        stars.StartLifetime = 10f;
        stars.Play();

        for (int i = 0; i < 120; i++)
        {
            _host.Step(Frame);
            Assert.True(stars.ParticleCount <= 25, $"frame {i}: {stars.ParticleCount} particles in a pool of 25");
        }

        Assert.Equal(25, stars.MaxParticles);
        Assert.Equal(25, stars.ParticleCount);
        // The first burst of 30 overflows by 5 and the later 10 find no room, so at least 15 are
        // dropped. The steady rate and repeated bursts add more, hence a lower bound.
        Assert.True(stars.DroppedCount >= 5 + 10, $"only {stars.DroppedCount} dropped");
    }

    [Fact]
    public void Looping_BurstsRepeatEveryCycleAndRateEmitsSteadily()
    {
        ParticleEffect smoke = Effect("Smoke");
        smoke.Duration = 0.5f;
        smoke.Looping = true;
        // In a looping cycle of 0.5 s the burst at 0.1 s fires at 0.1 and 0.6 s within the first
        // second, giving 2 × 3 = 6 particles. The long lifetime and large pool keep deaths and
        // drops out of the count.
        smoke.Bursts = [new ParticleBurst(0.1f, 3)];
        smoke.StartLifetime = 100f;
        smoke.MaxParticles = 1000;
        smoke.Play();
        Step(60); // one second: two cycles
        Assert.Equal(6, smoke.ParticleCount);

        smoke.Clear();
        smoke.Bursts = [];
        smoke.RateOverTime = 30f;
        Step(120);
        // 30 a second over 120 frames is 60; one either way allows for the fraction of a particle
        // carried between frames.
        Assert.InRange(smoke.ParticleCount, 59, 61);
    }

    [Fact]
    public void Lifetime_ParticlesDieAtTheirAgeAndTheEffectStopsPlaying()
    {
        ParticleEffect puff = Effect("Puff");
        puff.Bursts = [new ParticleBurst(0f, 10)];
        puff.StartLifetime = 0.5f;
        puff.Duration = 0.1f;
        puff.Play();

        // Checks sit one frame either side of the 30th, where the age equals the 0.5 s lifetime
        // and rounding could tip the result. The 0.1 s cycle has long ended, so the last death
        // also ends IsPlaying.
        Step(29); // 0.483 s
        Assert.Equal(10, puff.ParticleCount);
        Step(2); // 0.517 s
        Assert.Equal(0, puff.ParticleCount);
        Assert.False(puff.IsPlaying);
    }

    [Fact]
    public void ColourAndSizeOverLifetime_FollowTheCurvesTimesTheStartValues()
    {
        ParticleEffect heart = Effect("Hearts");
        heart.Bursts = [new ParticleBurst(0f, 1)];
        heart.StartLifetime = 1f;
        heart.StartSize = 2f;
        heart.StartColor = new Color(1f, 0.5f, 0.5f);
        // Keys are (normalized age, value). With a lifetime of 1 s, age in seconds equals
        // normalized age, which keeps the expected numbers easy to follow.
        heart.SizeOverLifetime = new ParticleCurve((0f, 0f), (0.2f, 1f), (1f, 0.5f));
        heart.ColorOverLifetime = new ParticleGradient((0f, Color.White), (0.5f, Color.White), (1f, new Color(0f, 0f, 1f, 0f)));
        heart.Play();

        Step(6); // age 0.1: half way up the pop-in
        Particle p = heart.Particles[0];
        // At 0.1 the curve is half way between 0 and 1, so 0.5 × start size 2 gives 1. Six frames
        // give exactly age 0.1, so a particle from a burst at time zero ages by the full first
        // frame.
        Assert.Equal(1f, p.Size, 3);
        Assert.Equal(new Color(1f, 0.5f, 0.5f), p.Color);

        Step(39); // age 0.75: half way from white to clear blue
        p = heart.Particles[0];
        // Age 0.75 lies (0.75 − 0.2) / 0.8 = 0.6875 of the way from 1 down to 0.5, so the size is
        // 2 × 0.65625 = 1.3125.
        Assert.Equal(2f * (1f - (0.5f * 0.6875f)), p.Size, 3);
        // Half way from white to (0, 0, 1, 0) is (0.5, 0.5, 1, 0.5); multiplied by the start
        // colour (1, 0.5, 0.5) it gives 0.5, 0.25, 0.5 and alpha 0.5.
        Assert.Equal(0.5f, p.Color.R, 3);
        Assert.Equal(0.25f, p.Color.G, 3);
        Assert.Equal(0.5f, p.Color.B, 3);
        Assert.Equal(0.5f, p.Color.A, 3);
    }

    [Fact]
    public void ColourAndSize_ReadOnlyNowAndThen_ShowTheAgeOfTheLastFrameAndTheCurvesItRanWith()
    {
        ParticleEffect heart = Effect("Hearts");
        heart.StartLifetime = 1f;
        heart.StartSize = 2f;
        heart.SizeOverLifetime = ParticleCurve.Linear(1f, 0f);
        heart.ColorOverLifetime = new ParticleGradient((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));

        // Just emitted, before any frame: the curves' start.
        heart.Emit(1);
        Assert.Equal(2f, heart.Particles[0].Size, 5);
        Assert.Equal(1f, heart.Particles[0].Color.A, 5);

        // Many frames go by unread; the read shows the present age, not the age when last read.
        Step(30);
        Particle p = heart.Particles[0];
        Assert.Equal(2f * (1f - p.NormalizedAge), p.Size, 4);
        Assert.Equal(1f - p.NormalizedAge, p.Color.A, 4);
        Assert.InRange(p.NormalizedAge, 0.49f, 0.51f);

        // New curves apply from the next frame on; the frame already run keeps what it showed.
        Step(1);
        float before = heart.Particles[0].Size;
        heart.SizeOverLifetime = ParticleCurve.Constant(3f);
        heart.ColorOverLifetime = ParticleGradient.White;
        // Compared without tolerance: replacing the curves between frames must not change the
        // value already shown. After the next frame the constant 3 times start size 2 gives 6.
        Assert.Equal(before, heart.Particles[0].Size);
        Step(1);
        Assert.Equal(6f, heart.Particles[0].Size, 5);
        Assert.Equal(1f, heart.Particles[0].Color.A, 5);
    }

    [Fact]
    public void Motion_ConeGravityAndDrag_ShapeTheFlight()
    {
        ParticleEffect sparks = Effect("Sparks");
        sparks.Transform.Position = new Vector3(0f, 1f, 0f);
        sparks.Bursts = [new ParticleBurst(0f, 200)];
        sparks.MaxParticles = 200;
        sparks.StartSpeed = 10f;
        sparks.StartLifetime = 5f;
        // The angle is measured from straight up to the cone's edge, so each direction's Y must be
        // at least cos 30°, about 0.866. The check allows a small rounding error.
        sparks.ConeAngle = 30f;
        sparks.Play();
        _host.Step(Frame);

        float cos30 = MathF.Cos(30f * MathF.PI / 180f);
        foreach (Particle p in sparks.Particles)
        {
            Vector3 direction = Vector3.Normalize(p.Velocity);
            Assert.True(direction.Y >= cos30 - 1e-4f, $"velocity {p.Velocity} leaves the 30 degree cone");
            // The spread changes only direction; with neither gravity nor drag set, the speed
            // stays at StartSpeed.
            Assert.Equal(10f, p.Velocity.Length(), 3);
        }

        // Gravity pulls the upward speed down by 9.81 a second; drag then takes a share of what is left.
        sparks.Clear();
        sparks.ConeAngle = 0f;
        sparks.Gravity = 1f;
        // Play on an effect that is still emitting carries on with its cycle, so Stop is needed
        // for the burst to fire again with the new settings.
        sparks.Stop();
        sparks.Play();
        Step(61);
        // A cone of 0 sends particles straight up, so only Y matters. After 61 frames it is 10 −
        // 9.81 × 61/60, about 0.03.
        Assert.Equal(10f - (9.81f * 61 * Frame), sparks.Particles[0].Velocity.Y, 2);

        sparks.Clear();
        sparks.Gravity = 0f;
        sparks.Drag = 2f;
        sparks.Stop();
        sparks.Play();
        Step(60);
        // Ideal drag of 2 over one second leaves 10 × e^-2, about 1.35. The 10 % margin leaves
        // room for stepwise integration: (1 − 2/60)^60 would give about 1.31.
        Assert.InRange(sparks.Particles[0].Velocity.Y, 10f * MathF.Exp(-2f) * 0.9f, 10f * MathF.Exp(-2f) * 1.1f);
    }

    [Fact]
    public void PlayStopClear_WithChildren_ReachEveryEffectBelowAndOnlyWhenAsked()
    {
        ParticleEffect finish = Effect("Heaven Finish");
        // Glow sits under finish and rays under glow, so reaching rays shows that calls go down
        // more than one level.
        ParticleEffect glow = Effect("Glow", finish.SceneObject);
        ParticleEffect rays = Effect("Rays", glow.SceneObject);
        foreach (ParticleEffect e in (ParticleEffect[])[finish, glow, rays])
        {
            e.Bursts = [new ParticleBurst(0f, 5)];
            e.Looping = true;
            e.StartLifetime = 10f;
        }

        finish.Play(withChildren: false);
        Assert.True(finish.IsEmitting);
        Assert.False(glow.IsEmitting);

        // The default includes children. Finish was already emitting, so this second Play does not
        // add another burst and all three end up with 5.
        finish.Play();
        _host.Step(Frame);
        Assert.All((ParticleEffect[])[finish, glow, rays], e => Assert.Equal(5, e.ParticleCount));

        finish.Stop();
        Assert.All((ParticleEffect[])[finish, glow, rays], e => Assert.False(e.IsEmitting));
        Assert.True(finish.IsPlaying, "stopped effects keep their particles");

        // Clears the middle effect alone; rays, its child, must keep its particles.
        glow.Clear(withChildren: false);
        Assert.Equal((5, 0, 5), (finish.ParticleCount, glow.ParticleCount, rays.ParticleCount));
        finish.Clear();
        Assert.False(finish.IsPlaying || glow.IsPlaying || rays.IsPlaying);
    }

    [Fact]
    public void StopClearPlay_AsTheConfettiDoes_RestartsTheCycleAndItsBursts()
    {
        ParticleEffect confetti = Effect("Confetti");
        confetti.Bursts = [new ParticleBurst(0f, 12)];
        confetti.StartLifetime = 4f;
        confetti.Play();
        Step(10);
        confetti.Play(); // already emitting: goes on, no second burst
        Step(1);
        Assert.Equal(12, confetti.ParticleCount);

        // Stop ends the cycle, Clear removes the 12 living particles and Play begins again at time
        // zero. Without Clear the count would be 24, since the 4 s lifetime has not run out.
        confetti.Stop();
        confetti.Clear();
        confetti.Play();
        Step(1);

        Assert.Equal(12, confetti.ParticleCount);
    }

    [Fact]
    public void UnscaledTime_RunsWhileTheGameIsPaused()
    {
        ParticleEffect scaled = Effect("Scaled");
        ParticleEffect real = Effect("Real");
        real.UseUnscaledTime = true;
        foreach (ParticleEffect e in (ParticleEffect[])[scaled, real])
        {
            e.Bursts = [new ParticleBurst(0f, 1)];
            e.StartLifetime = 10f;
            e.Play();
        }

        // At scale 0 the scaled effect's clock stands still, so even its burst at time zero is not
        // emitted. The unscaled one goes on and reaches 30/60 = 0.5 s.
        _host.Time.TimeScale = 0f;
        Step(30);

        Assert.Equal(0, scaled.ParticleCount);
        Assert.Equal(0.5f, real.Particles[0].Age, 3);
    }

    [Fact]
    public void LocalSpace_ParticlesMoveWithTheEffect_WorldSpaceStayBehind()
    {
        ParticleEffect local = Effect("Sparkle");
        ParticleEffect world = Effect("Trail");
        local.SimulationSpace = ParticleSpace.Local;
        foreach (ParticleEffect e in (ParticleEffect[])[local, world])
        {
            e.Bursts = [new ParticleBurst(0f, 1)];
            // With no speed of their own, particles can only appear to move because of the effect.
            e.StartSpeed = 0f;
            e.StartLifetime = 10f;
            e.Transform.Position = new Vector3(5f, 0f, 0f);
            e.Play();
        }

        _host.Step(Frame);
        // Moved after the burst has been emitted. Local positions are relative to the effect and
        // stay at zero, while the world-space particle keeps the place where it was born.
        local.Transform.Position = world.Transform.Position = new Vector3(-5f, 0f, 0f);
        _host.Step(Frame);

        Assert.Equal(Vector3.Zero, local.Particles[0].Position);
        Assert.Equal(new Vector3(5f, 0f, 0f), world.Particles[0].Position);
    }

    [Fact]
    public void Settings_BadValues_AreRefusedNamingTheEffect()
    {
        ParticleEffect slap = Effect("Slap Stars");

        var pool = Assert.Throws<ArgumentOutOfRangeException>(() => slap.MaxParticles = 0);
        var life = Assert.Throws<ArgumentOutOfRangeException>(() => slap.StartLifetime = new ParticleRange(1f, float.NaN));
        // Only the second burst is bad, so the message has to point at index 1, counting from
        // zero.
        var burst = Assert.Throws<ArgumentException>(() => slap.Bursts = [new ParticleBurst(0f, 5), new ParticleBurst(0.2f, -1)]);
        var curve = Assert.Throws<ArgumentException>(() => new ParticleCurve((0.5f, 1f), (0.2f, 0f)));

        Assert.Contains("'Slap Stars'", pool.Message, StringComparison.Ordinal);
        Assert.Contains("'Slap Stars': StartLifetime", life.Message, StringComparison.Ordinal);
        Assert.Contains("burst 1", burst.Message, StringComparison.Ordinal);
        Assert.Contains("key 1 at 0.2 comes before key 0", curve.Message, StringComparison.Ordinal);
        // The refused assignment leaves the setting at its default of 100.
        Assert.Equal(100, slap.MaxParticles);
    }

    [Fact]
    public void PlayOnStart_PlaysInTheFirstFrame()
    {
        ParticleEffect lava = Effect("Lava Bubbles");
        // No Play call follows: the effect starts itself within the first step, early enough for
        // its burst at time zero to fire in that same frame.
        lava.PlayOnStart = true;
        lava.Bursts = [new ParticleBurst(0f, 4)];

        _host.Step(Frame);

        Assert.Equal(4, lava.ParticleCount);
    }

    [Fact]
    public void Clone_CopiedEffect_HasAPoolAndARandomStreamOfItsOwn()
    {
        ParticleEffect original = Effect("Cannon");
        original.Bursts = [new ParticleBurst(0f, 5)];
        original.StartLifetime = 10f;
        // A wide cone gives each particle a random direction, which is what makes the two random
        // streams distinguishable below.
        original.ConeAngle = 90f;
        original.Play();
        _host.Step(Frame);

        ParticleEffect copy = original.SceneObject.Clone().GetComponent<ParticleEffect>()!;
        // Both effects are emptied and restarted, so the particles compared afterwards are newly
        // emitted by each and not carried over by the clone.
        original.Clear();
        copy.Clear();
        original.Stop();
        copy.Stop();
        original.Play();
        copy.Play();
        _host.Step(Frame);

        Assert.Equal(5, original.ParticleCount);
        Assert.Equal(5, copy.ParticleCount);
        Assert.NotEqual(original.Particles[0].Velocity, copy.Particles[0].Velocity);
        // Emptying the copy must leave the original's 5 particles alone, which shows that the pool
        // is not shared.
        copy.Clear();
        Assert.Equal(5, original.ParticleCount);
    }

    [Fact]
    public void Seed_SetExplicitly_ReplaysTheSameParticles()
    {
        ParticleEffect a = Effect("A");
        ParticleEffect b = Effect("B");
        foreach (ParticleEffect e in (ParticleEffect[])[a, b])
        {
            // Set before Play, so the first random draw already comes from the chosen seed. Both
            // effects live in the same host, yet must produce equal velocities in equal order.
            e.Seed = 1234;
            e.Bursts = [new ParticleBurst(0f, 3)];
            e.ConeAngle = 120f;
            e.Play();
        }

        _host.Step(Frame);

        Assert.Equal(a.Particles.ToArray().Select(p => p.Velocity), b.Particles.ToArray().Select(p => p.Velocity));
    }

    /// <summary>
    /// Creates a scene object with the given name, under parent if there is one, and returns the
    /// effect added to it. The name matters where tests look for it in error messages.
    /// </summary>
    private ParticleEffect Effect(string name, SceneObject? parent = null) =>
        new SceneObject(_host, name, parent).AddComponent<ParticleEffect>();

    /// <summary>
    /// Advances the whole host frame by frame, as one long step would not show per-frame emission
    /// and ageing.
    /// </summary>
    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step(Frame);
        }
    }
}
