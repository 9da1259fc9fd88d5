/*
 * Plays a normal battle for 3600 frames, a minute at 60 a second, and checks at the end that the
 * sides met, that units were hurt and died, and that no unexpected errors were logged.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Units;

public class BattleOfStartingUnitsTests : UnitTest
{
    [Fact]
    public void TestBattle_runs_a_minute_in_which_units_meet_fight_and_die()
    {
        var errors = new List<string>();
        using var capture = Debug.Capture(line => { if (line.Contains("[error]") && !line.Contains("Localization") && !line.Contains("QueueUnit Enemy=")) errors.Add(line); });
        // (the computer player's purchases are logged at error level)
        StartBattle();
        var all = Friendly.units.Concat(Enemy.units).Where(u => u.type != Unit.Type.STATUE).ToList();
        Assert.Equal(4, all.Count);
        float closest = float.MaxValue;
        int deaths = 0;
        // Adds units built during the run. The dead leave their side's list, so they can be
        // counted at the end only from here.
        void Track(Unit u) { if (!all.Contains(u)) all.Add(u); }
        for (int s = 0; s < 60 * 60; s++)
        {
            Step();
            foreach (var u in Friendly.units.Concat(Enemy.units)) if (u.type != Unit.Type.STATUE) Track(u);
            // Measured in every frame, since units that met may be dead by the end. Statues are
            // skipped, as they never walk to meet anyone.
            foreach (var f in Friendly.units)
                foreach (var e in Enemy.units)
                    if (f.type != Unit.Type.STATUE && e.type != Unit.Type.STATUE)
                        closest = Math.Min(closest, MathF.Abs(f.Transform.Position.X - e.Transform.Position.X));
        }
        deaths = all.Count(u => u.IsDead());
        Assert.Empty(errors);
        Assert.True(closest < 1.5f, "the sides never met");
        Assert.Contains(all, u => u.health < u.maxHealth);
        Assert.True(deaths >= 1, "nobody died");
        Assert.All(all.Where(u => u.IsDead()), u => Assert.DoesNotContain(u, Friendly.units.Concat(Enemy.units)));
    }
}
