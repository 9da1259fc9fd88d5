using System.Numerics;

namespace Ironvale.Engine;

public enum ParticleShape { Circle, Square, Streak }

public enum SimulationSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local,
    /// <summary>Particles are left behind where they were emitted.</summary>
    World,
}

/// <summary>One live particle. Position and velocity are in world or emitter space as the system simulates.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;

    /// <summary>Share of its life spent, 0 to 1.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Min(Age / Lifetime, 1f) : 1f;
}

/// <summary>
/// A particle emitter drawn in the draw list: continuous emission while playing, bursts with <see cref="Emit"/>,
/// random lifetime, speed, direction within a cone and size, gravity, size and colour over life.
/// Particles live in a fixed array of <see cref="MaxParticles"/>; emission past the cap is dropped.
/// Simulated each frame on game time.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>Gravity in world units per second squared, scaled by <see cref="GravityModifier"/> (world y is up).</summary>
    public const float Gravity = 9.81f;

    Particle[] particles = new Particle[1000];
    int count;
    float emitAccumulator;
    float playTime;
    bool playing;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;
    /// <summary>When false the system stops emitting after <see cref="Duration"/>.</summary>
    public bool Loop { get; set; } = true;
    /// <summary>Restart each time the object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;
    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 1f;
    /// <summary>Emission direction in degrees in the emitter's frame (0 = +x, 90 = up).</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Full angle of the emission cone in degrees; 360 emits in every direction.</summary>
    public float SpreadAngle { get; set; } = 30f;
    public float SizeMin { get; set; } = 0.1f;
    public float SizeMax { get; set; } = 0.1f;
    /// <summary>Multiplies the start size over the particle's normalised age.</summary>
    public Curve? SizeOverLife { get; set; }
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiplies the start colour over the particle's normalised age.</summary>
    public Gradient? ColorOverLife { get; set; }
    /// <summary>0 for no gravity, 1 for full gravity pulling toward world -y.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Particles start at random points of a rectangle of this size centred on the emitter (zero: a point).</summary>
    public Vector2 EmitterSize { get; set; }
    public ParticleShape Shape { get; set; } = ParticleShape.Circle;
    /// <summary>Streak length per unit of speed (seconds of travel the streak shows).</summary>
    public float StreakLength { get; set; } = 0.05f;
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    /// <summary>The random source; the engine's shared one when not set.</summary>
    public RandomSource? Random { get; set; }

    /// <summary>Size of the particle pool. Setting it clears the live particles.</summary>
    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            int n = Math.Max(0, value);
            if (n == particles.Length) return;
            particles = new Particle[n];
            count = 0;
        }
    }

    public bool IsPlaying => playing;
    /// <summary>Playing or still has live particles.</summary>
    public bool IsAlive => playing || count > 0;
    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);
    /// <summary>Seconds since Play (reset at each loop).</summary>
    public float Time => playTime;

    RandomSource Rng => Random ?? Rand.Source;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) { Clear(); Play(); }
    }

    protected internal override void OnDisable()
    {
        playing = false;
    }

    /// <summary>Starts emitting; a system already playing goes on as it was.</summary>
    public void Play()
    {
        if (playing) return;
        playing = true;
        playTime = 0f;
        emitAccumulator = 0f;
    }

    /// <summary>Stops emitting. Live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles at once, playing or not (those past the cap are dropped).</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        var rng = Rng;
        bool world = SimulationSpace == SimulationSpace.World;
        Matrix3x2 m = world ? Transform.WorldMatrix : Matrix3x2.Identity;
        float rot = world ? Transform.Rotation : 0f;
        for (int i = 0; i < n && count < particles.Length; i++)
        {
            float angle = (Direction + rot + (rng.Value - 0.5f) * SpreadAngle) * (MathF.PI / 180f);
            float speed = rng.Range(SpeedMin, SpeedMax);
            var local = EmitterSize == Vector2.Zero ? Vector2.Zero
                : new Vector2((rng.Value - 0.5f) * EmitterSize.X, (rng.Value - 0.5f) * EmitterSize.Y);
            particles[count++] = new Particle
            {
                Position = world ? Vector2.Transform(local, m) : local,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Age = 0f,
                Lifetime = rng.Range(LifetimeMin, LifetimeMax),
                StartSize = rng.Range(SizeMin, SizeMax),
            };
        }
    }

    protected internal override void OnFrame() => Simulate((SceneObject.World ?? World.Current).Time.DeltaTime);

    /// <summary>Advances emission and every live particle by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (playing)
        {
            float emitTime = dt;
            playTime += dt;
            if (playTime >= Duration)
            {
                if (Loop) playTime = Duration > 0 ? playTime % Duration : 0f;
                else
                {
                    emitTime = Math.Max(0f, dt - (playTime - Duration));
                    playing = false;
                }
            }
            emitAccumulator += EmissionRate * emitTime;
            int n = (int)emitAccumulator;
            if (n > 0)
            {
                emitAccumulator -= n;
                Emit(n);
            }
        }

        var g = new Vector2(0f, -Gravity * GravityModifier);
        if (SimulationSpace == SimulationSpace.Local && g != Vector2.Zero)
        {
            float r = -Transform.Rotation * (MathF.PI / 180f);
            g = new Vector2(g.X * MathF.Cos(r) - g.Y * MathF.Sin(r), g.X * MathF.Sin(r) + g.Y * MathF.Cos(r));
        }
        int i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    protected override void DrawShapes(DrawList list)
    {
        if (count == 0) return;
        bool local = SimulationSpace == SimulationSpace.Local;
        var m = Transform.WorldMatrix;
        float scale = local ? MathF.Sqrt(MathF.Abs(m.GetDeterminant())) : 1f;
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            float t = p.NormalizedAge;
            var c = ColorOverLife == null ? StartColor : StartColor * ColorOverLife.Evaluate(t);
            c = Tinted(c);
            if (c.A == 0) continue;
            float size = p.StartSize * (SizeOverLife?.Evaluate(t) ?? 1f) * scale;
            if (size <= 0f) continue;
            var pos = local ? Vector2.Transform(p.Position, m) : p.Position;
            switch (Shape)
            {
                case ParticleShape.Circle:
                    list.Circle(pos, size * 0.5f, c);
                    break;
                case ParticleShape.Square:
                {
                    float h = size * 0.5f;
                    quad[0] = pos + new Vector2(-h, -h); quad[1] = pos + new Vector2(h, -h);
                    quad[2] = pos + new Vector2(h, h); quad[3] = pos + new Vector2(-h, h);
                    list.Polygon(quad, c);
                    break;
                }
                default:
                {
                    var v = local ? Vector2.TransformNormal(p.Velocity, m) : p.Velocity * scale;
                    var tail = v * StreakLength;
                    if (tail.LengthSquared() < size * size * 0.25f)
                        tail = v.LengthSquared() > 0 ? Vector2.Normalize(v) * size * 0.5f : new Vector2(0, size * 0.5f);
                    list.Line(pos - tail, pos, size, c);
                    break;
                }
            }
        }
    }
}
