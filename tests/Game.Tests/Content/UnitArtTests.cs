/*
 * Checks the skeletons, animations and tints UnitArt builds for each unit kind against the names,
 * timings and colours the battle relies on. Kinds and AllKinds both filter the enum through
 * UnitArt.HasSkeleton, so a kind that gains a skeleton is covered without an edit here. Tests take
 * shared data from UnitArt.Build, which returns one cached instance per kind, and wrap it in a new
 * Skeleton when they need a pose or colours of their own. UnitArt.ResetForTests drops that cache,
 * so data fetched earlier is no longer the instance later builds return.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Content;

public class UnitArtTests : GameTest
{
    /// <summary>
    /// For facts that loop over the kinds inside one test; the theories use Kinds, which makes a
    /// separate case of each kind so that one failure does not hide the next.
    /// </summary>
    static readonly Unit.Type[] AllKinds = Enum.GetValues<Unit.Type>().Where(UnitArt.HasSkeleton).ToArray();

    public static TheoryData<Unit.Type> Kinds()
    {
        var d = new TheoryData<Unit.Type>();
        foreach (var k in Enum.GetValues<Unit.Type>()) if (UnitArt.HasSkeleton(k)) d.Add(k);
        return d;
    }

    /// <summary>
    /// Required of undead kinds alone, through the last branch of NamedInCode.
    /// </summary>
    static readonly string[] UndeadDefaults =
    [
        "Zombie-Deathinto-Crawl", "Zombie-Crawl", "Zombie-Crawler-Attack1", "Zombie-Crawler-Attack2", "Zombie-Stand",
        "Zombie-Crawl-Death", "Zombie-Walk", "Zombie-Pounce", "Zombie-Rise-Up", "Zombie-Attack2",
    ];

    // Names the battle code reads by their literal text, per kind.
    static IEnumerable<string> NamedInCode(Unit.Type k)
    {
        yield return "Cheering";
        yield return "Control-Unit1";
        foreach (var n in new[] { "Death-Headshot", "Death-Headshot-Forward", "Death-Headshot-Vozirere-Spear", "Death-Headshot-Spear", "Death-Headshot-Forward-Spear" })
            yield return n;
        // The groups below go by ordinal prefix of the enum name, so variants are included:
        // ARCHER_ELITE starts with ARCHER and owes the Vorirove animations too. A kind that
        // matches no prefix owes just the shared names above, plus the undead list when IsUndead
        // holds. Renaming an enum member can therefore change what is checked.
        var name = k.ToString();
        if (name.StartsWith("ARCHER", StringComparison.Ordinal))
            foreach (var n in new[] { "Vorirove-Hold", "Vorirove-Run", "Vorirove-Walk", "Vorirove-Walk2" }) yield return n;
        if (name.StartsWith("VOZIRERE", StringComparison.Ordinal))
            foreach (var n in new[] { "Vozirere-Block-Attack2", "Vozirere-Run", "Vozirere-Lifted" }) yield return n;
        if (name.StartsWith("GIANT", StringComparison.Ordinal))
            foreach (var n in new[] { "Giant-Attack", "Giant-Attack2", "Giant-Stomp", "Giant-Stunned", "Giant-Grabbng-Vozirere" }) yield return n;
        if (UnitArt.IsUndead(k))
            foreach (var n in UndeadDefaults) yield return n;
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Skeleton_has_every_animation_bone_and_slot_the_game_reads(Unit.Type kind)
    {
        var data = UnitArt.Build(kind);
        // Gathers the absent names before asserting, so one failure lists them all rather than
        // stopping at the first.
        var missing = UnitArt.Animations(kind).All().Concat(NamedInCode(kind)).Where(n => data.FindAnimation(n) == null).ToList();
        Assert.True(missing.Count == 0, kind + " lacks animations: " + string.Join(", ", missing));

        foreach (var bone in new[] { "root", "bone3", "minerarm4" }) Assert.NotNull(data.FindBone(bone));
        foreach (var slot in new[] { "root", "Swoosh", "Arrow1", "helm", "weapon", "bag", "Quiver1" }) Assert.NotNull(data.FindSlot(slot));
        var sk = new Skeleton(data);
        Assert.NotNull(sk.GetAttachment("root", "Starwdropshadow"));
        Assert.NotNull(sk.GetAttachment("root", "StarEnemy"));
        Assert.NotNull(data.FindSkin("default"));
        Assert.True(new Skeleton(data).Bones.Count <= 22, "bones: " + data.Bones.Count);

        var set = UnitArt.Animations(kind);
        // Other tests index these lists directly, as in Run[0] and Attack[0], and would throw on
        // an empty one.
        Assert.NotEmpty(set.Run);
        Assert.NotEmpty(set.Stand);
        Assert.NotEmpty(set.Attack);
        Assert.NotEmpty(set.Death);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Each_strike_has_one_hit_at_its_contact_and_no_loop_carries_one(Unit.Type kind)
    {
        var data = UnitArt.Build(kind);
        var set = UnitArt.Animations(kind);
        // The same animation may serve more than one strike; Distinct checks it once.
        var strikes = set.Strikes().Distinct().ToList();
        foreach (var name in strikes)
        {
            var a = data.FindAnimationOrThrow(name);
            var hits = a.Events.Where(e => e.Name == "Hit").ToList();
            Assert.True(hits.Count == 1, kind + " " + name + " has " + hits.Count + " hits");
            // The contact may not come in the first 0.05 s or the last tenth: a strike lasting 1 s
            // must hit between 0.05 and 0.9 s.
            Assert.InRange(hits[0].Time, 0.05f, a.Duration * 0.9f);
            // Strikes with an entry in ContactTimes must also match it to three decimals; those
            // without one are held to the range alone.
            if (UnitArt.ContactTimes(kind).TryGetValue(name, out var contact)) Assert.Equal(contact, hits[0].Time, 3);
        }
        // Mine animations are left out of this list because they must carry a Mine event, which
        // the next test checks. Event names compare case-sensitively, so both spellings of hit are
        // ruled out.
        foreach (var name in set.Run.Concat(set.Stand).Concat(set.Walk).Concat(set.Death).Concat(set.Block).Concat(set.Fall))
            Assert.DoesNotContain(data.FindAnimationOrThrow(name).Events, e => e.Name is "Hit" or "hit" or "Mine");
    }

    [Fact]
    public void Mine_swings_dig_once_and_never_strike()
    {
        var data = UnitArt.Build(Unit.Type.MINER);
        var set = UnitArt.Animations(Unit.Type.MINER);
        // Without this, an empty list would skip the loop and the test would pass having checked
        // nothing.
        Assert.NotEmpty(set.Mine);
        foreach (var name in set.Mine)
        {
            var events = data.FindAnimationOrThrow(name).Events;
            Assert.Single(events, e => e.Name == "Mine");
            Assert.DoesNotContain(events, e => e.Name == "Hit");
        }
    }

    [Theory]
    [InlineData(Unit.Type.ARCHER)]
    [InlineData(Unit.Type.ARCHER_ELITE)]
    public void Bow_shot_draws_in_its_first_046s_and_hits_after_the_release(Unit.Type kind)
    {
        var data = UnitArt.Build(kind);
        var set = UnitArt.Animations(kind);
        // Single also requires that an archer has exactly one attack animation; adding a second
        // one breaks this test.
        var bow = data.FindAnimationOrThrow(Assert.Single(set.Attack));
        var hit = Assert.Single(bow.Events, e => e.Name == "Hit");
        Assert.True(hit.Time > 0.575f, "hit at " + hit.Time);
        Assert.True(bow.Duration > 0.98f, "the lowering is played from 0.98 s");

        // Only the upper body: the legs keep running on track 0.
        var arms = new HashSet<string>(UnitRig.ArmBones) { UnitRig.BowString, UnitRig.ArrowBone };
        foreach (var t in bow.Timelines.OfType<BoneTimeline>()) Assert.Contains(data.Bones[t.BoneIndex].Name, arms);

        // Applied at draw power p (time p x 0.46), the string is pulled further the stronger the draw.
        var sk = new Skeleton(data);
        // Returns to the setup pose before each sample, so the stretch left by one draw cannot
        // leak into the next. A power of 0.6 samples the shot at 0.276 s, and full power at 0.46
        // s.
        float Pull(float power)
        {
            sk.SetBonesToSetupPose();
            bow.Apply(sk, power * 0.46f, false, 1f, true);
            return sk.FindBone(UnitRig.BowString)!.ScaleX;
        }
        Assert.True(Pull(0.2f) < Pull(0.6f) && Pull(0.6f) < Pull(1f));

        // The nocked arrow is shown while drawing, hidden once it has flown, shown again by the end.
        var arrow = sk.FindSlot("Arrow1")!;
        // Applies the shot without a reset in between, so each call sees what the last one left.
        // The arrow's colour must therefore be keyed back to opaque by the animation itself for
        // the final check to hold.
        float Alpha(float t) { bow.Apply(sk, t, false, 1f, true); return arrow.Color.A; }
        Assert.Equal(255, Alpha(0.3f));
        Assert.Equal(0, Alpha(hit.Time));
        Assert.Equal(255, Alpha(bow.Duration));
    }

    [Fact]
    public void Aim_bone_turns_the_bow_arm_about_the_shoulder()
    {
        var data = UnitArt.Build(Unit.Type.ARCHER);
        var sk = new Skeleton(data);
        var hand = sk.FindBone("minerarm4")!;
        var aim = sk.FindBone("bone3")!;
        // 0.46 s is the moment of full draw, the same time that power 1 gives in the bow shot
        // test.
        data.FindAnimationOrThrow(UnitArt.Animations(Unit.Type.ARCHER).Attack[0]).Apply(sk, 0.46f, false, 1f, true);
        // An override reaches the world positions only through UpdateWorldTransform, so each
        // change is followed by that call before the hand is measured. Measuring relative to the
        // aim bone leaves the turn about the shoulder and drops the shoulder's own position.
        aim.RotationOverride = 0;
        sk.UpdateWorldTransform();
        var level = hand.WorldPosition - aim.WorldPosition;
        aim.RotationOverride = 30;
        sk.UpdateWorldTransform();
        var raised = hand.WorldPosition - aim.WorldPosition;
        // The plain difference gives the true turn as long as the arm does not cross the half-turn
        // where Atan2 jumps from pi to -pi.
        float turned = MathF.Atan2(raised.Y, raised.X) - MathF.Atan2(level.Y, level.X);
        Assert.Equal(30f, turned * 180f / MathF.PI, 1);
        Assert.InRange(MathF.Abs(level.Y), 0, 0.05f); // at aim 0 the drawn bow arm points level
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Arms_only_run_can_be_built_from_the_run(Unit.Type kind)
    {
        var data = UnitArt.Build(kind);
        var run = data.FindAnimationOrThrow(UnitArt.Animations(kind).Run[0]);
        var arms = data.BuildBoneSubsetAnimation("RunWithOnlyArms", run, n => n.Contains("arm", StringComparison.Ordinal));
        Assert.Equal(run.Duration, arms.Duration);
        var bones = arms.Timelines.OfType<BoneTimeline>().Select(t => data.Bones[t.BoneIndex].Name).ToHashSet();
        // The first argument is the required subset: these four bones must be driven, while
        // further arm bones are allowed. The line after it rules out any bone without arm in its
        // name.
        Assert.Superset(new HashSet<string> { "frontarm1", "frontarm2", "backarm1", "backarm2" }, bones);
        Assert.All(bones, b => Assert.Contains("arm", b));
    }

    /// <summary>
    /// The flag picks the gait: true tests the first run animation against RunGroundSpeed, false
    /// the first walk against WalkGroundSpeed.
    /// </summary>
    public static TheoryData<Unit.Type, bool> Gaits() => new()
    {
        { Unit.Type.ZUZUDIVARE, true }, { Unit.Type.ZUZUDIVARE, false }, { Unit.Type.ARCHER, false }, { Unit.Type.GIANT, true },
        { Unit.Type.MINION, true }, { Unit.Type.VOZIRERE, true }, { Unit.Type.DUDOZEDI, true },
    };

    [Theory, MemberData(nameof(Gaits))]
    public void Planted_foot_does_not_slide_at_the_gait_speed(Unit.Type kind, bool run)
    {
        var data = UnitArt.Build(kind);
        var feel = UnitArt.Feel(kind);
        var set = UnitArt.Animations(kind);
        var a = data.FindAnimationOrThrow(run ? set.Run[0] : set.Walk[0]);
        float speed = run ? feel.RunGroundSpeed : feel.WalkGroundSpeed;
        var sk = new Skeleton(data);
        var foot = sk.FindBone(UnitRig.FrontFoot)!;
        // The front foot is planted from the start of the cycle for the stance share (0.42 run, 0.62 walk).
        float stance = run ? 0.42f : 0.62f;
        var ground = new List<float>();
        for (int i = 0; i <= 12; i++)
        {
            // Thirteen samples cover the first 95% of the stance, stopping short of lift-off. For
            // a run cycle of 1 s they go from 0 to 0.399 s.
            float t = a.Duration * stance * 0.95f * i / 12f;
            sk.SetBonesToSetupPose();
            a.Apply(sk, t, true, 1f, true);
            sk.UpdateWorldTransform();
            Assert.InRange(foot.WorldY, UnitArt.Body(kind).Ankle - 0.01f, UnitArt.Body(kind).Ankle + 0.01f);
            // The animation plays in place, so a planted foot drifts backwards under the body.
            // Adding the distance travelled, speed times t, gives its spot on the ground, which
            // has to stay put. Changing a gait's speed without its stride, or the reverse, shows
            // up here as a slide.
            ground.Add(foot.WorldX + speed * t);
        }
        // The allowed slide grows with the body: 0.012 at a height of 1.2, 0.024 at a height of
        // 2.4.
        float scale = UnitArt.Body(kind).Height / 1.2f;
        Assert.True(ground.Max() - ground.Min() < 0.012f * scale, kind + " slides " + (ground.Max() - ground.Min()));
    }

    [Fact]
    public void No_animation_overrides_the_skin_slots_or_the_side_colours()
    {
        foreach (var kind in AllKinds)
        {
            var data = UnitArt.Build(kind);
            // Kept as slot indices because the timelines below refer to slots by index, not by
            // name.
            var skin = UnitRig.SkinSlots.Select(n => data.FindSlot(n)!.Index).ToHashSet();
            // Slots the side tints are those whose colour differs between the two sides (undead: any not white).
            var friend = new Skeleton(data);
            var foe = new Skeleton(data);
            UnitArt.ApplySide(friend, 1);
            UnitArt.ApplySide(foe, -1);
            var tinted = Enumerable.Range(0, data.Slots.Count)
                .Where(i => friend.Slots[i].Color != foe.Slots[i].Color || (UnitArt.IsUndead(kind) && friend.Slots[i].Color != Color.White)).ToHashSet();
            // An empty set would let the colour check below pass without testing anything.
            Assert.NotEmpty(tinted);
            // A timeline writes its slot whenever the animation is applied. An attachment key on a
            // skin slot would replace the chosen skin, and a colour key on a tinted slot would
            // wipe out the side colour, so neither may exist.
            foreach (var a in data.Animations)
                foreach (var t in a.Timelines)
                {
                    if (t is AttachmentTimeline at) Assert.DoesNotContain(at.SlotIndex, skin);
                    if (t is ColorTimeline ct) Assert.DoesNotContain(ct.SlotIndex, tinted);
                }
        }
    }

    [Fact]
    public void Skin_levels_name_attachments_of_their_slots()
    {
        var expected = new (Unit.Type Kind, string Slot)[]
        {
            (Unit.Type.MINER, "weapon"), (Unit.Type.MINER, "bag"), (Unit.Type.ZUZUDIVARE, "weapon"), (Unit.Type.ZUZUDIVARE, "helm"),
            (Unit.Type.ARCHER, "Quiver1"), (Unit.Type.ARCHER, "Arrow1"), (Unit.Type.ARCHER, "helm"), (Unit.Type.VOZIRERE, "weapon"),
            (Unit.Type.VOZIRERE, "helm"), (Unit.Type.VOZIRERE, "Arrow1"), (Unit.Type.DUDOZEDI, "weapon"), (Unit.Type.DUDOZEDI, "helm"),
        };
        foreach (var (kind, slot) in expected)
        {
            var names = UnitArt.SkinAttachments(kind, slot);
            Assert.True(names.Count >= 3, kind + " " + slot);
            var sk = new Skeleton(UnitArt.Build(kind));
            // Each listed name must be accepted by SetAttachment for that slot; this leaves the
            // skeleton on the last name.
            foreach (var n in names) Assert.True(sk.SetAttachment(slot, n), kind + " " + slot + " " + n);
            // Hence a fresh skeleton here: the first name in the list must be what the slot shows
            // in its setup pose.
            Assert.Equal(names[0], new Skeleton(UnitArt.Build(kind)).FindSlot(slot)!.AttachmentName);
        }
        // The Vozirere draws its sword once the spear is thrown.
        Assert.NotNull(new Skeleton(UnitArt.Build(Unit.Type.VOZIRERE)).GetAttachment("weapon", "sword"));
    }

    [Fact]
    public void Sides_tint_cloth_and_leave_skin_alone_and_undead_stay_grey_green()
    {
        var data = UnitArt.Build(Unit.Type.ZUZUDIVARE);
        var friend = new Skeleton(data);
        var foe = new Skeleton(data);
        UnitArt.ApplySide(friend, 1);
        UnitArt.ApplySide(foe, -1);
        Assert.Equal(UnitArt.Friendly.Cloth, friend.FindSlot("torso")!.Color);
        Assert.Equal(UnitArt.Enemy.Cloth, foe.FindSlot("torso")!.Color);
        Assert.Equal(friend.FindSlot("head")!.Color, foe.FindSlot("head")!.Color);
        Assert.Equal(friend.FindSlot("weapon")!.Color, foe.FindSlot("weapon")!.Color);

        // Back to the setup pose and re-tinted, the foe is a foe again.
        foe.SetToSetupPose();
        // The tint is applied after the reset, in that order, and must give the enemy cloth again.
        UnitArt.ApplySide(foe, -1);
        Assert.Equal(UnitArt.Enemy.Cloth, foe.FindSlot("torso")!.Color);

        var dead = UnitArt.Build(Unit.Type.ZOMBIE);
        var a = new Skeleton(dead);
        var b = new Skeleton(dead);
        UnitArt.ApplySide(a, 1);
        UnitArt.ApplySide(b, -1);
        Assert.Equal(UnitArt.Undead.Cloth, a.FindSlot("torso")!.Color);
        // Compares the whole colour list slot by slot, so an undead unit must look the same on
        // either side, not just at the torso.
        Assert.Equal(a.Slots.Select(s => s.Color), b.Slots.Select(s => s.Color));
    }

    [Fact]
    public void Steps_and_swings_send_named_sounds()
    {
        var data = UnitArt.Build(Unit.Type.ZUZUDIVARE);
        var set = UnitArt.Animations(Unit.Type.ZUZUDIVARE);
        var steps = data.FindAnimationOrThrow(set.Run[0]).Events.Where(e => e.Name == "Sound").Select(e => e.String).ToList();
        // The exact list is compared: a third step in the cycle, or another sound among them,
        // fails.
        Assert.Equal(["Step", "Step"], steps);
        foreach (var n in set.Attack)
            Assert.Contains(data.FindAnimationOrThrow(n).Events, e => e.Name == "Sound" && e.String == "Swoosh");
        // The closed list of sound names for every kind and animation; a new sound in the art has
        // to be added here too.
        var known = new HashSet<string> { "Step", "Swoosh", "BodyFall", "Groan" };
        foreach (var k in AllKinds)
            foreach (var a in UnitArt.Build(k).Animations)
                foreach (var e in a.Events.Where(e => e.Name == "Sound")) Assert.Contains(e.String!, known);
    }

    [Fact]
    public void Strikes_show_the_weapon_trail_only_during_the_swing()
    {
        var data = UnitArt.Build(Unit.Type.ZUZUDIVARE);
        var sk = new Skeleton(data);
        var swoosh = sk.FindSlot("Swoosh")!;
        var slash = data.FindAnimationOrThrow("Zuzudivare-Attack1");
        // Looked up rather than written out, so retiming the strike does not break this test.
        float hit = UnitArt.ContactTimes(Unit.Type.ZUZUDIVARE)["Zuzudivare-Attack1"];
        slash.Apply(sk, hit, false);
        Assert.NotNull(swoosh.Attachment);
        // The skeleton is not reset in between, so the animation itself has to clear the trail by
        // its end.
        slash.Apply(sk, slash.Duration, false);
        Assert.Null(swoosh.Attachment);
    }

    [Fact]
    public void Building_is_cached_per_kind_until_reset()
    {
        var kinds = AllKinds;
        // Keeps the first instance of each kind so that later builds can be compared by reference,
        // not by content.
        var first = kinds.ToDictionary(k => k, UnitArt.Build);
        foreach (var k in kinds) Assert.Same(first[k], UnitArt.Build(k));
        UnitArt.ResetForTests();
        var archer = UnitArt.Build(Unit.Type.ARCHER);
        Assert.NotSame(first[Unit.Type.ARCHER], archer);
        Assert.Same(archer, UnitArt.Build(Unit.Type.ARCHER));
    }

    [Fact]
    public void Statues_and_barricades_have_no_skeleton()
    {
        Assert.False(UnitArt.HasSkeleton(Unit.Type.STATUE));
        Assert.False(UnitArt.HasSkeleton(Unit.Type.BARRICADE));
        // Build must agree with HasSkeleton. Throws accepts this exact exception type only, so a
        // derived one would fail.
        Assert.Throws<ArgumentException>(() => UnitArt.Build(Unit.Type.STATUE));
    }
}
