using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The undead night's effect templates: the thrower's guts (a projectile), the Vad's reaping wraith, the dirt a riser
/// bursts out of, the lightning bolt over the night sky, and the barricade's fall.
/// </summary>
public static class UndeadEffects
{
    public const string STRAND_TEMPLATE = "LightningStrand";

    static readonly Color Wraith = Color.Hex("#b9e6b0"), WraithDark = Color.Hex("#5e8f62"), WraithEye = Color.Hex("#f4ffb0");
    static readonly Color Dirt = Color.Hex("#6e5a3e"), DirtDark = Color.Hex("#4d3f2b"), DirtLit = Color.Hex("#8a7654");

    public static void RegisterAll()
    {
        Register("Effects/Guts", BuildGuts);
        Register("Effects/" + ConversionChannel.EFFECT, BuildChannel);
        Register("Effects/DirtRise", BuildDirtRise);
        Register(STRAND_TEMPLATE, BuildStrand);
        Register("Effects/" + Lightning.EFFECT, BuildLightning);
        BarricadeArt.RegisterTemplates();
        // The night reaches the risers and the bolts through these.
        NightSeams.RiseFromGround = u => (u as Zombie)?.KnockBackAroundRise();
        NightSeams.Strike = (o, from, to) => o.GetComponent<Lightning>()?.Create(from, to);
    }

    static void Register(string path, Func<SceneObject> build)
    {
        if (!Templates.Has(path)) Templates.Register(path, build);
    }

    /// <summary>A wet chunk of guts that tumbles as it flies and bursts on what it hits.</summary>
    static SceneObject BuildGuts()
    {
        var o = KindEffects.Projectile("Guts", 0.1f, new Vector2(0.22f, 0.18f), Vector2.Zero);
        var chunk = o.CreateChild("Chunk");
        BattleArt.Shape(chunk, "Lump", ShapeKind.Ellipse, new Vector2(0.26f, 0.18f), Vector2.Zero, Palettes.Guts, Game.LAYER_STAGE, 5, 0.035f);
        BattleArt.Shape(chunk, "Coil", ShapeKind.Ellipse, new Vector2(0.14f, 0.1f), new Vector2(-0.06f, -0.03f), Color.Hex("#a84f62"), Game.LAYER_STAGE, 6, 0.02f);
        BattleArt.Shape(chunk, "Shine", ShapeKind.Ellipse, new Vector2(0.08f, 0.05f), new Vector2(0.05f, 0.04f), Color.Hex("#e9a0ad"), Game.LAYER_STAGE, 7, 0f);
        chunk.AddComponent<GutSpinner>().turnSpeed = 540f;
        o.GetComponent<Arrow>()!.projectileSpeed = Zombie.GUTS_SPEED;
        return o;
    }

    /// <summary>A hooded wraith with a reaching claw and a wisp of a tail, on a pale tether back to its caster.</summary>
    static SceneObject BuildChannel()
    {
        var o = SceneObject.CreateTemplate(ConversionChannel.EFFECT);
        var channel = o.AddComponent<ConversionChannel>();
        channel.repeatMoveRate = 6f;
        var sprite = o.CreateChild("Wraith");
        sprite.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1f);
        const int L = Game.LAYER_FOREGROUND;
        BattleArt.Poly(sprite, "Tail", [new(-0.1f, 0.42f), new(-0.55f, 0.32f), new(-0.5f, 0.22f), new(-0.95f, 0.16f), new(-0.62f, 0.06f),
            new(-0.85f, -0.06f), new(-0.4f, -0.06f), new(-0.15f, -0.18f)], WraithDark.WithAlpha(0.75f), L, 10, 0.04f);
        BattleArt.Poly(sprite, "Robe", [new(-0.28f, -0.2f), new(-0.08f, -0.1f), new(0.06f, -0.24f), new(0.24f, -0.12f), new(0.34f, 0.3f),
            new(0.12f, 0.66f), new(-0.08f, 0.6f), new(-0.26f, 0.36f)], Wraith.WithAlpha(0.88f), L, 11, 0.05f);
        BattleArt.Shape(sprite, "Hollow", ShapeKind.Ellipse, new Vector2(0.24f, 0.28f), new Vector2(0.15f, 0.34f), Color.Hex("#1f2a22"), L, 12, 0.02f);
        BattleArt.Shape(sprite, "Skull", ShapeKind.Ellipse, new Vector2(0.15f, 0.17f), new Vector2(0.18f, 0.33f), Color.Hex("#e8eadb"), L, 13, 0.025f);
        BattleArt.Shape(sprite, "Eye", ShapeKind.Circle, new Vector2(0.045f, 0.045f), new Vector2(0.21f, 0.35f), WraithEye, L, 14, 0f);
        BattleArt.Shape(sprite, "Eye2", ShapeKind.Circle, new Vector2(0.04f, 0.04f), new Vector2(0.15f, 0.35f), WraithEye, L, 14, 0f);
        BattleArt.Poly(sprite, "Sleeve", [new(0.12f, 0.08f), new(0.5f, 0.16f), new(0.52f, 0.28f), new(0.14f, 0.24f)], Wraith.WithAlpha(0.88f), L, 11, 0.04f);
        BattleArt.Shape(sprite, "Bone", ShapeKind.Capsule, new Vector2(0.22f, 0.05f), new Vector2(0.6f, 0.22f), Color.Hex("#e8eadb"), L, 12, 0.02f);
        for (int i = 0; i < 3; i++)
            BattleArt.Poly(sprite, "Claw" + i, [new(0.68f, 0.19f + 0.03f * i), new(0.7f, 0.23f + 0.03f * i), new(0.86f, 0.12f + 0.08f * i)],
                Color.Hex("#e8eadb"), L, 12, 0.02f);
        var tether = o.CreateChild("Tether").AddComponent<LineRenderer>();
        tether.Width = 0.05f;
        tether.Color = Wraith.WithAlpha(0.45f);
        tether.SortingLayer = L;
        tether.SortingOrder = 9;
        channel.sprite = sprite;
        channel.tether = tether;
        return o;
    }

    /// <summary>A heap of turned earth with clods thrown up as a riser breaks the surface; it settles and fades.</summary>
    static SceneObject BuildDirtRise()
    {
        var o = SceneObject.CreateTemplate("DirtRise");
        var fx = o.AddComponent<PooledEffect>();
        fx.lifetime = DirtBurst.LENGTH;
        var mound = o.CreateChild("Mound");
        BattleArt.Shape(mound, "Hole", ShapeKind.Ellipse, new Vector2(1.1f, 0.26f), Vector2.Zero, DirtDark, Game.LAYER_STAGE, -1, 0.04f);
        BattleArt.Poly(mound, "Heap", [new(-0.6f, 0f), new(-0.35f, 0.16f), new(-0.1f, 0.12f), new(0.2f, 0.2f), new(0.55f, 0.05f), new(0.62f, -0.04f), new(-0.62f, -0.04f)],
            Dirt, Game.LAYER_STAGE, -1, 0.04f);
        // The near lip of the hole, drawn over the riser's legs so that it seems to climb out of the earth.
        BattleArt.Poly(mound, "Lip", [new(-0.55f, -0.1f), new(-0.3f, 0.06f), new(0.05f, 0.02f), new(0.3f, 0.08f), new(0.56f, -0.06f), new(0.5f, -0.14f), new(-0.5f, -0.16f)],
            DirtLit, Game.LAYER_STAGE, 1, 0.04f);
        var clods = o.CreateChild("Clods");
        for (int i = 0; i < 9; i++)
        {
            float s = 0.07f + 0.03f * (i % 3);
            BattleArt.Shape(clods, "Clod" + i, i % 2 == 0 ? ShapeKind.Circle : ShapeKind.RoundedRect, new Vector2(s, s * 0.85f),
                new Vector2(-0.4f + 0.1f * i, 0.05f), i % 3 == 0 ? DirtLit : Dirt, Game.LAYER_STAGE, 40, 0.02f);
        }
        o.AddComponent<DirtBurst>();
        return o;
    }

    /// <summary>One strand of a bolt: the core line and its glow, each with a start and an end cap.</summary>
    static SceneObject BuildStrand()
    {
        var o = SceneObject.CreateTemplate(STRAND_TEMPLATE);
        var line = o.AddComponent<LineSubLightning>();
        SceneObject Piece(string name)
        {
            var c = o.CreateChild(name);
            c.AddComponent<LineRenderer>().UseWorldSpace = false;
            return c;
        }
        line.StartPointSp_glow = Piece("StartPoint_glow");
        line.CenterPointSp_glow = Piece("CenterPoint_glow");
        line.EndPointSp_glow = Piece("EndPoint_glow");
        line.StartPointSp = Piece("StartPoint");
        line.CenterPointSp = Piece("CenterPoint");
        line.EndPointSp = Piece("EndPoint");
        return o;
    }

    /// <summary>The night's bolt: a pale violet glow around a white core, drawn in the sky behind the hills.</summary>
    static SceneObject BuildLightning()
    {
        var o = SceneObject.CreateTemplate(Lightning.EFFECT);
        var bolt = o.AddComponent<Lightning>();
        bolt.MolniyaLych = Templates.Get(STRAND_TEMPLATE);
        bolt.SortingLayer = Game.LAYER_BACKGROUND;
        bolt.OrderLayer = 3;
        bolt.ColorLightning = Color.Hex("#a9b8ff");
        bolt.WidthLightning = 0.07f;
        bolt.WidthLightningGlow = 0.34f;
        bolt.OffsetLine = 0.35f;
        bolt.ProbabilityAdditionalLightning = 0.3f;
        bolt.AngleAdditionalLightning = 30f;
        bolt.MaxTimeLifeLightning = 0.7f;
        bolt.MaxTimeLifeSubLightning = 0.3f;
        return o;
    }
}

/// <summary>The riser's dirt: clods thrown up and falling back while the heap fades out at the end.</summary>
public class DirtBurst : Component
{
    public const float LENGTH = 2.4f;
    static readonly RandomSource looks = new(6143);
    ShapeRenderer[] clods = [], mound = [];
    Vector2[] home = [], velocity = [];
    float started;

    protected override void Awake()
    {
        clods = SceneObject.FindChild("Clods")?.GetComponentsInChildren<ShapeRenderer>(true).ToArray() ?? [];
        mound = SceneObject.FindChild("Mound")?.GetComponentsInChildren<ShapeRenderer>(true).ToArray() ?? [];
        home = clods.Select(c => new Vector2(c.Transform.LocalPosition.X, c.Transform.LocalPosition.Y)).ToArray();
        velocity = new Vector2[clods.Length];
    }

    protected override void OnEnable()
    {
        started = Time.time;
        for (int i = 0; i < clods.Length; i++)
        {
            velocity[i] = new Vector2(home[i].X * looks.Range(1.5f, 3f), looks.Range(2f, 3.6f));
            clods[i].Tint = Color.White;
        }
        foreach (var m in mound) m.Tint = Color.White;
        Pose();
    }

    protected override void OnFrame() => Pose();

    void Pose()
    {
        float t = Time.time - started;
        for (int i = 0; i < clods.Length; i++)
        {
            var v = velocity[i];
            var p = home[i] + new Vector2(v.X * t, MathF.Max(0f, v.Y * t - 9f * t * t));
            clods[i].Transform.LocalPosition = new Vector3(p, clods[i].Transform.LocalPosition.Z);
            clods[i].Tint = Color.White.WithAlpha(1f - Math.Clamp((t - 0.6f) / 0.4f, 0f, 1f));
        }
        float fade = 1f - Math.Clamp((t - (LENGTH - 0.6f)) / 0.6f, 0f, 1f);
        foreach (var m in mound) m.Tint = Color.White.WithAlpha(fade);
    }
}
