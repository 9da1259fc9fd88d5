using System.Numerics;
using Ironvale.Engine;
using Ironvale.Game.Tests.Battle;

namespace Ironvale.Game.Tests.Units;

/// <summary>A started TestBattle battle with helpers to place units by hand.</summary>
public abstract class UnitTest : BattleTest
{
    protected float Middle => (global::Game.BATTLEFIELD_TOP + global::Game.BATTLEFIELD_BOTTOM) / 2f;

    /// <summary>Starts the battle with the starting units taken off the field, so the test places its own.</summary>
    protected void StartEmptyBattle(bool keepStatueIncome = false, string level = "TestBattle")
    {
        StartBattle(level);
        Team.FormationPass = null; // units keep the waypoints a test gives them
        Level.instance!.enemyAi = null; // and no computer player buys or changes stance:
        Enemy.Attack(); // the enemy keeps the stance the level gave it
        foreach (var side in new[] { Friendly, Enemy })
            foreach (var u in side.units.ToArray())
                if (u.type != Unit.Type.STATUE) u.RemoveWithoutKilling();
        // Gold moves only by what a test does, and only the mines a test adds are there.
        foreach (var statue in new[] { Battle.friendlyStatue, Battle.enemyStatue })
            if (statue != null) statue.isPassiveIncomeEnabled = keepStatueIncome;
        foreach (var mine in Battle.mines) mine.SceneObject.SetActive(false);
        Battle.mines.Clear();
        Step();
    }

    protected Unit Place(Team side, Unit.Type kind, float x, float? y = null)
    {
        var u = side.BuildUnit(kind, true)!;
        u.SetPosition(new Vector3(x, y ?? Middle, 0f));
        u.SetWaypoint(new Vector2(x, y ?? Middle));
        u.ai!.formationY = y ?? Middle; // its row, as the formation would give it
        u.ai.isAtFrontOfFormation = true;
        return u;
    }

    /// <summary>A target that takes every blow: a Vozirere's chance to block whole blows is taken away.</summary>
    protected static Unit Steady(Unit u)
    {
        if (u is Vozirere v) v.vozirereBlockChance = 0f;
        return u;
    }

    /// <summary>The numbers shown by damage ticks that are on screen now.</summary>
    protected List<string> ShownNumbers() =>
        SceneObject.FindObjectsOfType<HealthTick>().Select(t => t.text?.Text ?? "").ToList();
}
