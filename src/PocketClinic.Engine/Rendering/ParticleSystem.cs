using System.Numerics;

namespace PocketClinic.Engine;

/// <summary>One live particle, as the host draws it.</summary>
public struct Particle
{
    /// <summary>World position, or canvas position when the system sits under a canvas.</summary>
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>Edge length in world units (canvas pixels under a canvas).</summary>
    public float size;
    /// <summary>Current colour; alpha fades out over the particle's life.</summary>
    public Color color;
    /// <summary>Rotation about z in degrees.</summary>
    public float rotation;
    public float age;
    public float lifetime;

    /// <summary>Fraction of life used, 0 at birth, 1 at death.</summary>
    public readonly float normalizedAge => lifetime > 0f ? age / lifetime : 1f;
}

/// <summary>
/// A small particle emitter: an optional burst at the start of each cycle plus a steady rate, particles
/// flying out in a cone, falling under gravity and fading out. Simulated on game time from a fixed
/// pool, so a running system does not allocate. Particles live in world space (canvas space under a
/// canvas): moving the emitter does not drag particles already out.
/// </summary>
public sealed class ParticleSystem : Component
{
    public bool playOnAwake = true;
    public bool loop = true;
    /// <summary>Length of one emission cycle in seconds; a burst opens every cycle.</summary>
    public float duration = 1f;
    public float startLifetime = 1f;
    public float startSpeed = 2f;
    public float startSize = 0.2f;
    public Color startColor = Color.white;
    /// <summary>Starting rotation in degrees and its change per second.</summary>
    public float startRotation;
    public float rotationSpeed;
    /// <summary>Drawn for each particle; a plain square when null.</summary>
    public Sprite? sprite;
    public int sortingOrder;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int burstCount;
    /// <summary>Downward acceleration in units per second squared.</summary>
    public float gravity;
    /// <summary>Width of the emission cone in degrees, centred on the emitter's up direction; 360 is all round.</summary>
    public float spread = 360f;
    /// <summary>Size of the particle pool; emissions beyond it are dropped.</summary>
    public int maxParticles = 200;
    /// <summary>Seed of this system's random numbers, so runs repeat exactly.</summary>
    public uint randomSeed = 1;

    // shorter cycles would only burn time walking cycle boundaries
    const float MinDuration = 0.05f;

    Particle[] particles = Array.Empty<Particle>();
    int count;
    bool playing;
    bool emitting;
    bool emissionOn = true;
    float cycleTime;
    float emitDebt;
    uint rng;

    /// <summary>Turning emission off stops new particles; live ones finish their lives.</summary>
    public bool emissionEnabled
    {
        get => emissionOn;
        set
        {
            emissionOn = value;
            if (!value) emitDebt = 0f;
        }
    }

    /// <summary>The emission switch in the shape game code knows: <c>ps.emission.enabled = false;</c>.</summary>
    public EmissionModule emission => emissionModule ??= new EmissionModule(this);
    EmissionModule? emissionModule;

    /// <summary>Playing: emitting, or a finished non-looping cycle whose particles are still alive.</summary>
    public bool isPlaying => playing;
    public bool isEmitting => playing && emitting && emissionOn;
    public bool isStopped => !playing && count == 0;
    public int particleCount => count;

    /// <summary>A live particle, 0 ≤ i &lt; particleCount; the order changes as particles die.</summary>
    public ref readonly Particle GetParticle(int i)
    {
        if ((uint)i >= (uint)count) throw new ArgumentOutOfRangeException(nameof(i));
        return ref particles[i];
    }

    /// <summary>The canvas the particles are drawn on, or null for world space.</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    protected internal override void Awake()
    {
        rng = randomSeed == 0 ? 1u : randomSeed;
        EnsurePool();
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Starts a new cycle (with its burst) unless already playing.</summary>
    public void Play()
    {
        if (playing && emitting) return;
        EnsurePool();
        playing = true;
        emitting = true;
        cycleTime = 0f;
        emitDebt = 0f;
        if (emissionOn) Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles finish.</summary>
    public void Stop()
    {
        playing = false;
        emitting = false;
        emitDebt = 0f;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits particles now, whether or not the system is playing.</summary>
    public void Emit(int n)
    {
        EnsurePool();
        var origin = transform.position;
        float up = transform.eulerAngles.Z + 90f;
        for (int k = 0; k < n && count < particles.Length; k++)
        {
            float angle = (up + (NextFloat() - 0.5f) * spread) * (MathF.PI / 180f);
            ref var p = ref particles[count++];
            p.position = origin;
            p.velocity = new Vector3(MathF.Cos(angle) * startSpeed, MathF.Sin(angle) * startSpeed, 0f);
            p.size = startSize;
            p.color = startColor;
            p.rotation = startRotation;
            p.age = 0f;
            p.lifetime = startLifetime;
        }
    }

    protected internal override void LateUpdate() => Simulate(runtime.Clock.deltaTime);

    /// <summary>Advances the system by dt seconds of game time.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        Age(dt);
        if (!playing) return;
        if (emitting)
        {
            float remaining = dt;
            // walk cycle boundaries so each cycle opens with its burst
            while (remaining > 0f)
            {
                float cycle = MathF.Max(duration, MinDuration);
                float left = cycle - cycleTime;
                bool closes = remaining >= left;
                float step = closes ? left : remaining;
                if (emissionOn)
                {
                    emitDebt += rateOverTime * step;
                    int n = (int)emitDebt;
                    if (n > 0) { emitDebt -= n; Emit(n); }
                }
                remaining = closes ? remaining - left : 0f;
                cycleTime = closes ? cycle : cycleTime + step;
                if (closes)
                {
                    if (!loop) { emitting = false; break; }
                    cycleTime = 0f;
                    if (emissionOn) Emit(burstCount);
                }
            }
        }
        if (!emitting && count == 0) playing = false;
    }

    void Age(float dt)
    {
        var fall = new Vector3(0f, -gravity * dt, 0f);
        for (int i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity += fall;
            p.position += p.velocity * dt;
            p.rotation += rotationSpeed * dt;
            float life = 1f - p.age / p.lifetime;
            p.color = new Color(startColor.r, startColor.g, startColor.b, startColor.a * life);
        }
    }

    void EnsurePool()
    {
        int size = Math.Max(0, maxParticles);
        if (particles.Length == size) return;
        var next = new Particle[size];
        count = Math.Min(count, size);
        Array.Copy(particles, next, count);
        particles = next;
    }

    // xorshift32: cheap, allocation-free and the same on every machine
    float NextFloat()
    {
        uint x = rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>A view of the emission switch.</summary>
    public sealed class EmissionModule
    {
        readonly ParticleSystem system;
        internal EmissionModule(ParticleSystem system) => this.system = system;

        public bool enabled
        {
            get => system.emissionEnabled;
            set => system.emissionEnabled = value;
        }
    }
}
