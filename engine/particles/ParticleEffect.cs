using System.Numerics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Particles;

/// <summary>
/// Emits, moves and ages small particles. <see cref="Play"/> starts a cycle of <see cref="Duration"/>
/// seconds (repeating when <see cref="Looping"/>) in which <see cref="Bursts"/> fire at their times and
/// <see cref="RateOverTime"/> emits steadily; each particle leaves the emitter along the effect's up (+Y)
/// within <see cref="ConeAngle"/>, falls with <see cref="Gravity"/>, slows with <see cref="Drag"/>, spins,
/// and takes its size and colour from curves over its life. Particles live in a fixed pool of
/// <see cref="MaxParticles"/> made when the capacity is set: nothing is allocated while the effect runs,
/// and what would overflow the pool is not emitted (see <see cref="DroppedCount"/>).
/// Play, Stop and Clear act on the effects below this one too unless told otherwise.
/// </summary>
public sealed class ParticleEffect : Component
{
    private const float GravityAcceleration = 9.81f;

    // Effects take their random streams from this counter, not from the game's random source, so a
    // burst of particles never shifts the game's own draws; a fixed build order replays the same stream.
    private static int _seedCounter = 0x2545F491;

    [ThreadStatic]
    private static List<ParticleEffect>? _family;

    private Particle[] _pool = new Particle[100];
    private int _count;

    // Size and colour follow the curves only when someone reads the particles: headless, nobody does.
    private bool _looksStale;
    private uint _random;
    private float _cycleTime;
    private float _rateCarry;
    private bool _emitting;
    private bool _seedChosen;
    private float _duration = 1f;
    private float _rateOverTime;
    private float _coneAngle = 25f;
    private float _emitRadius;
    private float _gravity;
    private float _drag;
    private float _sparkStretch = 0.06f;
    private ParticleRange _startLifetime = new(1f, 1f);
    private ParticleRange _startSpeed = new(5f, 5f);
    private ParticleRange _startSize = new(0.2f, 0.2f);
    private ParticleRange _startRotation = new(0f, 360f);
    private ParticleRange _spin = new(0f, 0f);
    private ParticleBurst[] _bursts = [];
    private Color[] _palette = [];

    public ParticleEffect()
    {
        Reseed();
    }

    // ---- Playing ----

    /// <summary>Emitting, or still showing particles from earlier emission.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    /// <summary>Within a cycle: bursts and the rate still emit.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Live particles now.</summary>
    public int ParticleCount => _count;

    /// <summary>Particles that a burst or the rate asked for while the pool was full, since the pool was made.</summary>
    public int DroppedCount { get; private set; }

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            RefreshLooks();
            return _pool.AsSpan(0, _count);
        }
    }

    // ---- Settings ----

    /// <summary>Size of the fixed pool (1 … 100,000). Setting it makes a new, empty pool.</summary>
    public int MaxParticles
    {
        get => _pool.Length;
        set
        {
            if (value < 1 || value > 100_000)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"particle effect '{SceneObjectName}': MaxParticles must be 1 to 100000");
            }

            if (value != _pool.Length)
            {
                _pool = new Particle[value];
                _count = 0;
                DroppedCount = 0;
            }
        }
    }

    /// <summary>Seconds in one cycle (at least 0.01).</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = Finite(value, nameof(Duration)) < 0.01f ? 0.01f : value;
    }

    /// <summary>Start a new cycle when one ends, until <see cref="Stop"/>.</summary>
    public bool Looping { get; set; }

    /// <summary>Play by itself when the object first runs (ambient effects: smoke, lava bubbles).</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Age in real time rather than game time, so the effect runs while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;

    public ParticleShape Shape
    {
        get;
        set => field = Enum.IsDefined(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "not a particle shape");
    } = ParticleShape.Quad;

    /// <summary>Lit by the scene's light (confetti, spheres) rather than drawn in flat colour (sparks, stars).</summary>
    public bool Lit { get; set; }

    /// <summary>Particles a second while emitting.</summary>
    public float RateOverTime
    {
        get => _rateOverTime;
        set => _rateOverTime = Math.Max(Finite(value, nameof(RateOverTime)), 0f);
    }

    /// <summary>Bursts of each cycle; the array is copied.</summary>
    public ParticleBurst[] Bursts
    {
        get => (ParticleBurst[])_bursts.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            for (int i = 0; i < value.Length; i++)
            {
                ParticleBurst b = value[i];
                if (b.Count < 0 || b.Cycles < 0 || !float.IsFinite(b.Time) || !float.IsFinite(b.Interval) || b.Time < 0f || b.Interval < 0f)
                {
                    throw new ArgumentException($"particle effect '{SceneObjectName}': burst {i} ({b}) needs a count, cycles, time and interval of 0 or more", nameof(value));
                }
            }

            _bursts = (ParticleBurst[])value.Clone();
        }
    }

    /// <summary>Seconds each particle lives (at least 0.01).</summary>
    public ParticleRange StartLifetime
    {
        get => _startLifetime;
        set => _startLifetime = Checked(value, nameof(StartLifetime), 0.01f);
    }

    /// <summary>Units a second along the emission direction.</summary>
    public ParticleRange StartSpeed
    {
        get => _startSpeed;
        set => _startSpeed = Checked(value, nameof(StartSpeed), float.NegativeInfinity);
    }

    public ParticleRange StartSize
    {
        get => _startSize;
        set => _startSize = Checked(value, nameof(StartSize), 0f);
    }

    /// <summary>Degrees.</summary>
    public ParticleRange StartRotation
    {
        get => _startRotation;
        set => _startRotation = Checked(value, nameof(StartRotation), float.NegativeInfinity);
    }

    /// <summary>Degrees a second; each particle spins one way or the other at random.</summary>
    public ParticleRange Spin
    {
        get => _spin;
        set => _spin = Checked(value, nameof(Spin), float.NegativeInfinity);
    }

    /// <summary>The start colour when <see cref="Palette"/> is empty.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colours each new particle picks one of at random (confetti); empty to use <see cref="StartColor"/>.</summary>
    public Color[] Palette
    {
        get => (Color[])_palette.Clone();
        set => _palette = (Color[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>Half-angle in degrees of the cone around up that particles leave in: 0 straight up, 180 every way.</summary>
    public float ConeAngle
    {
        get => _coneAngle;
        set => _coneAngle = Math.Clamp(Finite(value, nameof(ConeAngle)), 0f, 180f);
    }

    /// <summary>Particles start anywhere within this radius of the effect's origin.</summary>
    public float EmitRadius
    {
        get => _emitRadius;
        set => _emitRadius = Math.Max(Finite(value, nameof(EmitRadius)), 0f);
    }

    /// <summary>Multiple of the world's gravity (9.81 down); negative floats up (smoke).</summary>
    public float Gravity
    {
        get => _gravity;
        set => _gravity = Finite(value, nameof(Gravity));
    }

    /// <summary>Share of the speed lost per second (air resistance; 0 none).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = Math.Max(Finite(value, nameof(Drag)), 0f);
    }

    /// <summary>Size over life, multiplying the start size.</summary>
    public ParticleCurve SizeOverLifetime
    {
        get;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            RefreshLooks();
            field = value;
        }
    } = ParticleCurve.One;

    /// <summary>Colour over life, multiplying the start colour.</summary>
    public ParticleGradient ColorOverLifetime
    {
        get;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            RefreshLooks();
            field = value;
        }
    } = ParticleGradient.White;

    /// <summary>For sparks: length as seconds of travel at the particle's speed.</summary>
    public float SparkStretch
    {
        get => _sparkStretch;
        set => _sparkStretch = Math.Max(Finite(value, nameof(SparkStretch)), 0f);
    }

    /// <summary>
    /// Seed of the effect's random stream; setting it replays the same particles (copies of the object
    /// then share it). Left alone, every effect, copies included, draws a stream of its own.
    /// </summary>
    public int Seed
    {
        get;
        set
        {
            field = value;
            _random = (uint)value | 1u;
            _seedChosen = true;
        }
    }

    // ---- Control ----

    /// <summary>Starts a cycle (this effect and, when asked, every active one below it). An emitting effect goes on as it is.</summary>
    public void Play(bool withChildren = true)
    {
        if (!withChildren)
        {
            PlayOne();
            return;
        }

        foreach (ParticleEffect effect in Family())
        {
            effect.PlayOne();
        }
    }

    /// <summary>Stops emitting; the live particles live out their lives.</summary>
    public void Stop(bool withChildren = true)
    {
        if (!withChildren)
        {
            _emitting = false;
            return;
        }

        foreach (ParticleEffect effect in Family())
        {
            effect._emitting = false;
        }
    }

    /// <summary>Removes every live particle at once; an emitting effect goes on emitting.</summary>
    public void Clear(bool withChildren = true)
    {
        if (!withChildren)
        {
            _count = 0;
            return;
        }

        foreach (ParticleEffect effect in Family())
        {
            effect._count = 0;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now, as far as the pool allows; returns how many.</summary>
    public int Emit(int count)
    {
        if (count <= 0 || SceneObject is null)
        {
            return 0;
        }

        return EmitInto(count);
    }

    /// <summary>Advances the effect by <paramref name="deltaTime"/> seconds; the host calls it every frame.</summary>
    public void Simulate(float deltaTime)
    {
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime))
        {
            return;
        }

        if (_emitting)
        {
            RunEmission(deltaTime);
        }

        Age(deltaTime);
    }

    protected override void OnCreated()
    {
        // A copied effect (a level's template) would otherwise throw exactly the particles of its original.
        if (!_seedChosen)
        {
            Reseed();
        }
    }

    protected override void OnStarted()
    {
        if (PlayOnStart)
        {
            PlayOne();
        }
    }

    protected override void OnUpdate() =>
        Simulate(UseUnscaledTime ? Host.Time.UnscaledDeltaTime : Host.Time.DeltaTime);

    private void Reseed()
    {
        Seed = Interlocked.Add(ref _seedCounter, 0x3C6EF35F);
        _seedChosen = false;
    }

    private void PlayOne()
    {
        if (_emitting)
        {
            return;
        }

        _emitting = true;
        _cycleTime = 0f;
        _rateCarry = 0f;
    }

    private void RunEmission(float dt)
    {
        float start = _cycleTime;
        float end = start + dt;
        EmitBursts(start, Math.Min(end, _duration));

        _rateCarry += _rateOverTime * Math.Min(dt, Math.Max(_duration - start, 0f) + (Looping ? dt : 0f));
        int steady = (int)_rateCarry;
        if (steady > 0)
        {
            _rateCarry -= steady;
            EmitInto(steady);
        }

        if (end < _duration)
        {
            _cycleTime = end;
            return;
        }

        if (!Looping)
        {
            _emitting = false;
            _cycleTime = _duration;
            return;
        }

        // A frame longer than a cycle still fires each burst once per cycle it covers, at most a few.
        float rest = end - _duration;
        int cycles = 0;
        while (rest >= _duration && cycles++ < 4)
        {
            EmitBursts(0f, _duration);
            rest -= _duration;
        }

        rest = Math.Min(rest, _duration);
        EmitBursts(0f, rest);
        _cycleTime = rest;
    }

    /// <summary>Fires every burst moment in [from, to) of a cycle; a burst at 0 fires on the first frame.</summary>
    private void EmitBursts(float from, float to)
    {
        for (int i = 0; i < _bursts.Length; i++)
        {
            ParticleBurst burst = _bursts[i];
            int cycles = Math.Max(burst.Cycles, 1);
            for (int k = 0; k < cycles; k++)
            {
                float at = burst.Time + (k * burst.Interval);
                if (at >= from && at < to)
                {
                    EmitInto(burst.Count);
                }

                if (burst.Interval <= 0f)
                {
                    break;
                }
            }
        }
    }

    private int EmitInto(int count)
    {
        int room = _pool.Length - _count;
        int made = Math.Min(count, room);
        DroppedCount += count - made;
        if (made <= 0)
        {
            return 0;
        }

        // Read only when a particle is made: most frames of a steady emitter make none.
        Matrix4x4 frame = SimulationSpace == ParticleSpace.World ? Transform.LocalToWorld : Matrix4x4.Identity;
        float cosCone = MathF.Cos(_coneAngle * (MathF.PI / 180f));
        for (int n = 0; n < made; n++)
        {
            // Uniform over the cone's cap: cos(theta) uniform between cos(cone) and 1.
            float cosTheta = 1f - (Next() * (1f - cosCone));
            float sinTheta = MathF.Sqrt(Math.Max(0f, 1f - (cosTheta * cosTheta)));
            (float sinPhi, float cosPhi) = MathF.SinCos(Next() * MathF.Tau);
            var direction = new Vector3(sinTheta * cosPhi, cosTheta, sinTheta * sinPhi);
            Vector3 offset = _emitRadius > 0f ? RandomInBall() * _emitRadius : Vector3.Zero;

            ref Particle p = ref _pool[_count++];
            p.Position = Vector3.Transform(offset, frame);
            p.Velocity = Vector3.TransformNormal(direction, frame) * _startSpeed.Lerp(Next());
            p.Axis = RandomUnit();
            p.Rotation = _startRotation.Lerp(Next()) * (MathF.PI / 180f);
            p.Spin = _spin.Lerp(Next()) * (MathF.PI / 180f) * (Next() < 0.5f ? -1f : 1f);
            p.Age = 0f;
            p.Lifetime = _startLifetime.Lerp(Next());
            p.StartSize = _startSize.Lerp(Next());
            p.StartColor = _palette.Length > 0 ? _palette[(int)(Next() * _palette.Length) % _palette.Length] : StartColor;
        }

        _looksStale = true;

        return made;
    }

    private void Age(float dt)
    {
        if (_count == 0)
        {
            return;
        }

        Vector3 gravity = new(0f, -GravityAcceleration * _gravity * dt, 0f);
        if (SimulationSpace == ParticleSpace.Local && _gravity != 0f)
        {
            // Gravity pulls down in the world whichever way the effect is turned.
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        }

        float keep = 1f / (1f + (_drag * dt));
        Particle[] pool = _pool;
        int i = 0;
        if (_gravity == 0f && _drag == 0f)
        {
            // Most effects drift at their start speed: no velocity to update.
            while (i < _count)
            {
                ref Particle p = ref pool[i];
                p.Age += dt;
                if (p.Age >= p.Lifetime)
                {
                    p = pool[--_count];
                    continue;
                }

                p.Position += p.Velocity * dt;
                p.Rotation += p.Spin * dt;
                i++;
            }

            _looksStale |= _count > 0;
            return;
        }

        while (i < _count)
        {
            ref Particle p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last live particle into the hole: the pool stays packed and unordered.
                p = pool[--_count];
                continue;
            }

            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }

        _looksStale |= _count > 0;
    }

    /// <summary>Brings every live particle's size and colour up to its age.</summary>
    private void RefreshLooks()
    {
        if (!_looksStale)
        {
            return;
        }

        _looksStale = false;
        ParticleCurve size = SizeOverLifetime;
        ParticleGradient color = ColorOverLifetime;
        Particle[] pool = _pool;
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref pool[i];
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * size.Evaluate(t);
            p.Color = Multiply(p.StartColor, color.Evaluate(t));
        }
    }

    private List<ParticleEffect> Family()
    {
        List<ParticleEffect> family = _family ??= [];
        family.Clear();
        if (SceneObject is null)
        {
            family.Add(this);
            return family;
        }

        SceneObject.GetComponentsInChildren(family);
        if (!family.Contains(this))
        {
            family.Insert(0, this);
        }

        return family;
    }

    private float Next()
    {
        // xorshift32: tiny, allocation-free and good enough for where a particle goes.
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16_777_216f);
    }

    private Vector3 RandomUnit()
    {
        float z = (Next() * 2f) - 1f;
        float r = MathF.Sqrt(Math.Max(0f, 1f - (z * z)));
        (float s, float c) = MathF.SinCos(Next() * MathF.Tau);
        return new Vector3(r * c, r * s, z);
    }

    private Vector3 RandomInBall() => RandomUnit() * MathF.Cbrt(Next());

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private string SceneObjectName => SceneObject?.Name ?? "(unattached)";

    private float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"particle effect '{SceneObjectName}': {name} must be a finite number");

    private ParticleRange Checked(ParticleRange range, string name, float minimum)
    {
        if (!range.IsFinite || range.Min < minimum || range.Max < minimum)
        {
            throw new ArgumentOutOfRangeException(name, range, $"particle effect '{SceneObjectName}': {name} must be finite{(float.IsNegativeInfinity(minimum) ? string.Empty : $" and at least {minimum}")}");
        }

        return range;
    }
}
