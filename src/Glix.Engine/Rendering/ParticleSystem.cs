using System.Numerics;

namespace Glix.Engine;

/// <summary>
/// A particle effect: emits textured square quads at <see cref="EmissionRate"/> per second, each flying from
/// the object's origin at <see cref="StartSpeed"/> in a random direction within <see cref="ConeAngle"/> of the
/// object's up axis, living <see cref="StartLifetime"/> seconds, <see cref="StartSize"/> wide, its colour
/// going from <see cref="StartColor"/> to <see cref="EndColor"/> over its life. Particles live in the
/// object's space, so they move, turn and scale with its transform.
/// </summary>
/// <remarks>
/// It steps in the each-frame phase by the frame clock's scaled step times <see cref="SimulationSpeed"/>
/// (<see cref="Simulate(float)"/> steps it by hand, on top of that). <see cref="EmissionEnabled"/> switches
/// emission without stopping the effect; <see cref="ForceOverLifetime"/> accelerates the particles.
/// Directions come from a generator of its own: with <see cref="UseAutoRandomSeed"/> off, every
/// <see cref="Play"/> starts from <see cref="RandomSeed"/> (read at the first step after it, so an effect
/// that starts playing when added can be seeded right after), and the same steps draw the same pixels. The
/// texture is <see cref="Texture"/>, else the material's main texture, else plain white. Stepping and drawing
/// allocate nothing: the particles sit in one array of <see cref="MaxParticles"/>.
/// </remarks>
public sealed class ParticleSystem : Renderer
{
    private Particle[] _particles = new Particle[100];
    private int _count;
    private float _emitDebt;
    private uint _random = 1;
    private bool _started;
    private bool _seedPending;

    public Texture2D? Texture { get; set; }

    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate { get; set; } = 10;

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get; set; } = 1;

    /// <summary>Local units per second.</summary>
    public float StartSpeed { get; set; } = 1;

    /// <summary>Width and height of each particle in local units.</summary>
    public float StartSize { get; set; } = 1;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Half the opening of the cone particles fly in, in degrees from the local up axis (180: every way).</summary>
    public float ConeAngle { get; set; } = 25;

    /// <summary>Whether a playing effect emits; with it off the particles alive age out and none follow.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>How many seconds of the effect pass for each second of the frame clock's scaled step (not applied to <see cref="Simulate(float)"/>).</summary>
    public float SimulationSpeed { get; set; } = 1;

    /// <summary>A force that accelerates every particle over its life, in local units per second per second.</summary>
    public ForceOverLifetime ForceOverLifetime { get; } = new();

    /// <summary>The effects on the objects below this one (not this one's), in hierarchy order.</summary>
    public ParticleSystem[] ChildSystems
    {
        get
        {
            var all = GetComponentsInChildren<ParticleSystem>(true);
            return [.. all.Where(p => !ReferenceEquals(p, this))];
        }
    }

    /// <summary>Starts playing when first enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>With it off, each <see cref="Play"/> seeds the directions from <see cref="RandomSeed"/>.</summary>
    public bool UseAutoRandomSeed { get; set; } = true;

    public uint RandomSeed { get; set; }

    /// <summary>The most particles alive at once; emission waits while they are all alive.</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == _particles.Length)
                return;
            Array.Resize(ref _particles, n);
            _count = Math.Min(_count, n);
        }
    }

    /// <summary>Whether it emits.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>Seconds played since the last <see cref="Play"/>.</summary>
    public float Time { get; private set; }

    /// <summary>Starts emitting (again from its seed when seeded); particles alive stay.</summary>
    public void Play()
    {
        _started = true;
        if (IsPlaying)
            return;
        IsPlaying = true;
        Time = 0;
        _emitDebt = 0;
        // Read at the first step: an effect that plays on being added is set up after it started playing.
        _seedPending = true;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the particles alive go too.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear)
            Clear();
    }

    /// <summary>Removes every particle alive.</summary>
    public void Clear() => _count = 0;

    /// <summary>
    /// Advances the effect by <paramref name="seconds"/>, and with <paramref name="withChildren"/> every effect
    /// below it; with <paramref name="restart"/> each starts over (its particles cleared, playing from its seed).
    /// </summary>
    public void Simulate(float seconds, bool withChildren, bool restart = false)
    {
        var effects = withChildren ? GetComponentsInChildren<ParticleSystem>() : [this];
        foreach (var ps in effects)
        {
            if (restart)
            {
                ps.Clear();
                ps.IsPlaying = false;
                ps.Play();
            }
            ps.Simulate(seconds);
        }
    }

    /// <summary>Advances the effect by <paramref name="seconds"/>: particles age and move, new ones are emitted while playing.</summary>
    public void Simulate(float seconds)
    {
        if (!(seconds > 0))
            return;
        bool force = ForceOverLifetime.Enabled;
        // Age and move, dropping the dead by moving the last one into their place.
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            if (force)
            {
                if (ForceOverLifetime.Randomized)
                    p.Force = PickForce();
                p.Velocity += p.Force * seconds;
            }
            p.Position += p.Velocity * seconds;
            i++;
        }
        if (!IsPlaying)
            return;
        if (_seedPending)
        {
            _seedPending = false;
            _random = UseAutoRandomSeed ? (uint)System.Random.Shared.Next(1, int.MaxValue) : RandomSeed;
            if (_random == 0)
                _random = 0x9E3779B9;
        }
        Time += seconds;
        if (!EmissionEnabled)
            return;
        _emitDebt += EmissionRate * seconds;
        while (_emitDebt >= 1)
        {
            _emitDebt -= 1;
            if (_count == _particles.Length)
            {
                // Full: what could not be emitted is not owed later.
                _emitDebt = 0;
                break;
            }
            Emit();
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnAwake && !_started)
            Play();
    }

    protected internal override void OnUpdate() => Simulate(FrameTime.Delta * SimulationSpeed);

    protected internal override void Draw(RenderContext context)
    {
        if (_count == 0)
            return;
        var texture = Exists(Texture) ? Texture : context.Material?.MainTexture is { IsDestroyed: false } t ? t : null;
        var m = Transform.LocalToWorldMatrix;
        var uv = new Rect(0, 0, 1, 1);
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            float h = p.Size / 2;
            float k = p.Lifetime > 0 ? p.Age / p.Lifetime : 1;
            Color32 tint = new Color(
                Lerp(StartColor.R, EndColor.R, k), Lerp(StartColor.G, EndColor.G, k),
                Lerp(StartColor.B, EndColor.B, k), Lerp(StartColor.A, EndColor.A, k));
            if (tint.A == 0)
                continue;
            var c = p.Position;
            context.DrawQuad(texture, m, new Vector2(c.X - h, c.Y - h), new Vector2(c.X + h, c.Y - h),
                new Vector2(c.X + h, c.Y + h), new Vector2(c.X - h, c.Y + h), uv, tint);
        }
    }

    private void Emit()
    {
        float half = Math.Clamp(ConeAngle, 0, 180) * MathF.PI / 180;
        float angle = (NextUnit() * 2 - 1) * half;
        var direction = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
        _particles[_count++] = new Particle
        {
            Position = Vector2.Zero,
            Velocity = direction * StartSpeed,
            Age = 0,
            Lifetime = StartLifetime,
            Size = StartSize,
            Force = ForceOverLifetime.Enabled ? PickForce() : Vector2.Zero,
        };
    }

    // A force for one particle: each axis its constant, or a value between its two.
    private Vector2 PickForce()
    {
        var f = ForceOverLifetime;
        return new Vector2(Pick(f.X), Pick(f.Y));

        float Pick(in ParticleRange r) => r.Min == r.Max ? r.Min : r.Min + (r.Max - r.Min) * NextUnit();
    }

    // xorshift32: small, fast and the same on every machine, which is what repeatable pixels need.
    private float NextUnit()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) / 16777216f;
    }

    // The particles alive, for tests that look inside.
    internal (Vector2 Position, Vector2 Velocity)[] Snapshot() => [.. _particles.Take(_count).Select(p => (p.Position, p.Velocity))];

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Vector2 Force;
    }
}

/// <summary>A value of a particle module: one constant, or a random value between two.</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    /// <summary>A constant.</summary>
    public ParticleRange(float constant) : this(constant, constant)
    {
    }

    /// <summary>Whether it is a random value between two different constants.</summary>
    public bool IsRandom => Min != Max;

    public static implicit operator ParticleRange(float constant) => new(constant);
}

/// <summary>
/// The force module of a <see cref="ParticleSystem"/>: per axis a constant or a random value between two,
/// picked for each particle when it is born; with <see cref="Randomized"/> picked again every step. The
/// effect is two-dimensional, so <see cref="Z"/> is kept for the code that sets it and moves nothing.
/// </summary>
public sealed class ForceOverLifetime
{
    public bool Enabled { get; set; }

    public ParticleRange X { get; set; }

    public ParticleRange Y { get; set; }

    public ParticleRange Z { get; set; }

    /// <summary>Picks each particle's force again at every step instead of once at its birth.</summary>
    public bool Randomized { get; set; }
}
