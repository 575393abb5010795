using System.Numerics;
using Tarnwick.Engine.Graphics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// A small particle system of the UI: particles born in a burst and at a rate, each with a lifetime, a speed and
/// direction drawn from ranges, pulled by gravity, growing or shrinking and fading from a start to an end colour.
/// They live in the node's local UI units and are drawn as quads of one sprite in the canvas order of the node.
/// The particle store is sized once to <see cref="MaxParticles"/>; births beyond it are dropped. Time is
/// unscaled, so a paused game still shows its effects; the randomness is the engine's seeded generator, or a
/// generator of its own when <see cref="Seed"/> is set, so the same seed gives the same particles.
/// </summary>
public sealed class ParticleEmitter : Graphic, IParticleCounter
{
    /// <summary>The sprite of every particle; untextured squares without one.</summary>
    public Sprite? Sprite;

    /// <summary>The most particles alive at once.</summary>
    public int MaxParticles = 64;

    /// <summary>Particles born at once when play starts.</summary>
    public int Burst = 16;

    /// <summary>Particles born per second while playing.</summary>
    public float Rate;

    /// <summary>Seconds of birth at <see cref="Rate"/> after play starts; 0 or less births until stopped.</summary>
    public float Duration = 1f;

    /// <summary>Lifetime range in seconds (x to y).</summary>
    public Vector2 Lifetime = new(0.6f, 1.2f);

    /// <summary>Start speed range in UI units per second.</summary>
    public Vector2 Speed = new(100f, 300f);

    /// <summary>Direction range in degrees, 0 pointing right and 90 up.</summary>
    public Vector2 Angle = new(0f, 360f);

    /// <summary>Acceleration in UI units per second squared (y up).</summary>
    public Vector2 Gravity = new(0f, -300f);

    /// <summary>Birth area: particles start at a random point of a rectangle of this size round the node's pivot.</summary>
    public Vector2 Spread;

    /// <summary>Start size range (edge of the quad in UI units).</summary>
    public Vector2 StartSize = new(24f, 40f);

    /// <summary>The size at the end of life as a factor of the start size.</summary>
    public float EndSizeFactor = 0.3f;

    public Vector4 StartColor = Vector4.One;

    public Vector4 EndColor = new(1f, 1f, 1f, 0f);

    /// <summary>Whether the particles add their light to what lies below (a hint for the renderer's blending).</summary>
    public bool Additive = true;

    /// <summary>Starts when the node becomes active.</summary>
    public bool PlayOnEnable;

    /// <summary>Seed of the emitter's own generator; 0 takes the engine's generator.</summary>
    public int Seed;

    private Particle[] particles = [];
    private int count;
    private bool playing;
    private float playTime;
    private float rateCarry;
    private RandomSource? random;

    /// <summary>Whether births are under way or particles are still alive.</summary>
    public bool IsPlaying => playing || count > 0;

    /// <summary>Particles alive.</summary>
    public int ParticleCount => count;

    public override TextureHandle MainTexture => Sprite?.Texture.Handle ?? TextureHandle.Invalid;

    public override Vector2 MainTextureSize => Sprite?.Texture.Size ?? Vector2.Zero;

    public override Texture? MainTextureAsset => Sprite?.Texture;

    /// <summary>The position of live particle <paramref name="index"/> in local UI units.</summary>
    public Vector2 GetParticlePosition(int index) => particles[index].Position;

    /// <summary>Starts anew: the particles alive go, the burst is born and the rate runs for <see cref="Duration"/>.</summary>
    public void Play()
    {
        EnsureStore();
        random = Seed != 0 ? new RandomSource(Seed) : null;
        count = 0;
        playing = true;
        playTime = 0f;
        rateCarry = 0f;
        for (var i = 0; i < Burst; i++)
        {
            Emit();
        }

        SetVerticesDirty();
    }

    /// <summary>Stops births; the particles alive finish their lives.</summary>
    public void Stop() => playing = false;

    /// <summary>Stops births and removes every particle at once.</summary>
    public void Clear()
    {
        playing = false;
        count = 0;
        SetVerticesDirty();
    }

    /// <summary>Advances the particles by <paramref name="seconds"/>.</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f || (!playing && count == 0))
        {
            return;
        }

        for (var i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += seconds;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--count];
                continue;
            }

            p.Velocity += Gravity * seconds;
            p.Position += p.Velocity * seconds;
        }

        if (playing)
        {
            playTime += seconds;
            var births = Rate * seconds + rateCarry;
            var whole = (int)births;
            rateCarry = births - whole;
            for (var i = 0; i < whole; i++)
            {
                Emit();
            }

            if (Duration > 0f && playTime >= Duration)
            {
                playing = false;
            }
        }

        SetVerticesDirty();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Clear();
        base.OnDisable();
    }

    protected internal override void StepFrame() => Simulate(Time.UnscaledDeltaTime);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (count == 0)
        {
            return;
        }

        var uv = Sprite != null ? Image.OuterUV(Sprite) : new Vector4(0f, 0f, 1f, 1f);
        var uvMin = new Vector2(uv.X, uv.Y);
        var uvMax = new Vector2(uv.Z, uv.W);
        var tint = Color;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            var t = p.Age / p.Life;
            var half = p.Size * (1f + (EndSizeFactor - 1f) * t) * 0.5f;
            var colour = Vector4.Lerp(StartColor, EndColor, t) * tint;
            vh.AddQuad(p.Position - new Vector2(half), p.Position + new Vector2(half), colour, uvMin, uvMax);
        }
    }

    private void EnsureStore()
    {
        var max = Math.Max(0, MaxParticles);
        if (particles.Length != max)
        {
            particles = new Particle[max];
            count = Math.Min(count, max);
        }
    }

    private void Emit()
    {
        if (count >= particles.Length)
        {
            return;
        }

        var angle = Range(Angle) * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(angle);
        var speed = Range(Speed);
        var pivot = RectTransform.Rect.Min + RectTransform.Rect.Size * RectTransform.Pivot;
        particles[count++] = new Particle
        {
            Position = pivot + new Vector2((Next() - 0.5f) * Spread.X, (Next() - 0.5f) * Spread.Y),
            Velocity = new Vector2(cos, sin) * speed,
            Life = MathF.Max(0.01f, Range(Lifetime)),
            Size = Range(StartSize),
        };
    }

    private float Range(Vector2 range) => range.X + (range.Y - range.X) * Next();

    private float Next() => random?.Value ?? EngineRandom.Value;

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
    }
}
