/*
 * Plays the tournament's screens the way a player would, from the ladder through the armory and a
 * battle back to the ladder or the result. LadderAt first puts the static tournament state in a
 * given row, then OpenLadder loads the scene, which shows that state. Clicks go through screen
 * positions, and tests step the world until the expected scene or object appears. Battles are
 * decided by setting a statue's health to 0, after which the tournament scene must come back by
 * itself.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Modes;

/// <summary>The ladder screen as a player sees it, and the rounds played from it.</summary>
public class TournamentLadderTests : Battle.BattleTest
{
    /// <summary>
    /// The test framework makes a new instance for each test, so the scenes are registered before
    /// any test loads one by name.
    /// </summary>
    public TournamentLadderTests() => FrontendScenes.RegisterAll();

    string SceneName => World.ActiveScene.Name;

    /// <summary>A running tournament on its first-round board, moved up to the given row.</summary>
    static void LadderAt(int tier)
    {
        // Version 3 starts the tournament in row 4, and each progress below counts as a win.
        // LadderAt(2) thus stands for two rounds won, and LadderAt(0) for the whole ladder.
        ZephrinDataManager.SetPvPLeagueLeaderBoardVersion(3, TournamentData.BOARD);
        TournamentData.Load();
        TournamentData.StartTournament(0);
        while (TournamentData.tier > tier) TournamentData.ProgressToNextRound();
    }

    TournamentLadder OpenLadder()
    {
        World.LoadScene("Tournament");
        Step(2);
        var ladder = SceneObject.FindObjectOfType<TournamentLadder>()!;
        Assert.True(ladder.SceneObject.ActiveInHierarchy);
        return ladder;
    }

    /// <summary>
    /// Clicks at the centre of the object's rectangle on screen, so the object must be laid out and
    /// on screen at that moment.
    /// </summary>
    void ClickOn(SceneObject o)
    {
        ClickAt(o.GetComponent<RectTransform>()!.ScreenRect.Center);
        RunSeconds(0.7); // the kit button's click animation
    }

    static TournamentCard Card(SceneObject? o) => o!.GetComponent<TournamentCard>()!;

    /// <summary>
    /// Judges by the card's centre, so a card that is partly cut off at the edge still counts as in
    /// view.
    /// </summary>
    static bool InView(TournamentLadder l, SceneObject card)
    {
        var view = l.boundingBoxOfLadder!.ScreenRect;
        return view.Contains(card.GetComponent<RectTransform>()!.ScreenRect.Center);
    }

    [Fact]
    public void In_the_first_round_only_the_sixteen_entrants_show_and_the_view_settles_on_the_players_match()
    {
        LadderAt(4);
        var ladder = OpenLadder();
        var cards = ladder.Cards();
        // The five rows hold 1 + 2 + 4 + 8 + 16 = 31 cards, listed from the winner down. The first
        // 15 belong to rounds not yet played and have no names; the last 16 are the entrants.
        Assert.Equal(31, cards.Count);
        Assert.All(cards.Take(15), c => Assert.Equal("", c.NameText!.Text));
        Assert.All(cards.Skip(15), c => Assert.NotEqual("", c.NameText!.Text));
        Assert.Equal(TournamentData.GetOpponent(0)!.name, Card(ladder.opponentCard).NameText!.Text);
        // The digit in a card's name is its row, here row 4 for the first round.
        Assert.StartsWith("Card4_", ladder.playerCard!.Name);
        Assert.Single(cards, c => c.star!.ActiveSelf);
        Assert.True(Card(ladder.playerCard).star!.ActiveSelf);
        Assert.Equal("PLAY NEXT ROUND", ladder.continueText!.Text);
        Assert.Equal(TournamentData.GetOpponent(0)!.name, ladder.opponentName!.Text);
        Assert.Equal("Ashfield Green", ladder.levelTitle!.Text);

        RunSeconds(4.5);
        // Nobody has been beaten yet, so no card may have received an elimination, reveal or
        // progress trigger. The two checks below add that both cards of the player's match were
        // highlighted exactly once.
        Assert.All(cards, c => Assert.All(c.fired, t => Assert.Equal(TournamentCard.HIGHLIGHT, t)));
        Assert.Equal([TournamentCard.HIGHLIGHT], Card(ladder.playerCard).fired);
        Assert.Equal([TournamentCard.HIGHLIGHT], Card(ladder.opponentCard).fired);
        Assert.True(InView(ladder, ladder.playerCard!) && InView(ladder, ladder.opponentCard!));
    }

    [Fact]
    public void In_the_semi_finals_the_last_opponent_falls_the_player_steps_up_and_the_new_pair_is_revealed()
    {
        LadderAt(2);
        var ladder = OpenLadder();
        var cards = ladder.Cards();
        var tree = TournamentData.tournamentTree;
        // Rows 0 and 1 have 1 + 2 = 3 cards, which stay blank until their matches are decided.
        Assert.All(cards.Take(3), c => Assert.Equal("", c.NameText!.Text));
        Assert.All(cards.Skip(3), c => Assert.NotEqual("", c.NameText!.Text));
        // Everyone of the first round and quarter finals not in the semi finals is already out.
        int outAlready = tree[3].Count(e => !tree[2].Contains(e)) + tree[4].Count(e => !tree[2].Contains(e));
        // Row 2 keeps four entries, so four cards of row 3 and twelve of row 4 are out, 16 in all.
        // The sum includes the opponent just beaten, who is not in row 2 either.
        Assert.Equal(outAlready, cards.Count(c => c.fired.Contains(TournamentCard.ALREADY_ELIMINATED)));
        Assert.Equal([TournamentCard.TO_BE_REVEALED], Card(ladder.playerCard).fired);
        Assert.Equal([TournamentCard.TO_BE_REVEALED], Card(ladder.opponentCard).fired);
        // The match just won lies in row 3, one row before the present one, and its opponent is
        // the one GetOpponent(1) gives.
        Assert.StartsWith("Card3_", ladder.previousRoundCard!.Name);
        Assert.Equal(TournamentData.GetOpponent(1)!.name, Card(ladder.previousRoundOpponentCard).NameText!.Text);
        // For the first seconds the view sits on the match just won.
        RunSeconds(0.3);
        Assert.True(InView(ladder, ladder.previousRoundCard!) && InView(ladder, ladder.previousRoundOpponentCard!));

        Assert.DoesNotContain(TournamentCard.ELIMINATED, Card(ladder.previousRoundOpponentCard).fired);
        // The steps of the animation are checked in order by looking before and after each: the
        // elimination comes between about 0.3 s and 0.6 s after opening.
        RunSeconds(0.3);
        Assert.Contains(TournamentCard.ELIMINATED, Card(ladder.previousRoundOpponentCard).fired);
        Assert.Contains(("Eliminate", (int)SoundManager.MIXER_GROUP.UI), Sounds);
        Assert.DoesNotContain(TournamentCard.PROGRESS, Card(ladder.previousRoundCard).fired);
        // The player's old card moves up between about 0.6 s and 1.2 s, after the opponent has
        // fallen.
        RunSeconds(0.6);
        Assert.Contains(TournamentCard.PROGRESS, Card(ladder.previousRoundCard).fired);

        Assert.DoesNotContain(TournamentCard.HIGHLIGHT, Card(ladder.playerCard).fired);
        // The highlight of the new pair comes last, between about 1.2 s and 3.4 s, and follows the
        // reveal trigger set on opening.
        RunSeconds(2.2);
        Assert.Equal([TournamentCard.TO_BE_REVEALED, TournamentCard.HIGHLIGHT], Card(ladder.playerCard).fired);
        Assert.Equal([TournamentCard.TO_BE_REVEALED, TournamentCard.HIGHLIGHT], Card(ladder.opponentCard).fired);
        RunSeconds(2);
        Assert.True(InView(ladder, ladder.playerCard!) && InView(ladder, ladder.opponentCard!));
    }

    /// <summary>
    /// In row 4 the player has no upgrade points yet and goes straight into battle; in row 3 there
    /// are 3 points to spend, so the armory comes first.
    /// </summary>
    [Theory]
    [InlineData(4, "Ashfield", 0, "Game")]
    [InlineData(3, "Redmarsh", 3, "Armory")]
    public void Playing_a_round_goes_to_the_armory_while_it_gives_upgrade_points(int tier, string level, int points, string scene)
    {
        LadderAt(tier);
        var ladder = OpenLadder();
        var opponent = TournamentData.GetOpponent(0)!;
        ClickOn(ladder.continueText!.SceneObject);

        Assert.True(RunUntil(() => SceneName == scene, 600));
        Assert.Equal("Tournament/" + level, global::Game.levelToLoad);
        Assert.True(CampaignData.IsInTournamentMode());
        // The difficulty of 0 is the one LadderAt started the tournament with.
        Assert.Equal((points, 12, 0), (CampaignData.upgradePoints, CampaignData.level, CampaignData.difficulty));
        Assert.True(OnlineGameData.isAI && OnlineGameData.IGameStarted);
        if (scene == "Armory")
        {
            // The opponent is still pending while the player is in the armory. It is cleared once
            // the battle's level has taken it, as the last check shows.
            Assert.Same(opponent, global::Game.personalityToLoad);
            // The armory's continue leads into the battle, not to an online match.
            SceneObject.FindObjectOfType<ArmoryMenu>()!.MapButton();
            Assert.True(RunUntil(() => SceneName == "Game", 600));
        }
        // The level's opponent is read after the battle has started, since a change of scene name
        // alone does not prove that the level is ready.
        Assert.True(RunUntil(() => global::Game.instance is { hasStarted: true }, 120));
        Assert.Equal(opponent.type, Level.instance!.personality!.type);
        Assert.Null(global::Game.personalityToLoad);
    }

    [Fact]
    public void A_round_won_in_battle_brings_the_player_back_one_row_up_facing_the_next_opponent()
    {
        LadderAt(4);
        ClickOn(OpenLadder().continueText!.SceneObject);
        Assert.True(RunUntil(() => SceneName == "Game" && global::Game.instance is { hasStarted: true }, 600));
        // Read before the battle is won: the win moves the player up, and this same opponent must
        // then be found one round back.
        var first = TournamentData.GetOpponent(0)!;
        // The battle starts at once against the computer opponent: its army is built and run on this device.
        RunSeconds(1);
        Assert.NotEmpty(Enemy.units);
        Assert.Equal(Level.instance!.enemyTeam.statueHealth, Battle.enemyStatue!.health);

        // An enemy statue without health ends the battle as a win. The wait that follows covers
        // the end of the battle and the load of the tournament scene.
        Battle.enemyStatue!.health = 0;
        Assert.True(RunUntil(() => SceneName == "Tournament" && SceneObject.FindObjectOfType<TournamentLadder>() != null, 1200));
        Step(2);
        Assert.Equal(3, TournamentData.tier);
        var ladder = SceneObject.FindObjectOfType<TournamentLadder>()!;
        Assert.Same(first, TournamentData.GetOpponent(1));
        Assert.Equal(TournamentData.GetOpponent(0)!.name, Card(ladder.opponentCard).NameText!.Text);
        Assert.StartsWith("Card3_", ladder.playerCard!.Name);
        // Long enough for the whole sequence, from the beaten opponent's fall to the highlight of
        // the new pair.
        RunSeconds(3.5);
        Assert.Contains(TournamentCard.ELIMINATED, Card(ladder.previousRoundOpponentCard).fired);
        Assert.Contains(TournamentCard.HIGHLIGHT, Card(ladder.opponentCard).fired);

        // The next round is there after a restart too.
        RestartStores();
        TournamentData.Load();
        Assert.Equal(3, TournamentData.tier);
    }

    [Fact]
    public void A_round_lost_ends_the_tournament_shows_the_result_once_and_then_the_wait()
    {
        var t0 = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        DeviceClock.Now = () => t0;
        // Row 3 is the quarter finals, the round the result text has to name, and its upgrade
        // points lead through the armory on the way to battle.
        LadderAt(3);
        ClickOn(OpenLadder().continueText!.SceneObject);
        Assert.True(RunUntil(() => SceneName == "Armory", 600));
        SceneObject.FindObjectOfType<ArmoryMenu>()!.MapButton();
        Assert.True(RunUntil(() => SceneName == "Game" && global::Game.instance is { hasStarted: true }, 600));

        Battle.friendlyStatue!.health = 0;
        // Waits for the menu and not for the ladder, because after a loss no tournament is
        // running.
        Assert.True(RunUntil(() => SceneName == "Tournament" && SceneObject.FindObjectOfType<TournamentMenu>() != null, 1200));
        Step(2);
        var menu = SceneObject.FindObjectOfType<TournamentMenu>()!;
        var result = menu.winLossCanvas!.GetComponent<TournamentWinLossScreen>()!;
        Assert.False(TournamentData.hasStarted);
        Assert.Equal(TournamentData.STATE.WIN_LOSS, TournamentData.GetTournamentState());
        Assert.True(menu.winLossCanvas.ActiveSelf);
        Assert.True(result.lossScreen!.ActiveSelf);
        Assert.False(result.winScreen!.ActiveSelf);
        Assert.Contains("Quarter Finals", result.txtLossText!.Text);
        Assert.False(menu.startScreen!.ActiveSelf);

        // Confirming the result is what moves the state on from WIN_LOSS to WAITING and brings up
        // the timer.
        ClickOn(result.btnOkLose!.SceneObject);
        Assert.True(RunUntil(() => !menu.winLossCanvas.ActiveSelf, 120));
        Assert.Equal(TournamentData.STATE.WAITING, TournamentData.GetTournamentState());
        var timer = menu.timerScreen!.GetComponent<TournamentWaitTimer>()!;
        Assert.True(menu.timerScreen.ActiveInHierarchy && timer.waitBoard!.ActiveSelf);
        // After 61 s, 10800 - 61 = 10739 s are left, which is 2 h 58 min 59 s. The seconds are
        // dropped, not rounded up to the next minute. The step lets the timer write its text
        // again.
        DeviceClock.Now = () => t0.AddSeconds(61);
        Step();
        Assert.Equal(("2", "58"), (timer.hoursText!.Text, timer.minutesText!.Text));

        // Seen once: coming back shows the wait, not the result.
        World.LoadScene("Tournament");
        Step(2);
        Assert.False(SceneObject.FindObjectOfType<TournamentMenu>()!.winLossCanvas!.ActiveSelf);
    }

    [Fact]
    public void After_the_final_the_button_collects_the_crown_and_the_result_shows_the_win()
    {
        // In row 0 all four rounds are won, so there is no opponent card and the player's card is
        // the winner's.
        LadderAt(0);
        var ladder = OpenLadder();
        Assert.Equal("RECEIVE CROWN", ladder.continueText!.Text);
        Assert.Null(ladder.opponentCard);
        Assert.True(Card(ladder.winnerCard).NameText!.Text.Length > 0);
        Assert.Same(ladder.playerCard, ladder.winnerCard);

        ClickOn(ladder.continueText.SceneObject);
        Assert.True(RunUntil(() => SceneObject.FindObjectOfType<TournamentMenu>() is { winLossCanvas.ActiveSelf: true }, 600));
        var result = SceneObject.FindObjectOfType<TournamentMenu>()!.winLossCanvas!.GetComponent<TournamentWinLossScreen>()!;
        Assert.True(result.winScreen!.ActiveSelf);
        Assert.False(result.lossScreen!.ActiveSelf);
        // The normal crown belongs to difficulty 0. The state stays WIN_LOSS here because the
        // result screen has not been confirmed.
        Assert.True(AchievementsData.IsUnlocked("WIN_NORMAL_CROWN"));
        Assert.Equal(TournamentData.STATE.WIN_LOSS, TournamentData.GetTournamentState());
    }

    [Fact]
    public void The_view_can_be_dragged_after_four_seconds_and_eases_back_a_second_after_the_drag()
    {
        LadderAt(4);
        var ladder = OpenLadder();
        RunSeconds(4.5);
        // The resting position is the reference for every distance below, so it is read after the
        // view has settled.
        var settled = ladder.gameLadderTransform!.AnchoredPosition;
        var view = ladder.boundingBoxOfLadder!.ScreenRect.Center;
        // Input set on Next takes effect with the following step. The button goes down in a step
        // of its own, before the pointer moves, so that the movement counts as a drag.
        World.Input.Next.MousePosition = view;
        World.Input.Next.MouseButtons[0] = true;
        Step();
        // Towards the middle of the bracket: the view already stands at the edge the player's match is on.
        float towardsMiddle = settled.X < 0 ? 1f : -1f;
        // Ten steps of 30 move the pointer 300 in all, well beyond the 50 that the view must have
        // followed.
        for (int i = 1; i <= 10; i++)
        {
            World.Input.Next.MousePosition = view + new Vector2(30 * i * towardsMiddle, 0);
            Step();
        }
        Assert.True(ladder.isDragging);
        World.Input.Next.MouseButtons[0] = false;
        Step();
        Assert.False(ladder.isDragging);
        var dragged = ladder.gameLadderTransform.AnchoredPosition;
        Assert.True(Vector2.Distance(settled, dragged) > 50f, $"dragged from {settled} to {dragged}");
        // Half a second after release the view must still be away from its place, since the return
        // waits a second. By 3.5 s it has to be within 10 of it again.
        RunSeconds(0.5);
        Assert.True(Vector2.Distance(settled, ladder.gameLadderTransform.AnchoredPosition) > 40f);
        RunSeconds(3);
        Assert.True(Vector2.Distance(settled, ladder.gameLadderTransform.AnchoredPosition) < 10f);
    }
}
