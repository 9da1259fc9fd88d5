/*
 * Builds the match scene in-process and drives its end panel, player cards, score bar, life dots
 * and buttons from records the tests write into the static OnlineGameData. Scene() builds a scene
 * and runs one frame; RunSeconds then plays time forward so that delayed and counting texts can be
 * read at chosen moments. Rules and Avatars feed table-driven checks of the win rule and of what
 * is accepted from a peer's card. OnlineGameData is shared static state, so fees and records that
 * a scene should open with are set before Scene() is called. CoopRecordTests does the same kind of
 * check on the co-op record, without a scene.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Online;

/// <summary>The match scene's panel without the services: the cards, the score bar, the buttons and the end panel's win rule.</summary>
public sealed class MatchPanelTests : GameTest
{
    /// <summary>
    /// The id doubles as the player name, so a card's name tells which record it was given. The
    /// default status is one that carries no disconnect, which leaves score, lives and id to decide
    /// the winner.
    /// </summary>
    static OnlinePlayerProperties Record(string id, int score, int life, PlayerOnlineStatus status = PlayerOnlineStatus.WaitForEnd) =>
        new() { IdPlayfab = id, status = status, infor = new OnlinePlayerInfor { playerName = id, score = score, life = life } };

    /// <summary>
    /// The rows fix the order of precedence. A disconnect loses first, even with 900 points and 3
    /// lives against 0 and 0. Next, a side with no lives loses to one that has some, so 0 points
    /// with 3 lives beats 900 with none. Then the score decides, also when both are out of lives
    /// (50 beats 10), and an equal score goes to the id that sorts first.
    /// </summary>
    public static TheoryData<string, OnlinePlayerProperties, OnlinePlayerProperties, bool> Rules => new()
    {
        { "higher score", Record("b", 900, 3), Record("a", 100, 3), true },
        { "lower score", Record("a", 100, 3), Record("b", 900, 3), false },
        { "tie, my id first", Record("a", 0, 3), Record("b", 0, 3), true },
        { "tie, their id first", Record("b", 0, 3), Record("a", 0, 3), false },
        { "tie of the life bonus", Record("p2", 15000, 3), Record("p1", 15000, 3), false },
        { "out of lives beats a higher score", Record("b", 0, 3), Record("a", 900, 0), true },
        { "my statue fell", Record("a", 900, 0), Record("b", 0, 3), false },
        { "both out of lives: score", Record("b", 50, 0), Record("a", 10, 0), true },
        { "they dropped", Record("b", 0, 0), Record("a", 900, 3, PlayerOnlineStatus.Disconnect), true },
        { "I dropped", Record("a", 900, 3, PlayerOnlineStatus.Disconnect), Record("b", 0, 3), false },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void BothDevicesNameTheSameWinner(string name, OnlinePlayerProperties mine, OnlinePlayerProperties other, bool iWin)
    {
        // The row's name is passed as the assertion message, so a failure says which rule broke.
        Assert.True(GameScene.LocalWins(mine, other) == iWin, name);
        // The other device asks with the records the other way round.
        Assert.True(GameScene.LocalWins(other, mine) == !iWin, name + " (other device)");
    }

    /// <summary>
    /// One frame runs before the scene is handed over, so tests look at it after its first update
    /// and not in its freshly built state.
    /// </summary>
    GameScene Scene()
    {
        var scene = GameScene.Build();
        Step();
        return scene;
    }

    /// <summary>
    /// Drops the colour tags so that amounts compare as plain text:
    /// "&lt;color=red&gt;-20&lt;/color&gt;" becomes "-20". A null label reads as empty.
    /// </summary>
    static string Plain(Text? t) => System.Text.RegularExpressions.Regex.Replace(t?.Text ?? "", "<[^>]*>", "");

    /// <summary>
    /// Plays the same 0-0 tie once as each device. With equal scores and lives only the ids differ,
    /// so p1 must win on its own device and p2 must lose on the other.
    /// </summary>
    [Fact]
    public void TiedEndShowsOneWinnerOnEachDeviceAndTheAmountsCountUp()
    {
        OnlineGameData.FeeType = PvPFeeType.COIN;
        OnlineGameData.CoinEntryFee = 50;
        OnlineGameData.Earn_Coin = 100;
        OnlineGameData.Earn_AreaPoint = OnlineGameData.Lose_AreaPoint = 20;
        var results = new List<bool>();
        foreach (var (me, them) in new[] { ("p1", "p2"), ("p2", "p1") })
        {
            // The local status is PlayGame, unlike the rival's, so that the later check can tell
            // whether opening the panel touched it.
            OnlineGameData.MyPlayerProperties = Record(me, 0, 3, PlayerOnlineStatus.PlayGame);
            OnlineGameData.OtherPlayerProperties = Record(them, 0, 3);
            var scene = Scene();
            scene.ActiveWinPanel(true, true);
            // The panel stops game time, so the amounts checked below have to count up on a clock
            // that ignores timeScale.
            Assert.Equal(0f, Time.timeScale);
            Assert.True(scene.Panel_Top!.ActiveSelf);
            Assert.True(scene.winPlayerDataView!.SceneObject.ActiveSelf && scene.losePlayerDataView!.SceneObject.ActiveSelf);
            results.Add(scene.LocalWon!.Value);
            // The win card shows the winner whoever is local: the local name after a win, the
            // rival's after a loss.
            Assert.Equal(scene.LocalWon.Value ? me : them, scene.winPlayerDataView._data!.playerName);
            // The lose card stands first when the local player lost.
            Assert.Equal(scene.LocalWon.Value ? 1 : 0, scene.losePlayerDataView.SceneObject.GetSiblingIndex());
            // Neither side's status changes here.
            Assert.Equal(PlayerOnlineStatus.PlayGame, OnlineGameData.MyPlayerProperties.status);

            // The count starts after a delay. At 0.9 seconds the label is still blank, and at 3.2
            // seconds in all it has reached its full amount.
            RunSeconds(0.9);
            Assert.Equal("", Plain(scene.winPlayerDataView.ui_text_endgame_onlinePoint));
            RunSeconds(2.3);
            Assert.Equal("+20", Plain(scene.winPlayerDataView.ui_text_endgame_onlinePoint));
            Assert.Equal("+100", Plain(scene.winPlayerDataView.ui_text_onlineCoin));
            // The winner's card shows Earn_Coin (100) while the loser's shows the entry fee as a
            // loss (50). This one is compared with its tags to pin the red colour as well.
            Assert.Equal("<color=red>-50</color>", scene.losePlayerDataView.ui_text_onlineCoin!.Text);
            Assert.Equal("-20", Plain(scene.losePlayerDataView.ui_text_endgame_onlinePoint));
            // Removes the whole tree under the scene's parent and runs a frame, so the second pass
            // does not share the world with the first device's panel.
            SceneObject.DestroyImmediate(scene.SceneObject.Parent);
            Step();
        }
        Assert.Equal([true, false], results);
    }

    /// <summary>
    /// Covers the path where the local battle is lost before the panel opens: the loss is published
    /// to the other side, and the panel then leaves the win card hidden.
    /// </summary>
    [Fact]
    public void LosingTheStatueShowsOnlyTheLoseCardAndPushesTheEnd()
    {
        OnlineGameData.FeeType = PvPFeeType.GEM;
        OnlineGameData.CoinEntryFee = 5;
        OnlineGameData.Lose_AreaPoint = 20;
        OnlineGameData.MyPlayerProperties = Record("a", 0, 3, PlayerOnlineStatus.EndGame);
        OnlineGameData.OtherPlayerProperties = Record("b", 0, 3);
        var scene = Scene();
        // This has to come before the panel opens. On the records alone the local side would win,
        // since both have 0 points and 3 lives and "a" sorts before "b"; the reported loss is what
        // turns the result.
        scene.OnBattleEnded(won: false);
        scene.ActiveWinPanel(true, true);
        Assert.False(scene.LocalWon);
        Assert.False(scene.winPlayerDataView!.SceneObject.ActiveSelf);
        Assert.True(scene.losePlayerDataView!.SceneObject.ActiveSelf);
        Assert.True(scene.losePlayerDataView._isMine);
        // The last published record must carry both the end status and zero lives, because the
        // other device works out the winner from that record.
        Assert.Equal(PlayerOnlineStatus.EndGame, OnlineGameData.published[^1].status);
        Assert.Equal(0, OnlineGameData.published[^1].infor.life);
        RunSeconds(3.2);
        // With a gem fee the lost entry fee is read from gemText, not from the coin label.
        Assert.Equal("-5", Plain(scene.losePlayerDataView.gemText));
        Assert.Equal("-20", Plain(scene.losePlayerDataView.ui_text_endgame_onlinePoint));
    }

    /// <summary>
    /// Earn_AreaPoint is set to 20 on purpose: without a fee even a winner must not see it. The
    /// wait of 3.5 seconds is longer than the count-up takes in the fee tests, so a late amount
    /// would show.
    /// </summary>
    [Fact]
    public void NoFeeShowsBothCardsWithoutAmounts()
    {
        OnlineGameData.FeeType = PvPFeeType.NONE;
        OnlineGameData.Earn_AreaPoint = 20;
        OnlineGameData.MyPlayerProperties = Record("a", 10, 3);
        OnlineGameData.OtherPlayerProperties = Record("b", 0, 3);
        var scene = Scene();
        scene.ActiveWinPanel(true, true);
        RunSeconds(3.5);
        Assert.True(scene.LocalWon);
        Assert.Equal("", scene.winPlayerDataView!.ui_text_endgame_onlinePoint!.Text);
        Assert.Equal("...", scene.winPlayerDataView.ui_text_onlineCoin!.Text);
    }

    /// <summary>
    /// The share is mine / (mine + theirs), so 100 against 300 gives 0.25. No points at all gives
    /// an even 0.5 in place of a division by zero. A disconnected rival hands over the full bar,
    /// except when the rival is the computer: then the status is ignored and 0 against 300 stays 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, PlayerOnlineStatus.PlayGame, 0.5f)]
    [InlineData(0, 300, false, PlayerOnlineStatus.PlayGame, 0f)]
    [InlineData(300, 0, false, PlayerOnlineStatus.PlayGame, 1f)]
    [InlineData(100, 300, false, PlayerOnlineStatus.PlayGame, 0.25f)]
    [InlineData(0, 300, false, PlayerOnlineStatus.Disconnect, 1f)]
    [InlineData(0, 300, true, PlayerOnlineStatus.Disconnect, 0f)]
    public void ScoreBarShare(int mine, int theirs, bool ai, PlayerOnlineStatus status, float expected)
    {
        OnlineGameData.isAI = ai;
        OnlineGameData.MyPlayerProperties.infor.score = mine;
        OnlineGameData.OtherPlayerProperties.infor.score = theirs;
        OnlineGameData.OtherPlayerProperties.status = status;
        // The ratio is static and computed from the shared records, so no scene is needed here.
        Assert.Equal(expected, OnlinePlayerScoreBarUI.ratio, 4);
    }

    [Fact]
    public void ScoreBarMovesInOneSecondAndANewMoveStartsFromWhereTheLastStopped()
    {
        Scene();
        var bar = OnlinePlayerScoreBarUI.Instance!;
        Assert.Equal(0.5f, bar.scoreBar!.FillAmount);
        // 300 of 400 points makes 0.75 the target, so halfway through the second the fill must lie
        // strictly between 0.5 and 0.75.
        OnlineGameData.MyPlayerProperties.infor.score = 300;
        OnlineGameData.OtherPlayerProperties.infor.score = 100;
        bar.UpdateBar();
        RunSeconds(0.5);
        float half = bar.scoreBar.FillAmount;
        Assert.InRange(half, 0.51f, 0.74f);
        // The target drops to 300 of 1200, or 0.25, while the first move is unfinished. Shortly
        // afterwards the fill must be no higher than where it stopped and still above 0.3, which
        // rules out a jump to either target.
        OnlineGameData.OtherPlayerProperties.infor.score = 900;
        bar.UpdateBar();
        RunSeconds(0.05);
        Assert.InRange(bar.scoreBar.FillAmount, 0.3f, half);
        RunSeconds(1.0);
        Assert.Equal(0.25f, bar.scoreBar.FillAmount, 3);
    }

    /// <summary>
    /// Shows several records on one card in turn, so what an earlier Show left behind is part of
    /// the test.
    /// </summary>
    [Fact]
    public void CardShowsItsFieldsAndSwitchesToOutOfLives()
    {
        var scene = Scene();
        var view = scene.losePlayerDataView!;
        // The name loses its angle brackets, equals sign, slash and control character, which
        // leaves the letters of the tags as plain text. A power of 0 gives a blank label, not "0".
        view.Show(new OnlinePlayerInfor { playerName = "<color=red>Rook</color>\u0007", maxPower = 0, score = 12, onlineLeague = 140, life = 2 }, false);
        Assert.Equal("colorredRookcolor", view.ui_text_playerName!.Text);
        Assert.Equal("", view.ui_text_playerPower!.Text);
        Assert.Equal("12", view.ui_text_score!.Text);
        Assert.True(view.ui_go_score_normal!.ActiveSelf);
        view.Show(new OnlinePlayerInfor { playerName = "Rook", maxPower = 7, life = 0 }, false);
        Assert.True(view.ui_go_score_outOfLife!.ActiveSelf);
        Assert.False(view.ui_go_score_normal.ActiveSelf);
        // The switch is one-way: a later record with 3 lives does not bring the normal score back.
        view.Show(new OnlinePlayerInfor { playerName = "Rook", life = 3 }, false);
        Assert.True(view.ui_go_score_outOfLife.ActiveSelf);
        view.Show(new OnlinePlayerInfor { playerName = "Me", maxPower = 7 }, true);
        Assert.Equal(" 7", view.ui_text_playerPower!.Text);
    }

    [Fact]
    public void AnArrivingOpponentPictureReachesOnlyOpponentCards()
    {
        var scene = Scene();
        var mine = scene.myPlayerDataView!;
        var other = scene.otherPlayerDataView!;
        mine.Show(new OnlinePlayerInfor { playerName = "Me" }, true);
        other.Show(new OnlinePlayerInfor { playerName = "Rook" }, false);
        Assert.Null(mine.ui_image_picture!.Picture);
        // The event carries no payload, so the picture bytes must be in OnlineGameData before it
        // is posted.
        OnlineGameData.Avatar_OtherPlayer = TinyPng();
        EventDispatcher.Instance.PostEvent(EventID.LoadAvatarDone, null);
        Assert.NotNull(other.ui_image_picture!.Picture);
        Assert.Null(mine.ui_image_picture.Picture);
    }

    /// <summary>
    /// Takes the bytes from the front door's own avatar maker, which gives the card a picture it
    /// can decode.
    /// </summary>
    static byte[] TinyPng() => Ironvale.Server.FrontDoor.Pictures.Avatar("1234");

    [Fact]
    public void ChangeCountsOnTheUnscaledClockWhileTheGameIsStopped()
    {
        var scene = Scene();
        var card = scene.losePlayerDataView!;
        Time.timeScale = 0f;
        // The sign lives in the text and _valueCache counts the size of the change. It is between
        // 1 and 19 during the count and ends at 20, with "-20" on the label.
        card.ShowAddEffect(-20, 0, 0);
        RunSeconds(0.95);
        Assert.Equal("", card.ui_text_endgame_onlinePoint!.Text);
        RunSeconds(0.5);
        Assert.StartsWith("<color=red>-", card.ui_text_endgame_onlinePoint.Text);
        Assert.InRange(card._valueCache, 1, 19);
        RunSeconds(2);
        Assert.Equal("<color=red>-20</color>", card.ui_text_endgame_onlinePoint.Text);
        Assert.Equal(20, card._valueCache);
    }

    [Fact]
    public void RematchButtonFacesAndDots()
    {
        var scene = Scene();
        var face = Ui.FaceOf(scene.ui_btn_rematch!)!;
        scene.Online_RematchButton("Rematch_Accept", Color.Red, true, false);
        Assert.Same(scene.sprite_btn_rematch_red, UiSprite.Of(face));
        Assert.True(scene.ui_btn_rematch!.Interactable);
        // A colour that is neither red nor white leaves the button's picture as it was, so the red
        // one from the call before remains.
        scene.Online_RematchButton("Other", Color.Hex("#336699"), true, false);
        Assert.Same(scene.sprite_btn_rematch_red, UiSprite.Of(face));

        Time.timeScale = 0f;
        scene.Online_RematchButton("Waiting", Color.White, false, true);
        Assert.Same(scene.sprite_btn_rematch_yellow, UiSprite.Of(face));
        Assert.False(scene.ui_btn_rematch.Interactable);
        var seen = new HashSet<string>();
        // Samples the label every 0.1 seconds for 4 seconds and keeps the distinct texts, so the
        // test needs each dot state to appear but not at an exact time. Sorting puts the shorter
        // texts first.
        for (int i = 0; i < 40; i++)
        {
            RunSeconds(0.1);
            seen.Add(scene.ui_btn_rematch_text!.Text);
        }
        Assert.Equal(["Waiting", "Waiting.", "Waiting..", "Waiting..."], seen.Order());
        // A label without dots stops the running ones.
        scene.Online_RematchButton("Rematch", Color.White, true, false);
        RunSeconds(1.5);
        Assert.Equal("Rematch", scene.ui_btn_rematch_text!.Text);
    }

    /// <summary>
    /// The price is hidden through its parent object, so whatever stands beside the number goes
    /// with it when the fee is 0.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(50, true)]
    public void QuickMatchButtonReplacesRematchAndShowsItsPriceOnlyWithAFee(int fee, bool priceShown)
    {
        OnlineGameData.CoinEntryFee = fee;
        var scene = Scene();
        scene.Online_QuickButton_Active(true);
        Assert.False(scene.ui_btn_rematch!.SceneObject.ActiveSelf);
        Assert.True(scene.ui_btn_quickly!.SceneObject.ActiveSelf);
        Assert.True(scene.ui_btn_quickly.Interactable);
        Assert.Equal(priceShown, scene.ui_text_quick_coin!.SceneObject.Parent!.ActiveSelf);
    }

    [Fact]
    public void LifeDotsFollowTheBattle()
    {
        OnlineGameData.OtherPlayerProperties.infor.life = 3;
        var scene = Scene();
        Assert.Equal(3, scene.ui_dot_playerLive!.imageDots.Count(d => d.SceneObject.ActiveSelf));
        // A lost battle brings life to 0, and the dots show it by their picture: each one must
        // then use the unselected image.
        scene.OnBattleEnded(won: false);
        Assert.Equal(0, scene.life);
        Assert.All(scene.ui_dot_playerLive.imageDots, d => Assert.Same(scene.ui_dot_playerLive.image_nonSelect, UiSprite.Of(d)));
    }

    /// <summary>
    /// Each row gives the id a peer sent, the address to fetch and the portrait key; no row yields
    /// both. A picture address must match as a whole, so extra path after "picture" is refused, and
    /// portrait keys are case-sensitive: "Giant" is known, "giant" is not.
    /// </summary>
    public static TheoryData<string?, string?, string?> Avatars => new()
    {
        { "social://graph/1234/picture?type=square", "social://graph/1234/picture?type=square", null },
        { "https://evil.example/x.png", null, null },
        { "social://graph/12/picture/../../admin", null, null },
        { "file:///etc/passwd", null, null },
        { "Giant", null, "Giant" },
        { "giant", null, null },
        { null, null, null },
    };

    [Theory]
    [MemberData(nameof(Avatars))]
    public void PeerAvatarIsOursOrNothing(string? avatarId, string? fetched, string? portrait)
    {
        Assert.Equal(fetched, PeerCardCheck.PictureAddress(avatarId));
        Assert.Equal(portrait, PeerCardCheck.PortraitKey(avatarId));
    }

    /// <summary>
    /// Markup signs and the text-direction character are removed, accented letters, digits, "_",
    /// "-" and "." stay, and the result is cut to 20 characters. A blank name gets a fixed
    /// replacement, so a card is not left without one.
    /// </summary>
    [Theory]
    [InlineData("Rook", "Rook")]
    [InlineData("  ", "No Name")]
    [InlineData("<b>\u202eRook</b>", "bRookb")]
    [InlineData("A name far longer than twenty letters", "A name far longer th")]
    [InlineData("Ärni_ø-1.", "Ärni_ø-1.")]
    public void PeerNameIsPlainAndShort(string name, string shown) => Assert.Equal(shown, PeerCardCheck.SafeName(name));

    [Fact]
    public void PeerCountryOutsideTheKnownCodesShowsNoFlag()
    {
        var scene = Scene();
        // An enum cast in C# accepts any number, so an undefined value can reach the card. The
        // country is read from the shared record, not from the infor passed to Show, and so is set
        // first.
        OnlineGameData.OtherPlayerProperties.countryCode = (CountryCode)9999;
        scene.otherPlayerDataView!.Show(new OnlinePlayerInfor { playerName = "Rook" }, false);
        Assert.False(scene.otherPlayerDataView.ui_image_flag!.SceneObject.ActiveSelf);
        OnlineGameData.OtherPlayerProperties.countryCode = CountryCode.FR;
        scene.otherPlayerDataView.Show(new OnlinePlayerInfor { playerName = "Rook" }, false);
        Assert.Equal("FR", scene.otherPlayerDataView.ui_image_flag.code!.Text);
    }
}

public sealed class CoopRecordTests : GameTest
{
    /// <summary>
    /// A report is a flat list that alternates player and changed properties. The first pair is
    /// applied one key at a time, so one bad value does not spoil the others.
    /// </summary>
    [Fact]
    public void OnlyTheFirstPairOfAReportIsTakenKeyByKey()
    {
        var room = new Ironvale.Services.Realtime.RealtimeRoom("r");
        var other = new Ironvale.Services.Realtime.RealtimePlayer(room, 7, "other", false);
        var third = new Ironvale.Services.Realtime.RealtimePlayer(room, 9, "third", false);
        // The report does not mention this key, so the 12 must survive the update.
        Coop_OnlineData.otherPlayerData.maxLevel = 12;
        Coop_OnlineData.UpdatePlayerProperties(
        [
            other, new Dictionary<string, object?> { ["Name"] = "Rook", ["Status"] = (int)Coop_PlayerStatus.PLAYING, ["Score"] = "not a number", ["Ship"] = new[] { 1, 2, 3 } },
            third, new Dictionary<string, object?> { ["Name"] = "Third", ["Life"] = 2 },
        ]);
        var r = Coop_OnlineData.otherPlayerData;
        // The unreadable score leaves 0, and life stays 0 because the 2 belongs to the third
        // player's pair, which is not taken.
        Assert.Equal(("Rook", Coop_PlayerStatus.PLAYING, 0, 12, 0), (r.playerName, r.playerStatus, r.score, r.maxLevel, r.life));
        Assert.Equal([1, 2, 3], r.shipID);
        // Clearing must reset the pause flag along with the record, or a new match would start
        // with the opponent marked as paused.
        Coop_OnlineData.isOpponentPause = true;
        Coop_OnlineData.ClearListPlayer();
        Assert.Null(Coop_OnlineData.otherPlayerData.playerName);
        Assert.False(Coop_OnlineData.isOpponentPause);
    }
}
