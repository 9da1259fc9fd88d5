/*
 * Checks the keyboard commands for developers: inert in an ordinary battle, and active when
 * DeveloperMode is overridden to true. The two classes share the ControlTest setup and differ in
 * that setting. Each test compares gold, units or the battle's end before and after a simulated
 * key hold.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Control;

public class DebugKeysWithoutDeveloperModeTests : ControlTest
{
    [Theory]
    [InlineData(Key.G)]
    [InlineData(Key.N)]
    [InlineData(Key.K)]
    public void Developer_keys_do_nothing(Key key)
    {
        Start();
        var miner = Place(Unit.Type.MINER, 3f, -3.5f);
        int gold = Friendly.gold;
        Hold(key, 5);
        Assert.Equal(gold, Friendly.gold);
        Assert.False(Battle.hasEnded);
        Assert.False(miner.IsDead());
    }
}

public class DebugKeysInDeveloperModeTests : ControlTest
{
    protected override bool DeveloperMode => true;

    [Fact]
    public void A_held_key_runs_its_command_once_until_every_key_is_up()
    {
        Start();
        int gold = Friendly.gold;
        Hold(Key.G, 10);
        // Ten frames of holding add 500 once, not 500 for each frame.
        Assert.Equal(gold + 500, Friendly.gold);
        Step(3); // a physics step sees every key up
        Hold(Key.G, 3);
        Assert.Equal(gold + 1000, Friendly.gold);
    }

    [Fact]
    public void A_number_key_spawns_one_enemy_and_queues_nothing_for_the_player()
    {
        Start();
        // Plenty of gold, so that an empty build queue is not down to a lack of money.
        Friendly.gold = 5000;
        int enemies = Enemy.units.Count(u => u.type == Unit.Type.ZUZUDIVARE);
        Hold(Key.Alpha2, 3); // the second build button is the Zuzudivare's; the debug key 2 an enemy archer
        Assert.Equal(enemies, Enemy.units.Count(u => u.type == Unit.Type.ZUZUDIVARE));
        Assert.Single(Enemy.units, u => u.type == Unit.Type.ARCHER);
        Assert.Empty(Friendly.buildQueue);
        Assert.Equal(5000, Friendly.gold);
    }

    [Fact]
    public void K_kills_the_friendly_army_but_not_the_statue_and_N_wins()
    {
        Start();
        var a = Place(Unit.Type.MINER, 3f, -3.5f);
        var b = Place(Unit.Type.ZUZUDIVARE, 4f, -3.5f);
        Hold(Key.K, 3);
        Assert.True(a.IsDead() && b.IsDead());
        Assert.False(Battle.friendlyStatue!.IsDead());
        // K has left the battle running with the statue standing, so the end seen below comes from
        // N.
        Hold(Key.N, 3);
        Assert.True(Battle.hasEnded);
    }
}
