using System.Numerics;

namespace Shunt.Engine;

/// <summary>One live particle of a <see cref="ParticleBurst"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    public float Lifetime;
    /// <summary>Edge length of its camera-facing square, in world units, as of the last step.</summary>
    public float Size;
    /// <summary>Colour as of the last step (the emitter's material colour is applied by the renderer).</summary>
    public Color Color;

    /// <summary>Age as a fraction of the lifetime, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A burst of particles, simulated here and drawn by the host as camera-facing squares. Each time
/// it is enabled (an effect taken from its pool) it emits <see cref="count"/> particles at once
/// from a sphere of <see cref="radius"/> around the object, where the object stands when the
/// frame's effects are simulated (so an effect switched on and then placed in the same frame
/// bursts where it was placed), flying out at <see cref="speed"/>
/// inside a cone of <see cref="coneAngle"/> degrees around the object's up axis, and, with an
/// <see cref="emissionRate"/>, keeps emitting that many per second until stopped (smoke). Particles
/// live in world space: moving the emitter does not drag the ones already out. Over its life a
/// particle's colour goes linearly from <see cref="startColor"/> to <see cref="endColor"/> and its
/// size from <see cref="startSize"/> to <see cref="endSize"/>; <see cref="gravity"/> accelerates it.
/// </summary>
/// <remarks>
/// Randomness comes from a source of the particles' own, reseeded with the engine state, so a
/// visual effect never shifts the game's random sequence. The buffer is sized when the burst is
/// created and reused: emitting and stepping never allocate.
/// </remarks>
public sealed class ParticleBurst : Component
{
    private static RandomSource s_random = new(0x9E3779B9);

    public int count = 12;
    /// <summary>Seconds a particle lives.</summary>
    public float lifetime = 0.8f;
    /// <summary>Each particle's lifetime varies by up to this fraction either way (0…1).</summary>
    public float lifetimeRandomness = 0.2f;
    /// <summary>Initial speed, world units per second.</summary>
    public float speed = 4f;
    /// <summary>Each particle's speed varies by up to this fraction either way (0…1).</summary>
    public float speedRandomness = 0.3f;
    public float startSize = 0.35f;
    public float endSize = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>World-space acceleration, units per second squared.</summary>
    public Vector3 gravity = new(0f, -9.81f, 0f);
    /// <summary>Half-angle in degrees of the cone of directions around the object's up axis; 180 sends particles every way.</summary>
    public float coneAngle = 180f;
    /// <summary>Radius of the sphere particles are born in, in world units.</summary>
    public float radius;
    /// <summary>
    /// Where particles are born relative to the object, in world axes whatever the object's
    /// rotation: an effect popped at a carriage's base with a random turn can still burst above it.
    /// </summary>
    public Vector3 worldOffset;
    /// <summary>Particles per second after the burst while playing; 0 for a single burst.</summary>
    public float emissionRate;
    /// <summary>Emit when enabled; otherwise only <see cref="Play"/> or <see cref="Emit"/> start it.</summary>
    public bool playOnEnable = true;
    /// <summary>Tints every particle ("_BaseColor") and names the shader; null draws soft white discs.</summary>
    public Material? material;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _alive;
    private bool _emitting;
    private bool _burstPending;
    private float _emitDebt;

    static ParticleBurst() => StateResets.Register(static () => s_random = new RandomSource(0x9E3779B9));

    /// <summary>The current world's live emitters (<see cref="World.ParticleBursts"/>).</summary>
    public static IReadOnlyList<ParticleBurst> AllLive => World.Current.ParticleBursts;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    public int ParticleCount => _alive;

    /// <summary>A burst waiting for the next step, emitting continuously (after <see cref="Play"/> with a rate), or any particle still alive.</summary>
    public bool IsPlaying => _burstPending || _emitting || _alive > 0;

    /// <summary>How many particles can be alive at once: the burst plus what the rate adds over a longest life.</summary>
    public int Capacity => Math.Max(0, count) + (int)MathF.Ceiling(Math.Max(0f, emissionRate) * MaxLifetime) + 1;

    private float MaxLifetime => Math.Max(0f, lifetime) * (1f + Math.Clamp(lifetimeRandomness, 0f, 1f));

    protected internal override void Awake() => EnsureCapacity();

    protected internal override void OnEnable()
    {
        GameObject.m_world?.LiveSet<ParticleBurst>().Add(this);
        if (playOnEnable)
            Play();
    }

    protected internal override void OnDisable()
    {
        GameObject.m_world?.LiveSet<ParticleBurst>().Remove(this);
        Stop(clear: true);
    }

    /// <summary>
    /// Emits the burst at the next <see cref="Simulate"/>, from the object's pose then, and, with a
    /// rate, keeps emitting until <see cref="Stop"/>.
    /// </summary>
    public void Play()
    {
        _burstPending = true;
        _emitting = emissionRate > 0f;
        _emitDebt = 0f;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too, else they live out their time.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _burstPending = false;
        _emitDebt = 0f;
        if (clear)
            _alive = 0;
    }

    /// <summary>Emits <paramref name="n"/> particles now (fewer when the buffer is full).</summary>
    public void Emit(int n)
    {
        EnsureCapacity();
        var t = Transform;
        var origin = t.Position + worldOffset;
        var rotation = t.Rotation;
        float cosCone = MathF.Cos(Math.Clamp(coneAngle, 0f, 180f) * Rotations.DEG2RAD);
        for (int i = 0; i < n && _alive < _particles.Length; i++)
        {
            ref var p = ref _particles[_alive++];
            p.Position = origin + (radius > 0f ? s_random.InsideUnitSphere() * radius : Vector3.Zero);
            p.Velocity = RandomDirection(cosCone, rotation) * Jitter(speed, speedRandomness);
            p.Age = 0f;
            p.Lifetime = Jitter(lifetime, lifetimeRandomness);
            p.Size = startSize;
            p.Color = startColor;
        }
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>
    /// Advances every particle by <paramref name="dt"/> seconds, then emits a burst that
    /// <see cref="Play"/> asked for and what the rate owes, from where the object stands now.
    /// </summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            EmitPendingBurst();
            return;
        }
        int i = 0;
        while (i < _alive)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter for camera-facing squares, so the last one fills the hole.
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            float k = p.Age / p.Lifetime;
            p.Size = startSize + (endSize - startSize) * k;
            p.Color = Color.LerpUnclamped(startColor, endColor, k);
            i++;
        }
        EmitPendingBurst();
        if (_emitting)
        {
            _emitDebt += emissionRate * dt;
            int n = (int)_emitDebt;
            if (n > 0)
            {
                _emitDebt -= n;
                Emit(n);
            }
        }
    }

    private void EmitPendingBurst()
    {
        if (!_burstPending)
            return;
        _burstPending = false;
        Emit(count);
    }

    private void EnsureCapacity()
    {
        int capacity = Capacity;
        if (_particles.Length < capacity)
            Array.Resize(ref _particles, capacity);
    }

    private static float Jitter(float value, float randomness)
    {
        float r = Math.Clamp(randomness, 0f, 1f);
        return r == 0f ? value : value * (1f + s_random.Range(-r, r));
    }

    /// <summary>A uniform direction on the spherical cap of half-angle acos(cosCone) around the rotated up axis.</summary>
    private static Vector3 RandomDirection(float cosCone, Quaternion rotation)
    {
        // Uniform on a cap: cos θ uniform in [cosCone, 1], azimuth uniform.
        float cosTheta = 1f - s_random.Value * (1f - cosCone);
        float sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
        float phi = s_random.Value * MathF.Tau;
        var local = new Vector3(sinTheta * MathF.Cos(phi), cosTheta, sinTheta * MathF.Sin(phi));
        return Vector3.Transform(local, rotation);
    }
}
