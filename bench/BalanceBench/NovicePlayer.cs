using Ironvale.Engine;

/// <summary>
/// A newcomer's way of playing a battle, for the balance tests and bench: two miners first, then only
/// Zuzudivare whenever the gold allows, the attack stance once ten fighters stand, and never direct control or
/// spells. With <see cref="BuildsNothing"/> it only watches.
/// </summary>
public sealed class NovicePlayer
{
    public const int MinersFirst = 2, FightersToAttack = 10;

    public bool BuildsNothing;
    int minersQueued;
    bool attacked;

    /// <summary>What the newcomer does on one frame.</summary>
    public void Act()
    {
        var game = Game.instance;
        var side = game?.friendlyTeam;
        if (game == null || side == null || !game.hasStarted || game.hasEnded || BuildsNothing) return;

        var next = minersQueued < MinersFirst ? Unit.Type.MINER : Unit.Type.ZUZUDIVARE;
        var data = Unit.GetUnitData(next);
        if (data != null && data.GetCost(true) <= side.gold && side.population + data.population <= Game.POPULATION_LIMIT)
        {
            side.QueueUnit(next);
            if (next == Unit.Type.MINER) minersQueued++;
        }
        if (!attacked && Fighters(side) >= FightersToAttack)
        {
            side.Attack();
            attacked = true;
        }
    }

    static int Fighters(Team side)
    {
        int n = 0;
        foreach (var u in side.units)
            if (u.type is not (Unit.Type.MINER or Unit.Type.STATUE) && !u.IsDead()) n++;
        return n;
    }

    /// <summary>Where a traced battle's state goes every 15 s of battle (the bench's --trace).</summary>
    public static Action<string>? Trace;

    static string Describe(Team side)
    {
        var kinds = side.units.Where(u => !u.IsDead() && u.type != Unit.Type.STATUE).GroupBy(u => u.type)
            .Select(g => $"{g.Count()} {g.Key.ToString().ToLowerInvariant()}");
        int statue = side.statue != null ? (int)side.statue.health : 0;
        return $"{side.stance,-8} gold {side.gold,4} statue {statue,4} queue {side.buildQueue.Count} [{string.Join(", ", kinds)}]";
    }

    /// <summary>How one battle went: the winner, the battle's length and the player's statue at the end.</summary>
    public readonly record struct Result(bool Won, bool Ended, float Seconds, float StatueShare);

    /// <summary>
    /// Plays the campaign level (1 to 18) at a difficulty (0 Normal, 1 Hard, 2 Insane) in the running world, from
    /// the seed, until a statue falls or <paramref name="maxSeconds"/> of battle have passed.
    /// </summary>
    public static Result Play(World world, int level, int difficulty, int seed, bool buildsNothing = false, double maxSeconds = 1200)
    {
        Rand.Seed(seed);
        CampaignData.SetSaveSlot(0);
        CampaignData.Load();
        CampaignData.level = level;
        CampaignData.difficulty = difficulty;
        CampaignData.Save();
        Game.levelToLoad = "Level" + level;
        world.LoadScene("Game");
        for (int i = 0; i < 3; i++) world.Frame(1 / 60.0);
        SceneObject.FindObjectOfType<StartOfGameScroll>()?.Close();
        var player = new NovicePlayer { BuildsNothing = buildsNothing };
        var game = Game.instance!;
        double start = world.Time.TimeAsDouble;
        double nextTrace = 0;
        while (!game.hasEnded && world.Time.TimeAsDouble - start < maxSeconds)
        {
            world.Frame(1 / 60.0);
            player.Act();
            if (Trace != null && world.Time.TimeAsDouble - start >= nextTrace)
            {
                nextTrace += 15;
                Trace($"  {world.Time.TimeAsDouble - start,5:0}s  player {Describe(game.friendlyTeam!)}  |  enemy {Describe(game.enemyTeam!)}");
            }
        }
        var statue = game.friendlyStatue;
        float share = statue == null ? 0f : Math.Max(0f, statue.health) / Math.Max(1f, statue.maxHealth);
        return new Result(game.hasEnded && game.winningTeam == game.friendlyTeam, game.hasEnded, (float)(world.Time.TimeAsDouble - start), share);
    }
}
