using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The projectile and effect templates of the miner and the archer: the arrow (a trigger on a body under gravity),
/// its impact puff and flame, the pickaxe spark, the gold drop and the "+gold" popup.
/// </summary>
public static class KindEffects
{
    public static readonly Color Shaft = Color.Hex("#8a5a36");
    public static readonly Color Head = Color.Hex("#c9d1db");
    public static readonly Color Fletch = Color.Hex("#e8e2d0");

    public static void RegisterAll()
    {
        Arrow.Install();
        Register("Arrow", BuildArrow);
        Register("ArrowImpact", () => Effect("ArrowImpact", 0.4f, 1.2f, o =>
            BattleArt.Shape(o, "Puff", ShapeKind.Ellipse, new Vector2(0.3f, 0.14f), Vector2.Zero, Color.Hex("#d8c9a6").WithAlpha(0.75f), Game.LAYER_STAGE, 3, 0f)));
        Register("ArrowFlame", BuildFlame);
        Register("Mine Spark", () => Effect("Mine Spark", 0.3f, 1.6f, o =>
        {
            BattleArt.Poly(o, "Spark", BattleArt.StarPoints(0.14f, 0.05f), BattleArt.Gold, Game.LAYER_STAGE, 30, 0.015f);
            BattleArt.Shape(o, "Chip", ShapeKind.Circle, new Vector2(0.05f, 0.05f), new Vector2(0.12f, 0.1f), Color.Hex("#fff1b8"), Game.LAYER_STAGE, 31, 0f);
        }));
        Register("Gold Drop Off", () => Effect("Gold Drop Off", 0.6f, 0.8f, o =>
        {
            for (int i = 0; i < 3; i++)
                BattleArt.Shape(o, "Coin" + i, ShapeKind.Circle, new Vector2(0.12f, 0.12f), new Vector2(-0.12f + i * 0.12f, (i % 2) * 0.1f),
                    BattleArt.Gold, Game.LAYER_STAGE, 30, 0.015f);
        }));
        Register("GoldIncome", () => Effect("GoldIncome", 1f, 0f, o =>
        {
            o.AddComponent<RiseUp>();
            var t = o.CreateChild("Text").AddComponent<TextRenderer>();
            t.SortingLayer = Game.LAYER_FOREGROUND;
            t.SortingOrder = 40;
            t.Size = 0.34f;
            t.Color = BattleArt.Gold;
            t.Text = "+0";
        }));
    }

    static void Register(string name, Func<SceneObject> build)
    {
        string path = "Effects/" + name;
        if (!Templates.Has(path)) Templates.Register(path, build);
    }

    static SceneObject Effect(string name, float life, float grow, Action<SceneObject> build)
    {
        var o = SceneObject.CreateTemplate(name);
        var fx = o.AddComponent<PooledEffect>();
        fx.lifetime = life;
        fx.grow = grow;
        build(o);
        return o;
    }

    /// <summary>
    /// A thrown or shot object under gravity: a body, a trigger box over its head (the tip sits at the origin, the
    /// shape points along x) and the <see cref="Arrow"/> that flies it.
    /// </summary>
    internal static SceneObject Projectile(string name, float mass, Vector2 boxSize, Vector2 boxOffset)
    {
        var o = SceneObject.CreateTemplate(name);
        var body = o.AddComponent<Rigidbody2D>();
        body.gravityScale = 1f;
        body.mass = mass;
        body.drag = 0f;
        var box = o.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = boxSize;
        box.offset = boxOffset;
        o.AddComponent<Arrow>();
        return o;
    }

    /// <summary>The arrow points along its x axis, tip at the origin; its trigger covers the tip.</summary>
    static SceneObject BuildArrow()
    {
        var o = Projectile("Arrow", 0.05f, new Vector2(0.22f, 0.06f), new Vector2(-0.08f, 0f));
        BattleArt.Shape(o, "Shaft", ShapeKind.Rect, new Vector2(0.5f, 0.028f), new Vector2(-0.27f, 0f), Shaft, Game.LAYER_STAGE, 2, 0.01f);
        BattleArt.Poly(o, "Head", [new(0.02f, 0f), new(-0.08f, 0.045f), new(-0.08f, -0.045f)], Head, Game.LAYER_STAGE, 3, 0.012f);
        BattleArt.Poly(o, "Fletching", [new(-0.44f, 0f), new(-0.54f, 0.05f), new(-0.58f, 0.05f), new(-0.5f, 0f), new(-0.58f, -0.05f), new(-0.54f, -0.05f)],
            Fletch, Game.LAYER_STAGE, 3, 0.01f);
        return o;
    }

    static SceneObject BuildFlame()
    {
        var o = SceneObject.CreateTemplate("ArrowFlame");
        o.AddComponent<SetInActiveAfterTimeOnDemand>().secondsToWait = 0.8f;
        var ps = o.AddComponent<ParticleSystem>();
        ps.SortingLayer = Game.LAYER_STAGE;
        ps.SortingOrder = 4;
        ps.PlayOnAwake = false;
        ps.EmissionRate = 40f;
        ps.LifetimeMin = 0.15f;
        ps.LifetimeMax = 0.3f;
        ps.SpeedMin = 0.2f;
        ps.SpeedMax = 0.6f;
        ps.SizeMin = 0.06f;
        ps.SizeMax = 0.12f;
        ps.StartColor = Color.Hex("#ff9a2e");
        ps.SimulationSpace = SimulationSpace.World;
        return o;
    }
}

/// <summary>A popup that drifts up while it shows.</summary>
public class RiseUp : Component
{
    public float speed = 0.8f;

    protected override void OnFrame()
    {
        var p = Transform.Position;
        Transform.Position = p + new Vector3(0f, speed * Time.deltaTime, 0f);
    }
}
