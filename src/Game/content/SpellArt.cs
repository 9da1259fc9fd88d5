/*
 * Assembles spell visuals from vector shapes, lines and particles, and paints the aura on
 * strengthened units. RegisterAll hands builder functions to Templates under fixed paths, while
 * the turret is put straight onto a statue and afterwards driven by its animator's Idle and Fire
 * states. SpellGlow works apart from both: on each Draw it reads the Spell on its own object,
 * takes that spell's team and paints the living, active units its filter accepts.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// What the spells show: the glow on strengthened units, the statue's turret, the turret's beam, the volley's
/// arrows and the healer's effects. Templates are registered under "Effects/" for the asset cache's pools.
/// </summary>
public static class SpellArt
{
    public static readonly Color RageColor = Color.Hex("#ff5a1f");
    public static readonly Color MadnessColor = Color.Hex("#b04cff");
    public static readonly Color GoldRushColor = Color.Hex("#ffd23f");
    public static readonly Color BeamCore = Color.Hex("#fff6c8");
    public static readonly Color BeamGlow = Color.Hex("#ff3b2f");
    public static readonly Color HealColor = Color.Hex("#7dff9a");

    /// <summary>
    /// Paths already present are skipped, so a repeated call leaves the existing templates alone.
    /// The strings are lookup keys, so a path has to change together with the code that asks for
    /// it.
    /// </summary>
    public static void RegisterAll()
    {
        Register("Effects/LazerBeam", BuildBeam);
        Register("Effects/VolleyArrow", BuildVolleyArrow);
        Register("Effects/RarodHeal", () => Burst("RarodHeal", HealColor, 0.9f, true));
        Register("Effects/RarodDeath", () => Burst("RarodDeath", Color.Hex("#cfe8ff"), 1.2f, false));
    }

    static void Register(string path, Func<SceneObject> build)
    {
        if (!Templates.Has(path)) Templates.Register(path, build);
    }

    // ---- the turret --------------------------------------------------------------------------

    /// <summary>A turret on the statue's shoulder, hidden until the spell shows it; "Fire" punches it and lights its lens.</summary>
    public static Animator BuildTurret(Statue statue)
    {
        var a = statue.SceneObject.CreateChild("TowerPower").AddComponent<Animator>();
        DressTurret(a);
        return a;
    }

    /// <summary>Gives a statue's tower without a controller of its own the turret's look and its "Fire" state.</summary>
    public static void DressTurret(Animator animator)
    {
        // An animator that already has a controller is left as it is, so a second call adds no
        // second Muzzle and replaces no states.
        if (animator.Controller != null) return;
        // The Fire state's Scale track addresses this child by the name Muzzle, so rename both
        // together. All four shapes hang from it, which makes the punch scale them as one.
        var root = animator.SceneObject.CreateChild("Muzzle");
        root.Transform.LocalPosition = new Vector3(-0.5f, 2.65f, 0f);
        int l = Game.LAYER_STAGE;
        BattleArt.Shape(root, "Mount", ShapeKind.RoundedRect, new Vector2(0.5f, 0.22f), new Vector2(0f, -0.2f), BattleArt.IronDark, l, 8, 0.04f);
        BattleArt.Shape(root, "Housing", ShapeKind.Circle, new Vector2(0.52f, 0.52f), Vector2.Zero, Color.Hex("#3a3f4a"), l, 9, 0.05f);
        // The state callbacks below capture halo and lens and recolour them. The halo sits at
        // order 8, under the housing at 9, so just its rim shows: 0.7 across behind 0.52.
        var halo = BattleArt.Shape(root, "Halo", ShapeKind.Circle, new Vector2(0.7f, 0.7f), Vector2.Zero, BeamGlow.WithAlpha(70), l, 8, 0f);
        var lens = BattleArt.Shape(root, "Lens", ShapeKind.Circle, new Vector2(0.26f, 0.26f), Vector2.Zero, BeamGlow, l, 10, 0.03f);
        var c = new AnimatorController();
        // f climbs from 0 to 1 at 0.6 seconds and falls back by 1.2, so the loop joins without a
        // jump. Halo alpha runs from 50 to 110, and the lens goes at most a fifth of the way to
        // the core colour.
        c.State("Idle", 1.2f, loop: true).Float("", (_, f) =>
        {
            halo.Fill = BeamGlow.WithAlpha((byte)(50 + 60 * f));
            lens.Fill = Color.Lerp(BeamGlow, BeamCore, 0.2f * f);
        }, (0f, 0f), (0.6f, 1f), (1.2f, 0f));
        var one = Vector3.One;
        // The scale leaps to 1.35 at 0.06 seconds, dips to 0.95 and settles at 1, while f fades
        // from 1 to 0 over the same 0.45 seconds.
        c.State("Fire", 0.45f)
            .Scale("Muzzle", (0f, one), (0.06f, one * 1.35f), (0.25f, one * 0.95f), (0.45f, one))
            .Float("", (_, f) =>
            {
                halo.Fill = BeamGlow.WithAlpha((byte)(60 + 180 * f));
                // Idle does not set Size, so Fire has to bring it back itself: 1.2 when f is 1,
                // the resting 0.7 when f reaches 0.
                halo.Size = new Vector2(0.7f + 0.5f * f, 0.7f + 0.5f * f);
                lens.Fill = Color.Lerp(BeamGlow, BeamCore, f);
            }, (0f, 1f), (0.45f, 0f));
        // The trigger is accepted from Fire as well as Idle, so quick shots restart the punch
        // instead of waiting for it to end.
        c.AnyState("Fire").WhenTrigger("Fire").ToSelf();
        c.Transition("Fire", "Idle").AfterExitTime(1f);
        animator.Controller = c;
    }

    // ---- the beam ----------------------------------------------------------------------------

    static SceneObject BuildBeam()
    {
        var o = SceneObject.CreateTemplate("LazerBeam");
        var beam = o.AddComponent<LazerBeam>();
        // The wide, partly transparent line lies at order 40 under the narrow pale one at 41,
        // which reads as a hot core inside a glow.
        beam.lazerRenderer = Line(o, "Beam", 0.16f, BeamGlow.WithAlpha(200), 40);
        beam.lazerRenderer2 = Line(o, "Beam2", 0.07f, BeamCore, 41);
        var smoke = o.CreateChild("GroundSmoke").AddComponent<ParticleSystem>();
        smoke.SortingLayer = Game.LAYER_STAGE;
        smoke.SortingOrder = 42;
        smoke.PlayOnAwake = false;
        smoke.EmissionRate = 60f;
        smoke.LifetimeMin = 0.3f;
        smoke.LifetimeMax = 0.7f;
        smoke.SpeedMin = 0.4f;
        smoke.SpeedMax = 1.4f;
        smoke.SpreadAngle = 70f;
        smoke.SizeMin = 0.08f;
        smoke.SizeMax = 0.22f;
        smoke.StartColor = Color.Hex("#ffb24a");
        smoke.ColorOverLife = new Gradient((0f, Color.Hex("#fff0b0")), (0.4f, Color.Hex("#ff7a2a")), (1f, Color.Hex("#5a5050").WithAlpha(0)));
        // Smoke already emitted stays where it is in the world when the beam's object moves.
        smoke.SimulationSpace = SimulationSpace.World;
        // Hum while drawn, a crackle, and the closing hiss (first stopped with the lines, third played at the end).
        for (int i = 0; i < 3; i++)
        {
            var src = o.CreateChild("Audio" + i).AddComponent<AudioSource>();
            src.PlayOnAwake = false;
        }
        return o;
    }

    static LineRenderer Line(SceneObject parent, string name, float width, Color color, int order)
    {
        var r = parent.CreateChild(name).AddComponent<LineRenderer>();
        r.Width = width;
        r.Color = color;
        r.SortingLayer = Game.LAYER_STAGE;
        r.SortingOrder = order;
        // Points are taken as world positions, so the beam's ends do not shift with its object.
        r.UseWorldSpace = true;
        return r;
    }

    // ---- the volley's arrow ------------------------------------------------------------------

    /// <summary>A long dark arrow under gravity, tip at the origin along x; its trigger covers the tip.</summary>
    static SceneObject BuildVolleyArrow()
    {
        var o = KindEffects.Projectile("VolleyArrow", 0.05f, new Vector2(0.26f, 0.07f), new Vector2(-0.09f, 0f));
        int l = Game.LAYER_STAGE;
        // The shaft spans x from -0.64 to -0.02. Its front end is covered by the head, which
        // reaches from -0.1 to 0.03 one order higher.
        BattleArt.Shape(o, "Shaft", ShapeKind.Rect, new Vector2(0.62f, 0.035f), new Vector2(-0.33f, 0f), Color.Hex("#5a3a22"), l, 22, 0.012f);
        BattleArt.Poly(o, "Head", [new(0.03f, 0f), new(-0.1f, 0.055f), new(-0.1f, -0.055f)], Color.Hex("#dfe6ee"), l, 23, 0.014f);
        // Six points trace two swept vanes mirrored across the x axis, joined at -0.54 in front
        // and notched at -0.61 behind.
        BattleArt.Poly(o, "Fletching", [new(-0.54f, 0f), new(-0.66f, 0.06f), new(-0.7f, 0.06f), new(-0.61f, 0f), new(-0.7f, -0.06f), new(-0.66f, -0.06f)],
            Color.Hex("#c8312f"), l, 23, 0.012f);
        return o;
    }

    // ---- bursts ------------------------------------------------------------------------------

    /// <summary>A short burst of rising (or spreading) sparks.</summary>
    static SceneObject Burst(string name, Color color, float life, bool rising)
    {
        var o = SceneObject.CreateTemplate(name);
        o.AddComponent<PooledEffect>().lifetime = life;
        var ps = o.AddComponent<ParticleSystem>();
        ps.SortingLayer = Game.LAYER_STAGE;
        ps.SortingOrder = 45;
        ps.Loop = false;
        ps.Duration = 0.3f;
        // Sixty sparks a second over the 0.3 second duration, without looping, come to about 18
        // per burst.
        ps.EmissionRate = 60f;
        ps.LifetimeMin = 0.4f;
        ps.LifetimeMax = 0.8f;
        // Rising sparks are slow and kept within a spread of 40. The other form is faster, with a
        // spread of 180 and a circular emitter, so it opens outwards.
        ps.SpeedMin = rising ? 0.3f : 0.6f;
        ps.SpeedMax = rising ? 0.9f : 1.6f;
        ps.SpreadAngle = rising ? 40f : 180f;
        ps.EmitterSize = new Vector2(0.5f, 0.3f);
        ps.SizeMin = 0.03f;
        ps.SizeMax = 0.07f;
        ps.StartColor = color;
        ps.ColorOverLife = Gradient.FadeOut(color);
        ps.Shape = rising ? ParticleShape.Square : ParticleShape.Circle;
        return o;
    }
}

/// <summary>
/// A spell's glow on the units it strengthens: a pulsing aura behind each one, a ring at its feet and sparks that rise
/// from it. Sits on the spell object and draws while the spell lives.
/// </summary>
public class SpellGlow : Component, IDrawable
{
    public Color color = SpellArt.RageColor;
    /// <summary>
    /// The default refuses all units, so nothing glows until a filter is set.
    /// </summary>
    public Func<Unit, bool> affects = _ => false;

    public void Draw(DrawList list)
    {
        var spell = GetComponent<Spell>();
        var side = spell?.team;
        // side is null both when there is no Spell here and when the spell has no team, so past
        // this line spell cannot be null.
        if (side == null) return;
        float now = Time.time;
        // Ratio times cooldown is the time left, and the glow fades over the last 0.6 of it: 0.3
        // left gives 0.5, and 2 left clamps to 1. A cooldown of zero or less gives 0, which makes
        // the alphas below 0 too.
        float fade = Math.Clamp((spell!.cooldown > 0f ? spell.GetCooldownRatioRemaining() * spell.cooldown : 0f) / 0.6f, 0f, 1f);
        list.SortingLayer = Game.LAYER_STAGE;
        list.Space = DrawSpace.World;
        foreach (var u in side.units)
        {
            if (u.IsDead() || !u.SceneObject.ActiveInHierarchy || !affects(u)) continue;
            u.GetRendererBounds(out var centre, out float half);
            var feet = u.Transform.Position;
            // Swings between 0 and 1 about once every 0.9 seconds. Adding the id shifts the phase,
            // so neighbouring units do not throb in step.
            float pulse = 0.5f + 0.5f * MathF.Sin(now * 7f + u.id);
            float s = Game.BattlefieldScale(feet.Y);
            // Order -1 at the unit's foot depth puts the aura behind it; the later switch to 60
            // lifts the ring and sparks in front.
            list.Order = -1;
            list.Z = feet.Y;
            var c = new Vector2(centre.X, centre.Y);
            list.Circle(c, half * (1.05f + 0.1f * pulse), color.WithAlpha((byte)(fade * (45 + 35 * pulse))));
            list.Circle(c, half * 0.7f, color.WithAlpha((byte)(fade * (35 + 25 * pulse))));
            list.Order = 60;
            var ring = new Vector2[16];
            for (int i = 0; i < ring.Length; i++)
            {
                // Sixteen points go once round a flattened ellipse, 0.45 by 0.12 before scaling,
                // and the closing flag on Polyline joins the last to the first.
                float a = i * MathF.Tau / ring.Length;
                ring[i] = new Vector2(feet.X + MathF.Cos(a) * 0.45f * s, feet.Y + MathF.Sin(a) * 0.12f * s);
            }
            list.Polyline(ring, 0.05f, color.WithAlpha((byte)(fade * (150 + 80 * pulse))), true);
            for (int i = 0; i < 4; i++)
            {
                // The four sparks are a quarter cycle apart, and each cycle takes about 1.1
                // seconds before wrapping to the feet.
                float phase = (now * 0.9f + i * 0.25f + u.id * 0.37f) % 1f;
                float x = feet.X + MathF.Sin(i * 2.3f + u.id) * 0.3f * s;
                float y = feet.Y + phase * half * 2.2f;
                // Alpha reaches 0 as phase nears 1, which hides the jump back down. At phase 0.5 a
                // spark is 1.1 half-sizes up, with alpha 115 at full fade and three quarters of
                // its starting radius.
                list.Circle(new Vector2(x, y), 0.05f * s * (1f - phase * 0.5f), color.WithAlpha((byte)(fade * 230 * (1f - phase))));
            }
        }
    }
}
