/*
 * Builds the statue templates from layered shapes and runs the two behaviours that animate them in
 * play. RegisterTemplates stores a builder per statue path and two for the income numbers; Build
 * assembles the hierarchy and hands its parts to MainStatue and StatueLook through their fields.
 * StatueLook then compares the unit's health share with CrackThresholds each frame, toggles the
 * prepared cracks and break pieces, and makes the particle systems emit. IncomeTick is independent
 * of that: it starts afresh when its object is enabled and ends by switching the object off.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The statues' vector art: a kneeling stone guardian on a plinth, drawn facing right (the enemy's copy is mirrored),
/// with three crowns, one sash per skin family, crack stages, breakable pieces, stone chips and a dust cloud; and the
/// gold-income numbers it pays out.
/// </summary>
public static class StatueArt
{
    /// <summary>Health shares at or under which crack stages 1, 2 and 3 show.</summary>
    public static readonly float[] CrackThresholds = [0.75f, 0.5f, 0.25f];

    /// <summary>Sash colours per skin family.</summary>
    public static readonly (string family, Color color, Color trim)[] Sashes =
    [
        ("bastion", Color.Hex("#6b7d3a"), Color.Hex("#c9d67a")),
        ("ember", Color.Hex("#d8541e"), Color.Hex("#ffc04a")),
        ("frost", Color.Hex("#4fb3e0"), Color.Hex("#e4f6ff")),
        ("grave", Color.Hex("#5b4a72"), Color.Hex("#a7e08e")),
        ("royal", Color.Hex("#7b2a8f"), Color.Hex("#f2c14e")),
    ];

    /// <summary>
    /// Each path is checked before it is registered, so this can run again, and if two opponents
    /// share a type the first one's colours stay.
    /// </summary>
    public static void RegisterTemplates()
    {
        if (!Templates.Has("Statues/Player"))
            Templates.Register("Statues/Player", () => Build("Statues/Player", BattleArt.Steel, BattleArt.SteelDark, BattleArt.Blue));
        if (!Templates.Has("Statues/Enemy"))
            Templates.Register("Statues/Enemy", () => Build("Statues/Enemy", BattleArt.Iron, BattleArt.IronDark, BattleArt.Crimson));
        // Each computer opponent's own statue, in its colours.
        foreach (var d in Personality.LoadAllData())
        {
            // path and look are declared inside the loop, so each builder lambda keeps its own
            // opponent's values rather than the last one's.
            string path = Personality.STATUE_FOLDER + d.type;
            var look = d.statueLook;
            if (!Templates.Has(path))
                Templates.Register(path, () => Build(path, Color.Hex(look.stone), Color.Hex(look.stoneDark), Color.Hex(look.banner)));
        }
        RegisterIncome("Effects/" + Statue.GOLD_INCOME_EFFECT, BattleArt.Gold, 0.42f);
        RegisterIncome("Effects/" + MainStatue.GOLD_INCOME_SASH_EFFECT, Color.Hex("#ffe08a"), 0.36f);
    }

    /// <summary>
    /// Short alias that keeps the dense shape calls below readable.
    /// </summary>
    const int L = Game.LAYER_STAGE;

    // Every piece shares one sorting order, so the statue sorts by depth against units; within the statue the
    // hierarchy order draws back to front.
    static ShapeRenderer S(SceneObject p, string n, ShapeKind k, Vector2 size, Vector2 at, Color fill, float outline = 0.06f) =>
        BattleArt.Shape(p, n, k, size, at, fill, L, 0, outline);

    static ShapeRenderer P(SceneObject p, string n, Vector2[] pts, Color fill, float outline = 0.06f) =>
        BattleArt.Poly(p, n, pts, fill, L, 0, outline);

    /// <summary>
    /// The order of the calls in here is the paint order, so moving a piece changes what it covers.
    /// Coordinates are relative to the root, with the plinth reaching from y -0.7 up to 0.
    /// </summary>
    public static SceneObject Build(string name, Color stone, Color stoneDark, Color banner)
    {
        var root = SceneObject.CreateTemplate(name);
        // StatueLook, added to the same root at the end, finds its Unit through GetComponent, so
        // the two must stay on one object.
        var statue = root.AddComponent<MainStatue>();

        var hit = root.CreateChild("HitBox");
        var box = hit.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(2.2f, 3.75f);
        // With a height of 3.75 the box spans y from -0.7 to 3.05 and is as wide as the plinth. It
        // starts at the plinth's base and ends above the crest, leaving the upper part of the
        // blade tip outside.
        box.offset = new Vector2(0f, 1.175f);

        var body = root.CreateChild("Body");
        // The shadow is a renderer on the body itself, not a child, so it comes before the stone
        // pieces in the hierarchy and lies beneath them.
        var shadow = body.AddComponent<ShapeRenderer>();
        shadow.Shape = ShapeKind.Ellipse;
        shadow.Size = new Vector2(2.9f, 0.5f);
        shadow.Fill = Color.Hex("#000000").WithAlpha(0.28f);
        shadow.OutlineWidth = 0f;
        shadow.SortingLayer = L;
        shadow.Offset = new Vector2(0f, -0.68f);
        statue.renderer = shadow;

        var stoneLit = Color.Lerp(stone, Color.White, 0.25f);
        // Plinth with a banner band.
        S(body, "Plinth", ShapeKind.RoundedRect, new Vector2(2.2f, 0.7f), new Vector2(0f, -0.35f), stoneDark);
        S(body, "PlinthBand", ShapeKind.Rect, new Vector2(2.2f, 0.14f), new Vector2(0f, -0.42f), banner, 0.03f);
        S(body, "PlinthTop", ShapeKind.RoundedRect, new Vector2(1.8f, 0.35f), new Vector2(0f, 0.15f), stone);
        // A kneeling guardian with a great shield and a raised blade.
        P(body, "Cloak", [new(-0.55f, 0.3f), new(0.5f, 0.3f), new(0.35f, 2.0f), new(-0.3f, 2.05f)], banner);
        S(body, "Torso", ShapeKind.RoundedRect, new Vector2(0.75f, 1.15f), new Vector2(0f, 1.45f), stone);
        S(body, "Chest", ShapeKind.RoundedRect, new Vector2(0.42f, 0.5f), new Vector2(-0.06f, 1.62f), stoneLit, 0.02f);

        var sashes = body.CreateChild("Sashes");
        var sashList = new List<MainStatue.SashSkin>();
        foreach (var (family, color, trim) in Sashes)
        {
            var sash = P(sashes, "Sash_" + family, [new(-0.4f, 1.95f), new(-0.2f, 2.02f), new(0.4f, 1.05f), new(0.2f, 0.95f)], color, 0.04f);
            // The trim is a child of its sash, so the SetActive call below hides both, and showing
            // the sash brings both back.
            P(sash.SceneObject, "Trim", [new(-0.05f, 1.55f), new(0.1f, 1.58f), new(0.05f, 1.42f), new(-0.1f, 1.39f)], trim, 0.02f);
            sash.SceneObject.SetActive(false);
            sashList.Add(new MainStatue.SashSkin(family, sash));
        }
        // Every sash starts hidden; the family name stored with each is what lets the statue pick
        // one to show.
        statue.sashSkins = sashList.ToArray();

        S(body, "Head", ShapeKind.Circle, new Vector2(0.5f, 0.5f), new Vector2(0.02f, 2.3f), stone);
        // crest, bladeTip, mark and rim are kept in locals because StatueLook later hides them as
        // broken-off pieces.
        var crest = P(body, "Crest", [new(-0.05f, 2.5f), new(0.1f, 2.5f), new(-0.25f, 2.95f)], banner);
        S(body, "Visor", ShapeKind.Rect, new Vector2(0.3f, 0.07f), new Vector2(0.12f, 2.3f), stoneDark, 0.02f);
        P(body, "Blade", [new(0.42f, 1.6f), new(0.55f, 1.6f), new(0.55f, 2.9f), new(0.42f, 2.9f)], Color.Hex("#d5dde6"));
        // A separate polygon that starts at y 2.9, exactly where the blade ends, in the same
        // colour. The two look like one blade until this piece breaks off.
        var bladeTip = P(body, "BladeTip", [new(0.42f, 2.9f), new(0.55f, 2.9f), new(0.55f, 3.3f), new(0.485f, 3.5f), new(0.42f, 3.3f)], Color.Hex("#d5dde6"));
        S(body, "Guard", ShapeKind.Rect, new Vector2(0.45f, 0.1f), new Vector2(0.485f, 1.6f), stoneDark, 0.03f);
        P(body, "Shield", [new(0.1f, 0.5f), new(0.9f, 0.7f), new(0.95f, 1.6f), new(0.55f, 1.85f), new(0.05f, 1.6f)], stoneDark);
        var mark = P(body, "ShieldMark", [new(0.5f, 0.85f), new(0.72f, 1.25f), new(0.5f, 1.6f), new(0.28f, 1.25f)], banner, 0.03f);
        var rim = P(body, "ShieldRim", [new(0.55f, 1.85f), new(0.95f, 1.6f), new(0.9f, 1.52f), new(0.55f, 1.74f)], stone, 0.02f);

        // Crack stages: hairlines, then splits, then a broken shield edge and plinth.
        var crackColor = Color.Hex("#24262d");
        // The cracks hang under body, so they move with the stone when StatueLook jolts it.
        var cracks = body.CreateChild("Cracks");
        var c1 = cracks.CreateChild("Crack1");
        Crack(c1, [new(-0.2f, 1.95f), new(-0.05f, 1.7f), new(-0.15f, 1.5f), new(0.02f, 1.3f)], crackColor);
        Crack(c1, [new(-0.7f, -0.05f), new(-0.55f, -0.25f), new(-0.62f, -0.5f)], crackColor);
        var c2 = cracks.CreateChild("Crack2");
        Crack(c2, [new(0.1f, 2.45f), new(0.0f, 2.3f), new(0.08f, 2.15f)], crackColor);
        Crack(c2, [new(0.6f, 1.7f), new(0.5f, 1.4f), new(0.66f, 1.1f), new(0.55f, 0.8f)], crackColor);
        Crack(c2, [new(0.3f, -0.02f), new(0.45f, -0.3f), new(0.35f, -0.6f)], crackColor);
        var c3 = cracks.CreateChild("Crack3");
        Crack(c3, [new(-0.3f, 1.2f), new(-0.1f, 1.0f), new(-0.25f, 0.75f), new(-0.05f, 0.5f)], crackColor);
        Crack(c3, [new(0.8f, 0.8f), new(0.65f, 0.6f)], crackColor);
        Crack(c3, [new(-0.95f, -0.15f), new(-0.75f, -0.35f), new(-0.9f, -0.6f)], crackColor);
        // Dark patch on the shield's upper right edge. It appears at stage 3, after the rim there
        // has gone at stage 2.
        P(c3, "Chip", [new(0.75f, 1.68f), new(0.95f, 1.6f), new(0.9f, 1.35f)], Color.Hex("#2b2d33"), 0.02f);
        foreach (var c in new[] { c1, c2, c3 }) c.SetActive(false);

        // Crowns, one per income level, on the head.
        var crownRoot = root.CreateChild("Crowns");
        // Index equals income level, and BuildCrown shapes each crown by it. The crowns come after
        // the body in the hierarchy, so they draw over the head.
        statue.crowns = [BuildCrown(crownRoot, 0), BuildCrown(crownRoot, 1), BuildCrown(crownRoot, 2)];

        // The tower the statue turret spell powers: an ember glow over the shield, off until the spell drives it.
        var tower = root.CreateChild("Tower");
        // No controller is assigned here, and that is the condition SpellArt.DressTurret checks
        // before it adds the turret's look and states.
        statue.towerPowerAnimator = tower.AddComponent<Animator>();
        var glow = BattleArt.Shape(tower, "Glow", ShapeKind.Circle, new Vector2(0.55f, 0.55f), new Vector2(0.5f, 1.25f),
            Color.Hex("#ffd36b").WithAlpha(0.6f), Game.LAYER_FOREGROUND, 0, 0f);
        glow.SceneObject.SetActive(false);

        var debris = Debris(root, stone, stoneDark, 4f, 0.15f, new Vector2(1.2f, 1.6f), 1.3f);
        var dust = Dust(root, 1.2f, 1.8f, new Vector2(2.4f, 0.3f), -0.5f);

        var look = root.AddComponent<StatueLook>();
        look.body = body;
        look.cracks = [c1, c2, c3];
        look.breakPieces = [crest.SceneObject, bladeTip.SceneObject, rim.SceneObject, mark.SceneObject];
        // Runs parallel to breakPieces: the crest goes at stage 1, blade tip and rim at 2, the
        // shield mark at 3. Keep both arrays in the same order and length.
        look.breakStages = [1, 2, 2, 3];
        look.debris = debris;
        look.dust = dust;
        return root;
    }

    /// <summary>
    /// Points are widened sideways along x alone, so a line should run mostly up or down; a level
    /// stretch would have no thickness.
    /// </summary>
    internal static void Crack(SceneObject parent, Vector2[] line, Color color)
    {
        // A jagged crack as a thin strip along the line, tapering at its end.
        var pts = new List<Vector2>();
        var back = new List<Vector2>();
        for (int i = 0; i < line.Length; i++)
        {
            // The cast avoids integer division, which would give 0 for every i. For four points
            // the half-width goes 0.043, 0.034, 0.026, 0.017, so the tip stays thin but never
            // vanishes.
            float w = 0.035f * (1f - (float)i / line.Length) + 0.008f;
            pts.Add(line[i] + new Vector2(w, 0f));
            back.Add(line[i] - new Vector2(w, 0f));
        }
        // Reversing the second side makes the outline run down one edge and back up the other.
        // Without it the polygon would cross itself.
        back.Reverse();
        pts.AddRange(back);
        P(parent, "Line", pts.ToArray(), color, 0f);
    }

    /// <summary>
    /// Level 0 is a plain circlet, level 1 has three points and level 2 five, with the band
    /// widening from 0.48 to 0.54 to 0.6. The crown is returned hidden, for the statue to switch
    /// on.
    /// </summary>
    static SceneObject BuildCrown(SceneObject parent, int level)
    {
        var crown = parent.CreateChild("Crown" + level);
        var gold = BattleArt.Gold;
        var goldDark = Color.Hex("#b8862b");
        float y = 2.5f, w = 0.48f + 0.06f * level;
        S(crown, "Band", ShapeKind.RoundedRect, new Vector2(w, 0.12f), new Vector2(0.02f, y), goldDark, 0.03f);
        int points = level == 0 ? 0 : level == 1 ? 3 : 5;
        if (points > 0)
        {
            // Starts at the left base corner; the loop then adds a peak and a valley per point. At
            // level 1 the corner is x -0.25, the peaks stand at -0.16, 0.02 and 0.2 with y 2.79,
            // and the valleys between lie at y 2.6.
            var pts = new List<Vector2> { new(0.02f - w / 2f, y + 0.05f) };
            float h = 0.18f + 0.06f * level;
            for (int i = 0; i < points; i++)
            {
                float x0 = 0.02f - w / 2f + w * i / points;
                pts.Add(new Vector2(x0 + w / points / 2f, y + 0.05f + h));
                pts.Add(new Vector2(x0 + w / points, y + 0.1f));
            }
            // The last valley would sit at the right edge slightly too high, so it is replaced by
            // the base corner, level with the first point.
            pts[^1] = new Vector2(0.02f + w / 2f, y + 0.05f);
            P(crown, "Points", pts.ToArray(), gold, 0.03f);
        }
        else S(crown, "Circlet", ShapeKind.Rect, new Vector2(w - 0.06f, 0.05f), new Vector2(0.02f, y + 0.08f), gold, 0.02f);
        var gem = level == 2 ? Color.Hex("#e0485a") : Color.Hex("#5fd0e0");
        S(crown, "Gem", ShapeKind.Circle, new Vector2(0.07f, 0.07f), new Vector2(0.02f, y), gem, 0.015f);
        crown.SetActive(false);
        return crown;
    }

    /// <summary>Stone chips thrown up and falling from a stone piece.</summary>
    internal static ParticleSystem Debris(SceneObject root, Color stone, Color dark, float speed, float size, Vector2 area, float y)
    {
        var debris = Particles(root, "Debris", stone, dark);
        debris.Shape = ParticleShape.Square;
        // speed and size are upper limits over fixed lower ones of 1.5 and 0.06, so callers should
        // pass larger values than those.
        debris.SpeedMin = 1.5f; debris.SpeedMax = speed;
        debris.SpreadAngle = 110f;
        debris.SizeMin = 0.06f; debris.SizeMax = size;
        debris.LifetimeMin = 0.5f; debris.LifetimeMax = 0.9f;
        debris.GravityModifier = 1.2f;
        debris.EmitterSize = area;
        debris.Transform.LocalPosition = new Vector3(0f, y, 0f);
        return debris;
    }

    /// <summary>A dust cloud billowing out from a fallen stone piece's base.</summary>
    internal static ParticleSystem Dust(SceneObject root, float speed, float growth, Vector2 area, float y)
    {
        var dust = Particles(root, "Dust", Color.Hex("#c9b48a"), Color.Hex("#8d7b5a"));
        dust.SpeedMin = 0.3f; dust.SpeedMax = speed;
        dust.SpreadAngle = 160f;
        dust.SizeMin = 0.25f; dust.SizeMax = 0.6f;
        // Puffs grow from 0.6 to growth over their life; the statue passes 1.8, so they end three
        // times as large as they began.
        dust.SizeOverLife = new Curve((0f, 0.6f), (1f, growth));
        dust.LifetimeMin = 1.2f; dust.LifetimeMax = 2f;
        dust.EmitterSize = area;
        dust.Transform.LocalPosition = new Vector3(0f, y, 0f);
        return dust;
    }

    /// <summary>
    /// Shared base for debris and dust. With no emission rate and no play on awake, particles come
    /// from explicit Emit calls. The random seed depends on the length of the name, so names of
    /// equal length share a sequence.
    /// </summary>
    internal static ParticleSystem Particles(SceneObject parent, string name, Color a, Color b)
    {
        var o = parent.CreateChild(name);
        var p = o.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Loop = false;
        p.EmissionRate = 0f;
        p.StartColor = a;
        p.ColorOverLife = new Gradient((0f, a), (0.6f, b), (1f, b.WithAlpha(0f)));
        p.SortingLayer = Game.LAYER_FOREGROUND;
        p.MaxParticles = 120;
        // Its own random source: the look never shifts the battle's seeded draws.
        p.Random = new RandomSource(name.Length * 7919);
        return p;
    }

    static void RegisterIncome(string path, Color color, float size)
    {
        if (Templates.Has(path)) return;
        Templates.Register(path, () =>
        {
            // Strips the folder prefix so the object carries the bare effect name; path must
            // therefore begin with Effects/.
            var o = SceneObject.CreateTemplate(path["Effects/".Length..]);
            o.AddComponent<IncomeTick>();
            var t = o.CreateChild("Text").AddComponent<TextRenderer>();
            t.SortingLayer = Game.LAYER_FOREGROUND;
            t.SortingOrder = 45;
            t.Size = size;
            t.Color = color;
            return o;
        });
    }
}

/// <summary>A "+n" of gold that rises and fades over the statue, then gives itself back to its pool.</summary>
public class IncomeTick : Component
{
    public const float LIFETIME = 1.4f, RISE = 0.9f;
    /// <summary>
    /// Start time, or -1 while the tick is still waiting for its first frame.
    /// </summary>
    float started;
    Vector3 from;
    TextRenderer? text;
    Color color;

    protected override void Awake()
    {
        text = GetComponentInChildren<TextRenderer>(true);
        // Remembers the full colour before any fading, because OnFrame overwrites the text's own
        // colour.
        color = text?.Color ?? Color.White;
    }

    protected override void OnEnable()
    {
        // A reused tick still holds the old start time and a faded colour, so both are reset here.
        // The position is not read yet, as it may still change.
        started = -1f;
        if (text != null) text.Color = color;
    }

    protected override void OnFrame()
    {
        if (started < 0f)
        {
            // Placed by the statue after it was taken from the pool.
            started = Time.time;
            from = Transform.Position;
        }
        float f = (Time.time - started) / LIFETIME;
        if (f >= 1f)
        {
            SceneObject.SetActive(false);
            return;
        }
        // Eases out, fast at first and slowing near the top: at half time ease is 0.75, so the
        // text has risen 0.675 of its 0.9.
        float ease = 1f - (1f - f) * (1f - f);
        Transform.Position = from + new Vector3(0f, RISE * ease, 0f);
        // Opaque for the first 60 percent of the lifetime, then linear to nothing: at f 0.8 alpha
        // is 0.5. It multiplies the stored colour, so the fade does not compound from frame to
        // frame.
        if (text != null) text.Color = color.MultiplyAlpha(f < 0.6f ? 1f : 1f - (f - 0.6f) / 0.4f);
    }
}

/// <summary>
/// The damage look of a stone unit (a statue or a barricade): cracks spread and pieces break off as it loses health,
/// each new stage with a jolt and a spray of stone chips; when it is destroyed a dust cloud bursts from its base.
/// </summary>
public class StatueLook : Component
{
    public SceneObject? body;
    public SceneObject[] cracks = [];
    /// <summary>Pieces that break off, each when its stage in <see cref="breakStages"/> is reached.</summary>
    public SceneObject[] breakPieces = [];
    public int[] breakStages = [];
    public ParticleSystem? debris, dust;
    Unit? statue;
    int stage;
    /// <summary>
    /// Set once the destruction burst has played, so a dead unit does not emit again each frame.
    /// </summary>
    bool burst;

    public int Stage => stage;

    /// <summary>The crack stage (0 to 3) at a share of health.</summary>
    public static int StageFor(float share)
    {
        // Counts the thresholds reached, with equality included: 0.76 gives 0, exactly 0.75 gives
        // 1, 0.4 gives 2 and 0 gives 3.
        int s = 0;
        foreach (float t in StatueArt.CrackThresholds)
            if (share <= t) s++;
        return s;
    }

    protected override void Awake() => statue = GetComponent<Unit>();

    /// <summary>
    /// Returns to the undamaged look for each new use. A unit enabled with low health catches up on
    /// its next frame, jolting for all the stages at once.
    /// </summary>
    protected override void OnEnable()
    {
        stage = 0;
        burst = false;
        Show(0);
    }

    protected override void OnFrame()
    {
        if (statue == null) return;
        int now = StageFor(HealthBar.Share(statue.health, statue.maxHealth));
        if (now != stage)
        {
            // Must run before stage is updated, since the difference sets the number of chips.
            // Healing to a lower stage skips the jolt, but Show still closes cracks and restores
            // pieces.
            if (now > stage) Jolt(now - stage);
            stage = now;
            Show(stage);
        }
        if (!burst && statue.IsDead())
        {
            burst = true;
            PlaceParticles();
            dust?.Emit(45);
            debris?.Emit(30);
        }
    }

    void Show(int s)
    {
        // Cracks add up: stage 2 shows the first two. Break pieces work the other way and stay
        // visible while s is below their own stage, so at stage 2 the statue keeps just its shield
        // mark.
        for (int i = 0; i < cracks.Length; i++) cracks[i].SetActive(i < s);
        for (int i = 0; i < breakPieces.Length && i < breakStages.Length; i++)
            breakPieces[i].SetActive(s < breakStages[i]);
    }

    void Jolt(int stages)
    {
        PlaceParticles();
        // Eight chips per stage crossed, so a hit that takes the unit from stage 0 to 3 throws 24.
        debris?.Emit(8 * stages);
        if (body == null) return;
        // Ends a punch still running on the body before starting another, so that two do not pull
        // at its position together. SetTarget on the new tween is what lets the next Kill find it.
        Tween.Kill(body.Transform, true);
        Tween.PunchPosition(body.Transform, new Vector3(0.07f, 0f, 0f), 0.3f, 8).SetTarget(body.Transform);
    }

    void PlaceParticles()
    {
        // Depth is worked out just before each emission, from where the unit stands at that
        // moment, set 0.2 below its own Y.
        float z = Transform.Position.Y - 0.2f;
        foreach (var p in new[] { debris, dust })
            if (p != null) Game.SetRenderLayer(p.SceneObject, z);
    }
}
