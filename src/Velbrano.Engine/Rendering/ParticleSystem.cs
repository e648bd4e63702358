namespace Velbrano.Engine.Rendering;

/// <summary>Where particles live once emitted: moving with the emitter (local) or left behind in the world.</summary>
public enum ParticleSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local,
    /// <summary>Particles stay where they were emitted.</summary>
    World,
}

/// <summary>One live particle: position (in the system's simulation space), velocity, age, lifetime, size, colour.</summary>
public struct Particle
{
    /// <summary>Where the particle is (in the system's simulation space).</summary>
    public Vector3 Position;
    /// <summary>How fast and which way it moves (m/s).</summary>
    public Vector3 Velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;
    /// <summary>Its size now (m).</summary>
    public float Size;
    /// <summary>Its colour now.</summary>
    public Color Color;
    /// <summary>Its turn on screen, in degrees.</summary>
    public float Rotation;
}

/// <summary>
/// Emits and moves particles on the frame hook (scaled time) with the world's random source, so a
/// seeded run repeats; the backend draws them as camera-facing billboards. Particles leave a
/// cone around the node's +Z axis (<see cref="ShapeAngle"/> degrees, from a disc of
/// <see cref="ShapeRadius"/>), fall with <see cref="GravityModifier"/> times gravity, fade out and
/// grow by <see cref="EndSizeFactor"/> over their life.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Gravity's pull (m/s²) that <see cref="GravityModifier"/> scales.</summary>
    public const float Gravity = 9.81f;

    private Particle[] _particles = new Particle[64];
    private int _count;
    private double _emitDebt; // double: summing small steps in float loses whole particles

    /// <summary>Particles emitted per second while <see cref="Emitting"/>.</summary>
    public float EmissionRate { get; set; } = 10f;
    /// <summary>The emission switch: off stops new particles; live ones finish their lives.</summary>
    public bool Emitting { get; set; } = true;
    /// <summary>The colour a particle is born with (it fades towards <see cref="EndColor"/>).</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Colour a particle reaches at the end of its life (alpha fades towards it).</summary>
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 2f;
    /// <summary>The speed a particle leaves the emitter with (m/s).</summary>
    public float StartSpeed { get; set; } = 3f;
    /// <summary>The size a particle is born with (m).</summary>
    public float StartSize { get; set; } = 0.5f;
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1.5f;
    /// <summary>How much gravity pulls the particles (0 none, 1 full).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Whether particles move with the emitter or stay where they were emitted.</summary>
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;
    /// <summary>The most particles alive at once.</summary>
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Half-angle of the emission cone in degrees (0 a straight jet, 90 a hemisphere).</summary>
    public float ShapeAngle { get; set; } = 25f;
    /// <summary>Radius of the disc particles start on.</summary>
    public float ShapeRadius { get; set; } = 0.1f;
    /// <summary>Random spread of speed, lifetime and size around their start values, as a fraction (0 to 1).</summary>
    public float Randomness { get; set; } = 0.2f;
    /// <summary>Draw additively (fire, sparks) instead of alpha blended (dust, smoke).</summary>
    public bool Additive { get; set; }
    /// <summary>Optional sprite texture; none draws a soft round dot.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>How many particles are alive.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles (positions in <see cref="SimulationSpace"/>).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>True while emitting or while particles are alive.</summary>
    public bool HasLiveParticles => Emitting || _count > 0;

    /// <summary>Starts emitting.</summary>
    public void Play() => Emitting = true;
    /// <summary>Stops emitting; the live particles play out.</summary>
    public void Stop() => Emitting = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() { _count = 0; _emitDebt = 0; }

    internal override void ResetForReuse() => Clear();

    /// <inheritdoc/>
    protected override void OnCreate() => World.Rendering.ParticleList.Add(this);
    /// <inheritdoc/>
    protected override void OnDestroy() => World.Rendering.ParticleList.Remove(this);

    /// <inheritdoc/>
    protected override void OnFrame() => Simulate(Time.FrameDelta);

    /// <summary>Inspect mode: the emitter and the direction particles leave in.</summary>
    protected override void OnDrawEditorAids(EditorDraw draw)
    {
        draw.Color = new Color(1f, 0.6f, 0.2f);
        draw.WireBox(Node.Position, new Vector3(MathF.Max(0.1f, ShapeRadius * 2)));
        draw.Line(Node.Position, Node.Position + Node.Forward * MathF.Max(0.5f, StartSpeed * 0.5f));
    }

    /// <summary>Emits <paramref name="count"/> particles now (up to <see cref="MaxParticles"/>), emitting switch or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var rng = World.Random;
        Matrix4x4 toWorld = Node.LocalToWorld;
        Quaternion rot = Node.Rotation;
        for (int i = 0; i < count && _count < MaxParticles; i++) Spawn(rng, toWorld, rot);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages, moves and emits.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0)) return;
        Vector3 gravity = new(0, -Gravity * GravityModifier * dt, 0);
        if (SimulationSpace == ParticleSpace.Local && gravity != Vector3.Zero)
            gravity = Node.InverseTransformDirection(gravity); // gravity stays world-down for local particles

        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            if (w != i) _particles[w] = p;
            w++;
        }
        _count = w;

        if (Emitting && EmissionRate > 0)
        {
            _emitDebt += (double)EmissionRate * dt;
            int n = (int)(_emitDebt + 1e-6);
            _emitDebt -= n;
            if (n > 0) Emit(n);
        }
        else _emitDebt = 0;
    }

    private void Spawn(GameRandom rng, Matrix4x4 toWorld, Quaternion rot)
    {
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(Math.Max(_particles.Length * 2, 16), Math.Max(MaxParticles, 16)));
        float spread = Math.Clamp(Randomness, 0f, 1f);
        float Jitter() => 1f + (rng.Value * 2f - 1f) * spread;

        // Direction inside the cone around +Z, start point on the disc.
        float angle = Math.Clamp(ShapeAngle, 0f, 180f) * Rotations.Deg2Rad;
        float cosMax = MathF.Cos(angle);
        float z = 1f - rng.Value * (1f - cosMax);
        float phi = rng.Value * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        var dir = new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
        float r = ShapeRadius * MathF.Sqrt(rng.Value);
        float phi2 = rng.Value * MathF.Tau;
        var pos = new Vector3(r * MathF.Cos(phi2), r * MathF.Sin(phi2), 0);

        var vel = dir * StartSpeed * Jitter();
        if (SimulationSpace == ParticleSpace.World)
        {
            pos = Vector3.Transform(pos, toWorld);
            vel = Vector3.Transform(vel, rot);
        }
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Age = 0,
            Lifetime = MathF.Max(0.01f, StartLifetime * Jitter()),
            Size = StartSize * Jitter(),
            Color = StartColor,
            Rotation = rng.Value * 360f,
        };
    }

    /// <summary>Colour of a particle now: start colour towards the end colour over its life.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(p.Color, new Color(p.Color.r * EndColor.r, p.Color.g * EndColor.g, p.Color.b * EndColor.b, p.Color.a * EndColor.a), p.Age / p.Lifetime);

    /// <summary>Size of a particle now.</summary>
    public float SizeOf(in Particle p) => p.Size * (1f + (EndSizeFactor - 1f) * (p.Age / p.Lifetime));

    /// <summary>
    /// A world-space sphere holding every live particle with its sprite (centre, radius); radius 0
    /// when there are none. Backends skip systems whose sphere lies outside the view.
    /// </summary>
    public (Vector3 center, float radius) WorldBounds()
    {
        if (_count == 0) return (Node.Position, 0);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        float size = 0;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            lo = Vector3.Min(lo, p.Position);
            hi = Vector3.Max(hi, p.Position);
            size = MathF.Max(size, SizeOf(p));
        }
        var centre = (lo + hi) * 0.5f;
        float radius = ((hi - lo) * 0.5f).Length();
        if (SimulationSpace == ParticleSpace.Local)
        {
            var s = Node.LossyScale;
            radius *= MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            centre = Node.TransformPoint(centre);
        }
        return (centre, radius + size);
    }

    /// <summary>World position of a particle.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        SimulationSpace == ParticleSpace.World ? p.Position : Node.TransformPoint(p.Position);
}
