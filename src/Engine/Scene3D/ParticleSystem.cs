using System.Numerics;

namespace Tarnwick.Engine.Scene3D;

/// <summary>A burst: at <see cref="Time"/> seconds into each cycle, <see cref="Count"/> particles at once.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// Particles emitted from the object's position over cycles of <see cref="Duration"/> seconds
/// (repeating while <see cref="Loop"/>): <see cref="RateOverTime"/> a second plus the bursts, each
/// living <see cref="StartLifetime"/> seconds, leaving in a random direction of the cone around the
/// object's +y (<see cref="ConeAngle"/> degrees) at <see cref="StartSpeed"/>, pulled by gravity,
/// shrinking and fading towards the end of life. Runs on the scaled frame time from a seeded random
/// source, so two runs with one seed agree. Drawn as camera-facing dots of its material.
/// </summary>
public sealed class ParticleSystem : Behaviour, IDrawable3D, Tarnwick.Engine.Graphics.IParticleCounter
{
    private Particle[] particles = new Particle[64];
    private Billboard[] billboards = new Billboard[64];
    private int count;
    private float cycleTime;
    private float emitCarry;
    private int nextBurst;
    private bool playing;
    private bool emitting;
    private RandomSource random = new(1);
    private uint seed = 1;

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    /// <summary>Starts playing when the object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public float RateOverTime { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; } = new();

    public float StartLifetime { get; set; } = 5f;

    public float StartSpeed { get; set; } = 5f;

    public float StartSize { get; set; } = 1f;

    public Vector4 StartColor { get; set; } = Vector4.One;

    /// <summary>Colour at the end of life (the colour blends from start to this).</summary>
    public Vector4 EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    public float EndSizeScale { get; set; } = 0.3f;

    public float GravityModifier { get; set; }

    public float ConeAngle { get; set; } = 25f;

    /// <summary>Particles above this are not emitted.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Multiplies the frame time this system runs on.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    public uint RandomSeed
    {
        get => seed;
        set
        {
            seed = value;
            random = new RandomSource((int)value);
        }
    }

    public Material? Material { get; set; }

    public int ParticleCount => count;

    public bool IsPlaying => playing;

    public bool IsEmitting => emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => cycleTime;

    /// <summary>Particles blend over what is behind them: never before the solid things (queue 3000 at least).</summary>
    public int Queue => Material != null ? Math.Max(Shader.QueueOf(Material), 3000) : 3000;

    /// <summary>Plays this system and, with <paramref name="withChildren"/>, those below it.</summary>
    public void Play(bool withChildren = true)
    {
        if (!withChildren)
        {
            StartPlaying();
            return;
        }

        foreach (var ps in Systems(withChildren))
        {
            ps.StartPlaying();
        }
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go at once, else they live out their time.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (!withChildren)
        {
            StopOne(clear);
            return;
        }

        foreach (var ps in Systems(withChildren))
        {
            ps.StopOne(clear);
        }
    }

    private void StopOne(bool clear)
    {
        emitting = false;
        if (clear)
        {
            count = 0;
            playing = false;
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            ps.count = 0;
        }
    }

    /// <summary>Advances the system by <paramref name="seconds"/> at once (also while not playing).</summary>
    public void Simulate(float seconds)
    {
        if (!playing)
        {
            StartPlaying();
        }

        const float step = 1f / 60f;
        while (seconds > 1e-6f)
        {
            var dt = MathF.Min(step, seconds);
            Advance(dt);
            seconds -= dt;
        }
    }

    protected internal override void OnEnable()
    {
        Scene3DSystem.For(Engine).Add(this);
        if (PlayOnAwake)
        {
            StartPlaying();
        }
    }

    protected internal override void OnDisable()
    {
        Scene3DSystem.For(Engine).Remove(this);
        playing = false;
        emitting = false;
        count = 0;
    }

    protected internal override void StepFrame()
    {
        if (playing)
        {
            Advance(Engine.Time.DeltaTime * SimulationSpeed);
        }
    }

    private List<ParticleSystem> Systems(bool withChildren)
    {
        // Main thread only: one list serves every call, and this system alone needs no search.
        var list = SystemsScratch;
        list.Clear();
        if (withChildren)
        {
            GameObject.GetComponentsInChildren(list, true);
        }
        else
        {
            list.Add(this);
        }

        return list;
    }

    [ThreadStatic]
    private static List<ParticleSystem>? systemsScratch;

    private static List<ParticleSystem> SystemsScratch => systemsScratch ??= new List<ParticleSystem>();

    private void StartPlaying()
    {
        playing = true;
        emitting = true;
        cycleTime = 0f;
        emitCarry = 0f;
        nextBurst = 0;
    }

    private void Advance(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        // Age and move what lives.
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        var w = 0;
        for (var i = 0; i < count; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            particles[w++] = p;
        }

        count = w;
        if (!emitting)
        {
            if (count == 0)
            {
                playing = false;
            }

            return;
        }

        var remaining = dt;
        while (remaining > 0f && emitting)
        {
            var left = Duration - cycleTime;
            var slice = MathF.Min(remaining, MathF.Max(left, 0f));
            EmitOver(cycleTime, slice);
            cycleTime += slice;
            remaining -= slice;
            if (cycleTime >= Duration - 1e-6f)
            {
                if (Loop && Duration > 0f)
                {
                    cycleTime = 0f;
                    nextBurst = 0;
                }
                else
                {
                    emitting = false;
                }
            }
        }
    }

    private void EmitOver(float from, float slice)
    {
        for (; nextBurst < Bursts.Count; nextBurst++)
        {
            var b = Bursts[nextBurst];
            if (b.Time >= from + slice && !(from + slice >= Duration - 1e-6f && b.Time <= Duration))
            {
                break;
            }

            for (var k = 0; k < b.Count; k++)
            {
                Emit(0f);
            }
        }

        emitCarry += RateOverTime * slice;
        while (emitCarry >= 1f - 1e-4f)
        {
            emitCarry -= 1f;
            Emit(0f);
        }
    }

    private void Emit(float age)
    {
        if (count >= MaxParticles)
        {
            return;
        }

        if (count == particles.Length)
        {
            Array.Resize(ref particles, count * 2);
        }

        var spread = ConeAngle * MathF.PI / 180f * MathF.Sqrt(random.Value);
        var around = random.Value * 2f * MathF.PI;
        var local = new Vector3(MathF.Sin(spread) * MathF.Cos(around), MathF.Cos(spread), MathF.Sin(spread) * MathF.Sin(around));
        var t = Transform;
        particles[count++] = new Particle
        {
            Position = t.Position,
            Velocity = t.TransformDirection(local) * StartSpeed * (0.7f + 0.3f * random.Value),
            Age = age,
            Lifetime = StartLifetime,
            Size = StartSize * (0.8f + 0.4f * random.Value),
        };
    }

    public void Draw(IScene3DDevice device, UI.Camera camera)
    {
        if (count == 0 || Material == null)
        {
            return;
        }

        if (billboards.Length < count)
        {
            billboards = new Billboard[particles.Length];
        }

        for (var i = 0; i < count; i++)
        {
            var p = particles[i];
            var f = p.Lifetime > 0f ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
            billboards[i] = new Billboard(p.Position, p.Size * (1f + (EndSizeScale - 1f) * f), Vector4.Lerp(StartColor, EndColor, f));
        }

        device.DrawBillboards(billboards.AsSpan(0, count), Material);
    }
}
