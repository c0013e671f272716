using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// A small particle system for hit sparks, explosions, smoke, muzzle flashes and flames: a burst when it
/// starts (and at the start of every loop), an optional steady emission for <see cref="duration"/>
/// seconds, particles thrown in a cone around the object's right axis (+x), pulled by
/// <see cref="gravity"/>, growing or shrinking and fading between start and end values. Simulated in
/// game time (times <see cref="simulationSpeed"/>) by one system after Update; particles are plain values.
/// </summary>
public class ParticleBurst : Renderer
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Rotation, Spin, Size;
    }

    private static readonly LiveSet<ParticleBurst> Systems = new(FramePhase.PostUpdate, SimulateAll);

    public int burstCount = 20;
    /// <summary>Particles per second while emitting (0 = burst only).</summary>
    public float emissionRate;
    public float duration = 1f;
    public bool looping;
    public bool playOnEnable = true;

    public float lifetime = 0.6f;
    /// <summary>Each particle lives <see cref="lifetime"/> times a random factor in [1 - this, 1].</summary>
    public float lifetimeVariation = 0.3f;
    public float minSpeed = 1f, maxSpeed = 3f;
    /// <summary>Width of the emission cone in degrees, centred on the object's right axis; 360 = all round.</summary>
    public float spreadAngle = 360f;
    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector2 gravity;
    /// <summary>Share of the velocity lost per second (air drag for smoke).</summary>
    public float drag;
    public float startSize = 0.2f, endSize;
    public Color startColor = Color.White, endColor = new(255, 255, 255, 0);
    /// <summary>Largest random spin in degrees per second.</summary>
    public float spin;
    public Sprite? sprite;
    /// <summary>Particles stay where they were emitted (true) or move with the object (false).</summary>
    public bool worldSpace = true;
    public int maxParticles = 500;
    public float simulationSpeed = 1f;
    /// <summary>A round spot around the emitter in which particles start.</summary>
    public float emitRadius;

    [NonSerializedField] public float time;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing, _emitting;
    private float _emitDebt;
    private Random? _random;
    // Enabled (between OnEnable and OnDisable), and the world in which it stands in the simulated list:
    // only systems with something to do are listed, so the many idle ones cost nothing per frame.
    private bool _live;
    private int _listedIn;

    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    public int particleCount => _count;

    /// <summary>True while emitting or while any particle is alive.</summary>
    public bool IsAlive() => _emitting || _count > 0;

    private Random Rand => _random ??= new Random(InstanceId * 7919);

    public override void OnEnable()
    {
        _live = true;
        Systems.EnsureTicking();
        if (playOnEnable) Play();
        ListIfAlive();
    }

    public override void OnDisable()
    {
        _live = false;
        if (_listedIn == Runtime.Generation) Systems.Remove(this);
        _listedIn = 0;
        Stop(clear: true);
    }

    private void ListIfAlive()
    {
        if (!_live || _listedIn == Runtime.Generation || !IsAlive()) return;
        Systems.Add(this);
        _listedIn = Runtime.Generation;
    }

    /// <summary>Starts from the beginning: the burst now, then the steady emission.</summary>
    public void Play()
    {
        _playing = _emitting = true;
        time = 0;
        _emitDebt = 0;
        Emit(burstCount);
        ListIfAlive();
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = _emitting = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles at once.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        int cap = Math.Max(0, maxParticles);
        if (_particles.Length < Math.Min(cap, _count + count))
            Array.Resize(ref _particles, Math.Min(cap, Math.Max(16, Math.Max(_count + count, _particles.Length * 2))));
        var origin = Vector2.Zero;
        float baseAngle = 0f;
        if (worldSpace && !Application.isHeadless)
        {
            var m = transform.localToWorldMatrix;
            origin = new Vector2(m.Translation.X, m.Translation.Y);
            baseAngle = MathF.Atan2(m.M12, m.M11);
        }
        var r = Rand;
        for (int i = 0; i < count && _count < cap; i++)
        {
            float half = MathHelper.ToRadians(Math.Clamp(spreadAngle, 0f, 360f)) / 2f;
            float a = baseAngle + (float)(r.NextDouble() * 2 - 1) * half;
            float speed = MathHelper.Lerp(minSpeed, maxSpeed, (float)r.NextDouble());
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var start = origin;
            if (emitRadius > 0)
            {
                float ra = (float)(r.NextDouble() * MathHelper.TwoPi), rd = emitRadius * MathF.Sqrt((float)r.NextDouble());
                start += new Vector2(MathF.Cos(ra), MathF.Sin(ra)) * rd;
            }
            float life = Math.Max(1e-3f, lifetime * (1f - Math.Clamp(lifetimeVariation, 0f, 1f) * (float)r.NextDouble()));
            _particles[_count++] = new Particle
            {
                Position = start,
                Velocity = dir * speed,
                Life = life,
                Rotation = (float)(r.NextDouble() * 360.0),
                Spin = (float)(r.NextDouble() * 2 - 1) * spin,
                Size = 0.75f + 0.25f * (float)r.NextDouble(),
            };
        }
        ListIfAlive();
    }

    private static void SimulateAll(List<ParticleBurst> all)
    {
        float dt = Time.deltaTime;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var s = all[i];
            try { s.Simulate(dt * Math.Max(0f, s.simulationSpeed)); }
            catch (Exception e) { Log.Exception(e, s); }
            if (s.IsAlive()) continue;
            // Done: out of the list (the last one, already simulated, takes its place) until it emits again.
            int last = all.Count - 1;
            all[i] = all[last];
            all.RemoveAt(last);
            s._listedIn = 0;
        }
    }

    /// <summary>Advances the system by a step of its own time.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        float dragKeep = drag > 0 ? MathF.Max(0f, 1f - drag * dt) : 1f;
        // Where a particle is and how it turns only matters to a picture: without a window (for the whole
        // run) particles only age, and they live and die, and draw their random numbers, as they would with one.
        bool moving = !Application.isHeadless;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            if (!moving) continue;
            p.Velocity = (p.Velocity + gravity * dt) * dragKeep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }

        if (_emitting)
        {
            time += dt;
            if (emissionRate > 0)
            {
                // Only the part of this step that falls inside the duration emits.
                _emitDebt += emissionRate * MathF.Min(dt, MathF.Max(0f, duration - (time - dt)));
                int n = (int)_emitDebt;
                _emitDebt -= n;
                Emit(n);
            }
            if (time >= duration)
            {
                if (looping && duration > 0)
                {
                    time %= duration;
                    Emit(burstCount);
                }
                else _emitting = false;
            }
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    public override void Render(IDrawSink sink)
    {
        if (_count == 0) return;
        var spr = sprite ?? DefaultSprite;
        var s = spr.size;
        float scaleBase = 1f / MathF.Max(1e-4f, MathF.Max(s.X, s.Y));
        var parent = worldSpace ? Matrix.Identity : transform.localToWorldMatrix;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Life;
            float size = MathHelper.Lerp(startSize, endSize, t) * p.Size * scaleBase;
            if (size <= 0) continue;
            var c = Color.Lerp(startColor, endColor, t);
            if (c.A == 0) continue;
            var m = Matrix.CreateScale(size, size, 1) * Matrix.CreateRotationZ(MathHelper.ToRadians(p.Rotation))
                    * Matrix.CreateTranslation(p.Position.X, p.Position.Y, 0) * parent;
            sink.DrawSprite(spr, m, c);
        }
    }

    private static Sprite? _defaultSprite;

    /// <summary>A soft white dot, used when no sprite is set.</summary>
    public static Sprite DefaultSprite => _defaultSprite ??= Sprite.Whole(Pictures.SoftDot("Particle", 32), 32f);
}
