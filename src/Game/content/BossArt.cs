/*
 * Builds the boss statue template: a statue from StatueArt with an added BossBreak child that
 * holds a shell, a burst and the giant's figure. The shell shakes and glows through an animator
 * state started by a trigger, the burst is one particle system with two more beneath it, and the
 * figure is a looping skeleton. All three are built switched off, so whatever plays the break has
 * to switch them on; no order or timing between them is set here.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The giant boss level's pieces: the enemy statue that breaks (a shaking, glowing shell, the stone burst and the giant
/// figure inside); the finale's fade overlay is the packaged one.
/// </summary>
public static class BossArt
{
    /// <summary>
    /// Serves both as the registry key and as the name passed to StatueArt.Build.
    /// </summary>
    public const string STATUE = "Statues/GiantBoss";
    const int L = Game.LAYER_STAGE;

    static readonly Color Stone = BattleArt.Iron, StoneDark = BattleArt.IronDark;
    static readonly Color Ember = Color.Hex("#ffb347"), EmberHot = Color.Hex("#fff1c2");

    public static void RegisterTemplates()
    {
        if (!Templates.Has(STATUE)) Templates.Register(STATUE, BuildStatue);
        FadeOutIn.RegisterTemplate();
    }

    static SceneObject BuildStatue()
    {
        var root = StatueArt.Build(STATUE, Stone, StoneDark, BattleArt.Crimson);
        var boss = root.CreateChild("BossBreak");
        // The level looks for the statue's first animator and first particle object: these come first.
        boss.SetAsFirstSibling();
        BuildShell(boss);
        BuildBurst(boss);
        BuildFigure(boss);
        return root;
    }

    // The guardian's silhouette, shaking harder and glowing through its cracks until it bursts.
    static void BuildShell(SceneObject parent)
    {
        // The shell carries the animator and the on/off switch, while the body beneath it carries
        // the art. The shake overwrites the body's local position, so an offset set on the body
        // itself would be lost; put it on the shell.
        var shell = parent.CreateChild("BreakApart");
        var body = shell.CreateChild("Shell");
        BattleArt.Shape(body, "Plinth", ShapeKind.RoundedRect, new Vector2(2.2f, 0.7f), new Vector2(0f, -0.35f), StoneDark, L, 1);
        BattleArt.Poly(body, "Cloak", [new(-0.55f, 0.3f), new(0.5f, 0.3f), new(0.35f, 2.0f), new(-0.3f, 2.05f)], BattleArt.Crimson, L, 1);
        BattleArt.Shape(body, "Torso", ShapeKind.RoundedRect, new Vector2(0.75f, 1.15f), new Vector2(0f, 1.45f), Stone, L, 1);
        BattleArt.Shape(body, "Head", ShapeKind.Circle, new Vector2(0.5f, 0.5f), new Vector2(0.02f, 2.3f), Stone, L, 1);
        BattleArt.Poly(body, "Shield", [new(0.1f, 0.5f), new(0.9f, 0.7f), new(0.95f, 1.6f), new(0.55f, 1.85f), new(0.05f, 1.6f)], StoneDark, L, 1);
        var cracks = new List<ShapeRenderer>();
        Vector2[][] lines =
        [
            [new(-0.25f, 2.0f), new(-0.05f, 1.6f), new(-0.2f, 1.2f), new(0.05f, 0.8f), new(-0.1f, 0.35f)],
            [new(0.1f, 2.5f), new(0.02f, 2.2f), new(0.15f, 1.9f)],
            [new(0.55f, 1.75f), new(0.45f, 1.3f), new(0.7f, 0.9f)],
            [new(-0.9f, -0.1f), new(-0.5f, -0.35f), new(-0.1f, -0.2f), new(0.4f, -0.5f), new(0.85f, -0.2f)],
        ];
        foreach (var line in lines)
        {
            // Starts fully transparent, so the cracks show only once the animation gives them an
            // alpha. Order 2 puts them above the body's pieces at order 1.
            var c = BattleArt.Poly(body, "Glow", Strip(line, 0.05f), Ember.WithAlpha(0f), L, 2, 0f);
            cracks.Add(c);
        }
        var animator = shell.AddComponent<Animator>();
        var ctrl = new AnimatorController();
        ctrl.State("Idle", 0f);
        // The curve's keys are fractions of the 6.3-second state: k reaches 1 at 5.3 seconds and
        // holds there for the last second. Changing the state's length means changing the 6.3 in
        // the key as well.
        ctrl.State("BreakApart", 6.3f).Float("", (o, k) =>
        {
            // k: 0 at the first crack, 1 as it bursts.
            float amp = 0.015f + 0.09f * k * k;
            float t = Time.time;
            // Squaring k keeps the early shake small: amp is 0.015 at k = 0, 0.0375 at 0.5 and
            // 0.105 at 1. The two sines run at different rates, so the body jitters instead of
            // sliding along one line.
            body.Transform.LocalPosition = new Vector3(amp * MathF.Sin(t * 61f), amp * 0.5f * MathF.Sin(t * 47f + 1f), 0f);
            var glow = Color.Lerp(Ember, EmberHot, k);
            // Alpha starts at 0.2 and is full from about k = 0.67; without the clamp it would
            // reach 1.4.
            foreach (var c in cracks) c.Fill = glow.WithAlpha(Math.Clamp(0.2f + k * 1.2f, 0f, 1f));
        }, (0f, 0f), (5.3f / 6.3f, 1f), (1f, 1f));
        ctrl.AnyState("BreakApart").WhenTrigger("BreakApart");
        animator.Controller = ctrl;
        shell.SetActive(false);
    }

    /// <summary>
    /// Turns an open line into a closed polygon by offsetting each point sideways, to the right on
    /// the way out and to the left on the way back.
    /// </summary>
    static Vector2[] Strip(Vector2[] line, float width)
    {
        var pts = new List<Vector2>();
        var back = new List<Vector2>();
        for (int i = 0; i < line.Length; i++)
        {
            // This is the half-width, and it tapers along the line: for five points and a width of
            // 0.05 it falls from 0.05 to 0.026. The float factor comes first, so the division is
            // not an integer one.
            float w = width * (1f - 0.6f * i / line.Length);
            pts.Add(line[i] + new Vector2(w, 0f));
            back.Add(line[i] - new Vector2(w, 0f));
        }
        // The left side must be walked backwards, or the polygon's edges would cross.
        back.Reverse();
        pts.AddRange(back);
        return pts.ToArray();
    }

    // The burst: stone chunks, then embers and a cloud of dust, all at once when it is switched on.
    static void BuildBurst(SceneObject parent)
    {
        var chunks = Burst(parent, "Explosion", Stone, StoneDark, ParticleShape.Square, 90, 4f, 10f, 0.14f, 0.42f, 1.3f, 2.2f, 1.4f);
        // Embers and dust become children of the chunks' object, so switching that one object on
        // starts all three, and they share its raised position.
        var burst = chunks.SceneObject;
        burst.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        Burst(burst, "Embers", EmberHot, Ember, ParticleShape.Circle, 70, 2f, 7f, 0.05f, 0.14f, 0.6f, 1.4f, 0.5f);
        var dust = Burst(burst, "Dust", Color.Hex("#e6dcc4").WithAlpha(0.85f), Color.Hex("#b9ad94").WithAlpha(0.6f), ParticleShape.Circle, 22, 0.6f, 2f, 0.3f, 0.6f, 1.4f, 2.4f, 0f);
        dust.SizeOverLife = new Curve((0f, 0.7f), (1f, 1.8f));
        // Replaces the emitter size set in Burst, so the dust rises from a wider area than the
        // stone.
        dust.EmitterSize = new Vector2(2.6f, 2f);
        burst.SetActive(false);
    }

    static ParticleSystem Burst(SceneObject parent, string name, Color a, Color b, ParticleShape shape, int count,
        float speedMin, float speedMax, float sizeMin, float sizeMax, float lifeMin, float lifeMax, float gravity)
    {
        var p = parent.CreateChild(name).AddComponent<ParticleSystem>();
        p.PlayOnAwake = true;
        p.Loop = false;
        p.Duration = 0.2f;
        // Emits the whole count within the 0.2-second duration: 90 particles means 450 per second.
        // The cap of count + 10 leaves room for a few extra.
        p.EmissionRate = count / 0.2f;
        p.MaxParticles = count + 10;
        p.Shape = shape;
        p.SpeedMin = speedMin;
        p.SpeedMax = speedMax;
        p.SpreadAngle = 170f;
        p.SizeMin = sizeMin;
        p.SizeMax = sizeMax;
        p.LifetimeMin = lifeMin;
        p.LifetimeMax = lifeMax;
        p.GravityModifier = gravity;
        p.EmitterSize = new Vector2(1.4f, 1.8f);
        p.StartColor = a;
        p.ColorOverLife = new Gradient((0f, a), (0.6f, b), (1f, b.WithAlpha(0f)));
        p.SortingLayer = Game.LAYER_FOREGROUND;
        p.SimulationSpace = SimulationSpace.World;
        // The seed comes from the name's length, so a burst repeats the same way on each build.
        // Explosion, Embers and Dust have 9, 6 and 4 letters and so differ; a new name of equal
        // length would share a seed.
        p.Random = new RandomSource(name.Length * 104729);
        return p;
    }

    // The giant that stood inside the stone, roaring in the ruins until it steps out.
    static void BuildFigure(SceneObject parent)
    {
        // The outer object holds the position and the StatueGiantFigure component, while the scale
        // of 0.8 applies only to the skeleton below it.
        var figure = parent.CreateChild("GiantFigure");
        figure.AddComponent<StatueGiantFigure>();
        var look = figure.CreateChild("Skeleton");
        var sa = look.AddComponent<SkeletonAnimation>();
        sa.SortingLayer = L;
        sa.SkeletonData = UnitArt.Build(Unit.Type.GIANT_BOSS);
        sa.StartingAnimation = "Giant-Attack2";
        sa.StartingLoop = true;
        look.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        figure.Transform.LocalPosition = new Vector3(0f, -0.4f, 0f);
        figure.SetActive(false);
    }
}
