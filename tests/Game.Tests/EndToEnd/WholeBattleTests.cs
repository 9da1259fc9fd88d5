using Ironvale.Engine;
using Ironvale.Game.Tests.Battle;
using K = Unit.Type;

namespace Ironvale.Game.Tests.EndToEnd;

/// <summary>
/// Whole battles, headless: the level's computer player runs the enemy and a second one, stepped here, the friendly
/// side. Frames are 0.05 s (physics still steps at 0.02 s) and no draw list is built, to keep them quick.
/// </summary>
public class WholeBattleTests : BattleTest
{
    // Lines the game logs at error level on purpose: the computer's purchases and the upgrades a Zuzudivare reads.
    static readonly string[] Expected = ["QueueUnit Enemy=", "zuzudivare_speed: ", "zuzudivare_sword: "];

    readonly List<string> errors = new();
    readonly List<string> log = new();
    readonly IDisposable capture;

    public WholeBattleTests()
    {
        capture = Debug.Capture(line =>
        {
            lock (log)
            {
                log.Add(line);
                if (line.StartsWith("[error] ", StringComparison.Ordinal) && !Expected.Any(e => line.AsSpan(8).StartsWith(e)))
                    errors.Add(line);
            }
        });
        World.DrawingEnabled = false;
    }

    public override void Dispose()
    {
        capture.Dispose();
        base.Dispose();
    }

    TeamAi StartComputerBattle(string level = "TestBattle")
    {
        StartBattle(level);
        Run.FrameSeconds = 0.05;
        return new TeamAi(Friendly);
    }

    void Play(TeamAi friendlyAi, double seconds, Func<bool>? until = null)
    {
        for (int f = 0; f < (int)Math.Round(seconds / Run.FrameSeconds) && !(until?.Invoke() ?? false); f++)
        {
            friendlyAi.Update();
            Step();
        }
    }

    int LogCount(string line) { lock (log) return log.Count(l => l == line); }
    int LogCountStarting(string start) { lock (log) return log.Count(l => l.StartsWith(start, StringComparison.Ordinal)); }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TestBattle_played_by_two_computers_ends_once_with_the_winners_screen(bool friendlyWins)
    {
        var ai = StartComputerBattle();
        if (!friendlyWins) Enemy.gold += 3000; // the enemy's army then outgrows the friendly one

        Play(ai, 400, () => Battle.winningTeam != null);

        Assert.NotNull(Battle.winningTeam);
        var (winner, loser) = friendlyWins ? (Battle.friendlyStatue!, Battle.enemyStatue!) : (Battle.enemyStatue!, Battle.friendlyStatue!);
        Assert.Same(friendlyWins ? Friendly : Enemy, Battle.winningTeam);
        Assert.True(loser.IsDead());
        Assert.False(winner.IsDead());

        // The result screen comes after its delay and the battle stays decided.
        Play(ai, Math.Max(global::Game.WIN_DELAY, global::Game.LOSE_DELAY) + 2);
        Assert.True(Battle.hasEnded);
        Assert.Same(friendlyWins ? Friendly : Enemy, Battle.winningTeam);
        Assert.Equal(0f, World.Time.TimeScale);
        Assert.Equal(friendlyWins, Battle.hud!.winScreen!.ActiveInHierarchy);
        Assert.Equal(!friendlyWins, Battle.hud.defeatScreen!.ActiveInHierarchy);
        Assert.Equal(friendlyWins ? 0 : 1, LogCount("[info] Lose"));                             // each Lose call logs
        Assert.Equal(friendlyWins ? 1 : 0, LogCountStarting("[info] Was campaign already finished")); // once per win sequence
        Assert.Equal(friendlyWins ? 2 : 1, CampaignData.level); // a win moves the campaign on, once
        Assert.Empty(errors);
    }

    [Fact]
    public void Miners_carry_their_full_bags_to_the_wall_and_each_drop_adds_the_bag()
    {
        StartBattle();
        Run.FrameSeconds = 0.05;
        // Only drop-offs move the gold: no purchases, no statue income, no fighting.
        Level.instance!.enemyAi = null;
        foreach (var side in new[] { Friendly, Enemy })
        {
            side.statue!.isPassiveIncomeEnabled = false;
            foreach (var u in side.units.Where(u => u.type is not (K.MINER or K.STATUE)).ToList()) u.Kill(false, side.direction, false);
        }

        var miners = Friendly.units.Concat(Enemy.units).OfType<Miner>().ToList();
        Assert.Equal(3, miners.Count);
        var drops = new List<(Team side, int amount, float fromWall, int carried)>();
        var gold = new Dictionary<Team, int> { [Friendly] = Friendly.gold, [Enemy] = Enemy.gold };
        var bags = miners.ToDictionary(m => m, m => m.goldInBag);
        var seenInBag = new HashSet<int>();
        for (int f = 0; f < 40 * 20; f++)
        {
            Step();
            foreach (var side in new[] { Friendly, Enemy })
            {
                if (side.gold == gold[side]) continue;
                var m = miners.Single(m => m.team == side && bags[m] > 0 && m.goldInBag == 0);
                drops.Add((side, side.gold - gold[side], MathF.Abs(m.Transform.Position.X - side.wall!.Transform.Position.X), bags[m]));
                gold[side] = side.gold;
            }
            foreach (var m in miners) { bags[m] = m.goldInBag; seenInBag.Add(m.goldInBag); }
        }

        Assert.Equal([0, 25, 50, 75, 100], seenInBag.Order()); // four swings of 25 fill a bag of 100
        Assert.Contains(drops, d => d.side == Friendly);
        Assert.Contains(drops, d => d.side == Enemy);
        Assert.All(drops, d =>
        {
            Assert.Equal(100, d.amount);
            Assert.Equal(d.carried, d.amount);
            Assert.True(d.fromWall < 1f, "dropped " + d.fromWall + " from the wall");
        });
        Assert.Empty(errors);
    }

    [Fact]
    public void Every_kind_on_both_sides_fights_three_minutes_without_an_error()
    {
        var ai = StartComputerBattle("DebugLevel"); // every kind to buy, builds at once
        K[] kinds = [K.MINER, K.ZUZUDIVARE, K.ARCHER, K.VOZIRERE, K.DUDOZEDI, K.GIANT];
        foreach (var k in kinds)
        {
            Friendly.BuildUnit(k, true);
            Enemy.BuildUnit(k, true);
        }
        // Statues that outlast the three minutes, so the fighting never stops.
        foreach (var s in new[] { Battle.friendlyStatue!, Battle.enemyStatue! }) s.maxHealth = s.health = 1_000_000f;

        var seen = new HashSet<(bool friendly, K kind)>();
        var died = new HashSet<K>();
        var units = new HashSet<Unit>();
        double start = World.Time.Time;
        for (int f = 0; f < 180 * 20; f++)
        {
            ai.Update();
            Step();
            foreach (var u in Friendly.units.Concat(Enemy.units))
            {
                seen.Add((u.team == Friendly, u.type));
                units.Add(u);
            }
            foreach (var u in units) if (u.IsDead()) died.Add(u.type);
        }

        Assert.True(World.Time.Time - start >= 179.9, "the battle stopped at " + World.Time.Time);
        Assert.Null(Battle.winningTeam);
        foreach (var k in kinds.Append(K.MINION))
        {
            Assert.Contains((true, k), seen);
            Assert.Contains((false, k), seen);
        }
        Assert.True(died.Count >= 3, "few kinds died: " + string.Join(",", died));
        Assert.Empty(errors);
    }
}
