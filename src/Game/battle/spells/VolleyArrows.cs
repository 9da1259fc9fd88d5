using System.Numerics;
using System.Reflection;
using Ironvale.Engine;

/// <summary>
/// Hands a volley shot to the arrow on the pooled "VolleyArrow" object: damage, side, flame, landing line, start
/// point and launch. The arrow is reached by its member names, so the spell does not depend on the arrow's class.
/// </summary>
public static class VolleyArrows
{
    public static void Launch(ArrowVolley.Shot shot)
    {
        var obj = shot.arrow;
        Component? arrow = null;
        foreach (var c in obj.Components)
            if (c.GetType().Name == "Arrow") { arrow = c; break; }
        if (arrow == null)
        {
            // No arrow code on the object: it only flies and falls.
            obj.Transform.Position = shot.position;
            var flight = obj.GetComponent<VolleyArrowFlight>();
            if (flight != null)
            {
                flight.launchY = shot.launchY;
                flight.flying = true;
            }
            var body = obj.GetComponent<Rigidbody2D>();
            if (body != null) body.velocity = Vector2.Normalize(shot.vector) * 15f;
            obj.Transform.LocalScale = Vector3.One * Game.BattlefieldScale(shot.launchY);
            Game.SetRenderLayer(obj, shot.launchY);
            return;
        }
        var t = arrow.GetType();
        Set(t, arrow, "damage", shot.damage);
        Set(t, arrow, "team", shot.team);
        if (shot.hasEffect && AssetCache.effects.ContainsKey("ArrowFlame"))
        {
            Set(t, arrow, "hasEffect", true);
            var flame = AssetCache.GetEffect("ArrowFlame");
            flame.GetComponent<ParticleSystem>()?.Play();
            if (flame.Children.Count > 0) flame.Children[0].GetComponent<ParticleSystem>()?.Play();
            flame.SetParent(obj, false);
            flame.Transform.LocalPosition = Vector3.Zero;
            flame.Transform.LocalScale = Vector3.One;
            flame.Transform.LocalRotation = 0f;
            Set(t, arrow, "ArrowEffect", flame);
        }
        Set(t, arrow, "launchY", shot.launchY);
        obj.Transform.Position = shot.position;
        t.GetMethod("Init", BindingFlags.Public | BindingFlags.Instance, [typeof(Vector2), typeof(float), typeof(Unit)])
            ?.Invoke(arrow, [shot.vector, 1f, null]);
    }

    static void Set(System.Type t, object target, string name, object? value)
    {
        var f = t.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (f != null && (value == null || f.FieldType.IsInstanceOfType(value))) f.SetValue(target, value);
    }
}
