using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>
/// Emits particles from its object along its up axis within a cone, simulates them in world space and
/// hands them to the renderer as camera-facing billboards. Runs in game time.
/// </summary>
public sealed class ParticleEmitter : Renderer, IContentChecked
{
    /// <summary>Length of one cycle in seconds; bursts repeat every cycle while looping.</summary>
    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;
    /// <summary>New particles are made only while this is on; live ones always finish their lives.</summary>
    public bool emissionEnabled = true;
    /// <summary>Particles per second.</summary>
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();
    public int maxParticles = 1000;

    /// <summary>Ranges (min, max) drawn per particle.</summary>
    public Vector2 startLifetime = new(1f, 1f);
    public Vector2 startSpeed = new(2f, 2f);
    public Vector2 startSize = new(0.3f, 0.3f);
    /// <summary>Half-angle of the emission cone around the object's up axis, degrees (180 = every direction).</summary>
    public float coneAngle = 25f;
    /// <summary>Particles start within this distance of the object.</summary>
    public float radius;
    /// <summary>Multiplies world gravity (9.81 down).</summary>
    public float gravityModifier;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;
    /// <summary>Size multiplier over normalised age; none keeps the start size.</summary>
    public KeyframeCurve? sizeOverLifetime;
    public Color startColor = Color.White;
    /// <summary>Colour at the end of a life; reached linearly.</summary>
    public Color endColor = Color.White;
    /// <summary>
    /// Colours over the life, evenly spaced from birth to death and blended between neighbours (a fire's
    /// white core, orange, dark red); with two or more they replace <see cref="startColor"/> and <see cref="endColor"/>.
    /// </summary>
    public List<Color> colorOverLifetime = new();
    /// <summary>How each particle is drawn: a soft dot, a shaded puff lit from above, or a streak along its motion.</summary>
    public ParticleShape shape = ParticleShape.Dot;
    /// <summary>A streak is its size plus this many seconds of its travel long.</summary>
    public float stretch = 0.05f;
    /// <summary>Light adds up (fire, sparks) instead of covering (smoke).</summary>
    public bool additive;
    /// <summary>Texture under content/textures; empty draws a soft round dot.</summary>
    [ContentFile("textures")]
    public string texture = "";

    public const float Gravity = 9.81f;

    [Transient] private Particle[]? particles;
    [Transient] private int count;
    [Transient] private bool playing;
    [Transient] private float cycleTime;
    [Transient] private float rateDebt;

    public ParticleEmitter() => castShadows = false;

    /// <summary>The buffer holds <see cref="maxParticles"/> at once, made when the emitter starts.</summary>
    public void CheckContent(ContentCheck check)
    {
        check.InRange(nameof(maxParticles), maxParticles, ContentLimits.Particles);
        check.InRange(nameof(rateOverTime), rateOverTime, ContentLimits.ParticleRate);
        for (int i = 0; i < bursts.Count; i++)
            if (bursts[i] != null) check.InRange($"bursts[{i}].count", bursts[i].count, ContentLimits.Particles);
    }

    public int ParticleCount => count;
    public bool IsPlaying => playing;
    /// <summary>Live particles, the first <see cref="ParticleCount"/> entries.</summary>
    public ReadOnlySpan<Particle> Particles => particles == null ? default : particles.AsSpan(0, count);

    protected internal override void OnCreate()
    {
        EnsureCapacity();
        if (playOnAwake) Play();
    }

    /// <summary>Starts a new cycle from its beginning (its bursts fire again); live particles stay.</summary>
    public void Play()
    {
        playing = true;
        cycleTime = 0f;
        rateDebt = 0f;
    }

    /// <summary>Stops making particles; those alive finish their lives.</summary>
    public void Stop() => playing = false;

    public void Clear() => count = 0;

    /// <summary>Makes <paramref name="n"/> particles now, whatever the emission switch says.</summary>
    public void Emit(int n)
    {
        var buffer = EnsureCapacity();
        for (int i = 0; i < n && count < buffer.Length; i++) Spawn(buffer, 0f);
    }

    private Particle[] EnsureCapacity()
    {
        int cap = Math.Max(0, maxParticles);
        if (particles != null && particles.Length == cap) return particles;
        var grown = new Particle[cap];
        count = Math.Min(count, cap);
        if (particles != null) Array.Copy(particles, grown, count);
        return particles = grown;
    }

    protected internal override void OnUpdate() => Simulate(Time.DeltaTime);

    /// <summary>Advances by <paramref name="dt"/> game seconds: ages and moves particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        var buffer = EnsureCapacity();
        Age(buffer, dt);
        if (!playing) return;

        float cycle = duration > 0f ? duration : 0f;
        float before = cycleTime;
        cycleTime += dt;
        if (emissionEnabled)
        {
            if (rateOverTime > 0f && float.IsFinite(rateOverTime))
            {
                rateDebt += rateOverTime * dt;
                int n = (int)rateDebt;
                rateDebt -= n;
                // spread the frame's particles over the frame so a stream has no gaps
                for (int i = 0; i < n && count < buffer.Length; i++) Spawn(buffer, dt * (i + 0.5f) / n);
            }
            FireBursts(before, cycleTime);
        }
        if (cycleTime >= cycle)
        {
            if (looping && cycle > 0f)
            {
                cycleTime -= cycle * MathF.Floor(cycleTime / cycle);
                if (emissionEnabled) FireBursts(0f, cycleTime);
            }
            else playing = false;
        }
    }

    /// <summary>Fires the bursts whose time lies in [from, to) of the cycle: consecutive frames never fire one twice.</summary>
    private void FireBursts(float from, float to)
    {
        for (int i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            if (b != null && b.time >= from && b.time < to) Emit(b.count);
        }
    }

    private void Age(Particle[] buffer, float dt)
    {
        float gravity = -Gravity * gravityModifier * dt;
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        int i = 0;
        while (i < count)
        {
            ref var p = ref buffer[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                buffer[i] = buffer[--count];
                continue;
            }
            p.velocity.Y += gravity;
            p.velocity *= keep;
            p.position += p.velocity * dt;
            Shade(ref p);
            i++;
        }
    }

    private void Shade(ref Particle p)
    {
        float t = p.lifetime > 0f ? Math.Clamp(p.age / p.lifetime, 0f, 1f) : 1f;
        float k = sizeOverLifetime != null && sizeOverLifetime.Length > 0 ? sizeOverLifetime.Evaluate(t) : 1f;
        p.size = p.startSize * k;
        p.color = ColorAt(t);
    }

    /// <summary>The colour at normalised age <paramref name="t"/>.</summary>
    public Color ColorAt(float t)
    {
        int keys = colorOverLifetime.Count;
        if (keys < 2) return Color.Lerp(startColor, endColor, t);
        float at = Math.Clamp(t, 0f, 1f) * (keys - 1);
        int i = Math.Min((int)at, keys - 2);
        return Color.Lerp(colorOverLifetime[i], colorOverLifetime[i + 1], at - i);
    }

    private void Spawn(Particle[] buffer, float preAge)
    {
        if (count >= buffer.Length) return;
        var random = Engine.Current.EffectsRandom;
        var t = Transform;
        var up = t.Up;
        float lifetime = random.Range(startLifetime.X, startLifetime.Y);
        if (!(lifetime > 0f)) return;
        var dir = ConeDirection(random, up, Math.Clamp(coneAngle, 0f, 180f));
        var offset = radius > 0f ? RandomInSphere(random) * radius : Vector3.Zero;
        ref var p = ref buffer[count++];
        p.position = t.Position + offset;
        p.velocity = dir * random.Range(startSpeed.X, startSpeed.Y);
        p.lifetime = lifetime;
        p.age = 0f;
        p.startSize = MathF.Max(0f, random.Range(startSize.X, startSize.Y));
        p.rotation = random.Range(0f, MathF.Tau);
        p.position += p.velocity * preAge;
        p.age = MathF.Min(preAge, lifetime * 0.999f);
        Shade(ref p);
    }

    private static Vector3 ConeDirection(GameRandom random, Vector3 axis, float halfAngleDegrees)
    {
        // uniform over the spherical cap: cos θ uniform in [cos half, 1]
        float cosMax = MathF.Cos(halfAngleDegrees * EulerMath.Deg2Rad);
        float cos = 1f - random.Value * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = random.Value * MathF.Tau;
        var tangent = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var bitangent = Vector3.Cross(axis, tangent);
        return Vector3.Normalize(axis * cos + (tangent * MathF.Cos(phi) + bitangent * MathF.Sin(phi)) * sin);
    }

    private static Vector3 RandomInSphere(GameRandom random)
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }
}
