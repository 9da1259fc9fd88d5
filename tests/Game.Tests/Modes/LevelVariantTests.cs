/*
 * Checks the levels that change the usual battle rules: which class a level gets, when it is won,
 * when the enemy attacks, and when gold is given. Tests either start a campaign level or build a
 * scene around a changed copy of the TestBattle definition. Most then silence the enemy's building
 * and strengthen both statues, so that the rule under test alone decides the outcome. Time-based
 * rules are reached by running the battle or by writing the level's clocks directly.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Game.Tests.Battle;

namespace Ironvale.Game.Tests.Modes;

public class LevelVariantTests : BattleTest
{
    const string ScriptedScene = "LevelVariantTestGame";

    /// <summary>The battle scene on a level placed in the scene: the rules class T with TestBattle's definition, changed by <paramref name="edit"/>.</summary>
    void StartScripted<T>(Action<Level.Definition> edit) where T : Level, new()
    {
        // The builder runs when the scene is loaded, so the level object is made afresh together
        // with the battle scene.
        SceneManager.Register(ScriptedScene, () =>
        {
            GameScenes.BuildGame();
            // The edit works on a clone. Changing the loaded definition itself could carry one
            // test's gifts or groups over into the next battle on it.
            var def = Resources.Clone(Resources.Load<Level.Definition>("Levels/TestBattle")!);
            edit(def);
            var obj = new SceneObject("ScriptedLevel") { Tag = "Level" };
            obj.AddComponent<T>().Apply(def);
        });
        World.LoadScene(ScriptedScene);
        Step(2);
        Tap();
    }

    void KillEnemyArmy()
    {
        // Miners and the statue are spared, so a win after this call shows that living miners do
        // not hold it back. ToList takes a copy first, since killing may change the unit list
        // during the loop.
        foreach (var u in Enemy.units.Where(u => u.type is not (Unit.Type.MINER or Unit.Type.STATUE)).ToList())
            u.Kill(false, Enemy.direction, false);
    }

    /// <summary>Keeps the enemy from building: only what a test adds or the level's groups bring is on the field.</summary>
    void Quiet(bool spawnGroupsDone)
    {
        var level = Level.instance!;
        level.enemyAi = null;
        // A group marked as spawned is taken as already come, so it brings no units. The other
        // groups are marked the same way only when the caller asks; otherwise they remain due.
        level.desperationSpawnGroup.hasSpawned = true;
        if (spawnGroupsDone) foreach (var g in level.enemyTeam.spawnGroups) g.hasSpawned = true;
        // Both statues get so much health that neither falls by accident and ends the battle.
        Battle.friendlyStatue!.SetHealth(1e7f);
        Battle.enemyStatue!.SetHealth(1e7f);
    }

    [Fact]
    public void The_campaign_crosses_at_least_three_settings_and_a_bad_rules_class_is_reported()
    {
        // Each level's class and layers are checked with the rest of the content; here, the spread of settings.
        var settings = Enumerable.Range(1, 18).Select(i => Resources.Load<Level.Definition>("Levels/Level" + i)!.background.Split('/')[1]).ToHashSet();
        // The setting is the second part of the background path, and the set counts each one once.
        Assert.True(settings.Count >= 3, "campaign settings: " + string.Join(", ", settings));

        var obj = new SceneObject("L");
        // An unknown name falls back to the plain Level class, so a battle could still be made;
        // IsKnownClass is what reveals the wrong name.
        Assert.Equal(typeof(Level), Level.AddTo(obj, "NoSuchLevel").GetType());
        Assert.False(Level.IsKnownClass("NoSuchLevel"));
    }

    [Theory]
    [InlineData("TestBattle", typeof(Level))]
    [InlineData("Level1", typeof(Tutorial))]
    [InlineData("Level9", typeof(ZuzudivareCounterLevel))]
    [InlineData("Level11", typeof(LastAmbushLevel))]
    [InlineData("DemoBattle", typeof(ArenaLevel))]
    public void A_battle_makes_the_rules_class_its_level_names(string level, Type rules)
    {
        LoadBattle(level);
        // Compares exact types, so a subclass of the named rules would fail as well.
        Assert.Equal(rules, Level.instance!.GetType());
    }

    [Fact]
    public void The_last_ambush_is_won_only_after_sunset_with_the_enemy_army_gone()
    {
        StartBattle("Level11");
        var level = (LastAmbushLevel)Level.instance!;
        Quiet(spawnGroupsDone: true);
        KillEnemyArmy();
        Step(3);
        Assert.Equal(0, Enemy.militaryPopulation);

        // The sun needs 145 s to set, as its half-way point at 72.5 s below shows. At 140 s the
        // enemy army is gone but the battle must go on.
        Assert.True(RunUntil(() => level.sunset.timeElapsed > 140f));
        Assert.False(Battle.hasEnded);
        Assert.Equal(Team.Stance.ATTACK, Enemy.stance);

        // An enemy still standing at sunset holds the win back until it falls.
        var straggler = Enemy.BuildUnit(Unit.Type.ZUZUDIVARE, true)!;
        Assert.True(RunUntil(() => level.sunset.timeElapsed > 146f));
        Assert.False(Battle.hasEnded);
        straggler.Kill(false, Enemy.direction, false);
        Step(3);
        Assert.Same(Friendly, Battle.winningTeam);
    }

    [Fact]
    public void The_sun_sinks_with_the_sky_over_the_sunset_and_then_stays_down()
    {
        StartBattle("Level11");
        var level = (LastAmbushLevel)Level.instance!;
        Quiet(spawnGroupsDone: false);
        var sun = level.sunset.sun!;
        var sky = level.backgroundObject!.GetComponentInChildren<SunSetAnimator>()!;
        float startY = level.sunset.originalSunPosition.Y;
        Assert.Same(Camera.main!.SceneObject, sun.Parent);

        RunUntil(() => level.sunset.timeElapsed >= 72.5f);
        // The height goes in a straight line from the start to the end value by the sunset's
        // progress. Reading the live progress keeps the check exact even though the loop stops a
        // frame late.
        Assert.Equal(startY + (Sunset.DEFAULT_END_Y - startY) * level.sunset.Progress, sun.Transform.LocalPosition.Y, 3);
        Assert.InRange(level.sunset.Progress, 0.49f, 0.52f);
        Assert.InRange(sky.Progress, 0.48f, 0.53f);

        // Past its end, both hold.
        level.sunset.timeElapsed = 150f;
        sky.timePassed = 150f;
        Step(2);
        Assert.Equal(Sunset.DEFAULT_END_Y, sun.Transform.LocalPosition.Y, 4);
        Assert.Equal(1f, sky.Progress);
        Assert.Equal(sky.goalOffsetY, sky.material!.mainTextureOffset.Y, 4);

        // The sun must go with the background; both lookups follow at once, without a step.
        level.DestroyBackground();
        Assert.Null(SceneObject.FindWithTag(Sunset.TAG_SUN));
        Assert.Null(SceneObject.FindWithTag(Level.TAG_BACKGROUND));
    }

    [Fact]
    public void The_counter_attack_level_waits_until_hurt_and_is_won_when_every_group_has_come_and_fallen()
    {
        StartBattle("Level9");
        var level = (ZuzudivareCounterLevel)Level.instance!;
        Quiet(spawnGroupsDone: false);
        // Several frames without a hit leave the enemy defending.
        Step(5);
        Assert.Equal(Team.Stance.DEFEND, Enemy.stance);
        Assert.False(Battle.backgroundMusic!.Loop); // the battle music plays once here

        // One hit on any enemy unit turns it to attack for good.
        var target = Enemy.units.First(u => u.type != Unit.Type.STATUE);
        target.Damage(1f, -1f, null, false, false, Unit.DAMAGE_TYPE.NORMAL);
        Step(2);
        Assert.True(level.hasBeenAgroed);
        Assert.Equal(Team.Stance.ATTACK, Enemy.stance);
        // An order to defend is given after the hit, and the level must turn it back to attack
        // within two frames.
        Enemy.Defend();
        Step(2);
        Assert.Equal(Team.Stance.ATTACK, Enemy.stance);

        // The army dead but a group still to come: no win yet.
        KillEnemyArmy();
        var groups = level.enemyTeam.spawnGroups;
        // All groups but the last are marked as come, and the last is put off to a million
        // seconds, so it alone holds the win back.
        for (int i = 0; i < groups.Length - 1; i++) groups[i].hasSpawned = true;
        groups[^1].time = 1e6f;
        Step(5);
        Assert.False(Battle.hasEnded);
        // Setting the flag brings no units: the win needs each group marked as come and no army
        // left standing.
        groups[^1].hasSpawned = true;
        Step(2);
        Assert.Same(Friendly, Battle.winningTeam);
    }

    [Fact]
    public void The_counter_attack_level_attacks_at_sunset_even_unhurt()
    {
        StartBattle("Level9");
        var level = (ZuzudivareCounterLevel)Level.instance!;
        Quiet(spawnGroupsDone: false);
        Step(3);
        Assert.Equal(Team.Stance.DEFEND, Enemy.stance);
        // Moves the clock just past sunset instead of waiting for it.
        level.sunset.timeElapsed = level.sunset.timeForSunToSet + 0.01f;
        Step(2);
        // Still not provoked, so the attack can come only from the sunset.
        Assert.False(level.hasBeenAgroed);
        Assert.Equal(Team.Stance.ATTACK, Enemy.stance);
    }

    [Fact]
    public void An_arena_never_decides_the_battle_even_when_a_statue_falls()
    {
        StartScripted<ArenaLevel>(_ => { });
        // Both statues fall at once, which covers a win and a loss for the player in one run.
        Battle.enemyStatue!.health = 0;
        Battle.friendlyStatue!.health = 0;
        Step(10);
        Assert.False(Battle.hasEnded);
        Assert.Null(Battle.winningTeam);
    }

    [Fact]
    public void Gold_gifts_come_on_the_reinforcement_clock_once_each_with_their_message()
    {
        OnlineGameData.isAI = true;
        // Two gifts share the time 3 to test a tie, and the third waits until 20 for the pause
        // test.
        StartScripted<SuperDeathMatchLevel>(d => d.goldGifts =
        [
            new() { friendlyAmount = 100, enemyAmount = 50, time = 3, message = "gift_a" },
            new() { friendlyAmount = 7, enemyAmount = 9, time = 3, message = "gift_b" },
            new() { friendlyAmount = 1000, enemyAmount = 1000, time = 20, message = "gift_c" },
        ]);
        var level = (SuperDeathMatchLevel)Level.instance!;
        Assert.Equal(Level.GAME_TYPE.TOURNAMENT, level.GetGameType());
        Assert.Null(level.personality); // nothing pending, none in the definition
        Quiet(spawnGroupsDone: true);

        // Gold is read just before the gifts are due, to keep ordinary income out of the
        // difference as far as possible.
        RunUntil(() => level.spawnGroupTimer > 2.9f);
        int f0 = Friendly.gold, e0 = Enemy.gold;
        RunUntil(() => level.goldGifts[1].hasGifted);
        // Both gifts due in the same frame are given; the second message replaces the first.
        Assert.True(level.goldGifts[0].hasGifted);
        Assert.Equal("gift_b", level.currentMessage);
        Assert.True(Battle.tutorialMessage!.ActiveSelf);
        // The two gifts add 100 + 7 = 107 for the player and 50 + 9 = 59 for the enemy. Up to 50
        // more is allowed for other income in the same moments.
        Assert.InRange(Friendly.gold - f0, 107, 107 + 50);
        Assert.InRange(Enemy.gold - e0, 59, 59 + 50);
        RunSeconds(5.2);
        Assert.False(Battle.tutorialMessage.ActiveSelf);

        // A paused reinforcement clock holds the next gift back.
        level.pauseSpawnGroups = true;
        // Thirty seconds would carry a running clock from about 8 well past 20, so the gift stays
        // away only because the clock stands still.
        RunSeconds(30);
        Assert.False(level.goldGifts[2].hasGifted);
        level.pauseSpawnGroups = false;
        RunUntil(() => level.goldGifts[2].hasGifted);
        Assert.Equal("gift_c", level.currentMessage);
    }

    [Fact]
    public void A_second_battle_on_a_level_starts_as_the_first_did()
    {
        StartBattle("TestBattle");
        var level = Level.instance!;
        // Leaves marks on the first battle, a spawned group and a statue health of 1, which must
        // not reach the second.
        RunUntil(() => level.enemyTeam.spawnGroups[0].hasSpawned);
        level.enemyTeam.statueHealth = 1;

        LoadBattle("TestBattle");
        var again = Level.instance!;
        Assert.NotSame(level, again);
        Assert.All(again.enemyTeam.spawnGroups, g => Assert.False(g.hasSpawned));
        Assert.Equal(800, again.enemyTeam.statueHealth);
        // The loaded definition is checked too: playing a battle must change its own copy and not
        // the shared one.
        Assert.All(Resources.Load<Level.Definition>("Levels/TestBattle")!.enemyTeam.spawnGroups, g => Assert.False(g.hasSpawned));
    }
}
