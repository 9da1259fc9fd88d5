/*
 * Turns a unit kind into a finished skeleton plus the facts that go with it: animation names,
 * gait, body sizes, slot roles, skin levels and strike times. Build is the entry point. On the
 * first request for a kind, Make reads the proportions and gear from Plan, then rigs, dresses and
 * animates the skeleton, and the result is cached. The query methods go through Build and then
 * look up the stored facts by skeleton data, so asking for any of them may trigger the whole
 * build. Both tables are shared static state behind one lock. ApplySide works on a live skeleton
 * instead, recolouring its slots from the stored roles.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The look of every unit kind: a skeleton on the shared rig with the kind's proportions, gear, skin attachments and
/// animations, built once per kind. Cloth and trim slots are tinted per side by <see cref="ApplySide"/>.
/// </summary>
public static partial class UnitArt
{
    /// <summary>What a slot's colour follows: nothing, or one of the side's cloth colours.</summary>
    public enum Role : byte { Fixed, Cloth, ClothDark, Trim }

    /// <summary>
    /// One tint for each Role other than Fixed; a new role needs a colour here and a case in
    /// ApplySide.
    /// </summary>
    public readonly record struct Palette(Color Cloth, Color ClothDark, Color Trim);

    /// <summary>
    /// Used for direction 0 as well as for positive directions, since ApplySide tests for zero or
    /// above.
    /// </summary>
    public static readonly Palette Friendly = new(Color.Hex("#3d7ddb"), Color.Hex("#34496e"), Color.Hex("#d3dde9"));
    public static readonly Palette Enemy = new(Color.Hex("#c22f3f"), Color.Hex("#4f4446"), Color.Hex("#9a8f8a"));
    /// <summary>
    /// Chosen before the direction is looked at, so undead on opposite sides wear the same cloth.
    /// </summary>
    public static readonly Palette Undead = new(Color.Hex("#7b8a62"), Color.Hex("#4f5a43"), Color.Hex("#a29d7f"));

    /// <summary>
    /// Holds what was worked out while building a kind, so that later queries need not derive it
    /// again. One instance exists per cached skeleton data and is stored together with it.
    /// </summary>
    sealed class ArtInfo(Unit.Type kind, bool undead, Role[] roles, UnitAnimationSet names, UnitFeel feel, UnitBody body,
        Dictionary<string, string[]> levels, Dictionary<string, float> contacts)
    {
        public readonly Unit.Type Kind = kind;
        public readonly bool Undead = undead;
        /// <summary>
        /// Runs parallel to the skeleton's slots: entry i is the role of slot i. Reordering slots
        /// after the dressing would put tints on the wrong parts.
        /// </summary>
        public readonly Role[] Roles = roles;
        public readonly UnitAnimationSet Names = names;
        public readonly UnitFeel Feel = feel;
        public readonly UnitBody Body = body;
        /// <summary>
        /// Slot name to attachment names, where the array index is the level. A slot without an
        /// entry is reported as an empty list by SkinAttachments.
        /// </summary>
        public readonly Dictionary<string, string[]> Levels = levels;
        /// <summary>
        /// Filled by the animation generator while the strikes are made, hence read from it after
        /// Animate has run.
        /// </summary>
        public readonly Dictionary<string, float> Contacts = contacts;
    }

    /// <summary>
    /// Keyed by the exact kind, not by family: ZOMBIE and ZOMBIE_RISER share a plan but get
    /// separate skeleton data.
    /// </summary>
    static readonly Dictionary<Unit.Type, SkeletonData> cache = new();
    /// <summary>
    /// Compares keys by identity, so a lookup finds the very object Build returned and not another
    /// one with equal contents.
    /// </summary>
    static readonly Dictionary<SkeletonData, ArtInfo> infos = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Guards both tables. A Dictionary must not be read while another thread writes to it, so the
    /// lookups take this lock too.
    /// </summary>
    static readonly object gate = new();

    /// <summary>Statues and barricades are plain shapes, not skeletons.</summary>
    public static bool HasSkeleton(Unit.Type kind) => kind != Unit.Type.STATUE && kind != Unit.Type.BARRICADE;

    /// <summary>
    /// A new undead kind must be listed here as well as in Plan. Left out, it would be tinted by
    /// side and sent through the living branch of Animate, where the Claws gear has no case and so
    /// adds no attacks.
    /// </summary>
    public static bool IsUndead(Unit.Type kind) => kind is Unit.Type.ZOMBIE or Unit.Type.ZOMBIE_RISER or Unit.Type.ZOMBIE_TANK
        or Unit.Type.ZOMBIE_THROWER or Unit.Type.ZOMBIE_RUNNER or Unit.Type.ZOMBIE_RISER_CRAWLER or Unit.Type.ZOMBIE_VAD
        or Unit.Type.ZOMBIE_LEADER or Unit.Type.ZOMBIE_TANK_LEADER;

    /// <summary>The kind's skeleton data (built on first ask, then shared by every unit of the kind).</summary>
    public static SkeletonData Build(Unit.Type kind)
    {
        // Checked before the lock and the cache, so statues and barricades fail at once and leave
        // no entry behind.
        if (!HasSkeleton(kind)) throw new ArgumentException(kind + " has no skeleton");
        // The lock is held for the whole build. Two threads asking for the same new kind therefore
        // get one shared object: the second waits, then finds it in the cache. Requests for other
        // kinds wait as well.
        lock (gate)
        {
            if (cache.TryGetValue(kind, out var d)) return d;
            // Both tables are written after Make has returned, so a build that throws caches
            // nothing and the next request tries again.
            d = Make(kind, out var info);
            cache[kind] = d;
            infos[d] = info;
            return d;
        }
    }

    /// <summary>The animation names of the kind's skeleton, grouped as the unit fields take them.</summary>
    public static UnitAnimationSet Animations(Unit.Type kind) => Info(Build(kind)).Names;

    /// <summary>How the kind moves (stride and cycle of its gait, tempo).</summary>
    public static UnitFeel Feel(Unit.Type kind) => Info(Build(kind)).Feel;

    public static UnitBody Body(Unit.Type kind) => Info(Build(kind)).Body;

    /// <summary>Attachment names of a skinnable slot by level (index 0 is level 0); empty when the kind has none there.</summary>
    public static IReadOnlyList<string> SkinAttachments(Unit.Type kind, string slot) =>
        Info(Build(kind)).Levels.TryGetValue(slot, out var l) ? l : [];

    /// <summary>Time of the "Hit" of each strike of the kind, by animation name.</summary>
    public static IReadOnlyDictionary<string, float> ContactTimes(Unit.Type kind) => Info(Build(kind)).Contacts;

    /// <summary>
    /// Expects data that came from Build; for other data the indexer throws KeyNotFoundException.
    /// ApplySide uses TryGetValue instead because it may be handed a foreign skeleton.
    /// </summary>
    static ArtInfo Info(SkeletonData d)
    {
        lock (gate) return infos[d];
    }

    /// <summary>
    /// Tints the cloth and trim slots for a side: +1 the player's blue and steel, -1 the opponent's crimson and iron;
    /// undead kinds take their grey-green whatever the side. Skin, metal and wood keep their colours. Call it after
    /// every return to the setup pose (which restores the setup colours).
    /// </summary>
    public static void ApplySide(Skeleton skeleton, int direction)
    {
        ArtInfo? info;
        lock (gate) infos.TryGetValue(skeleton.Data, out info);
        // A skeleton whose data was not built here has no known roles and keeps its colours.
        if (info == null) return;
        var p = info.Undead ? Undead : direction >= 0 ? Friendly : Enemy;
        var slots = skeleton.Slots;
        // Bounded by both lengths, so slots beyond the recorded roles are left as they are and a
        // shorter slot list does not overrun.
        for (int i = 0; i < slots.Count && i < info.Roles.Length; i++)
        {
            // Fixed has no case on purpose of the role: such a slot keeps the colour it already
            // has.
            switch (info.Roles[i])
            {
                case Role.Cloth: slots[i].Color = p.Cloth; break;
                case Role.ClothDark: slots[i].Color = p.ClothDark; break;
                case Role.Trim: slots[i].Color = p.Trim; break;
            }
        }
    }

    /// <summary>
    /// Empties both tables together, since an entry in one without its partner would break Info.
    /// Skeletons made earlier are no longer recognised by ApplySide afterwards, and the next Build
    /// of a kind returns a new object.
    /// </summary>
    internal static void ResetForTests()
    {
        lock (gate)
        {
            cache.Clear();
            infos.Clear();
        }
    }

    // ---- kinds -------------------------------------------------------------------------------

    sealed record KindPlan(string Prefix, UnitBody Body, UnitFeel Feel, bool Undead = false);

    /// <summary>
    /// The base figure that the plans vary. The with expressions work on a copy, so this shared
    /// value stays unchanged.
    /// </summary>
    static readonly UnitBody Man = new();

    /// <summary>
    /// Picks family prefix, proportions and movement for a kind. The prefix does more than name
    /// clips: Animate and Make branch on it. In the bodies, with is applied after Scaled and
    /// replaces the scaled value, so the minion's head radius is exactly 0.13, not 0.72 times that.
    /// </summary>
    static KindPlan Plan(Unit.Type kind) => kind switch
    {
        Unit.Type.MINER => new("Miner", Man with { Bulk = 1.05f, Torso = 0.32f }, new UnitFeel { Gear = GearStyle.Pick, Reach = 0.42f, Weight = 0.3f }),
        Unit.Type.MINION => new("Minion", Man.Scaled(0.72f) with { HeadRadius = 0.13f }, new UnitFeel { Gear = GearStyle.Sword, Reach = 0.2f, Speed = 1.3f, RunStride = 0.46f, RunCycle = 0.55f, WalkStride = 0.36f, WalkCycle = 0.8f }),
        Unit.Type.ZUZUDIVARE or Unit.Type.ZUZUDIVARE_ENDLESS_DEADS => new("Zuzudivare", Man, new UnitFeel { Gear = GearStyle.Sword, Reach = 0.42f, Speed = 1.1f }),
        Unit.Type.ZUZUDIVARE_GENERAL => new("Zuzudivare", Man.Scaled(1.12f) with { Bulk = 1.15f }, new UnitFeel { Gear = GearStyle.Sword, Reach = 0.5f, Weight = 0.3f, RunStride = 0.7f, RunCycle = 0.78f }),
        Unit.Type.ARCHER or Unit.Type.ARCHER_ELITE => new("Vorirove", Man with { Bulk = 0.95f }, new UnitFeel { Gear = GearStyle.Bow, Reach = 0.3f }),
        Unit.Type.VOZIRERE or Unit.Type.VOZIRERE_ELITE or Unit.Type.VOZIRERE_GOLD => new("Vozirere", Man with { Bulk = 1.12f }, new UnitFeel { Gear = GearStyle.Spear, Reach = 0.62f, Weight = 0.45f, RunStride = 0.6f, RunCycle = 0.76f, ArmSwing = 20 }),
        Unit.Type.VOZIRERE_DAVEZUV => new("Vozirere", Man.Scaled(1.12f) with { Bulk = 1.2f }, new UnitFeel { Gear = GearStyle.Spear, Reach = 0.7f, Weight = 0.5f, RunStride = 0.68f, RunCycle = 0.8f, ArmSwing = 20 }),
        Unit.Type.DUDOZEDI => new("Dudozedi", Man with { Bulk = 1.0f, HeadRadius = 0.145f }, new UnitFeel { Gear = GearStyle.Staff, Reach = 0.6f, Speed = 0.95f, RunStride = 0.56f, RunCycle = 0.76f }),
        Unit.Type.RAROD => new("Rarod", Man with { Bulk = 0.92f }, new UnitFeel { Gear = GearStyle.Staff, Reach = 0.6f, RunStride = 0.56f }),
        Unit.Type.GIANT => new("Giant", Giant(2.2f), GiantFeel(2.2f)),
        Unit.Type.GIANT_LEADER => new("Giant", Giant(2.6f), GiantFeel(2.6f)),
        Unit.Type.GIANT_BOSS => new("Giant", Giant(3.0f), GiantFeel(3.0f)),
        Unit.Type.ZOMBIE or Unit.Type.ZOMBIE_RISER => new("Zombie", Man with { Bulk = 0.95f }, ZombieFeel(0.42f, 1.25f)),
        Unit.Type.ZOMBIE_RUNNER => new("Zombie", Man with { Bulk = 0.85f, UpperArm = 0.2f, ForeArm = 0.19f }, ZombieFeel(0.7f, 0.7f) with { Speed = 1.3f, RunLean = 18 }),
        Unit.Type.ZOMBIE_TANK => new("Zombie", Man.Scaled(1.25f) with { Bulk = 1.6f, HeadRadius = 0.15f }, ZombieFeel(0.46f, 1.5f) with { Weight = 0.9f, Speed = 0.8f }),
        Unit.Type.ZOMBIE_TANK_LEADER => new("Zombie", Man.Scaled(1.4f) with { Bulk = 1.65f, HeadRadius = 0.16f }, ZombieFeel(0.5f, 1.6f) with { Weight = 1f, Speed = 0.8f }),
        Unit.Type.ZOMBIE_THROWER => new("Zombie", Man with { Bulk = 1.25f }, ZombieFeel(0.4f, 1.3f)),
        Unit.Type.ZOMBIE_RISER_CRAWLER => new("Zombie", Man with { Bulk = 0.9f, Thigh = 0.15f, Shin = 0.13f }, ZombieFeel(0.3f, 1.2f)),
        Unit.Type.ZOMBIE_VAD => new("Zombie", Man.Scaled(1.08f) with { Bulk = 0.9f }, ZombieFeel(0.42f, 1.25f) with { Gear = GearStyle.Staff, Reach = 0.6f }),
        Unit.Type.ZOMBIE_LEADER => new("Zombie", Man.Scaled(1.15f) with { Bulk = 1.1f }, ZombieFeel(0.5f, 1.2f) with { Gear = GearStyle.Sword, Reach = 0.5f }),
        _ => throw new ArgumentException(kind + " has no skeleton"),
    };

    /// <summary>
    /// The overrides replace values Scaled has already enlarged, so each length is multiplied by k
    /// again here. At k = 2.2 the torso is 0.836 and each arm segment 0.44. Bulk is set without k
    /// and is 1.55 at every giant size.
    /// </summary>
    static UnitBody Giant(float k) => Man.Scaled(k) with { Bulk = 1.55f, HeadRadius = 0.13f * k, Torso = 0.38f * k, UpperArm = 0.2f * k, ForeArm = 0.2f * k };
    /// <summary>
    /// Stride grows in proportion to k while the cycle time gains just 0.1 per unit, so bigger
    /// giants cover more ground per cycle at a slightly slower beat. k = 2.2 gives a run stride of
    /// 1.1 over 1.32; k = 3 gives 1.5 over 1.4.
    /// </summary>
    static UnitFeel GiantFeel(float k) => new()
    {
        Gear = GearStyle.Club, Reach = 0.75f * k, Weight = 1f, Speed = 0.85f, RunStride = 0.5f * k, RunCycle = 1.1f + 0.1f * k,
        WalkStride = 0.42f * k, WalkCycle = 1.4f + 0.1f * k, RunLean = 6, ArmSwing = 18,
    };
    /// <summary>
    /// Derives the walk from the run: 0.8 of the stride over 1.2 of the cycle. With 0.42 and 1.25
    /// the walk is 0.336 over 1.5. Plans for armed or heavy undead override single fields
    /// afterwards.
    /// </summary>
    static UnitFeel ZombieFeel(float stride, float cycle) => new()
    {
        Gear = GearStyle.Claws, Reach = 0.12f, Weight = 0.4f, RunStride = stride, RunCycle = cycle, WalkStride = stride * 0.8f,
        WalkCycle = cycle * 1.2f, RunLean = 14, ArmSwing = 10,
    };

    /// <summary>
    /// Runs under the lock taken by Build. The order matters: the rig goes into data first, the
    /// dresser and the generator then work on that same object, and the roles and contact times are
    /// collected at the end, once dressing and animating are done.
    /// </summary>
    static SkeletonData Make(Unit.Type kind, out ArtInfo info)
    {
        var plan = Plan(kind);
        var data = new SkeletonData { Name = kind.ToString(), DefaultMix = 0.12f };
        UnitRig.Build(data, plan.Body, arrowOnBackHand: plan.Feel.Gear == GearStyle.Spear);
        var d = new Dresser(data, plan.Body, IsUndead(kind));
        // Handed to Dress to be filled and then stored in the ArtInfo, so both refer to the same
        // dictionary.
        var levels = new Dictionary<string, string[]>();
        Dress(kind, d, levels);
        d.Star();
        var gen = new UnitAnimations(data, plan.Body, plan.Feel);
        var names = Animate(kind, plan, gen);
        d.Swooshes(gen);
        // Engine skins the templates may name: an empty one per family (it falls back to the default skin).
        data.GetOrAddSkin(plan.Prefix == "Vorirove" ? "Archer" : plan.Prefix);
        info = new ArtInfo(kind, IsUndead(kind), d.Roles, names, plan.Feel, plan.Body, levels, gen.ContactTimes);
        return data;
    }

    // ---- animation sets ------------------------------------------------------------------------

    static UnitAnimationSet Animate(Unit.Type kind, KindPlan plan, UnitAnimations g)
    {
        string P = plan.Prefix;
        // Builds a clip name from the family prefix: for the miner, "Stand" becomes "Miner-Stand".
        string N(string s) => P + "-" + s;

        // Undead leave here, before any living clip is made. The gear switch below is therefore
        // not reached by the sword-bearing or staff-bearing undead.
        if (IsUndead(kind)) return AnimateUndead(kind, plan, g);

        g.Stand(N("Stand"));
        g.Stand(N("Stand2"), 3.0f, 0.6f);
        g.Idle(N("Idle"));
        g.Run(N("Run"));
        g.Walk(N("Walk"));
        g.Hurt(N("Hurt"));
        g.Stunned(N("Stunned"));
        g.Knockdown(N("Fall"));
        g.Death(N("Death"), back: true);
        g.Death(N("Death2"), back: false);
        g.Crumple(N("Death3"));
        // The headshot deaths, the cheer and the salute carry no prefix, so they have the same
        // name in living and undead skeletons. They are not put in the returned set, so they have
        // to be asked for by name.
        g.Death("Death-Headshot", back: true, recoil: 1.6f, time: 0.8f);
        g.Death("Death-Headshot-Forward", back: false, recoil: 1.6f, time: 0.8f);
        g.SpearDeath("Death-Headshot-Spear", forward: false);
        g.SpearDeath("Death-Headshot-Vozirere-Spear", forward: false);
        g.SpearDeath("Death-Headshot-Forward-Spear", forward: true);
        g.Cheer("Cheering");
        g.Salute("Control-Unit1");
        g.Block(N("Block"));
        g.StandBlock(N("Stand-Block"));
        g.BlockNeutral(N("Block-Neutral"));

        string[] deaths = [N("Death"), N("Death2"), N("Death3")];
        // The part that does not depend on gear. Each name listed must match a clip generated
        // above, because the set holds plain strings that nothing here checks.
        var common = new UnitAnimationSet
        {
            Run = [N("Run")], Walk = [N("Walk")], Stand = [N("Stand"), N("Stand2")], StandWhileBlocking = [N("Stand-Block")],
            Death = deaths, Block = [N("Block")], NeutralAfterBlocking = N("Block-Neutral"), Idle = [N("Idle")], Fall = [N("Fall")],
            Hurt = [N("Hurt")], Stunned = [N("Stunned")],
        };

        // Gear decides which strikes are generated and which lists of the set they fill.
        switch (plan.Feel.Gear)
        {
            case GearStyle.Pick:
                // Mining and fighting share one swing motion; the event passed in tells a mining
                // stroke from a hit.
                g.PickSwing(N("Mine"), UnitAnimations.EventMine);
                g.PickSwing(N("Mine2"), UnitAnimations.EventMine, 1.15f);
                g.PickSwing(N("Attack1"), UnitAnimations.EventHit, 1.2f);
                return Copy(common, a => a.WithMoves(mine: [N("Mine"), N("Mine2")], attack: [N("Attack1")]));
            case GearStyle.Sword:
                g.Slash(N("Attack1"));
                g.Overhead(N("Attack2"));
                g.Stab(N("Attack3"));
                // The same prefix test guards the clip here and its name in the set below, and the
                // two must stay in step. The minion also carries a sword but gets neither.
                if (P == "Zuzudivare") g.JumpAttack(N("Jump-Attack"));
                // Attack3, the stab, is in the normal attacks and is also the sole attack from the
                // second line.
                return Copy(common, a => a.WithMoves(attack: [N("Attack1"), N("Attack2"), N("Attack3")], second: [N("Attack3")],
                    jump: P == "Zuzudivare" ? [N("Jump-Attack")] : []));
            case GearStyle.Bow:
                // The retreat uses 0.8 of the walking stride at the unchanged walking cycle, so
                // backing off is slower than walking forward.
                g.Gait(N("Walk2"), plan.Feel.WalkStride * 0.8f, plan.Feel.WalkCycle, run: false, backwards: true, armsReady: true);
                g.BowHold(N("Hold"));
                g.BowShot(N("Shoot"));
                return Copy(common, a => a.WithMoves(attack: [N("Shoot")], bowHold: N("Hold"), back: N("Walk2")));
            case GearStyle.Spear:
                g.SpearThrust(N("Attack1"));
                g.SpearOverhand(N("Attack2"));
                g.SpearThrust(N("Block-Attack2"), guarded: true);
                g.SpearThrow(N("Spear-Throw"));
                g.Lifted(N("Lifted"));
                return Copy(common, a => a.WithMoves(attack: [N("Attack1"), N("Attack2")], whileBlocking: [N("Block-Attack2")],
                    spear: N("Spear-Throw"), pieces: [N("Lifted")]));
            // Must stand before the plain Staff case, which would otherwise match this kind too.
            // Healing is listed as the attack of this kind.
            case GearStyle.Staff when P == "Rarod":
                g.Heal(N("Heal"));
                return Copy(common, a => a.WithMoves(attack: [N("Heal")]));
            case GearStyle.Staff:
                g.StaffBonk(N("Attack1"));
                g.CastStun(N("Stun"));
                g.CastSummon(N("Summon"));
                return Copy(common, a => a.WithMoves(attack: [N("Attack1")], stun: N("Stun"), summon: N("Summon")));
            case GearStyle.Club:
                g.ClubSlam("Giant-Attack");
                g.ClubSweep("Giant-Attack2");
                g.Stomp("Giant-Stomp");
                g.Grab("Giant-Grabbng-Vozirere");
                // "Giant-Stunned" is not generated in this case: it comes from the common Stunned
                // clip through the prefix, so it exists as long as the club plans keep the prefix
                // "Giant".
                return Copy(common, a => a.WithMoves(attack: ["Giant-Attack", "Giant-Attack2", "Giant-Stomp"], pieces: ["Giant-Stunned", "Giant-Grabbng-Vozirere"]));
        }
        // Gear without a case above ends here with the common set, which names no attacks.
        return common;
    }

    static UnitAnimationSet AnimateUndead(Unit.Type kind, KindPlan plan, UnitAnimations g)
    {
        var f = plan.Feel;
        // The undead clip names are written out in full instead of being built from the prefix, so
        // renaming the family in Plan would not rename them.
        g.Stand("Zombie-Stand", 2.6f, 1.4f);
        g.Idle("Zombie-Idle");
        // The shamble is built from the run stride and cycle, because this clip is what most
        // undead play when they run.
        g.Shamble("Zombie-Walk", f.RunStride, f.RunCycle);
        // A faster gait derived from the same numbers: for the runner, 0.7 and 0.7 become a stride
        // of 0.98 over a cycle of 0.56.
        g.Gait("Zombie-Run", f.RunStride * 1.4f, f.RunCycle * 0.8f, run: true, armSwing: 14, armsReady: true);
        g.Hurt("Zombie-Hurt");
        g.Knockdown("Zombie-Fall");
        g.Death("Zombie-Death", back: true);
        g.Death("Zombie-Death2", back: false);
        g.Death("Death-Headshot", back: true, recoil: 1.6f, time: 0.8f);
        g.Death("Death-Headshot-Forward", back: false, recoil: 1.6f, time: 0.8f);
        g.SpearDeath("Death-Headshot-Spear", forward: false);
        g.SpearDeath("Death-Headshot-Vozirere-Spear", forward: false);
        g.SpearDeath("Death-Headshot-Forward-Spear", forward: true);
        g.Cheer("Cheering");
        g.Salute("Control-Unit1");
        // The crawl clips are made for each undead kind, not just the crawler, since the returned
        // set names them for every one.
        g.Crawl("Zombie-Crawl");
        g.CrawlStand("Zombie-Crawl-Stand");
        g.CrawlAttack("Zombie-Crawler-Attack1", front: true);
        g.CrawlAttack("Zombie-Crawler-Attack2", front: false);
        g.IntoCrawl("Zombie-Deathinto-Crawl");
        g.CrawlDeath("Zombie-Crawl-Death");
        g.RiseUp("Zombie-Rise-Up");
        g.Pounce("Zombie-Pounce");
        var attacks = new List<string>();
        // The clip names stay the same whatever the gear; the motion behind them changes.
        // "Zombie-Attack1" is a slash with a sword, a bonk with a staff and a claw swipe
        // otherwise.
        if (f.Gear == GearStyle.Sword)
        {
            g.Slash("Zombie-Attack1");
            g.Overhead("Zombie-Attack3");
        }
        else if (f.Gear == GearStyle.Staff)
        {
            g.StaffBonk("Zombie-Attack1");
            g.Claw("Zombie-Attack3", backArm: true);
        }
        else
        {
            g.Claw("Zombie-Attack1");
            g.Claw("Zombie-Attack3", backArm: true);
        }
        // The second attack is a summoning cast for staff bearers and a lob for the rest. Ranged
        // kinds use it as their whole attack list.
        if (f.Gear == GearStyle.Staff) g.CastSummon("Zombie-Attack2");
        else g.Lob("Zombie-Attack2");
        bool ranged = kind is Unit.Type.ZOMBIE_THROWER or Unit.Type.ZOMBIE_VAD;
        bool crawler = kind == Unit.Type.ZOMBIE_RISER_CRAWLER;
        // The crawler's run is its crawl and the runner has the true run; the others, such as the
        // tank, shamble.
        string[] run = crawler ? ["Zombie-Crawl"] : kind == Unit.Type.ZOMBIE_RUNNER ? ["Zombie-Run"] : ["Zombie-Walk"];
        // For the crawler the ordinary stand, attack and death lists hold crawling clips, so code
        // that reads those lists keeps it on the ground without a special case.
        return new UnitAnimationSet
        {
            Run = run, Walk = ["Zombie-Walk"], Stand = crawler ? ["Zombie-Crawl-Stand"] : ["Zombie-Stand"],
            Attack = crawler ? ["Zombie-Crawler-Attack1", "Zombie-Crawler-Attack2"] : ranged ? ["Zombie-Attack2"] : ["Zombie-Attack1", "Zombie-Attack3"],
            Death = crawler ? ["Zombie-Crawl-Death"] : ["Zombie-Death", "Zombie-Death2"],
            Idle = ["Zombie-Idle"], Fall = ["Zombie-Fall"], Hurt = ["Zombie-Hurt"],
            TransitionToCrawl = "Zombie-Deathinto-Crawl", CrawlWalk = ["Zombie-Crawl"],
            CrawlAttack = ["Zombie-Crawler-Attack1", "Zombie-Crawler-Attack2"], CrawlStand = ["Zombie-Crawl-Stand"],
            CrawlDeath = ["Zombie-Crawl-Death"], Pounce = ["Zombie-Pounce"], Rise = "Zombie-Rise-Up", Throw = "Zombie-Attack2",
        };
    }

    // A copy with the kind's own lists filled in.
    static UnitAnimationSet Copy(UnitAnimationSet c, Func<UnitAnimationSet, UnitAnimationSet> f) => f(c);

    /// <summary>
    /// Treats missing arguments in two ways: attack, second and whileBlocking fall back to the
    /// values in c, while mine, jump, the casts, the bow names and pieces become empty. A second
    /// call on the result would thus wipe those, so pass a kind's moves in one call. Fields not
    /// listed here, such as the crawl lists, are not carried over from c; a new common field must
    /// be added to this copy.
    /// </summary>
    static UnitAnimationSet WithMoves(this UnitAnimationSet c, string[]? attack = null, string[]? second = null, string[]? whileBlocking = null,
        string[]? mine = null, string[]? jump = null, string? spear = null, string? stun = null, string? summon = null,
        string? bowHold = null, string? back = null, string[]? pieces = null) => new()
    {
        Run = c.Run, RunWhileBlocking = c.RunWhileBlocking, Stand = c.Stand, StandWhileBlocking = c.StandWhileBlocking,
        Attack = attack ?? c.Attack, AttackSecondLine = second ?? c.AttackSecondLine, AttackWhileBlocking = whileBlocking ?? c.AttackWhileBlocking,
        Death = c.Death, Block = c.Block, NeutralAfterBlocking = c.NeutralAfterBlocking, Idle = c.Idle, Fall = c.Fall,
        Walk = c.Walk, Hurt = c.Hurt, Stunned = c.Stunned, Mine = mine ?? [], JumpAttack = jump ?? [], SpearThrow = spear ?? "",
        StunCast = stun ?? "", SummonCast = summon ?? "", Healing = "", BowHold = bowHold ?? "", WalkBackwards = back ?? "",
        SetPieces = pieces ?? [],
    };
}
