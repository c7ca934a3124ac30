using System.Numerics;

namespace Zupplo.Engine;

/// <summary>One live particle. <see cref="position"/> is always in world space.</summary>
public struct Particle
{
    public Vector3 position;
    /// <summary>Position in the simulation space: world, or local to the effect's transform.</summary>
    public Vector3 simulationPosition;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
    public Color color;

    public readonly float NormalizedAge => lifetime > 0f ? age / lifetime : 1f;
}

/// <summary>
/// A particle effect: emits from a sphere of <see cref="shapeRadius"/> around its object into a cone
/// of half-angle <see cref="spreadAngle"/> about the local <see cref="direction"/>; particles fly with
/// gravity × <see cref="gravityModifier"/>, and blend size and colour from start to end over their
/// life. Simulated in its per-frame hook with the scaled frame time × <see cref="simulationSpeed"/>,
/// in arrays of <see cref="maxParticles"/> allocated once. Random numbers come from the world's
/// effects generator, so particles never shift the game's own random sequence.
/// <para><see cref="isPlaying"/> is true from <see cref="Play"/> until <see cref="Stop"/> or, for a
/// one-shot effect, until its duration is over and its last particle died. <see cref="burstCount"/>
/// particles come out at Play and, when looping, at the start of every cycle.</para>
/// </summary>
public class ParticleSystem : Component
{
    public bool playOnAwake = true;
    public bool loop = true;
    /// <summary>Seconds per cycle.</summary>
    public float duration = 1f;
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate = 10f;
    public int burstCount;
    public int maxParticles = 100;
    public float startLifetime = 1f;
    public float startSpeed = 5f;
    public float startSize = 0.3f;
    public float endSize = 0.3f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    public float gravityModifier;
    /// <summary>Half-angle of the emission cone in degrees (180: every direction).</summary>
    public float spreadAngle = 25f;
    public float shapeRadius;
    /// <summary>Local emission direction.</summary>
    public Vector3 direction = Vector3.UnitY;
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    public bool worldSpace = true;
    public float simulationSpeed = 1f;
    /// <summary>How the desktop renderer draws the particles (camera-facing quads); null: unlit white.</summary>
    public Material? material;

    [NonSerialized] Particle[]? buffer;
    [NonSerialized] int live;
    [NonSerialized] bool playing;
    [NonSerialized] bool emitting;
    [NonSerialized] float cycleTime;
    [NonSerialized] float emitDebt;
    [NonSerialized] float totalTime;

    public bool isPlaying => playing;
    public bool isEmitting => emitting;
    /// <summary>Playing, or still showing particles after a stop.</summary>
    public bool IsAliveEffect => playing || live > 0;
    public int ParticleCount => live;
    /// <summary>Seconds of simulated time since the last Play.</summary>
    public float time => totalTime;
    public ReadOnlySpan<Particle> Particles => buffer == null ? default : new ReadOnlySpan<Particle>(buffer, 0, live);

    public ref readonly Particle GetParticle(int index)
    {
        if ((uint)index >= (uint)live) throw new ArgumentOutOfRangeException(nameof(index));
        return ref buffer![index];
    }

    /// <summary>Creation: sizes the buffers and joins the world's draw list.</summary>
    protected internal override void Awake()
    {
        EnsureBuffer();
        VisualRegistry.Of(World).Add(this);
    }

    /// <summary>Starts on every activation when <see cref="playOnAwake"/> is set.</summary>
    protected internal override void OnEnable() { if (playOnAwake) Play(); }

    /// <summary>Deactivation stops the effect and removes its particles.</summary>
    protected internal override void OnDisable() { Stop(); Clear(); }

    protected internal override void OnDestroy()
    {
        var registry = VisualRegistry.Of(World);
        registry.Remove(this);
        // The buffer goes to the next effect made; this one keeps none, so it can never write into it.
        if (buffer != null) registry.ReturnBuffer(buffer);
        buffer = null;
        live = 0;
    }

    // A stashed effect is inactive: stopped, no live particles; it keeps its buffer.
    internal override bool HandlesStash => true;
    internal override void OnStash() => VisualRegistry.Of(World).Remove(this);
    internal override void OnUnstash() => VisualRegistry.Of(World).Add(this);

    /// <summary>Starts emitting (a new cycle and the burst); does nothing while already playing.</summary>
    public void Play()
    {
        if (playing) return;
        EnsureBuffer();
        playing = true;
        emitting = true;
        cycleTime = 0f;
        totalTime = 0f;
        emitDebt = 0f;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop()
    {
        playing = false;
        emitting = false;
    }

    /// <summary>Removes every live particle (emission state unchanged).</summary>
    public void Clear() => live = 0;

    /// <summary>Emits <paramref name="count"/> particles now (as many as fit).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EnsureBuffer();
        if (owner == null) return;
        var rng = World.EffectsRandom;
        var t = transform;
        var toWorld = t.localToWorldMatrix;
        var rot = t.rotation;
        var dir = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitY;
        for (int n = 0; n < count && live < buffer!.Length; n++)
        {
            var localDir = RandomInCone(rng, dir, spreadAngle);
            var localPos = shapeRadius > 0f ? RandomInSphere(rng) * shapeRadius : Vector3.Zero;
            ref var p = ref buffer[live++];
            p.age = 0f;
            p.lifetime = startLifetime > 0f ? startLifetime : 0f;
            p.size = startSize;
            p.color = startColor;
            if (worldSpace)
            {
                p.simulationPosition = Vector3.Transform(localPos, toWorld);
                p.velocity = Vector3.Transform(localDir, rot) * startSpeed;
            }
            else
            {
                p.simulationPosition = localPos;
                p.velocity = localDir * startSpeed;
            }
            p.position = worldSpace ? p.simulationPosition : Vector3.Transform(p.simulationPosition, toWorld);
        }
    }

    /// <summary>Per frame: emits, ages, moves and retires particles.</summary>
    protected internal override void Update() => Simulate(Time.deltaTime * simulationSpeed);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds of its own time.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f) || buffer == null) return;
        if (emitting)
        {
            totalTime += dt;
            cycleTime += dt;
            float d = duration > 0f ? duration : float.PositiveInfinity;
            float emitTime = dt;
            if (cycleTime >= d)
            {
                if (loop)
                {
                    // A long frame may span several cycles; one burst per cycle start is enough to read right.
                    cycleTime -= d * MathF.Floor(cycleTime / d);
                    Emit(burstCount);
                }
                else
                {
                    emitTime = MathF.Max(0f, dt - (cycleTime - d));
                    emitting = false;
                }
            }
            emitDebt += emissionRate * emitTime;
            if (emitDebt >= 1f)
            {
                int n = (int)emitDebt;
                emitDebt -= n;
                Emit(n);
            }
        }

        var gravity = World.Physics.gravity * gravityModifier;
        var localGravity = gravity;
        Matrix4x4 toWorld = default;
        if (!worldSpace)
        {
            var t = transform;
            toWorld = t.localToWorldMatrix;
            localGravity = Vector3.Transform(gravity, Quaternion.Inverse(t.rotation));
        }
        for (int i = 0; i < live; i++)
        {
            ref var p = ref buffer[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                buffer[i] = buffer[--live];
                i--;
                continue;
            }
            p.velocity += (worldSpace ? gravity : localGravity) * dt;
            p.simulationPosition += p.velocity * dt;
            float k = p.age / p.lifetime;
            p.size = startSize + (endSize - startSize) * k;
            p.color = Color.Lerp(startColor, endColor, k);
            p.position = worldSpace ? p.simulationPosition : Vector3.Transform(p.simulationPosition, toWorld);
        }

        if (playing && !emitting && !loop && live == 0) playing = false;
    }

    void EnsureBuffer()
    {
        int cap = Math.Max(0, maxParticles);
        if (buffer != null && buffer.Length == cap) return;
        var fresh = owner != null ? VisualRegistry.Of(World).RentBuffer(cap) : new Particle[cap];
        if (buffer != null)
        {
            live = Math.Min(live, cap);
            Array.Copy(buffer, fresh, live);
        }
        buffer = fresh;
    }

    static Vector3 RandomInSphere(SharedRandom rng)
    {
        // Rejection sampling: bounded in practice (the acceptance rate is about half).
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    static Vector3 RandomInCone(SharedRandom rng, Vector3 axis, float halfAngleDegrees)
    {
        float half = Mathx.Clamp(halfAngleDegrees, 0f, 180f) * Mathx.Deg2Rad;
        // Uniform over the spherical cap: cos θ uniform in [cos half, 1].
        float cosT = 1f - rng.value * (1f - MathF.Cos(half));
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        float phi = rng.value * 2f * MathF.PI;
        var a = MathF.Abs(axis.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var b1 = Vector3.Normalize(Vector3.Cross(axis, a));
        var b2 = Vector3.Cross(axis, b1);
        return axis * cosT + (b1 * MathF.Cos(phi) + b2 * MathF.Sin(phi)) * sinT;
    }
}
