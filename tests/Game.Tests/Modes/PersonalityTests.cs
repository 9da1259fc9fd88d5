/*
 * Checks computer opponents from their data records through to their play in a simulated battle.
 * Fixture builds a valid record, Live wraps it in a template, and Init adds it to a level's enemy
 * settings. The battle tests hand a template to StartTournament, which leaves it in
 * Game.personalityToLoad and loads a scene whose level takes it over. They then read the playing
 * opponent from Level.instance.personality, so StartTournament has to come first. Time passes only
 * through the stepping helpers, and what the opponent did is read from the Enemy team and the
 * personality's own timers.
 */
using Ironvale.Engine;
using Ironvale.Game.Tests.Battle;

namespace Ironvale.Game.Tests.Modes;

public class PersonalityTests : BattleTest
{
    const string TournamentScene = "PersonalityTestGame";

    /// <summary>
    /// Builds a new record on every call, so a test can spoil one and still validate another. The
    /// record is of type GOTH, which is why it passes validation under the file name "GOTH" and
    /// fails under "BIKER".
    /// </summary>
    static Personality.Data Fixture(Personality.UserControlSkill skill = Personality.UserControlSkill.PRO) => new()
    {
        type = Personality.Type.GOTH,
        tier = Personality.Tier.MID,
        name = "Fixture",
        userControlSkill = skill,
        statueLook = new() { stone = "#777777", stoneDark = "#444444", banner = "#aa2222" },
        statueHealth = 500,
        startingGold = 120,
        aiAttackMilitaryPopulationTarget = 3,
        startingUnits = [Unit.Type.GIANT],
        customUnits = [new() { unit = Unit.Type.ARCHER, damageMultiplier = 2f }],
        buildTargets = [new() { unitType = Unit.Type.ARCHER, numberOfUnit = 7 }],
        spawnGroups = [new() { time = 999f, units = [Unit.Type.DUDOZEDI] }],
        desperationSpawnGroup = new() { units = [Unit.Type.GIANT] },
        specialAbilities = [new() { spell = ShopData.Item.ZUZUDIVARE_RAGE, timeToWaitBetweenCasts = 30f }],
    };

    /// <summary>A pending opponent as the tournament keeps it: a template outside the scene.</summary>
    static Personality Live(Personality.Data d)
    {
        var p = SceneObject.CreateTemplate("Fixture").AddComponent<Personality>();
        p.Take(d);
        return p;
    }

    [Fact]
    public void Every_opponent_is_packaged_sound_with_its_own_name_and_statue()
    {
        var all = Personality.LoadAllData();
        // The expected names are listed by hand, so a missing opponent is reported by name. The
        // count check also covers the filler records, which are not in this list.
        var named = new[] { "GRANDMA", "CHEERLEADER", "FOOTBALLER", "CLIMBER", "BIKER", "GOTH", "BRO", "SKATER", "NERD", "GAMER", "VEXMORE", "PRO" };
        Assert.Equal(Enum.GetValues<Personality.Type>().Length - 1, all.Count); // all but PLAYER
        foreach (var n in named) Assert.Contains(all, d => d.type.ToString() == n);
        Assert.Equal(all.Count, all.Select(d => d.name).Distinct().Count());
        // A tier that held nothing but fillers would fail here: the ladder needs a named opponent
        // to draw in every tier.
        foreach (var tier in Enum.GetValues<Personality.Tier>())
            Assert.Contains(all, d => d.tier == tier && !d.type.ToString().StartsWith("FILLER", StringComparison.Ordinal));

        // Statues are looked up among the registered templates, so registration has to come before
        // the loop.
        BattleArt.RegisterTemplates();
        foreach (var d in all) Assert.NotNull(Templates.Get(Personality.STATUE_FOLDER + d.type)?.GetComponent<Statue>());
    }

    [Theory]
    [InlineData("type GOTH does not match the file name", "BIKER")]
    [InlineData("statueLook.banner: colour 'red' is not #rrggbb", "GOTH")]
    [InlineData("specialAbilities[0].timeToWaitBetweenCasts: needs a positive time between casts", "GOTH")]
    public void A_broken_record_is_reported(string problem, string fileName)
    {
        // The problem text itself selects the damage. The first case matches neither condition and
        // leaves the record intact, because there the fault lies in the file name passed to
        // Validate.
        var d = Fixture();
        if (problem.Contains("banner")) d.statueLook.banner = "red";
        if (problem.Contains("between casts")) d.specialAbilities[0].timeToWaitBetweenCasts = 0f;
        Assert.Contains(problem, Personality.Validate(d, fileName));
        // An unspoilt record under its matching name gives no problems, which ties the report
        // above to the one change made.
        Assert.Empty(Personality.Validate(Fixture(), "GOTH"));
    }

    [Fact]
    public void Init_adds_to_the_enemy_settings_appending_units_and_replacing_targets_and_overrides()
    {
        var def = Resources.Clone(Resources.Load<Level.Definition>("Levels/Level6")!);
        var obj = new SceneObject("L");
        var level = obj.AddComponent<Level>();
        // Apply comes before Init, because Init adds to the settings the level already holds.
        level.Apply(def);
        var levelStart = def.enemyTeam.startingUnits;
        var levelGroups = def.enemyTeam.spawnGroups.Length;
        Live(Fixture()).Init(level);

        var e = level.enemyTeam;
        // The definition is the baseline for these sums. If the level shared its settings object
        // with it, both sides would have grown by 500 and the check would fail, so this also
        // proves the two are separate.
        Assert.Equal(def.enemyTeam.statueHealth + 500, e.statueHealth);
        Assert.Equal(def.enemyTeam.startingGold + 120, e.startingGold);
        Assert.Equal(3, e.aiAttackMilitaryPopulationTarget);
        Assert.Equal([.. levelStart, Unit.Type.GIANT], e.startingUnits);
        Assert.Equal(Unit.Type.ARCHER, Assert.Single(e.customUnits).unit);
        // Finding a single target shows that none of the level's own stayed beside the record's,
        // unlike the starting units, which are appended after the level's.
        Assert.Equal((Unit.Type.ARCHER, 7), (Assert.Single(e.buildTargets).unitType, e.buildTargets[0].numberOfUnit));
        Assert.Equal(levelGroups + 1, e.spawnGroups.Length);
        Assert.Equal([Unit.Type.DUDOZEDI], e.spawnGroups[^1].units);
        Assert.Equal([.. def.desperationSpawnGroup.units, Unit.Type.GIANT], level.desperationSpawnGroup.units);
        // The friendly side is untouched.
        Assert.Equal(def.friendlyTeam.statueHealth, level.friendlyTeam.statueHealth);
    }

    void StartTournament(Personality pending)
    {
        // The level is built inside the registered callback, when the scene loads. The pending
        // opponent and the isAI flag must therefore be set before LoadScene, or the level would
        // find none to take.
        SceneManager.Register(TournamentScene, () =>
        {
            GameScenes.BuildGame();
            var obj = new SceneObject("TournamentLevel") { Tag = "Level" };
            obj.AddComponent<TournamentLevel>().Apply(Resources.Load<Level.Definition>("Levels/Level1")!);
        });
        OnlineGameData.isAI = true;
        global::Game.personalityToLoad = pending;
        World.LoadScene(TournamentScene);
        Step(2);
        Tap();
    }

    [Fact]
    public void A_tournament_battle_takes_the_pending_opponent_with_its_statue_and_additions()
    {
        var template = Personality.Template(Personality.Type.VEXMORE)!.GetComponent<Personality>()!;
        var data = Personality.LoadData(Personality.Type.VEXMORE)!;
        StartTournament(template);
        var level = Level.instance!;
        Assert.Null(global::Game.personalityToLoad);
        Assert.NotNull(level.personality);
        // The level plays an object of its own, not the pending template.
        Assert.NotSame(template, level.personality);
        Assert.Equal(Personality.STATUE_FOLDER + "VEXMORE", Battle.enemyStatue!.SceneObject.Name);

        // Level1 is the definition StartTournament applies, so its statue health is the base to
        // which the record's is added.
        int levelHealth = Resources.Load<Level.Definition>("Levels/Level1")!.enemyTeam.statueHealth;
        Assert.Equal(levelHealth + data.statueHealth, level.enemyTeam.statueHealth);
        Assert.Equal(level.enemyTeam.statueHealth, Battle.enemyStatue.maxHealth, 1);
        // The opponent's card shows its own portrait only, and goes 5 s after the message box is hidden.
        var card = PersonalityMessage.instance!;
        Assert.True(card.SceneObject.ActiveSelf);
        Assert.Equal(["VEXMORE"], card.personalityImages!.SceneObject.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        // With the message box up, 8 s pass without the card going away, though its contents are
        // hidden. After the box is hidden the contents still show at 4.5 s, and at 5.5 s the card
        // is gone.
        Battle.tutorialMessage!.SetActive(true);
        RunSeconds(8);
        Assert.True(card.SceneObject.ActiveSelf);
        Assert.False(card.contents!.ActiveSelf);
        Battle.tutorialMessage.SetActive(false);
        RunSeconds(4.5);
        Assert.True(card.contents.ActiveSelf);
        RunSeconds(1);
        Assert.False(card.SceneObject.ActiveSelf);

        // Asks for at least the record's number of each kind, since the level's own starting units
        // may add more of the same kind.
        foreach (var kind in data.startingUnits.Distinct())
            Assert.True(Enemy.NumberOfUnitsOfType(kind) >= data.startingUnits.Count(k => k == kind), kind.ToString());
    }

    /// <summary>
    /// The two numbers bound the seconds between one choice of a unit and the next. For PRO, with 5
    /// and 15, a gap from 4.9 to 15.1 passes, the 0.1 allowing for the step at which it is read.
    /// </summary>
    [Theory]
    [InlineData(Personality.UserControlSkill.PRO, 5f, 15f)]
    [InlineData(Personality.UserControlSkill.USES_IT_BUT_NOT_WELL, 15f, 45f)]
    [InlineData(Personality.UserControlSkill.LIMITED, 30f, 90f)]
    public void The_opponent_takes_control_of_a_unit_at_its_skills_pace(Personality.UserControlSkill skill, float min, float max)
    {
        var d = Fixture(skill);
        // Without spells, taking control of a unit is the one thing left to time.
        d.specialAbilities = [];
        StartTournament(Live(d));
        var p = Level.instance!.personality!;
        // Both statues get far more health than the fight can remove, so the battle does not end
        // while the test waits.
        Battle.friendlyStatue!.SetHealth(1e7f);
        Battle.enemyStatue!.SetHealth(1e7f);
        for (int i = 0; i < 4; i++) Enemy.BuildUnit(Unit.Type.ZUZUDIVARE, true);

        // The first choice comes by 5 s of game time (sooner when leaving the starting passive mode draws an earlier time).
        Assert.True(RunUntil(() => Enemy.UnitSelected != null, 60 * 30));
        Assert.InRange(World.Time.Time, 0f, 5.1f);
        Assert.NotEqual(Unit.Type.MINER, Enemy.UnitSelected!.type);
        float gap = p.timeOfNextUserControlAction - World.Time.Time;
        Assert.InRange(gap, min - 0.1f, max + 0.1f);
    }

    [Fact]
    public void A_limited_opponent_never_takes_a_miner_behind_barricades_and_none_acts_in_the_tournament_slot()
    {
        var d = Fixture(Personality.UserControlSkill.LIMITED);
        StartTournament(Live(d));
        var p = Level.instance!.personality!;
        Battle.friendlyStatue!.SetHealth(1e7f);
        Battle.enemyStatue!.SetHealth(1e7f);
        Battle.InitBarricade(Enemy);
        // It stands for the whole test: a barricade that falls leaves the battle.
        Battle.barricades[0].maxHealth = Battle.barricades[0].health = 1e7f;
        // A LIMITED opponent makes its first choice by 5 s and waits at most 90 s for the next, so
        // 100 s covers more than one chance to take a unit.
        RunSeconds(100);
        Assert.Null(Enemy.UnitSelected);
        Assert.True(p.IsInPassiveMode());

        // In the tournament slot no unit is taken and no spell cast.
        CampaignData.SetSaveSlot(CampaignData.TOURNAMENT_SAVE_SLOT);
        // Removing the barricades and making the next choice due at once takes away the other
        // reasons to hold back, leaving the save slot as what stops the opponent.
        Battle.barricades.Clear();
        p.timeOfNextUserControlAction = World.Time.Time;
        float lastCast = p.specialAbilities[0].lastCastTime;
        for (int i = 0; i < 3; i++) Enemy.BuildUnit(Unit.Type.ZUZUDIVARE, true);
        RunSeconds(40); // past the next choice and the spell's 30 s
        Assert.Null(Enemy.UnitSelected);
        Assert.Equal(lastCast, p.specialAbilities[0].lastCastTime);
    }

    [Fact]
    public void A_spell_waits_its_interval_never_doubles_up_and_is_cast_for_the_enemy()
    {
        var d = Fixture(Personality.UserControlSkill.LIMITED);
        StartTournament(Live(d));
        Battle.friendlyStatue!.SetHealth(1e7f);
        Battle.enemyStatue!.SetHealth(1e7f);
        Enemy.BuildUnit(Unit.Type.ZUZUDIVARE, true);
        var p = Level.instance!.personality!;
        // The interval is measured from the timer's value at the start of the battle, so even the
        // first cast has to wait the full 30 s.
        float init = p.specialAbilities[0].lastCastTime;

        Assert.True(RunUntil(() => Enemy.IsSpellActive(ShopData.Item.ZUZUDIVARE_RAGE), 60 * 60));
        Assert.True(World.Time.Time - init >= 30f);
        Assert.False(Friendly.IsSpellActive(ShopData.Item.ZUZUDIVARE_RAGE));
        var spell = Enemy.GetSpell(ShopData.Item.ZUZUDIVARE_RAGE)!;
        float cast = p.specialAbilities[0].lastCastTime;
        // While it is active the next cast waits, even past the interval.
        RunUntil(() => spell.IsDestroyed || World.Time.Time - cast > 31f, 60 * 60);
        if (!spell.IsDestroyed) Assert.Equal(cast, p.specialAbilities[0].lastCastTime);
    }
}
