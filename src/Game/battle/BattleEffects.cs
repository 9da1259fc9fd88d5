using System.Numerics;
using Ironvale.Engine;

/// <summary>A blood splash: drops burst from the hit, fall and fade; the pooled copy goes back 4 s after it is taken.</summary>
public class Blood : Component
{
    public const float LIFETIME = 4f;
    /// <summary>Length of the splash itself; the copy then waits out its life hidden.</summary>
    public const float SPLASH_LENGTH = 0.55f;

    static readonly Vector2 Centre = new(0f, 0.6f);
    // Its own random source: the look never shifts the battle's seeded draws.
    static readonly RandomSource looks = new(7331);

    public float normalizedStart;
    float startedAt;
    ShapeRenderer[] drops = [];
    Vector2[] home = [];

    protected override void Awake()
    {
        drops = SceneObject.GetComponentsInChildren<ShapeRenderer>(true).ToArray();
        home = drops.Select(d => new Vector2(d.Transform.LocalPosition.X, d.Transform.LocalPosition.Y)).ToArray();
    }

    protected override void OnEnable()
    {
        // Copies of one splash do not all look alike: each starts from a random point of it.
        normalizedStart = looks.Value;
        startedAt = Time.time - normalizedStart * SPLASH_LENGTH * 0.35f;
        CancelInvoke(nameof(SetInActive));
        Invoke(nameof(SetInActive), LIFETIME);
        Pose();
    }

    protected override void OnFrame() => Pose();

    void Pose()
    {
        float k = Math.Clamp((Time.time - startedAt) / SPLASH_LENGTH, 0f, 1f);
        for (int i = 0; i < drops.Length; i++)
        {
            // Out from the burst's centre along the drop's own line, then down.
            var p = Centre + (home[i] - Centre) * (1f + 2.5f * k) + new Vector2(0f, -1.1f * k * k);
            drops[i].Transform.LocalPosition = new Vector3(p, drops[i].Transform.LocalPosition.Z);
            drops[i].Tint = Color.White.WithAlpha(1f - k);
        }
    }

    public void SetInActive() => SceneObject.SetActive(false);
}

/// <summary>A chunk of guts that turns slowly about its upright axis as it flies.</summary>
public class GutSpinner : Component
{
    public float turnSpeed = 1f;
    public float angle;
    static readonly RandomSource looks = new(1297);
    float baseScaleX = 1f;

    protected override void Start()
    {
        baseScaleX = Transform.LocalScale.X;
        angle = looks.Range(0f, 10f);
        Turn();
    }

    protected override void OnFrame()
    {
        angle += Time.deltaTime * turnSpeed;
        Turn();
    }

    // Seen from the side, a turn about the upright axis narrows the chunk.
    void Turn()
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(baseScaleX * MathF.Cos(angle * MathF.PI / 180f), s.Y, s.Z);
    }
}

/// <summary>The battle's stone-chip emitter, moved to each hit on a statue or barricade.</summary>
public class StoneParticleSystem : Component
{
    public static StoneParticleSystem? instance;
    public ParticleSystem? particleSystem;

    protected override void Start()
    {
        particleSystem = GetComponent<ParticleSystem>();
        instance = this;
    }

    /// <summary>Throws a few chips from a point.</summary>
    public void EmitAt(Vector3 at, int count)
    {
        if (particleSystem == null) return;
        Transform.Position = at;
        particleSystem.Emit(count);
    }

    protected override void OnDestroy()
    {
        instance = null;
    }

    internal static void ResetForTests() => instance = null;
}

/// <summary>Marks the giant's ground-slam dust.</summary>
public class GroundSlam : Component
{
    public static GroundSlam? instance;
    public ParticleSystem? particleSystem;

    protected override void Start()
    {
        particleSystem = GetComponentInChildren<ParticleSystem>();
        instance = this;
    }

    protected override void OnDestroy() => instance = null;

    internal static void ResetForTests() => instance = null;
}

/// <summary>Marks the scorch the stun's blast leaves on the ground.</summary>
public class ExplosionScorch : Component
{
    public static ExplosionScorch? instance;

    protected override void Start() => instance = this;

    protected override void OnDestroy() => instance = null;

    internal static void ResetForTests() => instance = null;
}

/// <summary>Puts its first renderer on the stage and its depth at its own height.</summary>
public class SortingOrder : Component
{
    protected override void Start()
    {
        var r = GetComponentInChildren<Renderer>(true);
        if (r != null) r.SortingLayer = Game.LAYER_STAGE;
        Game.SetRenderLayer(SceneObject, (SceneObject?)null);
    }
}

/// <summary>Keeps its depth at the height of a target (its own when there is none).</summary>
public class CorrectDepth : Component
{
    public SceneObject? target;

    protected override void OnFrame()
    {
        var t = target != null && !target.IsDestroyed ? target : null;
        Game.SetRenderLayer(SceneObject, t);
    }
}

/// <summary>Marks the object under which the night finds its rain.</summary>
public class Rain : Component { }

/// <summary>The templates of the battle effects above.</summary>
public static class BattleEffects
{
    public static void RegisterAll()
    {
        Register("Effects/Blood", () =>
        {
            var o = SceneObject.CreateTemplate("Blood");
            var red = Color.Hex("#a3122a");
            var dark = Color.Hex("#6d0b1c");
            Vector2[] at = [new(-0.16f, 0.62f), new(-0.05f, 0.74f), new(0.06f, 0.66f), new(0.15f, 0.78f), new(0.02f, 0.56f), new(-0.1f, 0.5f)];
            for (int i = 0; i < at.Length; i++)
                BattleArt.Shape(o, "Drop" + i, ShapeKind.Circle, new Vector2(0.07f + 0.03f * (i % 3), 0.07f + 0.03f * (i % 3)), at[i],
                    i % 2 == 0 ? red : dark, Game.LAYER_FOREGROUND, 5, 0f);
            o.AddComponent<Blood>();
            return o;
        });
        Register("Effects/ExplosionGroundScorch", () =>
        {
            var o = SceneObject.CreateTemplate("ExplosionGroundScorch");
            var fx = o.AddComponent<PooledEffect>();
            fx.lifetime = 3f;
            var mark = o.CreateChild("Scorch");
            mark.AddComponent<ExplosionScorch>();
            BattleArt.Shape(mark, "Burn", ShapeKind.Ellipse, new Vector2(1.5f, 0.32f), Vector2.Zero, Color.Hex("#2b2521").WithAlpha(0.55f), Game.LAYER_STAGE, -2, 0f);
            BattleArt.Shape(mark, "Core", ShapeKind.Ellipse, new Vector2(0.8f, 0.16f), Vector2.Zero, Color.Hex("#1a1512").WithAlpha(0.6f), Game.LAYER_STAGE, -2, 0f);
            mark.AddComponent<FadeOut>().duration = 3f;
            return o;
        });
    }

    static void Register(string path, Func<SceneObject> build)
    {
        if (!Templates.Has(path)) Templates.Register(path, build);
    }

    /// <summary>The scene's stone-chip emitter for hits on statues and barricades.</summary>
    public static StoneParticleSystem BuildStoneEmitter()
    {
        var o = new SceneObject("StoneParticleSystem");
        var p = o.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Loop = false;
        p.EmissionRate = 0f;
        p.Shape = ParticleShape.Square;
        p.LifetimeMin = 0.5f;
        p.LifetimeMax = 0.9f;
        p.SpeedMin = 1.5f;
        p.SpeedMax = 3.2f;
        p.Direction = 90f;
        p.SpreadAngle = 70f;
        p.SizeMin = 0.06f;
        p.SizeMax = 0.13f;
        p.GravityModifier = 0.9f;
        p.StartColor = Color.Hex("#9c9a92");
        p.ColorOverLife = new Gradient((0f, Color.Hex("#a8a59c")), (0.7f, Color.Hex("#6b6f75")), (1f, Color.Hex("#6b6f75").WithAlpha(0f)));
        p.SimulationSpace = SimulationSpace.World;
        p.SortingLayer = Game.LAYER_FOREGROUND;
        p.MaxParticles = 60;
        p.Random = new RandomSource(4217);
        return o.AddComponent<StoneParticleSystem>();
    }
}

/// <summary>Fades its renderers out over a duration from each activation.</summary>
public class FadeOut : Component
{
    public float duration = 1f;
    float startedAt;

    protected override void OnEnable() => startedAt = Time.time;

    protected override void OnFrame()
    {
        float a = 1f - Math.Clamp((Time.time - startedAt) / Math.Max(duration, 1e-3f), 0f, 1f);
        foreach (var r in GetComponentsInChildren<Renderer>()) r.Tint = Color.White.WithAlpha(a);
    }
}
