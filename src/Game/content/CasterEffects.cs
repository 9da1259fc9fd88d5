using System.Numerics;
using Ironvale.Engine;

/// <summary>The effect templates of the wizard's casts: the stun's shock ring and the minion's summoning puff.</summary>
public static class CasterEffects
{
    public static void RegisterAll()
    {
        Register("DudozediStun", 0.6f, 1.8f, o =>
        {
            BattleArt.Shape(o, "Ring", ShapeKind.Ellipse, new Vector2(2.4f, 0.55f), Vector2.Zero, Color.Hex("#9fd8ff").WithAlpha(120), Game.LAYER_STAGE, -1, 0.03f);
            BattleArt.Poly(o, "Spark", BattleArt.StarPoints(0.3f, 0.12f), Color.Hex("#e8f6ff").WithAlpha(200), Game.LAYER_STAGE, 30, 0.02f);
        });
        Register("SpawnMinion", 0.5f, 1.2f, o =>
        {
            BattleArt.Shape(o, "Puff", ShapeKind.Ellipse, new Vector2(0.9f, 0.9f), Vector2.Zero, Color.Hex("#b7a3e0").WithAlpha(150), Game.LAYER_STAGE, 30, 0f);
            BattleArt.Shape(o, "Core", ShapeKind.Circle, new Vector2(0.35f, 0.35f), Vector2.Zero, Color.Hex("#efe6ff").WithAlpha(190), Game.LAYER_STAGE, 31, 0f);
        });
    }

    static void Register(string name, float life, float grow, Action<SceneObject> build)
    {
        string path = "Effects/" + name;
        if (Templates.Has(path)) return;
        Templates.Register(path, () =>
        {
            var o = SceneObject.CreateTemplate(name);
            var fx = o.AddComponent<PooledEffect>();
            fx.lifetime = life;
            fx.grow = grow;
            build(o);
            return o;
        });
    }
}
