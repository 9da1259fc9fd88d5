/*
 * Checks the two decisions a TeamAi takes in Update: which units to queue and which stance its
 * side should hold. Setup gives the enemy side its kinds and build targets, creates the TeamAi and
 * lets time run until a purchase decision is due. A test then writes gold, positions or
 * populations straight into the sides, calls Update and reads the build queue or the stance. Tests
 * that skip Setup look at the constructor's sorting, at the level's own computer player or at one
 * that plays the friendly side. Game time matters throughout, as purchases, fights and garrisons
 * are judged by how long ago they happened.
 */
using K = Unit.Type;
using S = Team.Stance;

namespace Ironvale.Game.Tests.Field;

/// <summary>The enemy side's computer player, driven step by step with the level's own one switched off.</summary>
public class TeamAiTests : FieldTest
{
    /// <summary>
    /// Null until Setup runs, so a test that skips Setup has to create its own TeamAi.
    /// </summary>
    TeamAi Ai = null!;

    void Setup(K[] kinds, params (K kind, int n)[] targets)
    {
        LoadBattle();
        // The level's player acts on the same side, and its purchases would mix with those of Ai.
        Level.instance!.enemyAi = null;
        // A price factor of 1 keeps costs at the figures in the unit data, which the buying test
        // subtracts from the gold.
        Battle.difficultyModifers.unitCost = 1f;
        // The kinds must be in place before the constructor call below, which sorts them into buy
        // order.
        Enemy.teamVariables!.unitTypes = kinds;
        Enemy.teamVariables.buildTargets = targets.Select(t => new Level.AiBuildTarget { unitType = t.kind, numberOfUnit = t.n }).ToArray();
        Ai = new TeamAi(Enemy);
        // Time stands still after loading, so without this the wait below would not bring the
        // first decision any closer.
        World.Time.TimeScale = 1f;
        RunSeconds(2.1); // the first decision may come once 2 s of game time have passed
    }

    [Fact]
    public void The_kinds_are_sorted_by_the_buy_order_unlisted_kinds_first()
    {
        LoadBattle();
        Enemy.teamVariables!.unitTypes = [K.MINER, K.ARCHER, K.ZUZUDIVARE, K.RAROD, K.GIANT, K.VOZIRERE, K.DUDOZEDI];
        // The constructor sorts the side's own list, so no Update is needed and the object can be
        // dropped. RAROD is the kind missing from the buy order.
        _ = new TeamAi(Enemy);
        Assert.Equal([K.RAROD, K.GIANT, K.DUDOZEDI, K.VOZIRERE, K.ZUZUDIVARE, K.ARCHER, K.MINER], Enemy.teamVariables.unitTypes);
    }

    // Placeholder prices: MINER 150, ZUZUDIVARE 125, ARCHER 300, VOZIRERE 450.
    public static TheoryData<string, int, K[], K[]> Buying => new()
    {
        // name, gold, units already standing -> kinds queued by one decision (targets: VOZIRERE 1, ARCHER 2, MINER 2)
        { "first kind below target in buy order", 1000, [], [K.VOZIRERE] },
        { "an unaffordable kind is skipped for a later one", 400, [], [K.ARCHER] },
        { "a met target is passed over", 1000, [K.VOZIRERE], [K.ARCHER] },
        { "nothing below target is affordable", 100, [K.VOZIRERE], [] },
        { "every target met: one of each kind but miners", 2000, [K.VOZIRERE, K.ARCHER, K.ARCHER, K.MINER, K.MINER], [K.VOZIRERE, K.ZUZUDIVARE, K.ARCHER] },
        { "every target met, gold for the first two only", 600, [K.VOZIRERE, K.ARCHER, K.ARCHER, K.MINER, K.MINER], [K.VOZIRERE, K.ZUZUDIVARE] },
    };

    /// <summary>
    /// With 400 gold and nothing standing, the vozirere at 450 is too dear and the zuzudivare's
    /// target of 0 is met, so the archer at 300 is queued. While a target is open, one decision
    /// queues a single unit. Once all are met it queues one of each kind it can pay for, miners
    /// left out: 600 covers 450 and 125, and the remaining 25 buys no archer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Buying))]
    public void It_buys_toward_its_build_targets(string name, int gold, K[] standing, K[] queued)
    {
        _ = name;
        Setup([K.MINER, K.ARCHER, K.ZUZUDIVARE, K.VOZIRERE], (K.VOZIRERE, 1), (K.ARCHER, 2), (K.MINER, 2), (K.ZUZUDIVARE, 0));
        foreach (var k in standing) Build(Enemy, k);
        // Set after Setup and the builds, so whatever they did to the gold does not count.
        Enemy.gold = gold;
        Ai.Update();
        Assert.Equal(queued, Enemy.buildQueue.Select(e => e.type));
        // The cost is taken when a unit is queued, not when it appears on the field.
        Assert.Equal(gold - queued.Sum(k => Unit.GetUnitData(k)!.cost), Enemy.gold);
    }

    [Fact]
    public void It_decides_every_2_seconds_and_not_while_its_queue_is_busy()
    {
        Setup([K.ZUZUDIVARE], (K.ZUZUDIVARE, 5));
        // A decision that buys nothing still starts the wait for the next one, which is why the
        // gold added below has no effect at first.
        Enemy.gold = 100; // nothing affordable: the decision is still taken
        Ai.Update();
        Assert.Empty(Enemy.buildQueue);
        Enemy.gold = 1000;
        // 1.5 s after the first decision is too early; the 0.6 s added further down make it 2.1 s,
        // just past the interval.
        RunSeconds(1.5);
        Ai.Update();
        Assert.Empty(Enemy.buildQueue);
        RunSeconds(0.6);
        Ai.Update();
        Assert.Single(Enemy.buildQueue); // 4 s to build

        // While the queue is busy no decision is taken, so the next one comes as soon as it empties.
        RunSeconds(3.9);
        // The 2 s wait is long over, but the unit takes 4 s to build, so it is the busy queue that
        // holds back a second purchase.
        Ai.Update();
        Assert.Single(Enemy.buildQueue);
        RunUntil(() => Enemy.buildQueue.Count == 0, 20);
        Ai.Update();
        Assert.Single(Enemy.buildQueue);
    }

    [Fact]
    public void The_level_runs_it_once_the_battle_has_started()
    {
        LoadBattle();
        Battle.enemyStatue!.isPassiveIncomeEnabled = false; // only purchases move the gold here
        // TestBattle's enemy: 400 gold, targets MINER 3 and ZUZUDIVARE 4.
        World.Time.TimeScale = 1f;
        // Five seconds are well past the 2 s wait, so the empty queue shows that buying waits for
        // the tap that starts the battle.
        RunSeconds(5);
        Assert.Empty(Enemy.buildQueue);
        Tap();
        RunSeconds(1);
        // The zuzudivare comes before the miner in the buy order and its target is open. One
        // second later its 4 s build is still running, so there is exactly one entry.
        Assert.Equal([K.ZUZUDIVARE], Enemy.buildQueue.Select(e => e.type));
        Assert.Equal(400 - 125, Enemy.gold);
    }

    [Fact]
    public void It_does_nothing_outside_standard_levels()
    {
        Setup([K.ZUZUDIVARE], (K.ZUZUDIVARE, 5));
        // In a standard level the open target and 1000 gold would bring a purchase, so the empty
        // queue below is due to the level type.
        Level.instance!.levelType = Level.LEVEL_TYPE.ARENA;
        Enemy.gold = 1000;
        Enemy.Defend();
        Enemy.militaryPopulation = 20;
        Ai.Update();
        Assert.Empty(Enemy.buildQueue);
        Assert.Equal(S.DEFEND, Enemy.stance);
    }

    // The computer's side is the enemy (wall at 48.3); its opponent is the friendly side.
    public record Scene(S stance, int own, int theirs, float theirFrontX = 5f, float theirArmyX = 5f, bool combat = false,
        float sinceGarrison = 100f, bool giant = false, float statue = 800f,
        Level.GOLD_DISTRIBUTION_TYPE layout = Level.GOLD_DISTRIBUTION_TYPE.STANDARD);

    /// <summary>
    /// Distances count from the wall at 48.3: a front at 40 is 8.3 away, inside the 16 that calls
    /// for a garrison, and an army at 25 is 23.3 away, inside 30. Ratios are own over theirs, so an
    /// attack at 7 to 10 falls back and one at 8 to 10 goes on. An own army of 3 against the attack
    /// target of 6 is 0.5, below the 0.6 needed to keep attacking.
    /// </summary>
    public static TheoryData<string, Scene, S> Stances => new()
    {
        { "no army and an enemy within 16 of the wall: garrison, even just after the last", new(S.DEFEND, 0, 1, theirFrontX: 40f, sinceGarrison: 1f), S.GARRISON },
        { "a side with a giant never garrisons (and attacks)", new(S.DEFEND, 0, 1, theirFrontX: 40f, giant: true), S.ATTACK },
        { "a low statue keeps the army out", new(S.DEFEND, 0, 1, theirFrontX: 40f, statue: 250f), S.DEFEND },
        { "losing a fight within 30: garrison", new(S.DEFEND, 2, 5, theirArmyX: 25f, combat: true), S.GARRISON },
        { "losing a fight, but garrisoned 3 s ago", new(S.DEFEND, 2, 5, theirArmyX: 25f, combat: true, sinceGarrison: 3f), S.DEFEND },
        { "outnumbered by 4 within 16: garrison", new(S.ATTACK, 1, 5, theirArmyX: 40f), S.GARRISON },
        { "outnumbered by 3 within 16: holds", new(S.DEFEND, 2, 5, theirArmyX: 40f), S.DEFEND },
        { "at its attack target and stronger: attack", new(S.DEFEND, 6, 5), S.ATTACK },
        { "stronger but short of its target: defend", new(S.DEFEND, 5, 1), S.DEFEND },
        { "winning a fight: attack", new(S.DEFEND, 4, 5, combat: true), S.ATTACK },
        { "attacking with less than 0.6 of its target: fall back", new(S.ATTACK, 3, 1), S.DEFEND },
        { "attacking at 0.7 of the enemy: fall back", new(S.ATTACK, 7, 10), S.DEFEND },
        { "attacking at exactly 0.8 of the enemy: go on", new(S.ATTACK, 8, 10), S.ATTACK },
        { "attacking evenly: go on", new(S.ATTACK, 6, 6), S.ATTACK },
        { "attacking in a fight at 0.3: go on", new(S.ATTACK, 3, 10, combat: true), S.ATTACK },
        { "gold rush: a defending side attacks", new(S.DEFEND, 1, 0, layout: Level.GOLD_DISTRIBUTION_TYPE.GOLD_RUSH), S.ATTACK },
        { "no mines: an attacking side never falls back", new(S.ATTACK, 1, 0, layout: Level.GOLD_DISTRIBUTION_TYPE.NONE), S.ATTACK },
        { "garrisoned with a giant: out", new(S.GARRISON, 0, 6, theirFrontX: 40f, giant: true), S.DEFEND },
        { "garrisoned, statue low: out", new(S.GARRISON, 0, 6, theirFrontX: 40f, statue: 100f), S.DEFEND },
        { "garrisoned, enemy front beyond 20: out", new(S.GARRISON, 0, 6, theirFrontX: 20f), S.DEFEND },
        { "garrisoned, enemy near and no army: stays", new(S.GARRISON, 0, 6, theirFrontX: 40f), S.GARRISON },
        { "garrisoned, enemy near, army a match: out", new(S.GARRISON, 5, 5, theirFrontX: 40f), S.DEFEND },
        { "garrisoned in a fight at 0.6: stays", new(S.GARRISON, 3, 5, theirFrontX: 40f, combat: true), S.GARRISON },
        { "garrisoned in a fight at 0.8: out", new(S.GARRISON, 4, 5, theirFrontX: 40f, combat: true), S.DEFEND },
    };

    [Theory]
    [MemberData(nameof(Stances))]
    public void It_switches_stance_by_its_rules(string name, Scene scene, S expected)
    {
        _ = name;
        // TestBattle's enemy attacks at a military population of 6.
        Setup([K.ZUZUDIVARE], (K.ZUZUDIVARE, 0));
        RunSeconds(9); // more than 10 s into the battle
        // Without gold nothing can be queued, which leaves the stance as the result of the Update
        // below.
        Enemy.gold = 0;
        // An ATTACK scene makes no call here and starts from the stance the side already has.
        if (scene.stance == S.GARRISON) Enemy.Garrison();
        else if (scene.stance == S.DEFEND) Enemy.Defend();
        if (scene.giant) Build(Enemy, K.GIANT);
        var runner = Build(Friendly, K.ZUZUDIVARE);
        PlaceAt(runner, scene.theirFrontX);
        Friendly.mostForwardUnit = runner;
        Friendly.averageMilitaryPositionX = scene.theirArmyX;
        // Populations are written after the units are built, and no step comes before Update, so
        // the decision reads exactly the scene's numbers.
        Enemy.militaryPopulation = scene.own;
        Friendly.militaryPopulation = scene.theirs;
        Battle.enemyStatue!.health = scene.statue;
        Level.instance!.goldDistrubtionType = scene.layout;
        float now = Ironvale.Engine.Time.time;
        // A fight is recognised by recent times: the friendly side's last shot and the enemy
        // side's last damage. Two seconds ago counts as fighting, thirty does not.
        Friendly.lastProjectileLaunchTime = Enemy.lastTeamDamagedTime = scene.combat ? now - 2f : now - 30f;
        Ai.lastGarrisonTime = now - scene.sinceGarrison;

        Ai.Update();

        Assert.Equal(expected, Enemy.stance);
        // The garrison time moves to now only when the side enters the garrison. A side that stays
        // inside or leaves keeps the old time, which the rule against garrisoning again too soon
        // depends on.
        Assert.Equal(expected == S.GARRISON && scene.stance != S.GARRISON ? now : now - scene.sinceGarrison, Ai.lastGarrisonTime);
    }

    [Fact]
    public void It_plays_the_friendly_side_as_well()
    {
        LoadBattle();
        Level.instance!.enemyAi = null;
        var ai = new TeamAi(Friendly); // TestBattle's player: MINER and ZUZUDIVARE, default targets 5 and 3
        Assert.Equal([K.ZUZUDIVARE, K.MINER], Friendly.teamVariables!.unitTypes);
        World.Time.TimeScale = 1f;
        RunSeconds(9.1);
        Friendly.gold = 200;
        var raider = Build(Enemy, K.ZUZUDIVARE);
        PlaceAt(raider, 12f); // 10.3 from the friendly wall at 1.7
        Enemy.mostForwardUnit = raider;
        Enemy.averageMilitaryPositionX = 12f;

        // One Update takes both decisions: it queues a unit for an open target and reacts to the
        // raider, who is inside the 16 at which a side may garrison.
        ai.Update();

        Assert.Equal([K.ZUZUDIVARE], Friendly.buildQueue.Select(e => e.type));
        Assert.Equal(S.GARRISON, Friendly.stance);
    }

    [Fact]
    public void The_ratio_is_1_against_an_empty_enemy()
    {
        Setup([K.ZUZUDIVARE]);
        Enemy.militaryPopulation = 3;
        Friendly.militaryPopulation = 0;
        // The ratio is own over theirs, so an opponent of 0 needs a fixed answer, while the
        // difference still shows the lead of 3. Against 4 they give 3 / 4 = 0.75 and 3 - 4 = -1.
        Assert.Equal((1f, 3f), (Ai.BalanceOfPowersRatio(), Ai.BalanceOfPowers()));
        Friendly.militaryPopulation = 4;
        Assert.Equal((0.75f, -1f), (Ai.BalanceOfPowersRatio(), Ai.BalanceOfPowers()));
    }
}
