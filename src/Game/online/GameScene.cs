using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The online match scene's panel: the main text line (the wait for the other player, the start countdown), the match
/// clock, both players' cards with their life dots and the score bar, the rematch and quick-match buttons with their
/// prices, and the end panel with its win rule. The match controller and the match view drive it.
/// </summary>
public class GameScene : Component
{
    public static GameScene? Instance;

    public PictureImage? Image_Avatar;
    public SceneObject? Panel_Top;
    public Text? countDownTimeText;
    public Text? scoreText;
    public Text? ui_text_other_status, ui_text_rematch_coin, ui_text_quick_coin;
    public BBUIButton? ui_btn_rematch;
    public Text? ui_btn_rematch_text;
    public UiSprite? sprite_btn_rematch_yellow, sprite_btn_rematch_red;
    public Tween? _Tweener_RematchButton;
    public BBUIButton? ui_btn_quickly;
    public OnlinePlayerDataUI? myPlayerDataView, otherPlayerDataView, winPlayerDataView, losePlayerDataView;
    public Text? ui_onlineMainText;
    public UIImageDot? ui_dot_playerLive, ui_dot_enemyLive;
    public Image? Panel_Shadown;

    /// <summary>The end panel's heading and the row its cards stand in.</summary>
    public Text? resultTitle;
    public SceneObject? cardRow;
    public BBUIButton? leaveButton;
    /// <summary>The end's life bonus panel (the match view shows it).</summary>
    public SceneObject? liveCountPanel;
    public Text? liveCountNum, liveCountScore;

    /// <summary>The local match score; only <see cref="AddScore"/> changes it.</summary>
    public float Score { get; private set; }
    public int life = 3;

    public Text? CountDownTimeText => countDownTimeText;

    /// <summary>The local player won the match, as the end panel last decided it; null before the panel.</summary>
    public bool? LocalWon { get; private set; }

    Tween? _shade;
    int _enemyLivesShown = -1, _otherScoreShown;
    bool _rematchReloading;

    public static readonly Color RematchWaiting = Color.White;
    public static readonly Color RematchAsked = Color.Red;

    protected override void Awake()
    {
        Instance = this;
        ServerControl.Instance?.LoadAvatar(OnAvatar);
    }

    void OnAvatar(byte[] png)
    {
        if (Image_Avatar == null || Image_Avatar.IsDestroyed) return;
        try
        {
            Image_Avatar.Picture = Picture.FromPng(png);
            Image_Avatar.SceneObject.SetActive(true);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            Debug.LogWarning("Own picture not shown: " + e.Message);
        }
    }

    protected override void Start()
    {
        if (scoreText != null) scoreText.Text = ((int)Score).ToString(CultureInfo.InvariantCulture);
        var mine = OnlineGameData.MyPlayerProperties.infor;
        var other = OnlineGameData.OtherPlayerProperties.infor;
        // The own card carries the match's lives from the start; the pushes take them to the other device.
        mine.life = life;
        Online_UpdatePlayerView(mine);
        Online_UpdateEnemyView(other);
        Online_SetPlayerLive(life);
        Online_UpdatePlayerLive(life);
        Online_SetEnemyLive(Math.Max(1, other.life > 0 ? other.life : OnlineGameData.Online_Live));
        ui_dot_enemyLive?.DrawnDot(other.life > 0 ? other.life : OnlineGameData.Online_Live);
        Online_Rematch_Coin(OnlineGameData.CoinEntryFee);
        Online_Rematch_Coin_Active(OnlineGameData.CoinEntryFee > 0);
    }

    protected override void OnDestroy()
    {
        Time.timeScale = 1f;
        _Tweener_RematchButton?.Kill();
        _shade?.Kill();
        if (Instance == this) Instance = null;
    }

    protected override void OnFrame()
    {
        // The cards follow the records as they change (the opponent's score and lives arrive with its pushes).
        var other = OnlineGameData.OtherPlayerProperties;
        if (otherPlayerDataView?._data != null && otherPlayerDataView.ui_text_score is { } t)
            t.Text = other.infor.score.ToString(CultureInfo.InvariantCulture);
        // The bar follows every change of the opponent's score, whoever made it (its pushes, the disguised opponent).
        if (other.infor.score != _otherScoreShown)
        {
            _otherScoreShown = other.infor.score;
            OnlinePlayerScoreBarUI.Instance?.UpdateBar();
        }
        if (myPlayerDataView?.ui_text_score is { } m)
            m.Text = OnlineGameData.MyPlayerProperties.infor.score.ToString(CultureInfo.InvariantCulture);
        // The opponent's lives: as its card says once its battle has ended, else the match's lives.
        int lives = other.status is PlayerOnlineStatus.EndGame or PlayerOnlineStatus.WaitForEnd || other.infor.life > 0 ? other.infor.life : OnlineGameData.Online_Live;
        if (lives != _enemyLivesShown)
        {
            _enemyLivesShown = lives;
            ui_dot_enemyLive?.DrawnDot(lives);
        }
        // The other device's battle ended with its statue down: this device's battle is won, though its own copy of
        // the other side still stands (the two simulations need not agree).
        if (OpponentLostItsBattle(other) && global::Game.instance is { hasStarted: true, hasEnded: false } battle) battle.Win();
        if (Panel_Top == null || !Panel_Top.ActiveSelf) return;
        // An accepted rematch plays the match again in a fresh scene, on both devices, in the same room.
        if (OnlineGameData.PvP_ReplayRequest && !_rematchReloading)
        {
            _rematchReloading = true;
            Time.timeScale = 1f;
            LoadingScreen.Load(this, MultiplayerScene.Name, true);
            return;
        }
        // Nobody is left to ask: the rematch becomes a quick match.
        if (ui_btn_rematch != null && ui_btn_rematch.SceneObject.ActiveSelf && !OpponentCanRematch()) Online_QuickButton_Active(true);
    }

    /// <summary>A human opponent whose record says its battle is over and its lives are gone.</summary>
    public static bool OpponentLostItsBattle(OnlinePlayerProperties other) =>
        !OnlineGameData.isAI && (other.status is PlayerOnlineStatus.EndGame or PlayerOnlineStatus.WaitForEnd) && other.infor.life <= 0;

    static bool OpponentCanRematch() =>
        !OnlineGameData.isAI && OnlineNetwork.InRoom && OnlineNetwork.OtherPlayer != null
        && OnlineGameData.OtherPlayerProperties.status != PlayerOnlineStatus.Disconnect;

    // ---- the main text, the buttons

    public void Online_MainText_SetText(string txt)
    {
        if (ui_onlineMainText != null) ui_onlineMainText.Text = txt;
    }

    public void Online_MainText_Active(bool isActive) => ui_onlineMainText?.SceneObject.SetActive(isActive);

    public void Online_QuickButton_Active(bool isEnable)
    {
        ui_btn_rematch?.SceneObject.SetActive(false);
        if (ui_btn_quickly != null)
        {
            ui_btn_quickly.SceneObject.SetActive(true);
            ui_btn_quickly.Interactable = isEnable;
        }
        ui_text_quick_coin?.SceneObject.Parent?.SetActive(OnlineGameData.CoinEntryFee > 0);
    }

    /// <summary>The rematch label, optionally followed by 0 to 3 dots over and over; white is the yellow face, red the red one.</summary>
    public void Online_RematchButton(string text, Color color, bool isActive, bool addDotAnim)
    {
        if (ui_btn_rematch_text != null) ui_btn_rematch_text.Text = text;
        _Tweener_RematchButton?.Kill();
        _Tweener_RematchButton = null;
        if (addDotAnim && ui_btn_rematch_text != null)
        {
            var label = ui_btn_rematch_text;
            _Tweener_RematchButton = Tween.Value(0f, 3f, 3f, v => label.Text = text + new string('.', Math.Clamp((int)MathF.Round(v), 0, 3)))
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetUpdate(true).SetTarget(label);
        }
        if (ui_btn_rematch != null)
        {
            ui_btn_rematch.Interactable = isActive;
            var face = Ui.FaceOf(ui_btn_rematch);
            var sprite = color == Color.White ? sprite_btn_rematch_yellow : color == Color.Red ? sprite_btn_rematch_red : null;
            if (face != null && sprite != null) sprite.ApplyTo(face, sliced: true);
        }
    }

    public void Online_Rematch_Coin(int coin)
    {
        var text = coin.ToString(CultureInfo.InvariantCulture);
        if (ui_text_rematch_coin != null) ui_text_rematch_coin.Text = text;
        if (ui_text_quick_coin != null) ui_text_quick_coin.Text = text;
    }

    public void Online_Rematch_Coin_Active(bool active)
    {
        ui_text_rematch_coin?.SceneObject.Parent?.SetActive(active);
        ui_text_quick_coin?.SceneObject.Parent?.SetActive(active);
    }

    public void Online_RematchButton_Active(bool isActive) => ui_btn_rematch?.SceneObject.SetActive(isActive);

    /// <summary>The rematch button: asks, or answers the opponent's question; while asking it waits with dots.</summary>
    public void OnClickRematch()
    {
        var controller = MyPvP.OnlineGameController.Instance;
        if (controller == null) return;
        bool asking = !controller.Rematch_isReciveRequest && OnlineGameData.Remath_Count < 6;
        controller.RematchButtonEvent();
        if (asking) Online_RematchButton(Localization.Get("lb_rematch_waiting"), RematchWaiting, false, true);
    }

    public void OnClickQuickMatch() => MyPvP.OnlineGameController.Instance?.QuicklyMatch();

    /// <summary>Leaving: the other side is told (its rematch turns into a quick match), then back to the tournament.</summary>
    public void OnClickLeave()
    {
        MyPvP.OnlineGameController.Instance?.OnClickQuitGame();
        Time.timeScale = 1f;
        LoadingScreen.Load(this, "Tournament", true);
    }

    public void ShowReconnect()
    {
        myPlayerDataView?.ShowReconect();
        otherPlayerDataView?.ShowReconect();
    }

    public void HideReconnect()
    {
        myPlayerDataView?.HideReconect();
        otherPlayerDataView?.HideReconect();
    }

    public void ShowOtherReconnect() => otherPlayerDataView?.ShowReconect();
    public void HideOtherReconnect() => otherPlayerDataView?.HideReconect();

    /// <summary>
    /// The battle's own end decides lives: a fallen statue is the player's last life, and the disguised opponent, who
    /// has no device of its own, loses its lives when its statue falls here. The records then carry the battle's
    /// winner to both end panels.
    /// </summary>
    public void OnBattleEnded(bool won)
    {
        if (won)
        {
            OnlineGameData.MyPlayerProperties.infor.life = life;
            if (OnlineGameData.isAI) OnlineGameData.OtherPlayerProperties.infor.life = 0;
            return;
        }
        life = 0;
        OnlineGameData.MyPlayerProperties.infor.life = 0;
        Online_UpdatePlayerLive(0);
    }

    public void AddScore(float score)
    {
        Score += score;
        MyPvP.OnlineGameController.Instance?.HandleScoreMessage((int)Score);
    }

    public void Online_UpdateP2Status(string infor)
    {
        if (ui_text_other_status != null) ui_text_other_status.Text = infor;
    }

    public void Online_UpdatePlayerLive(int value) => ui_dot_playerLive?.DrawnDot(value);
    public void Online_SetPlayerLive(int value) => ui_dot_playerLive?.SetMax(value);
    public void Online_SetEnemyLive(int value) => ui_dot_enemyLive?.SetMax(value);

    public void Online_SetPlayerCoin(int coin)
    {
        if (myPlayerDataView?.txtCoin != null) myPlayerDataView.txtCoin.Text = coin.ToString(CultureInfo.InvariantCulture);
    }

    public void Online_SetPlayerPopulation(string? text)
    {
        if (myPlayerDataView?.txtPopulation != null) myPlayerDataView.txtPopulation.Text = text ?? "";
    }

    public void Online_SetDisconnect_OnlineDataUI(bool isDis, OnlinePlayerDataUI? view) => view?.SetDisconnect(isDis);

    public void Online_UpdateEnemyView(OnlinePlayerInfor infor) => otherPlayerDataView?.Show(infor, false);
    public void Online_UpdatePlayerView(OnlinePlayerInfor infor) => myPlayerDataView?.Show(infor, true);

    /// <summary>Fades the full-screen shade to a colour, on the unscaled clock (the end panel stops the game's time).</summary>
    public void ShowShadown(Color color, float time)
    {
        if (Panel_Shadown == null) return;
        var shade = Panel_Shadown;
        shade.SceneObject.SetActive(true);
        _shade?.Kill();
        _shade = Tween.Value(shade.Color, color, time, c => shade.Color = c).SetUpdate(true).SetTarget(shade);
    }

    public void Online_UpdateOtherScore(int score) { }
    public void Online_UpdateEnemyLive(int value) { }
    public void Online_UpdateEnemyPower(int power) { }
    public void Online_SetMaxEnemyPower(int power) { }
    public void Online_SetEnemyShipSprite(int shipId, int skinIndex) { }
    public void Online_Other_SetDisconnect(bool isDis) { }
    public void Online_MainText_ShowStatic(bool isActive) { }

    // ---- the end panel

    /// <summary>
    /// Who won, from what both devices share: a player who dropped loses; else one who is out of lives loses to one who
    /// is not; else the higher score wins; a tie goes to the player whose backend id sorts first. Each device asks it
    /// with the two records the other way round and gets the same winner.
    /// </summary>
    public static bool LocalWins(OnlinePlayerProperties mine, OnlinePlayerProperties other)
    {
        bool myDrop = mine.status == PlayerOnlineStatus.Disconnect, otherDrop = other.status == PlayerOnlineStatus.Disconnect;
        if (myDrop != otherDrop) return otherDrop;
        bool myOut = mine.infor.life <= 0, otherOut = other.infor.life <= 0;
        if (myOut != otherOut) return otherOut;
        if (mine.infor.score != other.infor.score) return mine.infor.score > other.infor.score;
        int byId = string.CompareOrdinal(mine.IdPlayfab ?? "", other.IdPlayfab ?? "");
        // Same ids (no backend login on either side): the only device deciding keeps the tie.
        return byId <= 0;
    }

    public void ActiveWinPanel(bool win, bool realEndGame)
    {
        global::Game.instance?.RunPendingResult();
        Time.timeScale = 0f;
        bool first = Panel_Top != null && !Panel_Top.ActiveSelf;
        Panel_Top?.SetActive(true);
        if (first) ShowShadown(Ui.Ink.WithAlpha(0.72f), 0.35f);
        var mine = OnlineGameData.MyPlayerProperties;
        var other = OnlineGameData.OtherPlayerProperties;
        mine.infor.life = life;
        bool localWins = win && LocalWins(mine, other);
        bool fee = OnlineGameData.FeeType != PvPFeeType.NONE;
        bool gems = OnlineGameData.FeeType == PvPFeeType.GEM;
        LocalWon = localWins;
        SetTitle(localWins);
        if (!win || (!localWins && mine.infor.life <= 0))
        {
            mine.infor.score = (int)Score;
            mine.infor.life = life;
            mine.status = PlayerOnlineStatus.EndGame;
            OnlineGameData.SetPlayerProperties(null, mine);
            losePlayerDataView?.Show(mine.infor, true);
            losePlayerDataView?.SceneObject.SetActive(true);
            winPlayerDataView?.SceneObject.SetActive(false);
            if (first) Effect(losePlayerDataView, fee, -OnlineGameData.Lose_AreaPoint, -OnlineGameData.CoinEntryFee, gems);
            ArrangeCards();
            return;
        }
        var (winner, loser) = localWins ? (mine, other) : (other, mine);
        winPlayerDataView?.Show(winner.infor, localWins);
        losePlayerDataView?.Show(loser.infor, !localWins);
        losePlayerDataView?.SetDisconnect(loser.status == PlayerOnlineStatus.Disconnect);
        winPlayerDataView?.SceneObject.SetActive(true);
        losePlayerDataView?.SceneObject.SetActive(true);
        if (localWins) losePlayerDataView?.SceneObject.SetAsLastSibling();
        else losePlayerDataView?.SceneObject.SetAsFirstSibling();
        if (first)
        {
            Effect(winPlayerDataView, fee, OnlineGameData.Earn_AreaPoint, OnlineGameData.Earn_Coin, gems);
            Effect(losePlayerDataView, fee, -OnlineGameData.Lose_AreaPoint, -OnlineGameData.CoinEntryFee, gems);
        }
        ArrangeCards();
    }

    void SetTitle(bool won)
    {
        if (resultTitle == null) return;
        resultTitle.Text = Localization.Get(won ? "lb_victory" : "lb_defeat");
        resultTitle.Color = won ? Ui.Gold : Ui.Red;
    }

    /// <summary>A card's counted changes; only the amounts that move are shown, each on its own chip.</summary>
    static void Effect(OnlinePlayerDataUI? card, bool fee, int points, int money, bool gems)
    {
        if (card == null) return;
        if (fee) card.ShowAddEffect(points, gems ? 0 : money, gems ? money : 0);
        card.ui_text_endgame_onlinePoint?.SceneObject.Parent?.SetActive(fee && points != 0);
        card.ui_text_onlineCoin?.SceneObject.Parent?.SetActive(fee && !gems && money != 0);
        card.gemText?.SceneObject.Parent?.SetActive(fee && gems && money != 0);
    }

    /// <summary>The shown cards side by side in their sibling order, centred.</summary>
    void ArrangeCards()
    {
        if (cardRow == null) return;
        var shown = cardRow.Children.Where(c => c.ActiveSelf).ToList();
        const float step = 500f;
        for (int i = 0; i < shown.Count; i++)
            if (shown[i].GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2((i - (shown.Count - 1) / 2f) * step, 0f);
    }

    internal static void ResetForTests() => Instance = null;

    // ---- layout

    /// <summary>
    /// The match's own canvases, outside the battle's HUD (whose end hides the HUD): the match bar under the HUD with
    /// both cards, life dots, clock and score bar; the main text; and the end panel in front of the battle.
    /// </summary>
    public static GameScene Build()
    {
        var canvas = Ui.Canvas("OnlineMatch UI", EndOfBattleScenes.SCREEN_ORDER - 1).SceneObject;
        var root = Ui.Fill(canvas, "OnlinePanel");
        var scene = root.AddComponent<GameScene>();
        var filled = new UiSprite("life", Ui.Red, Ui.Ink, ImageShape.Circle, 0f, 3f);
        var empty = new UiSprite("life spent", Ui.Night, Ui.Ink, ImageShape.Circle, 0f, 3f);

        // Under the HUD's top row, right of its inventory: my strip, the clock over the score bar, the opponent's strip.
        var bar = Ui.Node(root, "MatchBar", new Vector2(0.5f, 1f), new Vector2(1300, 130), new Vector2(270, -300));
        scene.myPlayerDataView = OnlinePlayerDataUI.Build(bar, "MyCard", Vector2.Zero, mine: true, OnlinePlayerDataUI.Layout.Hud);
        scene.otherPlayerDataView = OnlinePlayerDataUI.Build(bar, "OtherCard", Vector2.Zero, mine: false, OnlinePlayerDataUI.Layout.Hud);
        scene.ui_dot_playerLive = UIImageDot.Build(scene.myPlayerDataView.SceneObject, "Lives", new Vector2(0f, 0.5f), new Vector2(186, -26), 3, 24, filled, empty);
        scene.ui_dot_enemyLive = UIImageDot.Build(scene.otherPlayerDataView.SceneObject, "Lives", new Vector2(1f, 0.5f), new Vector2(-200, -26), 3, 24, filled, empty);
        scene.Image_Avatar = scene.myPlayerDataView.ui_image_picture;

        var middle = Ui.Node(bar, "Middle", Ui.Center, new Vector2(340, 130), Vector2.Zero);
        var clock = Ui.Panel(middle, "Clock", new Vector2(0.5f, 1f), new Vector2(190, 64), new Vector2(0, -36), Ui.PanelColor, 18f);
        scene.countDownTimeText = Ui.Label(clock.SceneObject, "Time", "03:00", 40, Ui.Gold, Ui.Center, new Vector2(170, 56), default, TextAnchor.MiddleCenter, true);
        clock.SceneObject.SetActive(false);
        OnlinePlayerScoreBarUI.Build(middle, new Vector2(0.5f, 0f), new Vector2(0, 30), 320);

        scene.ui_onlineMainText = Ui.Label(root, "MainText", "", 64, Ui.TextLight, new Vector2(0.5f, 0.58f), new Vector2(1100, 110),
            default, TextAnchor.MiddleCenter, outline: true);
        scene.ui_text_other_status = Ui.Label(root, "OtherStatus", "", 30, Ui.TextDim, new Vector2(0.5f, 1f), new Vector2(600, 40), new Vector2(170, -370), TextAnchor.MiddleCenter, true);

        var bonus = Ui.Panel(root, "LiveCount", new Vector2(0.5f, 0.55f), new Vector2(640, 150), Vector2.Zero, Ui.PanelColor, 28f, 6f);
        scene.liveCountNum = Ui.Label(bonus.SceneObject, "Lives", "", 64, Ui.Red, new Vector2(0f, 0.5f), new Vector2(200, 120), new Vector2(130, 0), TextAnchor.MiddleCenter, true);
        scene.liveCountScore = Ui.Label(bonus.SceneObject, "Bonus", "", 52, Ui.Gold, new Vector2(1f, 0.5f), new Vector2(400, 120), new Vector2(-220, 0), TextAnchor.MiddleCenter, true);
        scene.liveCountPanel = bonus.SceneObject;
        bonus.SceneObject.SetActive(false);

        BuildEndPanel(scene);
        return scene;
    }

    static void BuildEndPanel(GameScene scene)
    {
        var canvas = Ui.Canvas("OnlineMatch End", EndOfBattleScenes.SCREEN_ORDER + 10).SceneObject;
        canvas.SetParent(scene.SceneObject, false);
        var shade = Ui.Fill(canvas, "Shade").AddComponent<Image>();
        shade.Color = Ui.Ink.WithAlpha(0f);
        shade.RaycastTarget = true;
        scene.Panel_Shadown = shade;
        shade.SceneObject.SetActive(false);

        var top = Ui.Fill(canvas, "EndPanel");
        scene.Panel_Top = top;
        var banner = Ui.Panel(top, "Banner", new Vector2(0.5f, 1f), new Vector2(720, 130), new Vector2(0, -110), Ui.BlueDark, 30f, 6f);
        Ui.Poly(banner.SceneObject, "TailL", new Vector2(0f, 0.5f), new Vector2(90, 100), new Vector2(-50, -14), Ui.BlueDark, [new(1, 1), new(-1, 1), new(-0.4f, 0), new(-1, -1), new(1, -1)], 5f);
        Ui.Poly(banner.SceneObject, "TailR", new Vector2(1f, 0.5f), new Vector2(90, 100), new Vector2(50, -14), Ui.BlueDark, [new(-1, 1), new(1, 1), new(0.4f, 0), new(1, -1), new(-1, -1)], 5f);
        banner.SceneObject.SetAsLastSibling();
        scene.resultTitle = Ui.Label(banner.SceneObject, "Title", "", 84, Ui.Gold, Ui.Center, new Vector2(680, 120), default, TextAnchor.MiddleCenter, true);

        var row = Ui.Node(top, "Cards", Ui.Center, new Vector2(1000, 560), new Vector2(0, 10));
        scene.cardRow = row;
        scene.winPlayerDataView = OnlinePlayerDataUI.Build(row, "WinCard", new Vector2(-250, 0), mine: true, OnlinePlayerDataUI.Layout.End);
        Crown(scene.winPlayerDataView.SceneObject);
        scene.losePlayerDataView = OnlinePlayerDataUI.Build(row, "LoseCard", new Vector2(250, 0), mine: false, OnlinePlayerDataUI.Layout.End);

        scene.sprite_btn_rematch_yellow = new UiSprite("rematch yellow", Ui.Gold, Ui.Ink, ImageShape.RoundedRect, 24f, 5f);
        scene.sprite_btn_rematch_red = new UiSprite("rematch red", Ui.Red, Ui.Ink, ImageShape.RoundedRect, 24f, 5f);
        var rematch = Ui.Button(top, "Rematch", Localization.Get("btn_rematch"), new Vector2(0.5f, 0f), new Vector2(380, 100), new Vector2(-220, 70), Ui.Gold, scene.OnClickRematch, 42, Ui.Ink);
        scene.ui_btn_rematch = rematch;
        scene.ui_btn_rematch_text = Ui.LabelOf(rematch);
        if (scene.ui_btn_rematch_text != null) scene.ui_btn_rematch_text.OutlineWidth = 0f;
        scene.ui_text_rematch_coin = Price(rematch.SceneObject);
        var quick = Ui.Button(top, "QuickMatch", Localization.Get("btn_quick_match"), new Vector2(0.5f, 0f), new Vector2(380, 100), new Vector2(-220, 70), Ui.Green, scene.OnClickQuickMatch, 42);
        scene.ui_btn_quickly = quick;
        scene.ui_text_quick_coin = Price(quick.SceneObject);
        quick.SceneObject.SetActive(false);
        scene.leaveButton = Ui.Button(top, "Leave", Localization.Get("btn_leave_match"), new Vector2(0.5f, 0f), new Vector2(380, 100), new Vector2(220, 70), Ui.PanelLightColor, scene.OnClickLeave, 42);
        top.SetActive(false);
    }

    /// <summary>A price chip over a button's corner: a coin and the fee.</summary>
    static Text Price(SceneObject button)
    {
        var chip = Ui.Panel(button, "Price", new Vector2(1f, 1f), new Vector2(130, 50), new Vector2(-20, 24), Ui.Night, 18f, 3f).SceneObject;
        Ui.Circle(chip, "Coin", new Vector2(0f, 0.5f), 30, new Vector2(22, 0), Ui.Gold, 3f).RaycastTarget = false;
        var t = Ui.Label(chip, "Value", "0", 30, Ui.Gold, new Vector2(0f, 0.5f), new Vector2(80, 44), new Vector2(82, 0), TextAnchor.MiddleLeft, true);
        chip.SetActive(false);
        return t;
    }

    static void Crown(SceneObject card)
    {
        var crown = Ui.Poly(card, "Crown", new Vector2(0.5f, 1f), new Vector2(120, 70), new Vector2(0, 40), Ui.Gold,
            [new(-1, -1), new(1, -1), new(1, 0.6f), new(0.5f, 0f), new(0f, 1f), new(-0.5f, 0f), new(-1, 0.6f)], 5f);
        crown.RaycastTarget = false;
    }
}
