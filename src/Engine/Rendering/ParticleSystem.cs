using System.Numerics;
using Quillane.Engine.Mathematics;
using T = Quillane.Engine.Time.Time;

namespace Quillane.Engine.Rendering;

/// <summary>
/// Bursts of textured quads. <see cref="Play"/> emits <see cref="burstCount"/> particles at once (and
/// <see cref="rateOverTime"/> per second while emitting); each flies from the object's position at a random speed in
/// a cone around <see cref="direction"/>, falls with <see cref="gravity"/>, and fades from <see cref="startColor"/>
/// to <see cref="endColor"/> while its size goes from the start size to start size × <see cref="endSizeMultiplier"/>.
/// Particles live in world space and sit in a pool of <see cref="maxParticles"/>: emitting more than that drops the
/// extra ones, and no frame allocates.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector2 position, velocity;
        public float age, lifetime, size, rotation, angularVelocity;
    }

    private Particle[] _pool = new Particle[64];
    private int _count;
    private bool _playing, _emitting, _autoPlayed;
    private float _time, _emitDebt;
    private uint _rng = 0x9E3779B9u;
    private Vector3 _boundsMin, _boundsMax;

    /// <summary>Picture of each particle; null draws <see cref="DefaultTexture"/> (a soft round dot).</summary>
    public Texture2D? texture { get; set; }

    /// <summary>Pool size: at most this many particles live at once.</summary>
    public int maxParticles
    {
        get => _pool.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == _pool.Length) return;
            var pool = new Particle[n];
            _count = Math.Min(_count, n);
            Array.Copy(_pool, pool, _count);
            _pool = pool;
        }
    }

    /// <summary>Seconds of one emission cycle.</summary>
    public float duration { get; set; } = 1f;

    /// <summary>Restart the cycle (with another burst) when it ends.</summary>
    public bool loop { get; set; }

    /// <summary>Play when the renderer is first enabled.</summary>
    public bool playOnAwake { get; set; }

    /// <summary>Particles emitted at the start of each cycle.</summary>
    public int burstCount { get; set; } = 20;

    /// <summary>Particles emitted per second while emitting.</summary>
    public float rateOverTime { get; set; }

    /// <summary>Lifetime range in seconds (x: minimum, y: maximum).</summary>
    public Vector2 startLifetime { get; set; } = new(0.6f, 1f);

    /// <summary>Speed range in world units per second.</summary>
    public Vector2 startSpeed { get; set; } = new(1f, 3f);

    /// <summary>Size range in world units (edge of the quad).</summary>
    public Vector2 startSize { get; set; } = new(0.1f, 0.2f);

    /// <summary>Spin range in degrees per second.</summary>
    public Vector2 startAngularVelocity { get; set; } = new(0f, 0f);

    /// <summary>Size at the end of life relative to the start size.</summary>
    public float endSizeMultiplier { get; set; } = 1f;

    /// <summary>Colour at birth.</summary>
    public Color startColor { get; set; } = Color.White;

    /// <summary>Colour reached at the end of life (by default the start colour faded out).</summary>
    public Color endColor { get; set; } = new(1, 1, 1, 0);

    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector2 gravity { get; set; } = Vector2.Zero;

    /// <summary>Direction of the emission cone in degrees (0: +x, 90: up).</summary>
    public float direction { get; set; } = 90f;

    /// <summary>Full opening of the cone in degrees (360: every direction).</summary>
    public float spread { get; set; } = 360f;

    /// <summary>Step in real time, unaffected by the time scale.</summary>
    public bool useUnscaledTime { get; set; }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping cycle ended and its particles died.</summary>
    public bool isPlaying => _playing;

    /// <summary>True while new particles are being emitted.</summary>
    public bool isEmitting => _emitting;

    /// <summary>True when not playing and no particle is alive.</summary>
    public bool isStopped => !_playing && _count == 0;

    /// <summary>Live particles.</summary>
    public int particleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>Seeds the random numbers (same seed, same burst).</summary>
    public void SetSeed(uint seed) => _rng = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Starts (or restarts) a cycle with a burst; with <paramref name="withChildren"/> child systems play too.</summary>
    public void Play(bool withChildren = true)
    {
        _playing = _emitting = true;
        _time = 0;
        _emitDebt = 0;
        Emit(burstCount);
        if (withChildren) ForChildren(ChildCall.Play);
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _playing = _emitting = false;
        if (clear) _count = 0;
        if (withChildren) ForChildren(clear ? ChildCall.StopAndClear : ChildCall.Stop);
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits particles now (those beyond the pool are dropped).</summary>
    public void Emit(int count)
    {
        var origin = transform.position;
        float scale = MathF.Abs(transform.lossyScale.X);
        if (scale == 0) scale = 1;
        for (int i = 0; i < count && _count < _pool.Length; i++)
        {
            float angle = (direction + (Next01() - 0.5f) * spread) * MathX.Deg2Rad;
            float speed = Range(startSpeed) * scale;
            _pool[_count++] = new Particle
            {
                position = new Vector2(origin.X, origin.Y),
                velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                age = 0,
                lifetime = MathF.Max(0.01f, Range(startLifetime)),
                size = Range(startSize) * scale,
                rotation = Next01() * 360f,
                angularVelocity = Range(startAngularVelocity),
            };
        }
    }

    /// <inheritdoc/>
    protected override void OnRendererEnable()
    {
        if (playOnAwake && !_autoPlayed)
        {
            _autoPlayed = true;
            Play();
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!_playing && _count == 0) return;
        float dt = useUnscaledTime ? T.unscaledDeltaTime : T.deltaTime;
        Simulate(dt);
    }

    /// <summary>Advances emission and particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (_emitting)
        {
            _time += dt;
            if (rateOverTime > 0)
            {
                _emitDebt += rateOverTime * dt;
                int k = (int)_emitDebt;
                _emitDebt -= k;
                Emit(k);
            }
            if (_time >= duration)
            {
                if (loop) { _time -= duration; Emit(burstCount); }
                else _emitting = false;
            }
        }

        var g = gravity;
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _pool[i] = _pool[--_count];
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            float half = p.size * 0.5f * SizeAt(p.age / p.lifetime) * 1.4143f;
            lo = Vector3.Min(lo, new Vector3(p.position.X - half, p.position.Y - half, 0));
            hi = Vector3.Max(hi, new Vector3(p.position.X + half, p.position.Y + half, 0));
            i++;
        }
        _boundsMin = lo; _boundsMax = hi;
        if (!_emitting && _count == 0) _playing = false;
    }

    private float SizeAt(float t) => 1f + (endSizeMultiplier - 1f) * t;

    /// <summary>Box around the live particles (the object's position when there are none).</summary>
    public override Bounds bounds
    {
        get
        {
            if (_count == 0 || _boundsMin.X > _boundsMax.X) return new Bounds(transform.position, Vector3.Zero);
            var b = new Bounds();
            b.SetMinMax(_boundsMin, _boundsMax);
            return b;
        }
    }

    /// <inheritdoc/>
    protected internal override void Draw(IDrawContext ctx, Camera camera)
    {
        var tex = texture ?? ResolveMainTexture(DefaultTexture);
        var uv = new Rect(0, 0, 1, 1);
        var tint = ResolveTint();
        float z = transform.position.Z;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _pool[i];
            float t = p.age / p.lifetime;
            float half = p.size * 0.5f * SizeAt(t);
            float a = p.rotation * MathX.Deg2Rad;
            var ax = new Vector2(MathF.Cos(a), MathF.Sin(a)) * half;
            var ay = new Vector2(-ax.Y, ax.X);
            var c = p.position;
            Color32 col = Color.Lerp(startColor, endColor, t) * tint;
            ctx.DrawQuad(tex,
                new Vector3(c - ax - ay, z), new Vector3(c + ax - ay, z),
                new Vector3(c + ax + ay, z), new Vector3(c - ax + ay, z), uv, col);
        }
    }

    internal override void ResetCloneState()
    {
        base.ResetCloneState();
        _pool = new Particle[_pool.Length];
        _count = 0;
        _playing = _emitting = _autoPlayed = false;
        _time = _emitDebt = 0;
    }

    // Depth first, as a search of the children would find them, without making the list a search answers.
    // What Play and Stop pass on to the systems below: named, not a delegate, so that the first effect of a
    // process makes none.
    private enum ChildCall { Play, Stop, StopAndClear }

    private void ForChildren(ChildCall call) => ForChildren(transform, call);

    private void ForChildren(Core.Transform t, ChildCall call)
    {
        var go = t.gameObject;
        for (int i = 0; i < go.ComponentCount; i++)
            if (go.GetComponentAt(i) is ParticleSystem p && !p.IsDestroyed && p != this)
            {
                if (call == ChildCall.Play) p.Play(false);
                else p.Stop(false, call == ChildCall.StopAndClear);
            }
        for (int c = 0; c < t.childCount; c++) ForChildren(t.GetChild(c), call);
    }

    private float Next01()
    {
        // xorshift32: small, fast and reproducible from a seed.
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private float Range(Vector2 r) => r.X + (r.Y - r.X) * Next01();

    /// <summary>A 32 x 32 soft white dot, the default particle picture.</summary>
    public static Texture2D DefaultTexture => s_dot ??= MakeDot();
    private static Texture2D? s_dot;

    private static Texture2D MakeDot()
    {
        const int n = 32;
        var t = new Texture2D(n, n, "particle-dot");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3 - 2 * a);
                t.Pixels[y * n + x] = new Color32(255, 255, 255, (byte)(a * 255));
            }
        t.Apply();
        return t;
    }
}
