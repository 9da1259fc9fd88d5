/*
 * Builds one shared skeleton data object per unit kind, and tints each unit's own skeleton for its
 * side. Build lays down bones, then slots with attachments chosen from the gear words, then a clip
 * per animation name, and keeps the result in a static cache. Generate picks a movement from parts
 * of the name, and the movement methods write it through Clip, which turns key times given as
 * fractions into clip time. Bones have to exist before the clips, because Clip looks them up by
 * name. ApplySide works on a Skeleton and sets slot colours alone, so both sides can use the same
 * cached data.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// A small humanoid rig for the unit templates: bones, slots, per-kind gear and animations generated from their
/// names (run, stand, attack, block, death, fall, mine, cheer), with the "Hit", "Mine" and "Sound" events.
/// </summary>
public static class PlaceholderRig
{
    /// <summary>
    /// Keyed by kind alone, so the first Build for a kind fixes its gear and animations until the
    /// cache is cleared.
    /// </summary>
    static readonly Dictionary<Unit.Type, SkeletonData> cache = new();

    static readonly Color Ink = Color.Hex("#1b1d24");
    static readonly Color Cloth = Color.Hex("#f0f0f0");
    static readonly Color SkinTone = Color.Hex("#e7b48f");
    static readonly Color UndeadSkin = Color.Hex("#9fb48a");
    static readonly Color Metal = Color.Hex("#b9c3cf");
    static readonly Color Wood = Color.Hex("#8a5a36");
    static readonly Color Leather = Color.Hex("#7a5230");

    // Slots whose colour follows the side.
    static readonly string[] clothSlots = ["torso", "thigh_front", "thigh_back", "plume", "bag", "cape"];
    /// <summary>
    /// These are slot names, not attachment names: the quiver's slot is "Quiver1" while the shape
    /// in it is "quiver". They must match the names given to Slot in Build, since ApplySide skips a
    /// name it cannot find.
    /// </summary>
    static readonly string[] metalSlots = ["helm", "weapon", "shield", "Quiver1"];

    /// <summary>The skeleton of a kind with every animation its template names.</summary>
    public static SkeletonData Build(Unit.Type kind, IEnumerable<string> animations, string[] gear)
    {
        // On a hit the animations and gear arguments are ignored, and the caller gets the same
        // object as earlier callers. A change made to it therefore shows in every unit of that
        // kind.
        if (cache.TryGetValue(kind, out var cached)) return cached;
        var d = new SkeletonData { Name = kind.ToString() };
        bool undead = Array.IndexOf(gear, "undead") >= 0;
        var skin = undead ? UndeadSkin : SkinTone;

        // Each bone names its parent, so parents come first. Offsets are relative to the parent:
        // the head sits 0.55 + 0.02 + 0.55 = 1.12 above the root.
        d.AddBone("root");
        d.AddBone("hip", "root", 0f, 0.55f);
        d.AddBone("torso", "hip", 0f, 0.02f);
        d.AddBone("head", "torso", 0.03f, 0.55f);
        d.AddBone("upperarm_back", "torso", -0.02f, 0.42f);
        d.AddBone("forearm_back", "upperarm_back", 0f, -0.24f);
        d.AddBone("upperarm_front", "torso", 0.03f, 0.42f);
        d.AddBone("forearm_front", "upperarm_front", 0f, -0.24f);
        d.AddBone("hand_front", "forearm_front", 0f, -0.2f);
        d.AddBone("minerarm4", "forearm_front", 0f, -0.2f);
        d.AddBone("thigh_back", "hip", -0.05f, 0f);
        d.AddBone("shin_back", "thigh_back", 0f, -0.28f);
        d.AddBone("thigh_front", "hip", 0.05f, 0f);
        d.AddBone("shin_front", "thigh_front", 0f, -0.28f);

        // A null attachment still creates the slot, just with nothing shown in it. Gear a kind
        // lacks therefore leaves an empty slot that can be found by name, and code that looks
        // slots up need not know the gear.
        void Slot(string name, string bone, Attachment? a)
        {
            d.AddSlot(name, bone, a?.Name);
            if (a != null) d.AddAttachment(name, a.Name, a);
        }
        Attachment Cap(string n, Vector2 a, Vector2 b, float r, Color fill) =>
            new CapsuleAttachment(n, a, b, r) { Fill = fill, Outline = Ink, OutlineWidth = 0.025f };
        Attachment Poly(string n, Color fill, params Vector2[] pts) =>
            new PolygonAttachment(n, pts) { Fill = fill, Outline = Ink, OutlineWidth = 0.025f };
        Attachment Circ(string n, Vector2 c, float r, Color fill) =>
            new CircleAttachment(n, c, r) { Fill = fill, Outline = Ink, OutlineWidth = 0.025f };

        // Made directly instead of through Poly, so the shadow is not given the ink outline that
        // the body parts share.
        Slot("shadow", "root", new PolygonAttachment("shadowEllipse", Ellipse(0.32f, 0.07f)) { Fill = Ink.WithAlpha(60) });
        Slot("cape", "torso", Has(gear, "cape") ? Poly("cape", Cloth, new(-0.14f, 0.48f), new(-0.05f, 0.5f), new(-0.3f, -0.1f), new(-0.42f, -0.05f)) : null);
        Slot("thigh_back", "thigh_back", Cap("thigh_back", Vector2.Zero, new(0f, -0.27f), 0.07f, Cloth));
        Slot("shin_back", "shin_back", Poly("shin_back", Leather, new(-0.06f, 0f), new(0.06f, 0f), new(0.05f, -0.24f), new(0.14f, -0.27f), new(0.14f, -0.31f), new(-0.06f, -0.31f)));
        Slot("upperarm_back", "upperarm_back", Cap("upperarm_back", Vector2.Zero, new(0f, -0.23f), 0.055f, skin));
        Slot("forearm_back", "forearm_back", Cap("forearm_back", Vector2.Zero, new(0f, -0.2f), 0.05f, skin));
        Slot("Quiver1", "torso", Has(gear, "quiver") ? Poly("quiver", Leather, new(-0.2f, 0.15f), new(-0.1f, 0.12f), new(-0.02f, 0.55f), new(-0.12f, 0.58f)) : null);
        Slot("bag", "torso", Has(gear, "bag") ? Circ("bag", new(-0.18f, 0.18f), 0.13f, Cloth) : null);
        Slot("torso", "torso", Poly("torso", Cloth, new(-0.15f, -0.02f), new(0.15f, -0.02f), new(0.17f, 0.3f), new(0.12f, 0.5f), new(-0.12f, 0.5f), new(-0.17f, 0.3f)));
        Slot("belt", "torso", Poly("belt", Leather, new(-0.155f, 0.0f), new(0.155f, 0.0f), new(0.16f, 0.07f), new(-0.16f, 0.07f)));
        Slot("head", "head", Circ("head", Vector2.Zero, 0.14f, skin));
        Slot("eye", "head", Circ("eye", new(0.07f, 0.02f), 0.018f, Ink));
        // One slot holds the headgear, so the first match wins: helm, then hood, then crown. A
        // kind with both "helm" and "crown" shows the helm.
        Attachment? helm = Has(gear, "helm") ? Poly("helm", Metal, new(-0.16f, -0.02f), new(0.16f, -0.02f), new(0.15f, 0.08f), new(0.06f, 0.17f), new(-0.08f, 0.17f), new(-0.16f, 0.08f))
            : Has(gear, "hood") ? Poly("hood", Cloth, new(-0.17f, -0.1f), new(0.1f, 0.1f), new(0.02f, 0.2f), new(-0.12f, 0.18f), new(-0.2f, 0.05f))
            : Has(gear, "crown") ? Poly("crown", Color.Hex("#f2c14e"), new(-0.12f, 0.1f), new(0.12f, 0.1f), new(0.13f, 0.24f), new(0.06f, 0.17f), new(0f, 0.26f), new(-0.06f, 0.17f), new(-0.13f, 0.24f))
            : null;
        Slot("helm", "head", helm);
        // Depends on "helm" alone, so a hood or crown comes without a plume.
        Slot("plume", "head", Has(gear, "helm") ? Poly("plume", Cloth, new(-0.04f, 0.16f), new(0.04f, 0.16f), new(-0.12f, 0.32f), new(-0.2f, 0.28f)) : null);
        Slot("thigh_front", "thigh_front", Cap("thigh_front", Vector2.Zero, new(0f, -0.27f), 0.07f, Cloth));
        Slot("shin_front", "shin_front", Poly("shin_front", Leather, new(-0.06f, 0f), new(0.06f, 0f), new(0.05f, -0.24f), new(0.14f, -0.27f), new(0.14f, -0.31f), new(-0.06f, -0.31f)));
        Slot("shield", "forearm_back", Has(gear, "shield") ? Poly("shield", Metal, new(0.02f, -0.35f), new(0.16f, -0.3f), new(0.18f, 0.15f), new(0.02f, 0.25f), new(-0.05f, 0f)) : null);
        Slot("weapon", "hand_front", Weapon(gear, Poly, Cap));
        Slot("upperarm_front", "upperarm_front", Cap("upperarm_front", Vector2.Zero, new(0f, -0.23f), 0.055f, skin));
        Slot("forearm_front", "forearm_front", Cap("forearm_front", Vector2.Zero, new(0f, -0.2f), 0.05f, skin));
        Slot("Arrow1", "hand_front", Has(gear, "bow") ? Cap("arrow", new(-0.05f, 0f), new(0.45f, 0f), 0.012f, Wood) : null);
        // Starts empty. The swoosh shape is registered under the slot by the next call, but stays
        // hidden until something sets it as the slot's attachment.
        Slot("Swoosh", "hand_front", null);
        d.AddAttachment("Swoosh", "swoosh", Poly("swoosh", Color.White.WithAlpha(90), new(0f, 0f), new(0.5f, -0.2f), new(0.6f, -0.6f), new(0.3f, -0.3f)));
        // Starts empty too, with two stars to choose from by attachment name. Both are moved up by
        // 1.55, which puts them above the head centre at 1.12.
        Slot("root", "root", null);
        d.AddAttachment("root", "Starwdropshadow", Poly("Starwdropshadow", BattleArt.Blue, Offset(BattleArt.StarPoints(0.14f, 0.06f), new(0f, 1.55f))));
        d.AddAttachment("root", "StarEnemy", Poly("StarEnemy", BattleArt.Crimson, Offset(BattleArt.StarPoints(0.14f, 0.06f), new(0f, 1.55f))));

        // Templates may name an animation twice or leave a name empty. Add returns false for a
        // repeat, so each distinct name, compared with case, yields one clip.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in animations)
            if (!string.IsNullOrEmpty(name) && seen.Add(name)) d.AddAnimation(Generate(d, name));
        // Stored last, so if a step above throws, no half-built skeleton is left in the cache.
        cache[kind] = d;
        return d;
    }

    /// <summary>
    /// Whole-word match that respects case: "Sword" does not count as "sword". The array must not
    /// be null; an empty one gives a figure without gear.
    /// </summary>
    static bool Has(string[] gear, string g) => Array.IndexOf(gear, g) >= 0;

    /// <summary>
    /// Picks one weapon by the order of the tests, so "sword" beats "bow" when both are present.
    /// The two delegates are Build's local Poly and Cap, which bring the shared outline. Null, for
    /// claws or for no known weapon, leaves the hand slot empty.
    /// </summary>
    static Attachment? Weapon(string[] gear, Func<string, Color, Vector2[], Attachment> poly, Func<string, Vector2, Vector2, float, Color, Attachment> cap)
    {
        if (Has(gear, "sword")) return poly("sword", Metal, [new(-0.025f, 0.05f), new(0.025f, 0.05f), new(0.03f, -0.55f), new(0f, -0.65f), new(-0.03f, -0.55f)]);
        if (Has(gear, "spear")) return cap("spear", new(0f, 0.45f), new(0f, -0.75f), 0.02f, Wood);
        if (Has(gear, "staff")) return cap("staff", new(0f, 0.5f), new(0f, -0.5f), 0.03f, Wood);
        if (Has(gear, "bow")) return poly("bow", Wood, [new(0.05f, 0.45f), new(0.16f, 0.2f), new(0.18f, 0f), new(0.16f, -0.2f), new(0.05f, -0.45f), new(0.12f, -0.2f), new(0.13f, 0f), new(0.12f, 0.2f)]);
        if (Has(gear, "pickaxe")) return poly("pickaxe", Metal, [new(-0.02f, 0.1f), new(0.02f, 0.1f), new(0.02f, -0.4f), new(0.2f, -0.35f), new(0.02f, -0.48f), new(-0.2f, -0.36f), new(-0.02f, -0.4f)]);
        if (Has(gear, "club")) return cap("club", new(0f, 0.05f), new(0f, -0.5f), 0.06f, Wood);
        if (Has(gear, "claws")) return null;
        return null;
    }

    /// <summary>
    /// Sixteen points at steps of pi/8 make a full turn: i = 0 gives (rx, 0) and i = 4 gives (0,
    /// ry). The start point is not repeated at the end.
    /// </summary>
    static Vector2[] Ellipse(float rx, float ry)
    {
        var pts = new Vector2[16];
        for (int i = 0; i < 16; i++) pts[i] = new Vector2(MathF.Cos(i * MathF.PI / 8f) * rx, MathF.Sin(i * MathF.PI / 8f) * ry);
        return pts;
    }

    /// <summary>
    /// Shifts the points in place and returns the same array, so pass an array that nothing else
    /// relies on.
    /// </summary>
    static Vector2[] Offset(Vector2[] pts, Vector2 by)
    {
        for (int i = 0; i < pts.Length; i++) pts[i] += by;
        return pts;
    }

    // ---- animation generators ----------------------------------------------------------------

    sealed class Clip(SkeletonData d, string name, float duration)
    {
        /// <summary>
        /// One timeline per bone, so a second call for the same bone adds keys to the first
        /// timeline instead of starting another.
        /// </summary>
        readonly Dictionary<string, RotateTimeline> rot = new();
        readonly Dictionary<string, TranslateTimeline> move = new();
        public readonly List<AnimationEvent> events = new();
        public readonly float duration = duration;

        /// <summary>
        /// Key times run from 0 to 1 and are multiplied by the clip's duration, so one pose list
        /// serves clips of different lengths. The bone must exist in the skeleton, because the
        /// lookup result is used without a null check.
        /// </summary>
        public Clip R(string bone, params (float t, float deg)[] keys)
        {
            if (!rot.TryGetValue(bone, out var tl)) rot[bone] = tl = new RotateTimeline(d.FindBone(bone)!.Index);
            foreach (var (t, deg) in keys) tl.Add(t * duration, deg);
            return this;
        }

        public Clip T(string bone, params (float t, float x, float y)[] keys)
        {
            if (!move.TryGetValue(bone, out var tl)) move[bone] = tl = new TranslateTimeline(d.FindBone(bone)!.Index);
            foreach (var (t, x, y) in keys) tl.Add(t * duration, x, y);
            return this;
        }

        /// <summary>
        /// The event time is a fraction as well: 0.58 in a clip of 0.7 fires at 0.406.
        /// </summary>
        public Clip E(float t, string ev, string? s = null)
        {
            events.Add(new AnimationEvent(t * duration, ev, s));
            return this;
        }

        public Animation Make() => new(name, duration, [.. rot.Values, .. move.Values], events);
    }

    /// <summary>
    /// Matches anywhere in the name and ignores case, so "attack2" and "Unit-Attack" both count as
    /// attacks.
    /// </summary>
    static bool Is(string name, string part) => name.Contains(part, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The first matching test decides, so their order is part of the rules: a name with both
    /// "Death" and "Fall" becomes a death. A name that matches nothing still gets a clip, the
    /// breathing one at the end.
    /// </summary>
    static Animation Generate(SkeletonData d, string name)
    {
        if (Is(name, "Death")) return Death(d, name, Is(name, "Forward"));
        if (Is(name, "Fall")) return Fall(d, name);
        if (Is(name, "Attack")) return Swing(d, name, Is(name, "2") ? 0.8f : 0.7f, "Hit");
        if (Is(name, "Block")) return new Clip(d, name, 0.5f)
            .R("upperarm_back", (0, 70), (1, 75)).R("forearm_back", (0, 40), (1, 40))
            .R("upperarm_front", (0, 30), (1, 30)).R("torso", (0, -6), (1, -6)).Make();
        // Stricter than the other tests on purpose of the match: a substring test would also catch
        // "Miner-Idle", which has to reach the breathing clip.
        if (name == "Mine" || name.EndsWith("-Mine", StringComparison.Ordinal)) return Swing(d, name, 1.0f, "Mine");
        if (Is(name, "Run") || Is(name, "Walk")) return Run(d, name, Is(name, "Walk") ? 0.9f : 0.6f);
        if (Is(name, "Cheer")) return new Clip(d, name, 0.8f)
            .R("upperarm_front", (0, 160), (0.5f, 175), (1, 160)).R("upperarm_back", (0, 150), (0.5f, 165), (1, 150))
            .T("hip", (0, 0, 0), (0.5f, 0, 0.1f), (1, 0, 0)).Make();
        // Stand, idle, selection and anything else: breathing.
        return new Clip(d, name, Is(name, "Idle") ? 2.4f : 1.6f)
            .R("torso", (0, 0), (0.5f, 2.5f), (1, 0)).R("upperarm_front", (0, 8), (0.5f, 12), (1, 8))
            .R("upperarm_back", (0, -6), (0.5f, -3), (1, -6)).T("hip", (0, 0, 0), (0.5f, 0, -0.015f), (1, 0, 0)).Make();
    }

    /// <summary>
    /// The legs swing in opposite phase, and each arm swings against the leg of its own side. The
    /// knees bend at 0.25 and 0.75, when the hip is highest. First and last keys are equal, so the
    /// clip repeats without a jump.
    /// </summary>
    static Animation Run(SkeletonData d, string name, float duration) => new Clip(d, name, duration)
        .R("thigh_front", (0, 35), (0.5f, -30), (1, 35)).R("shin_front", (0, -10), (0.25f, -50), (0.5f, -5), (1, -10))
        .R("thigh_back", (0, -30), (0.5f, 35), (1, -30)).R("shin_back", (0, -5), (0.5f, -10), (0.75f, -50), (1, -5))
        .R("upperarm_front", (0, -30), (0.5f, 35), (1, -30)).R("upperarm_back", (0, 30), (0.5f, -30), (1, 30))
        .R("forearm_front", (0, 30), (1, 30)).R("torso", (0, -8), (1, -8))
        .T("hip", (0, 0, 0), (0.25f, 0, 0.05f), (0.5f, 0, 0), (0.75f, 0, 0.05f), (1, 0, 0))
        .E(0.02f, "Sound", "Step").E(0.52f, "Sound", "Step").Make();

    /// <summary>
    /// Shared by attacks and mining, which differ in duration and event name. The arm is raised at
    /// 0.4 and down at 0.6, and the event comes at 0.58, just before the stroke ends. For a
    /// duration of 0.7 that is 0.28, 0.42 and 0.406.
    /// </summary>
    static Animation Swing(SkeletonData d, string name, float duration, string hitEvent) => new Clip(d, name, duration)
        .R("upperarm_front", (0, 10), (0.4f, 150), (0.6f, 40), (1, 10)).R("forearm_front", (0, 10), (0.4f, 20), (0.6f, 0), (1, 10))
        .R("torso", (0, 0), (0.4f, 8), (0.6f, -12), (1, 0)).R("thigh_front", (0, 15), (0.6f, 25), (1, 15))
        .R("thigh_back", (0, -15), (0.6f, -20), (1, -15)).E(0.58f, hitEvent).E(0.45f, "Sound", "Swing").Make();

    static Animation Death(SkeletonData d, string name, bool forward)
    {
        // Mirrors the turn and the sideways shift together: backward ends at 88 degrees and x
        // -0.4, forward at -88 and 0.4. Unlike the other clips, the last key does not return to
        // the first, so the body ends lying down.
        float s = forward ? -1f : 1f;
        return new Clip(d, name, 1.0f)
            .R("root", (0, 0), (0.5f, 80 * s), (1, 88 * s)).T("root", (0, 0, 0), (0.5f, -0.35f * s, 0.05f), (1, -0.4f * s, 0f))
            .R("upperarm_front", (0, 0), (0.6f, 120), (1, 110)).R("thigh_front", (0, 0), (0.6f, 30), (1, 20)).Make();
    }

    /// <summary>
    /// Falls and gets up again: with a duration of 1.4 the body is down at 0.42, lies still until
    /// 0.98 and stands at the end.
    /// </summary>
    static Animation Fall(SkeletonData d, string name) => new Clip(d, name, 1.4f)
        .R("root", (0, 0), (0.3f, 85), (0.7f, 85), (1, 0)).T("root", (0, 0, 0), (0.3f, -0.4f, 0f), (0.7f, -0.4f, 0f), (1, 0, 0)).Make();

    /// <summary>Colours a unit for its side: cloth in the side's colour, metal a little darker for the enemy.</summary>
    public static void ApplySide(Skeleton skeleton, int direction)
    {
        // Zero counts as the enemy side, since the test is strictly greater than zero.
        var cloth = direction > 0 ? BattleArt.Blue : BattleArt.Crimson;
        var metal = direction > 0 ? Color.White : Color.Hex("#b3a7a7");
        foreach (var s in clothSlots) { var slot = skeleton.FindSlot(s); if (slot != null) slot.Color = cloth; }
        foreach (var s in metalSlots) { var slot = skeleton.FindSlot(s); if (slot != null) slot.Color = metal; }
    }

    /// <summary>
    /// Skeletons already handed out keep their old data; the next Build for a kind makes a new
    /// object.
    /// </summary>
    internal static void ResetForTests() => cache.Clear();
}
