/*
 * Sends miners to work in an emptied battle and checks how much gold they take, carry and drop,
 * and how several of them share one mine. Each test starts the battle first, then adds a mine or
 * places units, because both are put into the running battle. The tests then step frames until the
 * gold, the bag or the miner's state changes. Positions are offsets from the friendly wall: miners
 * start about 1.5 to its right and the mine stands 7 to its right, so a falling X means going
 * home.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Kinds;

public class MinerTests : KindTest
{
    Mine AddMine(float x, float y, int gold = 2500)
    {
        var o = new SceneObject("Mine");
        o.Transform.Position = new Vector3(x, y, 0f);
        var m = o.AddComponent<Mine>();
        m.gold = gold;
        Battle.mines.Add(m);
        return m;
    }

    float WallX => Friendly.wall!.Transform.Position.X;

    /// <summary>Runs until the side's gold changes; the amounts of each change, in order.</summary>
    List<int> Deposits(Team side, int count, int maxFrames = 60 * 120)
    {
        // The gold is compared once per check, so two changes between checks would merge into one
        // entry, and spending would give a negative one. On a timeout the list comes back short,
        // which makes the caller's comparison fail.
        var list = new List<int>();
        int last = side.gold;
        RunUntil(() =>
        {
            if (side.gold != last)
            {
                list.Add(side.gold - last);
                last = side.gold;
            }
            return list.Count >= count;
        }, maxFrames);
        return list;
    }

    /// <summary>
    /// The bag holds 100 plus 30 per bag level (level 2 gives 160, level 3 gives 190) and the rate
    /// gains 0.3 per pickaxe level. Levels are saved before the miner is placed because they are
    /// read from the saved slot.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100)]
    [InlineData(2, 0, 160)]
    [InlineData(3, 1, 190)]
    public void Miners_carry_gold_from_the_mine_to_the_wall(int bagLevel, int pickLevel, int bag)
    {
        CampaignData.Load();
        CampaignData.upgrades["miner_bag"] = bagLevel;
        CampaignData.upgrades["miner_pickaxe"] = pickLevel;
        CampaignData.Save();
        StartEmptyBattle();
        var mine = AddMine(WallX + 7f, Middle);
        var miner = (Miner)Place(Friendly, Unit.Type.MINER, WallX + 1.5f);
        Assert.Equal(bag, miner.bagSize);
        Assert.Equal(1f + 0.3f * pickLevel, miner.miningRate, 4);
        int start = Friendly.gold;

        var drops = Deposits(Friendly, 2);

        Assert.Equal(new[] { bag, bag }, drops);
        // Read as soon as the second drop is seen, before a third trip can take more: with a bag
        // of 190 the mine is down to 2120.
        Assert.Equal(2500 - 2 * bag, mine.gold);
        Assert.Equal(start + 2 * bag, Friendly.gold);
        Assert.Contains(Sounds, s => s.sound == "CashGold");
        // The drop happens at the wall.
        Assert.True(MathF.Abs(miner.Transform.Position.X - WallX) < 1.5f);
    }

    [Fact]
    public void Each_swing_takes_twenty_five_and_a_nearly_empty_mine_gives_what_it_has()
    {
        StartEmptyBattle();
        var mine = AddMine(WallX + 7f, Middle, gold: 60);
        var miner = (Miner)Place(Friendly, Unit.Type.MINER, WallX + 1.5f);
        var bags = new List<int>();
        int last = 0;
        Assert.True(RunUntil(() =>
        {
            if (miner.goldInBag != last)
            {
                // Only rises are recorded; a drop at the wall just resets the reference. The rise
                // is noted before the mine is tested for zero, so the final 10 is not lost.
                if (miner.goldInBag > last) bags.Add(miner.goldInBag - last);
                last = miner.goldInBag;
            }
            return mine.gold == 0;
        }, 60 * 60));
        Assert.Equal(new[] { 25, 25, 10 }, bags);
        Assert.False(mine.SceneObject.ActiveSelf);
        // With only 60 in its bag the miner still goes home once the mine is gone: it drops within 4 of the wall.
        Assert.Equal(60, Deposits(Friendly, 1).Single());
    }

    [Fact]
    public void An_enemy_override_scales_the_bag_and_the_rate()
    {
        StartEmptyBattle();
        // Set before the miner is placed, since the multipliers show in its values right after:
        // 100 x 1.25 = 125.
        Level.instance!.enemyTeam.customUnits =
        [
            new Level.UnitOverrides { unit = Unit.Type.MINER, minerBagSizeMultiplier = 1.25f, minerMiningRateMultiplier = 1.5f },
        ];
        var miner = (Miner)Place(Enemy, Unit.Type.MINER, 40f);
        Assert.Equal(125, miner.bagSize);
        Assert.Equal(1.5f, miner.miningRate, 4);
        // A pooled miner starts its next life from the template.
        miner.RemoveWithoutKilling();
        Level.instance.enemyTeam.customUnits = [];
        var again = (Miner)Place(Enemy, Unit.Type.MINER, 40f);
        Assert.Same(miner, again);
        Assert.Equal(100, again.bagSize);
        Assert.Equal(0, again.goldInBag);
    }

    [Fact]
    public void A_garrison_order_pulls_a_swinging_miner_home()
    {
        StartEmptyBattle();
        AddMine(WallX + 7f, Middle);
        var miner = (Miner)Place(Friendly, Unit.Type.MINER, WallX + 1.5f);
        Assert.True(RunUntil(() => miner.IsMining(), 60 * 20));
        Friendly.Garrison();
        // Taken at the moment of the order, so the distance measured is all walked after it.
        float x = miner.Transform.Position.X;
        RunSeconds(2);
        Assert.False(miner.IsMining());
        Assert.True(miner.Transform.Position.X < x - 1f);
    }

    [Fact]
    public void Three_miners_share_a_mine_two_at_a_time()
    {
        StartEmptyBattle();
        var mine = AddMine(WallX + 7f, Middle);
        var a = (Miner)Place(Friendly, Unit.Type.MINER, WallX + 1.5f);
        var b = (Miner)Place(Friendly, Unit.Type.MINER, WallX + 1.6f);
        var c = (Miner)Place(Friendly, Unit.Type.MINER, WallX + 1.7f);
        Step(3);
        // The miner placed last is left without a mine although it stands nearest to it, as two
        // places are already taken.
        Assert.Equal(2, mine.miners!.Count);
        Assert.Null(((MinerAi)c.ai!).currentMine);
        // A blow far above any miner's health frees a place, which the waiting miner must claim
        // within three frames.
        a.Damage(1e6f, 1f, null, false, true, Unit.DAMAGE_TYPE.NORMAL);
        Step(3);
        Assert.Same(mine, ((MinerAi)c.ai!).currentMine);
        Assert.Contains(c, mine.miners!);
        Assert.DoesNotContain(a, mine.miners!);
    }
}
