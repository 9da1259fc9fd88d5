/*
 * Tests the made-up opponent in two stages that share the static OnlineGameData. In the lobby, the
 * IFakeAI routine waits, fills OtherPlayerProperties, sets isAI and ratioFake, and later calls
 * callbackStartGame; these tests advance the game's time with RunSeconds and RunUntil. In the
 * match, SimulateDisguisedOpponent is called directly with a fixed time step and changes the
 * opponent's life, score and power according to ratioFake. Draws are random, so most tests seed
 * Rand and assert ranges rather than exact values.
 */
using Ironvale.Engine;
using Ironvale.Services.Backend;
using Ironvale.Services.Realtime;

namespace Ironvale.Game.Tests.Online;

/// <summary>
/// The made-up opponent of a search nobody answers: when it comes, what its card and record hold, that one search
/// starts one round, and how it plays the match (lives, score and power following the player's score).
/// </summary>
public sealed class DisguisedOpponentTests : GameTest
{
    /// <summary>
    /// Rounds started through callbackStartGame; it begins at 0 in each test because xUnit builds a
    /// new instance.
    /// </summary>
    private int _starts;

    /// <summary>A lobby over a menu canvas with no services: the routine alone decides.</summary>
    private OnlineGameLobbyController Lobby(MyPvP.RankingEnum league = MyPvP.RankingEnum.Bronze, MyPvP.RankingEnum ownRank = MyPvP.RankingEnum.Bronze)
    {
        OnlineGameData.MyPvPLeague = league;
        var lobby = OnlineLobbyLayout.Build(Ui.Canvas("Menu", 0).SceneObject);
        Step(2);
        // The coin and population are unusual values on purpose: finding 1234 and 17 on the
        // opponent's card shows that they were taken from the player's own.
        var mine = OnlineGameData.MyPlayerProperties.infor;
        mine.onlineRank = ownRank;
        mine.coin = 1234;
        mine.population = 17;
        lobby.callbackStartGame = () => _starts++;
        return lobby;
    }

    /// <summary>
    /// League and own rank differ in two rows to tell their effects apart: the card shows the
    /// league, while the power cap follows the own rank. In the third row the card says Gold, but
    /// the cap may reach 16, which is Platinum's range; Gold alone would stop at 14.
    /// </summary>
    [Theory]
    [InlineData(1, MyPvP.RankingEnum.Bronze, MyPvP.RankingEnum.Bronze, 10, 10)]
    [InlineData(2, MyPvP.RankingEnum.Sliver, MyPvP.RankingEnum.Sliver, 10, 11)]
    [InlineData(3, MyPvP.RankingEnum.Gold, MyPvP.RankingEnum.Platinum, 10, 16)]
    [InlineData(4, MyPvP.RankingEnum.Diamond, MyPvP.RankingEnum.Diamond, 14, 15)]
    [InlineData(5, MyPvP.RankingEnum.Elite, MyPvP.RankingEnum.Elite, 15, 19)]
    [InlineData(6, MyPvP.RankingEnum.King, MyPvP.RankingEnum.Master, 20, 20)]
    public void After_its_delay_a_made_up_opponent_from_the_fixed_table_joins_in_the_players_league_and_the_round_starts_3_s_later(
        int seed, MyPvP.RankingEnum league, MyPvP.RankingEnum ownRank, int powerLow, int powerHigh)
    {
        Rand.Seed(seed);
        var lobby = Lobby(league, ownRank);
        lobby.coroutineFakeAI = lobby.StartRoutine(lobby.IFakeAI());
        // Stops just short of the earliest moment the opponent may appear, so a delay that is too
        // short fails here.
        RunSeconds(14.9);
        Assert.False(OnlineGameData.isAI);
        Assert.True(RunUntil(() => OnlineGameData.isAI, 5 * 60 + 10), "no made-up opponent by 19 s");
        // The delay before the opponent appears varies, so the 3 s to the start of the round are
        // measured from this moment.
        float shownAt = World.Time.Time;

        // One index must select the name, account, picture and ratio together; the assertions
        // below look up each table with it.
        int i = lobby.indexFake;
        Assert.InRange(i, 0, 19);
        var other = OnlineGameData.OtherPlayerProperties;
        var card = other.infor;
        Assert.Equal((DisguisedOpponentAccounts.Names[i], DisguisedOpponentAccounts.Ids[i]), (card.playerName, other.IdPlayfab));
        Assert.Equal(lobby.urlAvatarFake[i], card.avatarID);
        Assert.StartsWith("http://", card.avatarID, StringComparison.Ordinal);
        Assert.Contains(FrontDoorRoutes.OpponentPictures, card.avatarID, StringComparison.Ordinal);
        Assert.Equal((league, 3, 0, 1234, 17), (card.onlineRank, card.life, card.score, card.coin, card.population));
        Assert.InRange(card.onlineLeague, 50, 199);
        Assert.All(card.listSkinTeam, s => Assert.Equal("", s));
        Assert.Equal(CountryCode.US, other.countryCode);
        Assert.InRange(other.PlayerPowerMax, powerLow, powerHigh);
        // The ratio has to reach OnlineGameData because the match simulation reads it there, long
        // after the lobby's choice.
        Assert.Equal(lobby.radioAI[i], OnlineGameData.ratioFake);
        if (OnlineGameData.ratioFake >= 90) Assert.InRange(other.PlayerShip, 12, 15);
        else Assert.InRange(other.PlayerShip, 0, 11);
        Assert.Equal(card.playerName, lobby.UI_OtherPlayerInfor!.ui_text_playerName!.Text);
        Assert.True(lobby.vs!.ActiveSelf);

        // Waits for the first start only; that no second one follows is checked in the test with
        // several routines.
        Assert.True(RunUntil(() => _starts > 0, 4 * 60));
        Assert.InRange(World.Time.Time - shownAt, 2.95f, 3.1f);
    }

    [Fact]
    public void The_table_pairs_names_ratios_and_accounts_and_the_power_cap_and_ship_follow_their_ranges()
    {
        var lobby = Lobby();
        // The tables are parallel arrays read with one index, so a row added to one must be added
        // to the others. The two pairs checked below catch a shift that equal lengths would miss.
        Assert.Equal(20, lobby.nameFake.Length);
        Assert.Equal(lobby.nameFake.Length, lobby.idFake.Length);
        Assert.Equal(lobby.nameFake.Length, lobby.radioAI.Length);
        Assert.Equal(lobby.nameFake.Length, lobby.urlAvatarFake.Length);
        Assert.Equal(("SARAH", 99), (lobby.nameFake[14], lobby.radioAI[14]));
        Assert.Equal(("JENNIFER", 110), (lobby.nameFake[19], lobby.radioAI[19]));
        Assert.All(lobby.idFake, id => Assert.Matches("^[0-9A-F]{15,16}$", id));
        Assert.Equal(20, lobby.idFake.Distinct().Count());

        Rand.Seed(11);
        var seen = new Dictionary<(int ratio, MyPvP.RankingEnum league), (int shipLow, int shipHigh, int powerLow, int powerHigh)>();
        // 89 and 90 straddle the edge where the ship range changes from 0–11 to 12–15.
        foreach (int ratio in new[] { 89, 90, 99, 100, 110 })
            foreach (var league in Enum.GetValues<MyPvP.RankingEnum>())
            {
                // The smallest and largest of 200 draws must equal the ends of the range, not just
                // lie inside it. With 12 equally likely ships, the chance of missing a given end
                // is (11/12)^200, about 3 in 100 million, and the seed keeps the outcome
                // repeatable.
                var ships = Enumerable.Range(0, 200).Select(_ => OnlineGameLobbyController.ShipFor(ratio)).ToList();
                var powers = Enumerable.Range(0, 200).Select(_ => OnlineGameLobbyController.PlayerPowerMaxFor(league)).ToList();
                seen[(ratio, league)] = (ships.Min(), ships.Max(), powers.Min(), powers.Max());
            }
        foreach (var ((ratio, league), (shipLow, shipHigh, powerLow, powerHigh)) in seen)
        {
            Assert.Equal(ratio >= 90 ? (12, 15) : (0, 11), (shipLow, shipHigh));
            // The upper ends do not simply rise with the league: Platinum reaches 16 but Diamond
            // stops at 15. Leagues not listed fall to the last arm and always give 20.
            var expected = league switch
            {
                MyPvP.RankingEnum.Bronze => (10, 10),
                MyPvP.RankingEnum.Sliver => (10, 11),
                MyPvP.RankingEnum.Gold => (10, 14),
                MyPvP.RankingEnum.Platinum => (10, 16),
                MyPvP.RankingEnum.Diamond => (14, 15),
                MyPvP.RankingEnum.Elite => (15, 19),
                _ => (20, 20),
            };
            Assert.True(expected == (powerLow, powerHigh), league + ": " + (powerLow, powerHigh));
        }
    }

    [Fact]
    public void A_human_found_during_the_wait_keeps_the_made_up_opponent_away()
    {
        var lobby = Lobby();
        lobby.coroutineFakeAI = lobby.StartRoutine(lobby.IFakeAI());
        RunSeconds(10);
        // Set at 10 s, while the routine is still waiting; only the status changes, so that alone
        // must stop it.
        OnlineGameData.OtherPlayerProperties.status = PlayerOnlineStatus.ReadyToPlay;
        // Takes the total to 25 s, past the time by which an opponent would have appeared.
        RunSeconds(15);
        Assert.False(OnlineGameData.isAI);
        Assert.Equal(0, _starts);
        // The opponent's panel was never given data, so nothing of the made-up player was shown
        // either.
        Assert.Null(lobby.UI_OtherPlayerInfor!._data);
    }

    [Fact]
    public void One_search_makes_up_one_opponent_and_starts_one_round_however_many_routines_run()
    {
        var lobby = Lobby();
        // Two passes through the ladder's step 1 (the first search and the re-search) keep the one routine ...
        lobby.searchStep = 1;
        // A failed join at step 1 starts the waiting routine. The step is set back by hand below
        // to repeat this while the first routine is still in its wait.
        lobby.OnJoinRandomFailed(RtError.NoMatchFound, "none");
        var first = lobby.coroutineFakeAI;
        RunSeconds(5);
        lobby.searchStep = 1;
        lobby.OnJoinRandomFailed(RtError.NoMatchFound, "none");
        // Compares references: a restarted routine would be a different object and would begin its
        // wait anew.
        Assert.Same(first, lobby.coroutineFakeAI);
        // ... and a stray second routine finds the opponent made up already.
        lobby.StartRoutine(lobby.IFakeAI());
        // Long enough for both waits and the 3 s before the start; the further 10 s below would
        // expose a late second start.
        RunSeconds(30);
        Assert.True(OnlineGameData.isAI);
        Assert.Equal(1, _starts);
        RunSeconds(10);
        Assert.Equal(1, _starts);
    }
}

/// <summary>The match against the made-up opponent: its lives, score and power as the match controller plays them.</summary>
public sealed class DisguisedMatchTests : GameTest
{
    /// <summary>
    /// Entries are added only in frames where a value changed. Lives hold the value after the loss,
    /// Scores the opponent's score before and after along with the own score, and Powers the
    /// increase rather than the total.
    /// </summary>
    private sealed record Played(List<(float at, int life)> Lives, List<(float at, int own, int before, int score)> Scores, List<(float at, int power)> Powers);

    /// <summary>
    /// Plays <paramref name="seconds"/> of a match at 10 frames a second; the own score rises by 10 each frame while
    /// <paramref name="scoring"/> says so (each rise reported as the battle reports it).
    /// </summary>
    private static Played Play(int ratio, float seconds, Func<float, bool> scoring)
    {
        // The static match data is set up before the controller is created, with new properties on
        // both sides so that nothing carries over from an earlier match.
        OnlineGameData.isAI = true;
        OnlineGameData.ratioFake = ratio;
        OnlineGameData.MyPlayerProperties = new OnlinePlayerProperties();
        var other = OnlineGameData.OtherPlayerProperties = new OnlinePlayerProperties();
        other.infor.life = OnlineGameData.Online_Live;
        var controller = new SceneObject("Match").AddComponent<MyPvP.OnlineGameController>();
        var played = new Played(new(), new(), new());
        const float dt = 0.1f;
        int own = 0;
        for (int frame = 1; frame <= (int)(seconds / dt); frame++)
        {
            // Computed from the frame number instead of summed, so rounding errors do not build up
            // over a long match.
            float at = frame * dt;
            // Reported before the simulation step, so the opponent can react to a rise in the same
            // frame.
            if (scoring(at)) controller.HandleScoreMessage(own += 10);
            // Values are copied before the step because the simulation changes them in place on
            // the same object.
            int life = other.infor.life, score = other.PlayerScore, power = other.PlayerPower;
            controller.SimulateDisguisedOpponent(dt);
            if (other.infor.life != life) played.Lives.Add((at, other.infor.life));
            if (other.PlayerScore != score) played.Scores.Add((at, own, score, other.PlayerScore));
            if (other.PlayerPower != power) played.Powers.Add((at, other.PlayerPower - power));
        }
        // Play can run hundreds of times in one test, so each controller is removed before the
        // next match.
        SceneObject.Destroy(controller.SceneObject);
        return played;
    }

    [Fact]
    public void An_opponent_that_loses_every_draw_drops_a_life_in_each_window_and_is_out_by_120_s()
    {
        // This match runs to its end, which brings up the end panel, so the scene is built first;
        // the tests whose opponent survives do without it.
        GameScene.Build();
        // Play passes its own time step, so it keeps simulating to 150 s even after the time scale
        // drops to 0. That leaves at least 30 s in which a score or power change after the last
        // life would be caught.
        var played = Play(0, 150, _ => true);
        Assert.Equal(new[] { 2, 1, 0 }, played.Lives.Select(l => l.life));
        Assert.InRange(played.Lives[0].at, 20f, 40f);
        Assert.InRange(played.Lives[1].at, 60f, 100f);
        Assert.InRange(played.Lives[2].at, 100f, 120f);
        // Out of lives: the end panel is up and the opponent plays no more.
        Assert.Equal(0f, World.Time.TimeScale);
        Assert.DoesNotContain(played.Scores, s => s.at > played.Lives[2].at);
        Assert.DoesNotContain(played.Powers, p => p.at > played.Lives[2].at);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(105)]
    [InlineData(110)]
    public void From_a_ratio_of_100_the_opponent_never_loses_a_life(int ratio)
    {
        Rand.Seed(ratio);
        // The same 150 s cost an opponent with ratio 0 all three lives.
        var played = Play(ratio, 150, _ => true);
        Assert.Empty(played.Lives);
        Assert.Equal(3, OnlineGameData.OtherPlayerProperties.infor.life);
    }

    [Fact]
    public void At_a_ratio_of_99_a_life_is_lost_now_and_then_each_step_tried_once_and_the_match_never_ends_early()
    {
        Rand.Seed(99);
        // At about 2.4%, 300 matches should give around 7 with a lost life. The accepted range of
        // 1 to 30 leaves room for chance but rules out both no losses and repeated tries.
        int matches = 300, losing = 0;
        for (int m = 0; m < matches; m++)
        {
            // 125 s runs just past 120 s, the end of the last window in which a life can go.
            var played = Play(99, 125, _ => true);
            Assert.DoesNotContain(played.Lives, l => l.life == 0);
            if (played.Lives.Count > 0) losing++;
        }
        // Tried once each, the two steps lose a life in about 2.4% of matches; tried every second, in nearly all.
        Assert.InRange(losing, 1, matches / 10);
    }

    [Fact]
    public void The_opponents_score_follows_a_reported_own_score_at_most_once_a_second()
    {
        Rand.Seed(3);
        const int ratio = 80;
        // The own score rises only between 10 s and 30 s. Changes may appear until about 31 s,
        // since the last report can wait up to a second for its answer.
        var played = Play(ratio, 40, at => at > 10f && at <= 30f);
        Assert.NotEmpty(played.Scores);
        Assert.All(played.Scores, s => Assert.InRange(s.at, 10f, 31.01f));
        for (int i = 1; i < played.Scores.Count; i++) Assert.True(played.Scores[i].at - played.Scores[i - 1].at >= 0.99f);
        Assert.InRange(played.Scores.Count, 15, 21);
        // The new score is the larger of the own score and 80% of the opponent's previous one,
        // plus 0 to 99. With 500 own and 480 before, 480 * 80 / 100 is 384, so the result lies
        // between 500 and 599.
        Assert.All(played.Scores, s => Assert.InRange(s.score, Math.Max(s.own, s.before * ratio / 100), Math.Max(s.own, s.before * ratio / 100) + 99));
    }

    [Fact]
    public void The_opponents_power_grows_by_one_or_two_every_6_to_12_seconds_whatever_the_score()
    {
        Rand.Seed(5);
        // No own score is ever reported here, so any growth in power comes from time alone.
        var played = Play(50, 120, _ => false);
        Assert.All(played.Powers, p => Assert.InRange(p.power, 1, 2));
        // The leading 0 makes the wait before the first increase count as a gap too.
        var times = new[] { 0f }.Concat(played.Powers.Select(p => p.at)).ToList();
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 5.95f, 12.05f);
        // Gaps of 6 to 12 s fit 10 to 20 times into 120 s; the lower bound of 9 allows for an
        // increase that falls just past the end.
        Assert.InRange(played.Powers.Count, 9, 20);
    }
}
