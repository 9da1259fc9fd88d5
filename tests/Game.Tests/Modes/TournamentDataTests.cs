/*
 * Checks the tournament's state, held in the static TournamentData: the drawn ladder, the player's
 * way up it, the wait after a finish, the unlocks and the stored record. Row r of the ladder has 2
 * to the power r entries, from sixteen in row 4 to the winner in row 0, and tier is the row the
 * player stands in. Tests set the board version first, because it decides the starting row, and
 * then start, progress or finish a tournament. Time comes from DeviceClock.Now, which tests
 * replace, and a restart is played by RestartStores followed by Load.
 */
using Ironvale.Engine;
using static Ironvale.Game.Tests.Progress.ProgressFixtures;

namespace Ironvale.Game.Tests.Modes;

public class TournamentDataTests : GameTest
{
    /// <summary>
    /// The UTC kind matters: DateTimeOffset takes its offset from it, so the expected Unix seconds
    /// do not depend on the machine's time zone.
    /// </summary>
    static readonly DateTime T0 = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Version 3 starts a tournament in row 4, the first round with all sixteen entries.
    /// </summary>
    static void FirstRoundBoard() => ZephrinDataManager.SetPvPLeagueLeaderBoardVersion(3, TournamentData.BOARD);

    static Personality.Tier TierOf(Personality.Type t) => TournamentData.PersonalityOf(t)!.tier;
    static bool IsFiller(Personality.Type t) => t.ToString().StartsWith("FILLER", StringComparison.Ordinal);

    /// <summary>
    /// Copies the ladder into strings at once, so a later draw cannot change a snapshot that is
    /// kept for comparison.
    /// </summary>
    static List<List<string>> Rows() => TournamentData.tournamentTree.Select(r => r.Select(t => t.ToString()).ToList()).ToList();

    [Fact]
    public void A_drawn_ladder_has_sixteen_entries_with_every_computer_match_decided_and_the_players_path_by_tier()
    {
        FirstRoundBoard();
        // The seed is set before Load, which draws the ladder here. The redraw further down with
        // the same seed has to give the same rows.
        Rand.Seed(7);
        TournamentData.Load();
        var tree = TournamentData.tournamentTree;

        Assert.Equal(4, TournamentData.tier);
        Assert.Equal([1, 2, 4, 8, 16], tree.Select(r => r.Count));
        Assert.Equal(16, tree[4].Distinct().Count());
        Assert.Equal([Personality.Type.PLAYER], tree[0]);
        // Entry k of a row comes from entries 2k and 2k + 1 of the row below it in the bracket.
        // For example tree[3][2] must equal exactly one of tree[4][4] and tree[4][5].
        for (int r = 1; r < 5; r++)
        {
            Assert.Contains(Personality.Type.PLAYER, tree[r]);
            // Each match of row r has exactly one entry going on to row r - 1: the computer matches are decided.
            for (int k = 0; k < tree[r - 1].Count; k++)
                Assert.Single(new[] { tree[r][2 * k], tree[r][2 * k + 1] }, e => e == tree[r - 1][k]);
        }
        // Indexed by row like the ladder, so the first round, row 4, is played at Ashfield and the
        // final, row 1, at Ironcrown.
        Assert.Equal(["Crownfield", "Ironcrown", "Goldvale", "Redmarsh", "Ashfield"], TournamentData.roundLevels);

        // The player meets a bottom-tier opponent first, middle ones in the quarter and semi finals, a top one in the final.
        var path = new List<Personality.Tier>();
        // Moves tier by hand from row 4 to row 1, reading the player's opponent in each row
        // without progressing the tournament.
        for (TournamentData.tier = 4; TournamentData.tier >= 1; TournamentData.tier--)
            path.Add(TournamentData.GetOpponent(0)!.tier);
        Assert.Equal([Personality.Tier.BOTTOM, Personality.Tier.MID, Personality.Tier.MID, Personality.Tier.TOP], path);
        // Fillers only ever lose in the first round; the rows above hold the player and named opponents.
        Assert.Equal(8, tree[4].Count(IsFiller) + 1);
        // The first round has seven fillers, the player and eight named opponents. With no filler
        // in row 3, its eight places go to the player and seven of the named, so one named
        // opponent also falls in the first round.
        Assert.All(tree[3], e => Assert.False(IsFiller(e)));

        // The same seed draws the same ladder; another draws another.
        var first = Rows();
        Rand.Seed(7);
        TournamentData.GenerateTournament();
        Assert.Equal(first, Rows());
        Rand.Seed(8);
        TournamentData.GenerateTournament();
        Assert.NotEqual(first, Rows());
    }

    /// <summary>
    /// The expected rows follow version % 4 + 1: version 7 leaves 3 and gives row 4, version 5
    /// leaves 1 and gives row 2, version 10 leaves 2 and gives row 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(7, 4)]
    [InlineData(5, 2)]
    [InlineData(10, 3)]
    public void The_board_version_sets_the_starting_row_and_the_players_card(int version, int tier)
    {
        ZephrinDataManager.SetPvPLeagueLeaderBoardVersion(version, TournamentData.BOARD);
        TournamentData.StartTournament(2);
        Assert.Equal(tier, TournamentData.tier);
        Assert.Equal((tier, 2), (OnlineGameData.MyPlayerProperties.infor.tire, OnlineGameData.MyPlayerProperties.infor.difficulty));
        Assert.Equal(TournamentData.STATE.IN_PROGRESS, TournamentData.GetTournamentState());
    }

    [Fact]
    public void A_won_round_moves_one_row_up_and_the_last_opponent_becomes_the_previous_one()
    {
        FirstRoundBoard();
        TournamentData.StartTournament(0);
        // The argument counts rounds back: 0 is the opponent in the player's present row, 1 the
        // one in the row just left. That is why this same object is expected from GetOpponent(1)
        // after one win.
        var first = TournamentData.GetOpponent(0)!;
        Assert.Null(TournamentData.GetOpponent(1)); // no row 5

        TournamentData.ProgressToNextRound();
        Assert.Equal(3, TournamentData.tier);
        Assert.Same(first, TournamentData.GetOpponent(1));
        Assert.NotSame(first, TournamentData.GetOpponent(0));
        Assert.Equal(Personality.Tier.MID, TournamentData.GetOpponent(0)!.tier);
        Assert.Equal("Quarter Finals", TournamentData.GetTournamentRound());

        // Three more wins lead from row 3 to row 0, which holds the player alone and so has no
        // opponent.
        for (int i = 0; i < 3; i++) TournamentData.ProgressToNextRound();
        Assert.Equal(0, TournamentData.tier);
        Assert.True(TournamentData.HasWonTournament());
        Assert.Null(TournamentData.GetOpponent(0));
        // The first further call goes to -1 and the second stays there. Both 0 and -1 count as
        // won.
        TournamentData.ProgressToNextRound();
        TournamentData.ProgressToNextRound();
        Assert.Equal(-1, TournamentData.tier);
        Assert.True(TournamentData.HasWonTournament());
    }

    [Fact]
    public void A_lost_round_ends_the_tournament_shows_its_result_once_and_then_waits_three_hours()
    {
        // The clock is fixed before the finish, because the finish time is taken from it and the
        // wait is counted from that time.
        DeviceClock.Now = () => T0;
        FirstRoundBoard();
        TournamentData.StartTournament(0);
        // Finishing while still in row 4 counts as a loss, so no win event is sent.
        TournamentData.FinishTournament();

        Assert.False(TournamentData.hasStarted);
        Assert.Equal(TournamentData.STATE.WIN_LOSS, TournamentData.GetTournamentState());
        Assert.Empty(Events("Win Tournament"));
        long t = new DateTimeOffset(T0).ToUnixTimeSeconds();
        Assert.Equal(t, TournamentData.lastTournamentFinishTime);

        // Until the result has been shown the state stays WIN_LOSS; after this call the clock
        // decides between waiting and ready.
        TournamentData.ResultShown();
        // The wait is 10800 s, three hours, and skipping costs one gem for each whole minute left:
        // 10800 / 60 = 180, 60 s cost 1, and the last second costs 0. Past the end the wait stays
        // at 0 instead of going negative.
        foreach (var (after, wait, gems, state) in new[]
        {
            (0, 10800L, 180, TournamentData.STATE.WAITING),
            (10740, 60L, 1, TournamentData.STATE.WAITING),
            (10799, 1L, 0, TournamentData.STATE.WAITING),
            (10800, 0L, 0, TournamentData.STATE.READY_TO_START),
            (99999, 0L, 0, TournamentData.STATE.READY_TO_START),
        })
        {
            DeviceClock.Now = () => T0.AddSeconds(after);
            Assert.Equal((wait, gems, state), (TournamentData.SecondsToWait(), TournamentData.GemCostToSkip(), TournamentData.GetTournamentState()));
        }

        // One minute in, 10740 s would still be left, so the ready state below can come only from
        // the skip.
        DeviceClock.Now = () => T0.AddSeconds(60);
        TournamentData.SkipWaiting();
        Assert.Equal(TournamentData.STATE.READY_TO_START, TournamentData.GetTournamentState());

        // A finish with no tournament running only clears the flag.
        long before = TournamentData.lastTournamentFinishTime;
        // The first finish already cleared hasStarted, so this one must leave the finish time
        // alone and ask for no result screen.
        TournamentData.FinishTournament();
        Assert.Equal((before, false), (TournamentData.lastTournamentFinishTime, TournamentData.shouldShowWinLoss));
    }

    [Fact]
    public void A_won_tournament_unlocks_its_crown_and_the_avatars_the_crowns_reach()
    {
        FirstRoundBoard();
        // Difficulty 1 is the one that earns the hard crown; the events and the achievement below
        // depend on it.
        TournamentData.StartTournament(1);
        // Standing in row 0 is what makes the finish a win, so the tier is set directly instead of
        // playing four rounds.
        TournamentData.tier = 0;
        ShopData.gemsSpecial = 3;
        TournamentData.FinishTournament();

        Assert.Single(Events("Win Tournament"));
        Assert.Single(Events("Win Hard Crown"));
        Assert.Single(Events("Unlock Vozirere Avatar"));
        Assert.True(AchievementsData.IsUnlocked("WIN_HARD_CROWN"));
        Assert.Equal((true, true, false, false), (AchievementsData.IsUnlocked("UNLOCK_VORIROVE_AVATAR"), AchievementsData.IsUnlocked("UNLOCK_VOZIRERE_AVATAR"),
            AchievementsData.IsUnlocked("UNLOCK_DUDOZEDI_AVATAR"), AchievementsData.IsUnlocked("UNLOCK_ALL_AVATARS")));
        Assert.True(TournamentData.IsAvatarUnlocked("Vozirere"));
        Assert.False(TournamentData.IsAvatarUnlocked("Giant"));
    }

    /// <summary>
    /// Plays a restart at the same moment. The clock is set again afterwards so that the waiting
    /// state read after a reload still counts from T0.
    /// </summary>
    void Restart()
    {
        RestartStores();
        DeviceClock.Now = () => T0;
    }

    [Fact]
    public void The_ladder_and_its_flags_survive_a_restart()
    {
        DeviceClock.Now = () => T0;
        FirstRoundBoard();
        TournamentData.Load();
        TournamentData.StartTournament(1);
        TournamentData.SetAvatar("Giant");
        TournamentData.SetAvatar("Nobody"); // not in the table: kept as it was
        TournamentData.ProgressToNextRound();
        var rows = Rows();
        // Kept as a type, so the comparison after the reload does not depend on the same opponent
        // object coming back.
        var opponent = TournamentData.GetOpponent(0)!.type;

        Restart();
        TournamentData.Load();
        Assert.Equal(rows, Rows());
        Assert.Equal((3, 1, "Giant", true), (TournamentData.tier, TournamentData.difficulty, TournamentData.avatar, TournamentData.hasStarted));
        Assert.Equal(opponent, TournamentData.GetOpponent(0)!.type);
        Assert.Equal(TournamentData.AvatarType.GIANT, TournamentData.GetAvatarType());

        // The result of a lost round is still to be shown after a restart, and only once.
        TournamentData.FinishTournament();
        // The restart falls between the finish and ResultShown, so the pending result has to come
        // from the stored record.
        Restart();
        TournamentData.Load();
        Assert.Equal(TournamentData.STATE.WIN_LOSS, TournamentData.GetTournamentState());
        Assert.Equal(new DateTimeOffset(T0).ToUnixTimeSeconds(), TournamentData.lastTournamentFinishTime);
        TournamentData.ResultShown();
        Restart();
        TournamentData.Load();
        Assert.Equal(TournamentData.STATE.WAITING, TournamentData.GetTournamentState());
        // A backup is made of a record that could not be read in full. Finding none shows that
        // these reloads accepted the stored text as it was.
        Assert.False(Prefs.HasKey(StoredRecords.BackupKey(TournamentData.KEY)));
    }

    /// <summary>A stored record as the game writes it, with the player in the quarter finals, changed by one edit.</summary>
    static string Damaged(Func<string, string> edit)
    {
        // Leaves tier 3, difficulty 2 and avatar Vozirere in the record. All differ from what a
        // fresh start gives (4, 0 and Miner), so the test can tell kept fields from new ones.
        FirstRoundBoard();
        TournamentData.StartTournament(2);
        TournamentData.SetAvatar("Vozirere");
        TournamentData.ProgressToNextRound();
        return edit(Prefs.GetString(TournamentData.KEY));
    }

    /// <summary>
    /// Parses an intact record, lets the caller change it and writes it back as text. The ladder
    /// passed along is the list inside the record itself, so changes to its rows end up in the
    /// result.
    /// </summary>
    static string Edit(string text, Action<Dictionary<string, object?>, List<object?>> edit)
    {
        var record = (Dictionary<string, object?>)MiniJson.Deserialize(text)!;
        edit(record, (List<object?>)record["tournamentLadder"]!);
        return MiniJson.Serialize(record);
    }

    static string ReplaceRow(string text, int row, Func<List<object?>, List<object?>> edit) =>
        Edit(text, (_, rows) => rows[row] = edit((List<object?>)rows[row]!));

    /// <summary>
    /// The flag says whether the text still parses as a record. If so, avatar, difficulty and the
    /// started flag survive although the ladder is drawn anew; if not, they fall back to their
    /// defaults.
    /// </summary>
    public static TheoryData<string, bool> DamagedRecords => new()
    {
        { "missing ladder", true },
        { "a row that is not a list", true },
        { "an out-of-range entry", true },
        { "a row too short", true },
        { "a sixth row", true },
        { "an unknown type name", true },
        { "a name in another case", true },
        { "an entry that does not follow its match", true },
        { "the tier past the first round", true },
        { "round levels missing", true },
        { "truncated", false },
        { "not an object", false },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_record_gives_a_fresh_ladder_and_keeps_the_fields_it_could_read(string damage, bool scalarsReadable)
    {
        // Each edit breaks one rule of the ladder or its record. Adding FILLER3 gives row 4
        // seventeen entries, for instance, while putting FILLER18 in row 1 keeps the row's length
        // but names an entry that did not come up from row 2.
        string text = Damaged(t => damage switch
        {
            "missing ladder" => Edit(t, (r, _) => r.Remove("tournamentLadder")),
            "a row that is not a list" => Edit(t, (_, rows) => rows[2] = "FILLER"),
            "an out-of-range entry" => ReplaceRow(t, 4, r => [.. r, "FILLER3"]),
            "a row too short" => ReplaceRow(t, 3, r => r.Take(7).ToList()),
            "a sixth row" => Edit(t, (_, rows) => rows.Add(new List<object?> { "PLAYER" })),
            "an unknown type name" => ReplaceRow(t, 4, r => r.Select(e => (string)e! == "PLAYER" ? e : "NOBODY").ToList()),
            "a name in another case" => ReplaceRow(t, 0, _ => ["player"]),
            "an entry that does not follow its match" => ReplaceRow(t, 1, r => r.Select(e => (string)e! == "PLAYER" ? e : "FILLER18").ToList()),
            "the tier past the first round" => Edit(t, (r, _) => r["tier"] = 9L),
            "round levels missing" => Edit(t, (r, _) => r.Remove("roundLevels")),
            "truncated" => t[..(t.Length / 2)],
            "not an object" => "[1,2,3]",
            _ => throw new ArgumentException(damage),
        });
        // Guards against an edit that changed nothing, which would leave the test examining a
        // sound record.
        Assert.NotEqual(Prefs.GetString(TournamentData.KEY), text);
        Prefs.SetString(TournamentData.KEY, text);
        Prefs.Save();

        RestartStores();
        // The board version is set again after the restart and before Load, because the new draw
        // takes its starting row from it.
        FirstRoundBoard();
        TournamentData.Load();

        Assert.Equal([1, 2, 4, 8, 16], TournamentData.tournamentTree.Select(r => r.Count));
        Assert.Equal(4, TournamentData.tier); // a new draw starts where the board says
        Assert.NotNull(TournamentData.GetOpponent(0));
        var kept = (TournamentData.avatar, TournamentData.difficulty, TournamentData.hasStarted);
        Assert.Equal(scalarsReadable ? ("Vozirere", 2, true) : ("Miner", 0, false), kept);
        // The damaged text is kept word for word under the backup key, even though a new ladder
        // now takes its place.
        Assert.Equal(text, Prefs.GetString(StoredRecords.BackupKey(TournamentData.KEY)));
        // The fresh ladder is stored and reads back as it is.
        var rows = Rows();
        RestartStores();
        TournamentData.Load();
        Assert.Equal(rows, Rows());
    }
}
