/*
 * Cross-checks names held in data against the art and sounds they refer to, then tries the result
 * on live units. The data tests go through the unit files or the skin catalogue, gather each
 * mismatch in a list and assert at the end that it is empty, so one failing run reports the full
 * set. Counters guard against a loop that passes because it found nothing to check. The later
 * tests start a battle to see attachments, side colours and running speed on a placed unit.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Units;

/// <summary>The packaged unit data, the skin catalogue and the sounds agree with the units' skeletons.</summary>
public class UnitArtDataTests : UnitTest
{
    static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// The folder is listed at the call, but a file is loaded only when the loop reaches it, and
    /// loaded names carry no extension. Sorting by ordinal keeps the order the same on each
    /// machine.
    /// </summary>
    static IEnumerable<UnitTemplateData> UnitFiles() =>
        Directory.GetFiles(Path.Combine(AssetsRoot, "Units"), "*.json").Order(StringComparer.Ordinal)
            .Select(f => Resources.Load<UnitTemplateData>("Units/" + Path.GetFileNameWithoutExtension(f))!);

    /// <summary>
    /// Supplies the rows of the running-speed theory. The kind is parsed from the file name, so a
    /// file in this folder whose name is not a Unit.Type throws here, before any row can run.
    /// </summary>
    public static TheoryData<Unit.Type> SkeletonKinds()
    {
        var d = new TheoryData<Unit.Type>();
        foreach (var f in Directory.GetFiles(Path.Combine(AssetsRoot, "Units"), "*.json").Order(StringComparer.Ordinal))
        {
            var kind = Enum.Parse<Unit.Type>(Path.GetFileNameWithoutExtension(f));
            if (UnitArt.HasSkeleton(kind)) d.Add(kind);
        }
        return d;
    }

    [Fact]
    public void Every_animation_a_unit_file_names_is_in_its_kinds_skeleton()
    {
        StartEmptyBattle(); // the templates are registered
        var missing = new List<string>();
        int files = 0;
        foreach (var d in UnitFiles())
        {
            files++;
            var kind = d.prefabType;
            if (!UnitArt.HasSkeleton(kind)) continue;
            // Compared by reference with the template's skeleton just below, so Build has to
            // return one shared object for a kind and not a fresh copy at each call.
            var skeleton = UnitArt.Build(kind);
            var template = Unit.GetUnitData(kind)!;
            // The template wears the kind's art and plays these, its code defaults included.
            Assert.Same(skeleton, template.GetComponentInChildren<SkeletonAnimation>(true)!.SkeletonData);
            // Names starting from d come from the unit file. The head shot and selection names are
            // read from the registered template, which also holds defaults set in code. "Cheering"
            // is added by hand and must exist in every skeleton checked here.
            var lists = new (string Field, IEnumerable<string> Names)[]
            {
                ("runAnimations", d.runAnimations), ("runWhileBlockingAnimations", d.runWhileBlockingAnimations),
                ("standAnimations", d.standAnimations), ("standWhileBlockingAnimations", d.standWhileBlockingAnimations),
                ("attackAnimations", d.attackAnimations), ("attackAnimationsSecondLine", d.attackAnimationsSecondLine),
                ("attackWhileBlockingAnimations", d.attackWhileBlockingAnimations), ("deathAnimations", d.deathAnimations),
                ("blockAnimations", d.blockAnimations), ("idleAnimations", d.idleAnimations), ("fallAnimations", d.fallAnimations),
                ("extraAnimations", d.extraAnimations), ("neutralAnimationAfterBlocking", [d.neutralAnimationAfterBlocking]),
                ("headShotDeathAnimations", template.headShotDeathAnimations.Append(template.headShotFrontDeathAnimation)),
                ("headShotSpearDeathAnimations", template.headShotSpearDeathAnimations.Append(template.headShotSpearFrontDeathAnimation)),
                ("unitSelectedAnimation", [template.unitSelectedAnimation, "Cheering"]),
            };
            // An empty name is allowed for neutralAnimationAfterBlocking alone. In the other lists
            // an empty string is looked up like any other name.
            foreach (var (field, names) in lists)
                foreach (var n in names)
                    if (field == "neutralAnimationAfterBlocking" ? n.Length > 0 && skeleton.FindAnimation(n) == null : skeleton.FindAnimation(n) == null)
                        missing.Add($"{kind}.{field}: \"{n}\"");
            // A kind that moves has something to run and stand with.
            Assert.NotEmpty(d.runAnimations);
            Assert.NotEmpty(d.standAnimations);
            Assert.NotEmpty(d.deathAnimations);
        }
        // With a wrong or empty folder the loop would check nothing and the list of misses would
        // be empty, so a minimum number of files is demanded.
        Assert.True(files > 20, "unit files found: " + files);
        Assert.Empty(missing);
    }

    [Fact]
    public void Sound_events_and_sound_fields_name_sound_groups()
    {
        // Ordinal comparison makes case count: a sound that differs from its group just in
        // capitals is reported.
        var groups = GameSounds.Groups.ToHashSet(StringComparer.Ordinal);
        // A step plays the grass footsteps, and giants their own on top.
        Assert.Contains("FootstepGrass", groups);
        Assert.Contains("FootstepGiant", groups);
        Assert.Contains("FootstepBossGiant", groups);
        // "Step" is an event name with no group looked up under it. It stands for the footstep
        // group and is translated before the lookup.
        string Played(string s) => s == "Step" ? "FootstepGrass" : s;
        var missing = new List<string>();
        foreach (var d in UnitFiles())
        {
            // An empty sound field means no sound and is passed over. An empty sound in an
            // animation event further down is not: it is looked up and needs a group.
            foreach (var (field, s) in new[] { ("spawnSound", d.spawnSound), ("deathSound", d.deathSound), ("headShotDeathSound", d.headShotDeathSound),
                         ("painSound", d.painSound), ("impactSound", d.impactSound), ("strikeSound", d.strikeSound), ("blockSound", d.blockSound) })
                if (s.Length > 0 && !groups.Contains(s)) missing.Add($"{d.prefabType}.{field}: \"{s}\"");
            // Placed after the field check, so kinds without a skeleton still have their sound
            // fields checked and skip just the animation events.
            if (!UnitArt.HasSkeleton(d.prefabType)) continue;
            foreach (var a in UnitArt.Build(d.prefabType).Animations)
                foreach (var e in a.Events)
                    if (e.Name == "Sound" && !groups.Contains(Played(e.String ?? "")))
                        missing.Add($"{d.prefabType} {a.Name}: \"{e.String}\"");
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_attachment_the_skin_catalogue_lists_is_on_its_slot_and_sets_are_recoloured()
    {
        var missing = new List<string>();
        int checkedNames = 0;
        foreach (Brakmor.Skin.SkinableUnit unit in new[] { Brakmor.Skin.SkinableUnit.MINER, Brakmor.Skin.SkinableUnit.ZUZUDIVARE,
                     Brakmor.Skin.SkinableUnit.ARCHER, Brakmor.Skin.SkinableUnit.VOZIRERE, Brakmor.Skin.SkinableUnit.DUDOZEDI })
        {
            var kind = Brakmor.Skin.GetTypeFromSkinnableUnit(unit);
            var data = UnitArt.Build(kind);
            var skins = SkinData.GetSkins(unit);
            Assert.True(skins is { Count: > 1 }, unit + " has a catalogue");
            foreach (var skin in skins!)
                foreach (var m in skin.GetAllSlotMappings())
                    foreach (var name in m.attachments)
                    {
                        checkedNames++;
                        // The slot has to exist and the attachment has to resolve on that very
                        // slot. A name that is found under another slot still counts as missing.
                        if (data.FindSlot(m.slotName) == null || new Skeleton(data).GetAttachment(m.slotName, name) == null)
                            missing.Add($"{skin.name} {m.slotName}: \"{name}\"");
                    }
            // Through the catalogue's own lookup too, at every armory level.
            var plain = skins.First(s => s.cost == 0).name;
            for (int level = 0; level < 5; level++)
                foreach (var slot in UnitRig.SkinSlots)
                {
                    var a = SkinData.GetAttachment(unit, plain, slot, level);
                    // An empty answer is accepted as nothing to wear on that slot at that level. A
                    // name that is given must resolve.
                    if (!string.IsNullOrEmpty(a)) Assert.NotNull(new Skeleton(data).GetAttachment(slot, a));
                }
        }
        Assert.True(checkedNames > 100, "names checked: " + checkedNames);
        Assert.Empty(missing);

        // A set's sword is the plain sword in the set's colours, not a copy of the plain one.
        var sk = new Skeleton(UnitArt.Build(Unit.Type.ZUZUDIVARE));
        var steel = (PolygonAttachment)sk.GetAttachment("weapon", "sword_steel")!;
        var ember = (PolygonAttachment)sk.GetAttachment("weapon", "sword_ember_3")!;
        var frost = (PolygonAttachment)sk.GetAttachment("weapon", "sword_frost_3")!;
        // An equal number of points stands for the same shape, and the differing fills show that
        // the colours really changed, both from plain steel and between the two sets.
        Assert.Equal(steel.Points.Length, ember.Points.Length);
        Assert.NotEqual(steel.Fill, ember.Fill);
        Assert.NotEqual(ember.Fill, frost.Fill);
    }

    [Fact]
    public void A_dressed_unit_wears_the_catalogues_attachments()
    {
        StartEmptyBattle();
        var u = Place(Friendly, Unit.Type.ZUZUDIVARE, 20f);
        var sk = u.skeletonAnimation!.Skeleton;
        foreach (var (slot, name) in new[] { ("weapon", "sword_frost_4"), ("helm", "helm_royal_2") })
        {
            // Dresses the unit in pieces that are not its plain look, so that the Init below has
            // something to undo.
            u.SetSlot(sk, slot, name);
            Assert.Equal(name, sk.FindSlot(slot)!.AttachmentName);
        }
        // A fresh life puts the plain look back and tints it for the side it joins.
        u.Init(Enemy);
        Assert.Equal("sword_wood", sk.FindSlot("weapon")!.AttachmentName);
        Assert.Equal(UnitArt.Enemy.Cloth, sk.FindSlot("torso")!.Color);
        // A second Init, for the other side, shows that the tint follows the team passed in and is
        // not left over from the life before.
        u.Init(Friendly);
        Assert.Equal(UnitArt.Friendly.Cloth, sk.FindSlot("torso")!.Color);
    }

    [Theory]
    [MemberData(nameof(SkeletonKinds))]
    public void The_run_plays_at_the_speed_the_body_moves_so_feet_do_not_slide(Unit.Type kind)
    {
        StartEmptyBattle();
        var u = Place(Friendly, kind, 10f);
        Battle.playerControlledUnit = u; // no AI: the test drives it, one full run command per physics step as the AI gives
        // The component exists for a moment before its unit is set, which is why RunRight
        // tolerates null.
        u.SceneObject.AddComponent<RunRight>().unit = u;
        // The undead first rise out of the ground (or drop to a crawl).
        if (u is Zombie z) Assert.True(RunUntil(() => !z.IsAttacking(false), 60 * 5));
        // Two seconds to get up to speed. Measuring from the start would count the acceleration
        // and make the body seem slower than its steady run.
        RunSeconds(2);
        float x0 = u.Transform.Position.X, t0 = Time.time;
        RunSeconds(2);
        // Divides by the game time that really passed, since the run may not cover exactly 2
        // seconds.
        float body = (u.Transform.Position.X - x0) / (Time.time - t0);
        var track = u.skeletonAnimation!.AnimationState.GetCurrent(0)!;
        Assert.Contains(track.Name, u.runAnimations);
        float scale = MathF.Abs(u.skeletonRenderer!.Transform.LossyScale.X);
        // Ground covered by the feet per second: animation speed times the stride speed of the art
        // times the drawn size. Say 1.2 * 2.5 * 0.8 = 2.4; against a body speed of 2.5 the ratio
        // is 0.96, within the 10% allowed. Abs drops the sign a mirrored drawing would give.
        float feet = track.TimeScale * UnitArt.Feel(kind).RunGroundSpeed * scale;
        // Comes before the division below, where a unit standing still would give a meaningless
        // ratio.
        Assert.True(body > 0.3f, kind + " moves: " + body);
        Assert.InRange(feet / body, 0.9f, 1.1f);
    }

    sealed class RunRight : Component
    {
        public Unit? unit;
        protected internal override void OnPhysicsStep() => unit?.Run(unit.runPower, 0f, true);
    }
}
