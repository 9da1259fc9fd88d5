/*
 * Registers templates for battle effects and, unless told otherwise, gives them a timer that
 * switches the object off again. RegisterAll passes a name and a build function to Register, which
 * wraps them in a factory under "Effects/" plus the name; the build function runs only when that
 * factory is called. PooledEffect restarts its clock and size on every enable, so a reused object
 * plays from the beginning.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>A pooled effect that gives itself back (deactivates) a while after it is taken.</summary>
public class PooledEffect : Component
{
    public float lifetime = 0.6f;
    public float grow;
    float started;
    Vector3 baseScale = Vector3.One;

    /// <summary>
    /// Keeps the size the object was built with, because OnFrame overwrites LocalScale and OnEnable
    /// needs the starting value for the next use.
    /// </summary>
    protected override void Awake() => baseScale = Transform.LocalScale;

    protected override void OnEnable()
    {
        started = Time.time;
        Transform.LocalScale = baseScale;
    }

    protected override void OnFrame()
    {
        float age = Time.time - started;
        // Computed from baseScale and age, not from the last frame's scale, so growth does not
        // compound. GroundSlam, with grow 1.5 and lifetime 0.5, ends near 1 + 1.5 * 0.5 = 1.75
        // times its base size.
        if (grow != 0f) Transform.LocalScale = baseScale * (1f + grow * age);
        if (age > lifetime) SceneObject.SetActive(false);
    }
}

/// <summary>The effect templates the units ask for: the battle effects, damage numbers, snowflake, resist tick, slam, selection ring.</summary>
public static class UnitEffects
{
    public static void RegisterAll()
    {
        BattleEffects.RegisterAll();
        Register("HealthTick", HealthTick.LIFETIME, o =>
        {
            o.AddComponent<HealthTick>();
            var t = o.CreateChild("Text").AddComponent<TextRenderer>();
            t.SortingLayer = Game.LAYER_FOREGROUND;
            t.SortingOrder = 40;
            t.Size = 0.32f;
        }, 0f, withLife: false);
        Register("BlockTick", 0.8f, o =>
        {
            var t = o.CreateChild("Text").AddComponent<TextRenderer>();
            t.SortingLayer = Game.LAYER_FOREGROUND;
            t.SortingOrder = 40;
            t.Size = 0.3f;
            t.Text = "Block";
        });
        Register("SnowFlake", 1f, o => BattleArt.Poly(o, "Flake", BattleArt.StarPoints(0.16f, 0.06f), Color.Hex("#cfeaff"), Game.LAYER_FOREGROUND, 30, 0.02f));
        Register("GroundSlam", 0.5f, o =>
        {
            o.AddComponent<GroundSlam>();
            BattleArt.Shape(o, "Dust", ShapeKind.Ellipse, new Vector2(1.2f, 0.3f), Vector2.Zero, Color.Hex("#c9b48a").WithAlpha(0.67f), Game.LAYER_STAGE, -1, 0f);
        }, 1.5f);
        Register("UnitSelect", 0.8f, o =>
            BattleArt.Shape(o, "Ring", ShapeKind.Ellipse, new Vector2(0.8f, 0.22f), Vector2.Zero, Color.Hex("#ffe9a8").WithAlpha(0.55f), Game.LAYER_STAGE, -1, 0f), 0.5f);
        Register("UnitSelectLarge", 0.8f, o =>
            BattleArt.Shape(o, "Ring", ShapeKind.Ellipse, new Vector2(1.8f, 0.45f), Vector2.Zero, Color.Hex("#ffe9a8").WithAlpha(0.55f), Game.LAYER_STAGE, -1, 0f), 0.5f);
        CasterEffects.RegisterAll();
        UndeadEffects.RegisterAll();
    }

    static void Register(string name, float life, Action<SceneObject> build, float grow = 0f, bool withLife = true)
    {
        string path = "Effects/" + name;
        // A path already registered keeps its first factory, so registering the same name again
        // changes nothing.
        if (Templates.Has(path)) return;
        Templates.Register(path, () =>
        {
            var o = SceneObject.CreateTemplate(name);
            // Without the timer, life and grow are not applied and PooledEffect does not end the
            // effect.
            if (withLife)
            {
                var fx = o.AddComponent<PooledEffect>();
                fx.lifetime = life;
                fx.grow = grow;
            }
            build(o);
            return o;
        });
    }
}
