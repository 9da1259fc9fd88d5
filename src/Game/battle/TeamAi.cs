/*
 * Makes the decisions for a computer-run side, and acts only through Team's QueueUnit, Garrison,
 * Defend and Attack. Each Update may first buy, when the build queue is empty and two seconds have
 * passed, and then tests whether the current stance should change. The tests weigh military
 * population, distance to the own wall, recent combat, living giants and statue health. They use
 * the front unit and average position that Team.Update stores, so their answers are as fresh as
 * its last run.
 */
using Ironvale.Engine;

/// <summary>
/// A side's computer player: buys units toward the level's build targets and switches the side between garrison,
/// defend and attack. It reads only the two sides' counters and positions.
/// </summary>
public class TeamAi
{
    public readonly Team team;
    public float lastGarrisonTime;
    public float lastBuildUpdate;

    public TeamAi(Team team)
    {
        this.team = team;
        var kinds = team.teamVariables?.unitTypes;
        // Sorts the teamVariables array in place. Buy walks it in this order, so earlier kinds get
        // the first claim on the gold.
        if (kinds != null) Array.Sort(kinds, CompareUnitTypes);
    }

    static int BuyPosition(Unit.Type kind) => Array.IndexOf(Unit.buyOrder, kind);

    /// <summary>Compares two kinds by their place in the buy order; kinds not in it come first.</summary>
    public int CompareUnitTypes(Unit.Type a, Unit.Type b) => BuyPosition(a).CompareTo(BuyPosition(b));

    /// <summary>
    /// Update returns early without an enemy; a direct call to one of the Should methods needs
    /// enemyTeam set beforehand.
    /// </summary>
    Team Enemy => team.enemyTeam!;

    static float Now => Time.time;

    static Level.GOLD_DISTRIBUTION_TYPE GoldLayout => Level.instance?.goldDistrubtionType ?? Level.GOLD_DISTRIBUTION_TYPE.STANDARD;

    /// <summary>
    /// On these layouts the side attacks from defence and never drops back to it, though it can
    /// still garrison.
    /// </summary>
    static bool AlwaysAttacks => GoldLayout is Level.GOLD_DISTRIBUTION_TYPE.GOLD_RUSH or Level.GOLD_DISTRIBUTION_TYPE.NONE;

    /// <summary>Own military population over the enemy's; 1 when the enemy has none.</summary>
    public float BalanceOfPowersRatio()
    {
        int e = Enemy.militaryPopulation;
        return e == 0 ? 1f : team.militaryPopulation / (float)e;
    }

    public float BalanceOfPowers() => team.militaryPopulation - Enemy.militaryPopulation;

    /// <summary>Living giants and giant bosses of the side, in one pass over its units.</summary>
    int Giants
    {
        get
        {
            var units = team.units;
            int n = 0;
            for (int i = 0; i < units.Count; i++)
            {
                var u = units[i];
                if ((u.type == Unit.Type.GIANT || u.type == Unit.Type.GIANT_BOSS) && !u.IsDead()) n++;
            }
            return n;
        }
    }

    /// <summary>
    /// Both timestamps start at 0, so without the first test a clock below ten seconds would pass
    /// for combat.
    /// </summary>
    bool RecentCombat => Time.timeSinceLevelLoad > 10f && Now - Enemy.lastProjectileLaunchTime < 10f && Now - team.lastTeamDamagedTime < 10f;

    float WallX => team.wall?.Transform.Position.X ?? team.castle?.Transform.Position.X ?? 0f;

    /// <summary>
    /// Needs a front unit: callers must rule out null first, as both garrison tests do.
    /// </summary>
    float FrontDistance => MathF.Abs(Enemy.mostForwardUnit!.Transform.Position.X - WallX);

    float ArmyDistance => MathF.Abs(Enemy.averageMilitaryPositionX - WallX);

    /// <summary>The statue is low; a side without a statue has none to lose.</summary>
    bool StatueLow => team.statue != null && team.statue.health < 300f;

    /// <summary>One decision step: buy, then at most one stance change.</summary>
    public virtual void Update()
    {
        var level = Level.instance;
        if (level == null || level.levelType != Level.LEVEL_TYPE.STANDARD || team.enemyTeam == null) return;

        if (Now - lastBuildUpdate > 2f && team.buildQueue.Count == 0) Buy();

        switch (team.stance)
        {
            case Team.Stance.DEFEND or Team.Stance.ATTACK:
                if (ShouldGarrison())
                {
                    team.Garrison();
                    lastGarrisonTime = Now;
                }
                else if (team.stance == Team.Stance.DEFEND)
                {
                    if (ShouldAttack()) team.Attack();
                }
                else if (ShouldDefend()) team.Defend();
                break;
            case Team.Stance.GARRISON:
                if (ShouldUnGarrison()) team.Defend();
                break;
        }
    }

    void Buy()
    {
        var kinds = team.teamVariables?.unitTypes ?? [];
        bool belowTarget = false, bought = false;
        foreach (var kind in kinds)
        {
            // A kind at its target is skipped. One that is short but unaffordable sets
            // belowTarget, and the loop goes on to see whether a later kind can be bought.
            if (team.NumberOfUnitsOfType(kind) >= Level.GetTeamAiBuildTargetForUnit(team, kind)) continue;
            var data = Unit.GetUnitData(kind);
            if (data != null && team.gold >= data.cost)
            {
                team.QueueUnit(kind);
                bought = true;
                break;
            }
            belowTarget = true;
        }
        // Extra units are ordered only when every kind has met its target; a shortage means saving
        // instead. QueueUnit refuses whatever exceeds the gold or the population limit.
        if (!bought && !belowTarget)
            foreach (var kind in kinds)
                if (kind != Unit.Type.MINER) team.QueueUnit(kind);
        lastBuildUpdate = Now;
    }

    public bool ShouldGarrison()
    {
        if (Giants > 0) return false;
        if (StatueLow) return false;
        if (Enemy.mostForwardUnit == null) return false;
        // Stands before the six second wait, so a side with no army retreats at once when the
        // enemy is within 16.
        if (Enemy.militaryPopulation >= 1 && team.militaryPopulation == 0 && FrontDistance < 16f) return true;
        // Counts from the moment the side last entered the garrison, which stops it from hurrying
        // back in.
        if (team.stance != Team.Stance.GARRISON && Now - lastGarrisonTime < 6f) return false;
        // 5 against 9 gives 0.56 and retreats. Leaving during combat takes more than 0.65, and the
        // gap prevents flickering between the two.
        if (RecentCombat && ArmyDistance < 30f && BalanceOfPowersRatio() < 0.6f) return true;
        if (ArmyDistance < 16f && BalanceOfPowers() < -3f) return true;
        return false;
    }

    public bool ShouldUnGarrison()
    {
        if (Giants > 0) return true;
        if (StatueLow) return true;
        if (Enemy.mostForwardUnit == null) return true;
        if (RecentCombat) return BalanceOfPowersRatio() > 0.65f;
        if (FrontDistance > 20f) return true;
        // Populations are whole numbers, so this means at least as strong as the enemy, and not
        // empty.
        return team.militaryPopulation != 0 && BalanceOfPowers() > -1f;
    }

    public bool ShouldAttack()
    {
        if (AlwaysAttacks) return true;
        if (Giants > 0) return true;
        if (RecentCombat) return BalanceOfPowersRatio() > 0.7f;
        // Without a configured target the first half always holds and the ratio alone decides.
        return team.militaryPopulation >= (team.teamVariables?.aiAttackMilitaryPopulationTarget ?? 0) && BalanceOfPowersRatio() > 0.8f;
    }

    public bool ShouldDefend()
    {
        if (AlwaysAttacks) return false;
        if (Giants > 0) return false;
        if (RecentCombat) return BalanceOfPowersRatio() < 0.3f;
        // With a target of 20, the attack needs 20 to start and is called off below 12, or when
        // the ratio drops under 0.8.
        return (team.teamVariables?.aiAttackMilitaryPopulationTarget ?? 0) * 0.6f > team.militaryPopulation || BalanceOfPowersRatio() < 0.8f;
    }
}
