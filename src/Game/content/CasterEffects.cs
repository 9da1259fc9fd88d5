/*
 * Registers three effect templates: the spear projectile, and two short-lived effects that share
 * the private Register helper. That helper wraps a drawing callback in a builder which first adds
 * a PooledEffect with its lifetime and growth. BuildSpear instead starts from
 * KindEffects.Projectile and adds one child per upgrade level for SpearUpgradePicker to hold.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The effect templates of the soldier kinds: the wizard's stun ring and summoning puff, and the Vozirere's thrown
/// spear (an arrow-family projectile with one look per upgrade level).
/// </summary>
public static class CasterEffects
{
    public static void RegisterAll()
    {
        if (!Templates.Has("Effects/Spear")) Templates.Register("Effects/Spear", BuildSpear);
        Register("DudozediStun", 0.6f, 1.8f, o =>
        {
            BattleArt.Shape(o, "Ring", ShapeKind.Ellipse, new Vector2(2.4f, 0.55f), Vector2.Zero, Color.Hex("#9fd8ff").WithAlpha(0.47f), Game.LAYER_STAGE, -1, 0.03f);
            BattleArt.Poly(o, "Spark", BattleArt.StarPoints(0.3f, 0.12f), Color.Hex("#e8f6ff").WithAlpha(0.78f), Game.LAYER_STAGE, 30, 0.02f);
        });
        Register("SpawnMinion", 0.5f, 1.2f, o =>
        {
            BattleArt.Shape(o, "Puff", ShapeKind.Ellipse, new Vector2(0.9f, 0.9f), Vector2.Zero, Color.Hex("#b7a3e0").WithAlpha(0.59f), Game.LAYER_STAGE, 30, 0f);
            BattleArt.Shape(o, "Core", ShapeKind.Circle, new Vector2(0.35f, 0.35f), Vector2.Zero, Color.Hex("#efe6ff").WithAlpha(0.75f), Game.LAYER_STAGE, 31, 0f);
        });
    }

    /// <summary>
    /// The array's length sets how many spear variants are built, so a new colour adds a level.
    /// </summary>
    static readonly Color[] ShaftLevels = [Color.Hex("#8a5a36"), Color.Hex("#6f4a2e"), Color.Hex("#4e3a2c"), Color.Hex("#c99a3a")];

    /// <summary>The spear points along its x axis, tip at the origin; its trigger covers the head.</summary>
    static SceneObject BuildSpear()
    {
        var o = KindEffects.Projectile("Spear", 0.1f, new Vector2(0.3f, 0.07f), new Vector2(-0.12f, 0f));
        var picker = o.AddComponent<SpearUpgradePicker>();
        picker.spears = new SceneObject[ShaftLevels.Length];
        for (int i = 0; i < ShaftLevels.Length; i++)
        {
            var v = o.CreateChild("Spear" + (i + 1));
            BattleArt.Shape(v, "Shaft", ShapeKind.Rect, new Vector2(1.1f, 0.035f), new Vector2(-0.6f, 0f), ShaftLevels[i], Game.LAYER_STAGE, 2, 0.01f);
            // Heads grow with the level, from 0.12 to 0.18 long and from 0.045 to 0.063 in
            // half-height; only the fourth is gold.
            float head = 0.12f + 0.02f * i;
            BattleArt.Poly(v, "Head", [new(0.02f, 0f), new(-head, 0.045f + 0.006f * i), new(-head, -0.045f - 0.006f * i)],
                i == 3 ? BattleArt.Gold : KindEffects.Head, Game.LAYER_STAGE, 3, 0.012f);
            // Only Spear2 is on in the template; the picker receives all the variants in level
            // order.
            v.SetActive(i == 1);
            picker.spears[i] = v;
        }
        return o;
    }

    static void Register(string name, float life, float grow, Action<SceneObject> build)
    {
        string path = "Effects/" + name;
        // A taken path keeps its first builder, so RegisterAll can be called again.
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
