/*
 * Builds and drives the player cards, flags and score bar of online matches, and lays out the
 * opponent search panel. Static Build methods create the widgets and store them in a component's
 * public fields; Show then fills a card from an OnlinePlayerInfor. What is known of the opponent
 * lies in the static OnlineGameData, so a picture that arrives late is stored there first and then
 * announced through EventDispatcher, on which a card redraws its overlay. The score bar reads the
 * same static data when UpdateBar is called. A card must have had Show before it reacts to those
 * events.
 */
using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// One player card on screen (in the lobby and in the match scene): name, power, score, league points and rank,
/// flag and portrait; the animated points, coins or gems of a match's end; the disconnected look and the reconnect
/// mark. Every widget may be absent; an absent one is skipped.
/// </summary>
public class OnlinePlayerDataUI : Component
{
    /// <summary>
    /// Which of these are filled depends on the layout: a strip gets only name and score, a plate
    /// adds power and rank, and an end plate adds the point and coin changes. Show tests for null
    /// before writing, so a new layout may leave out what it does not draw.
    /// </summary>
    public Text? ui_text_playerName, ui_text_playerPower, ui_text_score, ui_text_onlinePoint, ui_text_onlineCoin, ui_text_onlineRank,
        ui_text_avgPower, ui_text_endgame_onlinePoint;
    /// <summary>The portrait frame; a picture that arrives is drawn over it.</summary>
    public ProfileImage? ui_image_avatar;
    public PictureImage? ui_image_picture;
    public FlagImage? ui_image_flag;
    public SceneObject? ui_go_score_normal, ui_go_score_outOfLife;
    /// <summary>
    /// Opposite sets: SetDisconnect shows the first while the player is gone and the second while
    /// the player is there.
    /// </summary>
    public SceneObject[]? ui_disCnt_object, ui_cnt_object;
    public Text? gemText;
    public SceneObject? reconnectImage;
    public Text? txtCoin, txtPopulation;
    /// <summary>The league's name under the card's name.</summary>
    public Text? leagueNameText;
    /// <summary>The rim and the portrait's disc, in the colours of the side the card shows.</summary>
    public Image? sideRim, avatarDisc;
    /// <summary>The power's icon and text, shown only with a power to show.</summary>
    public SceneObject? powerRow;

    /// <summary>
    /// Null until the first Show; the portrait code and both event handlers return early while it
    /// is.
    /// </summary>
    public OnlinePlayerInfor? _data;
    /// <summary>
    /// True before Show, so a card that has not been filled ignores the opponent's events.
    /// </summary>
    public bool _isMine = true;
    /// <summary>
    /// The unsigned number a count-up currently displays: the first for league points, the second
    /// for coins or gems.
    /// </summary>
    public int _valueCache, _valueCache2;
    CountryCode? _flag;
    /// <summary>
    /// Kept so that a new count-up can stop the one still running on the same kind of amount; two
    /// at once would write to the text in turn.
    /// </summary>
    Tween? _pointTween, _currencyTween;

    /// <summary>
    /// In seconds; together they put the final number on screen 3 s after ShowAddEffect.
    /// </summary>
    public const float EffectDelay = 1f, EffectDuration = 2f;

    protected override void Awake()
    {
        // Stays hidden until Show has a value for it and turns it on again.
        ui_text_onlinePoint?.SceneObject.SetActive(false);
        EventDispatcher.Instance.RegisterListener(EventID.LoadAvatarDone, OnAvatarLoadDone);
        EventDispatcher.Instance.RegisterListener(EventID.LoadFlagDone, OnFlagLoadDone);
    }

    protected override void OnDestroy()
    {
        // During shutdown the dispatcher may be gone before the card, and then there is nothing
        // left to unregister from.
        if (!EventDispatcher.HasInstance()) return;
        EventDispatcher.Instance.RemoveListener(EventID.LoadAvatarDone, OnAvatarLoadDone);
        EventDispatcher.Instance.RemoveListener(EventID.LoadFlagDone, OnFlagLoadDone);
    }

    /// <summary>
    /// Fills the card from data and may be called again for newer data. The two fields are set
    /// first because ShowPortrait reads them instead of taking parameters. For an opponent, the
    /// country comes from OnlineGameData and not from data, so OtherPlayerProperties should be up
    /// to date before the call.
    /// </summary>
    public void Show(OnlinePlayerInfor data, bool isMine)
    {
        _data = data;
        _isMine = isMine;
        if (sideRim != null) sideRim.OutlineColor = isMine ? Ui.Blue : Ui.Red;
        if (avatarDisc != null) avatarDisc.Color = isMine ? Ui.Blue : Ui.Red;
        // A peer's country is shown only when it is one of the known codes.
        _flag = isMine ? Context.CountryCode : PeerCardCheck.SafeCountry(OnlineGameData.OtherPlayerProperties.countryCode);
        SetText(ui_text_playerName, PeerCardCheck.SafeName(data.playerName));
        ui_image_flag?.Show(_flag);
        ShowPortrait();
        // A power of 0 counts as unknown: the text is emptied and the row with its icon is hidden,
        // so no lone icon remains.
        SetText(ui_text_playerPower, data.maxPower != 0 ? " " + Num(data.maxPower) : "");
        powerRow?.SetActive(data.maxPower != 0);
        SetText(ui_text_score, Num(data.score));
        if (ui_text_onlinePoint != null)
        {
            ui_text_onlinePoint.SceneObject.SetActive(true);
            ui_text_onlinePoint.Text = Num(data.onlineAreaPoint);
        }
        // Dots hold the place of the coin and gem amounts until ShowAddEffect writes a number; an
        // amount of 0 leaves them standing.
        SetText(ui_text_onlineCoin, "...");
        SetText(gemText, "...");
        if (ui_text_onlineRank != null)
        {
            ui_text_onlineRank.SceneObject.SetActive(true);
            ui_text_onlineRank.Text = " " + Num(data.onlineLeague);
        }
        // A league number outside the enum would turn into plain digits, which are no league's
        // name, so it is shown as Bronze.
        SetText(leagueNameText, Localization.Get(Enum.IsDefined(data.onlineRank) ? data.onlineRank.ToString() : nameof(MyPvP.RankingEnum.Bronze)));
        // The swap happens only where an out-of-lives area exists. A lobby plate or a strip has
        // none, so it goes on showing the score even with life at 0.
        if (data.life <= 0 && ui_go_score_outOfLife != null)
        {
            ui_go_score_outOfLife.SetActive(true);
            ui_go_score_normal?.SetActive(false);
        }
        SetText(txtCoin, Num(data.coin));
        SetText(txtPopulation, Num(data.population));
    }

    /// <summary>The portrait: the own chosen avatar, or the peer's when it names one of ours; a picture when one has arrived.</summary>
    void ShowPortrait()
    {
        if (ui_image_avatar == null || _data == null) return;
        PortraitArt.RegisterTemplates();
        // The fallback after ?? belongs to the opponent's branch alone: the own key is taken as it
        // is, while a peer whose avatarID gives no portrait key gets one picked from the name.
        string key = _isMine ? TournamentData.avatar : PeerCardCheck.PortraitKey(_data.avatarID) ?? OpponentPortrait(_data.playerName);
        // With no template under this key the frame keeps the portrait it had.
        if (Templates.Has(PortraitArt.ProfileFolder + key) && Templates.Get(PortraitArt.ProfileFolder + key) is { } portrait) ui_image_avatar.Show(portrait);
        byte[]? picture = _isMine ? ServerControl.Instance?.MyAvatar : OnlineGameData.IsLoadOtherAvatarDone ? OnlineGameData.Avatar_OtherPlayer : null;
        ShowPicture(picture);
        // The request comes after ShowPicture on purpose: if the bytes were delivered during the
        // call, a later ShowPicture(null) would hide the picture that had just been put up.
        if (!_isMine && picture == null) RequestOtherPicture(_data.avatarID);
    }

    /// <summary>
    /// Puts a picture over the portrait, or takes it away when png is null.
    /// </summary>
    void ShowPicture(byte[]? png)
    {
        if (ui_image_picture == null) return;
        Picture? picture = null;
        if (png != null)
        {
            // Bytes that cannot be decoded cost only the overlay: the picture stays null, its
            // object is hidden below and the portrait beneath shows again. Other kinds of
            // exception pass through to the caller.
            try { picture = Picture.FromPng(png); }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException) { Debug.LogWarning("Card picture not shown: " + e.Message); }
        }
        ui_image_picture.Picture = picture;
        ui_image_picture.SceneObject.SetActive(picture != null);
    }

    /// <summary>A portrait for a peer without one of ours, the same for the same name.</summary>
    static string OpponentPortrait(string? name)
    {
        string[] keys = ["Grandma", "Cheerleader", "Footballer", "Climber", "Biker", "Goth", "Bro", "Skater", "Nerd", "Gamer"];
        // FNV-1a hashing over the name's characters, with the uint product wrapping round.
        // string.GetHashCode would not do, since it differs from one run to the next and the same
        // opponent would change faces. Adding, removing or reordering keys changes which portrait
        // a name gets.
        uint h = 2166136261;
        foreach (var c in name ?? "") h = (h ^ c) * 16777619;
        return keys[h % (uint)keys.Length];
    }

    /// <summary>
    /// Address of the latest picture request, shared by the cards because it is static. It stays
    /// set after a failure too, so the same address is not asked for again until another one has
    /// been requested or the field is reset.
    /// </summary>
    static string? _requestedPicture;

    /// <summary>Fetches the peer's picture once, and only from our own front door's pictures.</summary>
    public static void RequestOtherPicture(string? avatarId)
    {
        var address = PeerCardCheck.PictureAddress(avatarId);
        if (address == null || address == _requestedPicture) return;
        // Must be set before Subscribe, because OnNext drops a picture whose address is not the
        // one stored here.
        _requestedPicture = address;
        Context.DownloadOrCache(address, null).Subscribe(new PictureArrived(address));
    }

    /// <summary>
    /// Takes the bytes of one download and remembers the address they were asked from. OnNext needs
    /// both of its tests. If opponent A's picture is still loading when B's is requested, the first
    /// test drops A's. If B has no picture address, nothing new is requested and A's address stays
    /// stored, so only the second test, against the current opponent's avatarID, keeps A's face off
    /// B's card.
    /// </summary>
    sealed class PictureArrived(string address) : IObserver<byte[]>
    {
        public void OnCompleted() { }
        public void OnError(Exception error) { }
        public void OnNext(byte[] value)
        {
            // A picture of an earlier opponent is not taken for this one.
            if (_requestedPicture != address || PeerCardCheck.PictureAddress(OnlineGameData.OtherPlayerProperties.infor.avatarID) != address) return;
            // Stored before the event is posted, since OnAvatarLoadDone ignores its argument and
            // reads this field.
            OnlineGameData.Avatar_OtherPlayer = value;
            EventDispatcher.Instance.PostEvent(EventID.LoadAvatarDone, value);
        }
    }

    public void OnAvatarLoadDone(object? _)
    {
        if (_isMine || _data == null) return;
        ShowPicture(OnlineGameData.Avatar_OtherPlayer);
    }

    public void OnFlagLoadDone(object? _)
    {
        // The own flag was already drawn by Show. For an opponent the country is read again from
        // OtherPlayerProperties, so a code that came in after Show still reaches the card.
        if (_isMine || _data == null || ui_image_flag == null) return;
        ui_image_flag.Show(PeerCardCheck.SafeCountry(OnlineGameData.OtherPlayerProperties.countryCode));
    }

    /// <summary>Counts the end-of-match changes up from 0, 1 s after the call, over 2 s, on the unscaled clock.</summary>
    public void ShowAddEffect(int addAreaPoint, int addCoin, int addGem)
    {
        // A change of 0 starts no count, and the text keeps what it had.
        if (addAreaPoint != 0 && ui_text_endgame_onlinePoint != null)
        {
            _pointTween?.Kill();
            _valueCache = 0;
            _pointTween = CountUp(ui_text_endgame_onlinePoint, addAreaPoint, v => _valueCache = v);
        }
        foreach (var (amount, text) in new[] { (addCoin, ui_text_onlineCoin), (addGem, gemText) })
        {
            if (amount == 0 || text == null) continue;
            // Coins and gems share one tween and one cache. Gems come second in the list, so a gem
            // count ends a coin count begun by the same call; pass a change in one currency at a
            // time.
            _currencyTween?.Kill();
            _valueCache2 = 0;
            _currencyTween = CountUp(text, amount, v => _valueCache2 = v);
        }
    }

    static Tween CountUp(Text text, int amount, Action<int> keep)
    {
        // The count runs on the size alone and the sign is added as text. For an amount of -12 the
        // tween goes from 0 to 12, and ChangeText turns a passing 7 into a red "-7" and the end
        // into "-12".
        int target = Math.Abs(amount);
        void Apply(int v)
        {
            keep(v);
            text.Text = ChangeText(amount, v);
        }
        return Tween.Value(0f, target, EffectDuration, v => Apply((int)MathF.Round(v)))
            .SetEase(Ease.OutExpo).SetUpdate(true).SetDelay(EffectDelay).SetTarget(text);
    }

    /// <summary>"+12" in green for a gain, "-12" in red for a loss.</summary>
    public static string ChangeText(int amount, int value) =>
        string.Format(CultureInfo.InvariantCulture, amount >= 0 ? "<color=green>{0}{1}</color>" : "<color=red>{0}{1}</color>", amount >= 0 ? "+" : "-", value);

    /// <summary>
    /// A card without disconnect objects returns at once, which leaves its connected set untouched
    /// as well.
    /// </summary>
    public void SetDisconnect(bool isDis)
    {
        if (ui_disCnt_object == null) return;
        foreach (var o in ui_disCnt_object) o.SetActive(isDis);
        if (ui_cnt_object != null) foreach (var o in ui_cnt_object) o.SetActive(!isDis);
    }

    public void ShowReconect() => reconnectImage?.SetActive(true);
    public void HideReconect() => reconnectImage?.SetActive(false);

    static void SetText(Text? t, string value)
    {
        if (t != null) t.Text = value;
    }

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    internal static void ResetForTests() => _requestedPicture = null;

    // ---- layouts

    public enum Layout { Lobby, Hud, End }

    /// <summary>A card: the lobby's plate, the match's strip at the top of the battle, or the end panel's plate.</summary>
    public static OnlinePlayerDataUI Build(SceneObject parent, string name, Vector2 pos, bool mine, Layout layout = Layout.Lobby) =>
        layout == Layout.Hud ? BuildStrip(parent, name, pos, mine) : BuildPlate(parent, name, pos, mine, layout == Layout.End);

    /// <summary>
    /// Creates the widgets and stores them in the component, with the texts still empty until Show.
    /// The lobby plate is 380 by 420; the end plate is 420 by 560 to make room for the change chips
    /// below the score.
    /// </summary>
    static OnlinePlayerDataUI BuildPlate(SceneObject parent, string name, Vector2 pos, bool mine, bool end)
    {
        var size = end ? new Vector2(420, 560) : new Vector2(380, 420);
        var plate = Ui.Panel(parent, name, Ui.Center, size, pos, Ui.PanelLightColor, 28f, 5f).SceneObject;
        var ui = plate.AddComponent<OnlinePlayerDataUI>();
        var glow = Ui.Panel(plate, "Rim", Ui.Center, size - new Vector2(14, 14), Vector2.Zero, Color.Clear, 24f, 4f, mine ? Ui.Blue : Ui.Red);
        glow.RaycastTarget = false;
        ui.sideRim = glow;
        var face = Portrait(plate, new Vector2(0.5f, 1f), 170, new Vector2(0, -120), mine, ui);
        ui.ui_image_flag = FlagImage.Build(face, new Vector2(1f, 0f), new Vector2(64, 42), new Vector2(6, 10));
        ui.ui_text_playerName = Ui.Label(plate, "Name", "", 40, Ui.TextLight, new Vector2(0.5f, 1f), new Vector2(size.X - 40, 58), new Vector2(0, -240), TextAnchor.MiddleCenter, true);
        ui.leagueNameText = Ui.Label(plate, "League", "", 30, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(size.X - 60, 42), new Vector2(0, -286), TextAnchor.MiddleCenter, true);
        var rank = Ui.Node(plate, "Rank", new Vector2(0.5f, 1f), new Vector2(140, 40), new Vector2(-80, -334));
        Ui.PointIcon(rank, new Vector2(0f, 0.5f), 32, new Vector2(18, 0));
        ui.ui_text_onlineRank = Ui.Label(rank, "Value", "", 28, Ui.TextLight, new Vector2(0f, 0.5f), new Vector2(100, 40), new Vector2(88, 0), TextAnchor.MiddleLeft, true);
        var power = Ui.Node(plate, "Power", new Vector2(0.5f, 1f), new Vector2(140, 40), new Vector2(80, -334));
        Ui.Poly(power, "Icon", new Vector2(0f, 0.5f), new Vector2(30, 30), new Vector2(16, 0), Ui.Steel, Ui.UpgradeArrow, 3f).RaycastTarget = false;
        ui.ui_text_playerPower = Ui.Label(power, "Value", "", 28, Ui.TextLight, new Vector2(0f, 0.5f), new Vector2(100, 40), new Vector2(86, 0), TextAnchor.MiddleLeft, true);
        ui.powerRow = power;
        // The score has a node of its own so that Show can hide it and put the out-of-lives area,
        // placed at the same height, in its stead.
        ui.ui_go_score_normal = Ui.Node(plate, "Score", new Vector2(0.5f, 1f), new Vector2(size.X - 60, 50), new Vector2(0, -392));
        ui.ui_text_score = Ui.Label(ui.ui_go_score_normal, "Value", "", 40, Ui.Gold, Ui.Center, new Vector2(size.X - 60, 50), default, TextAnchor.MiddleCenter, true);
        if (end)
        {
            // Only the end's cards have an out-of-lives area: a card's lives are known once its battle has ended.
            var out_ = Ui.Panel(plate, "OutOfLives", new Vector2(0.5f, 1f), new Vector2(size.X - 80, 48), new Vector2(0, -392), Ui.Red.WithAlpha(0.9f), 18f, 3f);
            Ui.Label(out_.SceneObject, "Text", Localization.Get("lb_out_of_lives"), 30, Ui.TextLight, Ui.Center, new Vector2(size.X - 100, 44), default, TextAnchor.MiddleCenter, true);
            ui.ui_go_score_outOfLife = out_.SceneObject;
            out_.SceneObject.SetActive(false);
            // The end's changes: league points, then coins or gems, each on a light chip so the colours read.
            var points = Chip(plate, "PointChange", new Vector2(-95, -460));
            Ui.PointIcon(points, new Vector2(0f, 0.5f), 34, new Vector2(22, 0));
            ui.ui_text_endgame_onlinePoint = Ui.Label(points, "Value", "", 34, Ui.TextLight, Ui.Center, new Vector2(120, 46), new Vector2(20, 0), TextAnchor.MiddleCenter);
            ui.ui_text_endgame_onlinePoint.Text = "";
            var money = Chip(plate, "CoinChange", new Vector2(95, -460));
            Ui.Circle(money, "Coin", new Vector2(0f, 0.5f), 30, new Vector2(22, 0), Ui.Gold, 3f).RaycastTarget = false;
            ui.ui_text_onlineCoin = Ui.Label(money, "Value", "", 34, Ui.TextLight, Ui.Center, new Vector2(120, 46), new Vector2(20, 0), TextAnchor.MiddleCenter);
            // Sits exactly where the coin chip does, so only one of the two should be visible.
            // Gems start hidden, and neither Show nor ShowAddEffect switches the chips.
            var gems = Chip(plate, "GemChange", new Vector2(95, -460));
            Ui.GemIcon(gems, new Vector2(0f, 0.5f), 30, new Vector2(22, 0));
            ui.gemText = Ui.Label(gems, "Value", "", 34, Ui.TextLight, Ui.Center, new Vector2(120, 46), new Vector2(20, 0), TextAnchor.MiddleCenter);
            gems.SetActive(false);
        }
        // Comes last so that the shade and ribbon lie over the widgets made before them.
        Disconnected(plate, size, ui, glow.SceneObject);
        return ui;
    }

    /// <summary>A light rounded chip on the plate for one changing amount.</summary>
    static SceneObject Chip(SceneObject plate, string name, Vector2 pos) =>
        Ui.Panel(plate, name, new Vector2(0.5f, 1f), new Vector2(176, 56), pos, Ui.Parchment, 20f, 3f).SceneObject;

    /// <summary>The match's strip: portrait and flag at the outer end, the name over the life dots, the score at the inner end.</summary>
    static OnlinePlayerDataUI BuildStrip(SceneObject parent, string name, Vector2 pos, bool mine)
    {
        var size = StripSize;
        var anchor = mine ? new Vector2(0f, 0.5f) : new Vector2(1f, 0.5f);
        // Mirrors the strip: offsets multiplied by side point inward from the outer edge, to the
        // right for the own card and to the left for the opponent's.
        float side = mine ? 1f : -1f;
        // Half the width, 480 / 2 = 240, is added for the own side and subtracted for the
        // opponent's, so pos is counted from the screen edge the strip is anchored to.
        var strip = Ui.Panel(parent, name, anchor, size, pos + new Vector2(side * size.X / 2, 0), Ui.PanelColor.WithAlpha(0.94f), 26f, 5f).SceneObject;
        var ui = strip.AddComponent<OnlinePlayerDataUI>();
        var glow = Ui.Panel(strip, "Rim", Ui.Center, size - new Vector2(12, 12), Vector2.Zero, Color.Clear, 22f, 4f, mine ? Ui.Blue : Ui.Red);
        glow.RaycastTarget = false;
        ui.sideRim = glow;
        var face = Portrait(strip, anchor, 100, new Vector2(side * 64, 0), mine, ui);
        ui.ui_image_flag = FlagImage.Build(face, mine ? new Vector2(1f, 0f) : new Vector2(0f, 0f), new Vector2(44, 30), new Vector2(side * 4, 6));
        var align = mine ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        ui.ui_text_playerName = Ui.Label(strip, "Name", "", 34, Ui.TextLight, anchor, new Vector2(220, 46), new Vector2(side * 244, 24), align, true);
        ui.ui_go_score_normal = Ui.Node(strip, "Score", mine ? new Vector2(1f, 0.5f) : new Vector2(0f, 0.5f), new Vector2(110, 60), new Vector2(-side * 66, 0));
        ui.ui_text_score = Ui.Label(ui.ui_go_score_normal, "Value", "", 44, Ui.Gold, Ui.Center, new Vector2(110, 60), default, TextAnchor.MiddleCenter, true);
        Disconnected(strip, size, ui, glow.SceneObject);
        return ui;
    }

    public static readonly Vector2 StripSize = new(480, 124);

    /// <summary>
    /// Besides building the disc, stores the disc, portrait, picture overlay and reconnect mark in
    /// ui. Returns the disc's object so that the caller can attach the flag to it. The picture
    /// starts hidden, so the portrait shows until ShowPicture has something to draw.
    /// </summary>
    static SceneObject Portrait(SceneObject parent, Vector2 anchor, float size, Vector2 pos, bool mine, OnlinePlayerDataUI ui)
    {
        var disc = Ui.Circle(parent, "Avatar", anchor, size, pos, mine ? Ui.Blue : Ui.Red, 6f);
        ui.avatarDisc = disc;
        var frame = disc.SceneObject;
        ui.ui_image_avatar = Ui.Node(frame, "Portrait", Ui.Center, new Vector2(size - 8)).AddComponent<ProfileImage>();
        var picture = Ui.Node(frame, "Picture", Ui.Center, new Vector2(size * 0.72f)).AddComponent<PictureImage>();
        picture.RaycastTarget = false;
        ui.ui_image_picture = picture;
        picture.SceneObject.SetActive(false);
        ui.reconnectImage = ReconnectMark(frame, size);
        return frame;
    }

    /// <summary>Three dots turning in a dark disc over the portrait.</summary>
    static SceneObject ReconnectMark(SceneObject frame, float size)
    {
        var mark = Ui.Circle(frame, "Reconnecting", Ui.Center, size, Vector2.Zero, Ui.Ink.WithAlpha(0.72f), 0f);
        mark.RaycastTarget = false;
        var spinner = Ui.Node(mark.SceneObject, "Spinner", Ui.Center, new Vector2(size * 0.6f));
        for (int i = 0; i < 3; i++)
        {
            // The dots stand a third of a turn apart, at 0, 120 and 240 degrees, and fade in that
            // order with alphas 1, 0.7 and 0.4, which makes the turning visible.
            float a = i * MathF.Tau / 3f;
            Ui.Circle(spinner, "Dot", Ui.Center, size * 0.16f, new Vector2(MathF.Cos(a), MathF.Sin(a)) * size * 0.2f, Ui.Gold.WithAlpha(1f - i * 0.3f), 0f).RaycastTarget = false;
        }
        spinner.AddComponent<Spin>();
        mark.SceneObject.SetActive(false);
        return mark.SceneObject;
    }

    /// <summary>The disconnected look: the card greyed under a "Disconnected" ribbon, in place of its side's rim.</summary>
    static void Disconnected(SceneObject plate, Vector2 size, OnlinePlayerDataUI ui, SceneObject rim)
    {
        var shade = Ui.Panel(plate, "DisconnectedShade", Ui.Center, size, Vector2.Zero, Ui.Ink.WithAlpha(0.55f), 26f, 0f);
        shade.RaycastTarget = false;
        var ribbon = Ui.Panel(plate, "DisconnectedRibbon", Ui.Center, new Vector2(size.X * 0.86f, 52), Vector2.Zero, Ui.Night, 14f, 4f, Ui.Red);
        Ui.Label(ribbon.SceneObject, "Text", Localization.Get("lb_disconnected"), 30, Ui.Red, Ui.Center, new Vector2(size.X * 0.8f, 46), default, TextAnchor.MiddleCenter, true);
        ui.ui_disCnt_object = [shade.SceneObject, ribbon.SceneObject];
        ui.ui_cnt_object = [rim];
        // Has to follow the two assignments above, as SetDisconnect works on those arrays; it puts
        // the new card into its connected look.
        ui.SetDisconnect(false);
    }
}

/// <summary>Turns its object steadily on the unscaled clock (a waiting mark keeps turning while the game is paused).</summary>
public class Spin : Component
{
    /// <summary>
    /// One full turn takes 360 / 240 = 1.5 s.
    /// </summary>
    public float degreesPerSecond = -240f;

    protected override void OnFrame() => Transform.LocalRotation += degreesPerSecond * Time.unscaledDeltaTime;
}

/// <summary>A country's flag as the front end draws it: three bands in colours of the code, with the code's letters.</summary>
public class FlagImage : Component
{
    public Image[] bands = [];
    public Text? code;
    public CountryCode? shown;

    static readonly Color[] Colors =
    [
        Color.Hex("#c5483d"), Color.Hex("#f2f2f2"), Color.Hex("#24508f"), Color.Hex("#2f7d46"), Color.Hex("#f2c14e"),
        Color.Hex("#111111"), Color.Hex("#6fb7e8"), Color.Hex("#d07a2a"),
    ];

    /// <summary>Shows the flag of a code; none hides it.</summary>
    public void Show(CountryCode? country)
    {
        // Recorded even when null, so shown always tells what the last call asked for.
        shown = country;
        SceneObject.SetActive(country != null);
        if (country is not { } c) return;
        string letters = c.ToString();
        // The colours come from a hash of the code's letters, so a country looks the same on both
        // players' screens without a table of flags.
        uint h = 2166136261;
        foreach (var ch in letters) h = (h ^ ch) * 16777619;
        // Each band reads the hash 5 bits further up: shifts of 0, 5 and 10. With 8 colours the
        // remainder is the lowest 3 bits of the shifted value. Changing the number of colours
        // recolours the flags.
        for (int i = 0; i < bands.Length; i++) bands[i].Color = Colors[(h >> (i * 5)) % (uint)Colors.Length];
        // When the first two bands match, the second takes the palette's next colour. For h % 8 =
        // 7 that is (h + 1) % 8 = 0, so it differs from the first band even at the end of the
        // list.
        if (bands.Length == 3 && bands[0].Color == bands[1].Color) bands[1].Color = Colors[(h + 1) % (uint)Colors.Length];
        if (code != null) code.Text = letters;
    }

    public static FlagImage Build(SceneObject parent, Vector2 anchor, Vector2 size, Vector2 pos)
    {
        var plate = Ui.Panel(parent, "Flag", anchor, size, pos, Ui.Ink, 6f, 3f);
        plate.RaycastTarget = false;
        var flag = plate.SceneObject.AddComponent<FlagImage>();
        var list = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var band = Ui.Node(plate.SceneObject, "Band", new Vector2(0.5f, 1f), new Vector2(size.X - 6, (size.Y - 6) / 3f), new Vector2(0, -3 - i * (size.Y - 6) / 3f)).AddComponent<Image>();
            band.RaycastTarget = false;
            list[i] = band;
        }
        flag.bands = list;
        flag.code = Ui.Label(plate.SceneObject, "Code", "", size.Y * 0.55f, Ui.TextLight, Ui.Center, size, default, TextAnchor.MiddleCenter, true);
        return flag;
    }
}

/// <summary>The lobby's panels over a menu scene: the search panel with both cards, the status and estimate lines and Cancel.</summary>
public static class OnlineLobbyLayout
{
    /// <summary>
    /// Builds the whole lobby under the canvas and hands its parts to the controller, which is
    /// returned with the search panel closed. Controller and view are linked to each other here, so
    /// neither has to look the other up.
    /// </summary>
    public static OnlineGameLobbyController Build(SceneObject canvasRoot)
    {
        var root = Ui.Fill(canvasRoot, "OnlineLobby");
        var lobby = root.AddComponent<OnlineGameLobbyController>();
        var view = root.AddComponent<OnlineGameLobbyView>();
        view._controller = lobby;
        lobby.view = view;
        lobby.Panel_JoinRoom = Ui.Node(root, "Idle", Ui.Center, new Vector2(10, 10));

        var inRoom = Ui.Fill(root, "Searching");
        var shade = inRoom.AddComponent<Image>();
        shade.Color = Ui.Ink.WithAlpha(0.72f);
        // The shade fills the screen and takes the pointer, so the menu underneath cannot be
        // pressed during a search.
        shade.RaycastTarget = true;
        var panel = Ui.Panel(inRoom, "Panel", Ui.Center, new Vector2(1100, 720), new Vector2(0, -10), Ui.PanelColor, 34f, 6f).SceneObject;
        var header = Ui.Panel(panel, "Header", new Vector2(0.5f, 1f), new Vector2(640, 110), Vector2.Zero, Ui.BlueDark, 28f, 6f);
        Ui.Label(header.SceneObject, "Title", Localization.Get("lb_searching_opponent"), 52, Ui.TextLight, Ui.Center, new Vector2(600, 96), default, TextAnchor.MiddleCenter, true);

        lobby.UI_MyPlayerInfor = OnlinePlayerDataUI.Build(panel, "MyCard", new Vector2(-300, 20), mine: true);
        var vs = Ui.Label(panel, "Versus", "VS", 90, Ui.Gold, Ui.Center, new Vector2(200, 120), new Vector2(0, 40), TextAnchor.MiddleCenter, true);
        lobby.vs = vs.SceneObject;
        lobby.vs.SetActive(false);
        // The opponent's area and the waiting panel with the question mark cover the same 380 by
        // 420 rectangle. The search begins with the waiting panel visible and the other hidden;
        // switch both together, or they overlap.
        lobby.Panel_OtherPlayer = Ui.Node(panel, "OtherArea", Ui.Center, new Vector2(380, 420), new Vector2(300, 20));
        lobby.UI_OtherPlayerInfor = OnlinePlayerDataUI.Build(lobby.Panel_OtherPlayer, "OtherCard", Vector2.Zero, mine: false);
        lobby.Panel_OtherPlayer.SetActive(false);
        var wait = Ui.Panel(panel, "WaitArea", Ui.Center, new Vector2(380, 420), new Vector2(300, 20), Ui.Night, 28f, 5f).SceneObject;
        Ui.Label(wait, "Question", "?", 160, Ui.TextDim, Ui.Center, new Vector2(300, 220), new Vector2(0, 40), TextAnchor.MiddleCenter, true);
        lobby.Panel_WaitOther = wait;

        lobby.Text_Room_Status = Ui.Label(panel, "Status", "", 38, Ui.TextLight, new Vector2(0.5f, 0f), new Vector2(900, 56), new Vector2(0, 170), TextAnchor.MiddleCenter, true);
        lobby.Text_Room_estimateTime = Ui.Label(panel, "Estimate", "", 30, Ui.TextDim, new Vector2(0.5f, 0f), new Vector2(900, 44), new Vector2(0, 120), TextAnchor.MiddleCenter);
        lobby.UI_Button_Back = Ui.Button(panel, "Cancel", Localization.Get("btn_cancel_search"), new Vector2(0.5f, 0f), new Vector2(300, 90), new Vector2(0, 40), Ui.Red, null, 40);
        lobby.Panel_InRoom = inRoom;
        inRoom.SetActive(false);
        return lobby;
    }
}

/// <summary>The match scene's bar of the own share of the two scores.</summary>
public class OnlinePlayerScoreBarUI : Component
{
    /// <summary>
    /// The bar that woke last, or null when there is none.
    /// </summary>
    public static OnlinePlayerScoreBarUI? Instance;
    public Image? scoreBar;
    public Tween? t;

    public const float FillSeconds = 1f;

    protected override void Awake()
    {
        Instance = this;
        if (scoreBar != null) scoreBar.FillAmount = 0.5f;
    }

    protected override void OnDestroy()
    {
        t?.Kill();
        // Cleared only by the bar it points to: if a new scene's bar wakes before the old one is
        // destroyed, the old one must not wipe out the new reference.
        if (Instance == this) Instance = null;
    }

    /// <summary>The own share: all of it against a human who has dropped; else by the two card scores, half when both are 0.</summary>
    public static float ratio
    {
        get
        {
            // With scores of 30 and 10 the share is 30 / 40 = 0.75. The cases with a 0 are settled
            // beforehand, so 0 against 0 gives half instead of a division by zero. The disconnect
            // rule is skipped for an AI opponent, whose status does not count here.
            var other = OnlineGameData.OtherPlayerProperties;
            if (!OnlineGameData.isAI && other.status == PlayerOnlineStatus.Disconnect) return 1f;
            int mine = OnlineGameData.MyPlayerProperties.infor.score, theirs = other.infor.score;
            if (mine == 0) return theirs != 0 ? 0f : 0.5f;
            if (theirs == 0) return 1f;
            // Cast before adding, so the sum is made in floating point and two large scores cannot
            // overflow an int.
            return (float)mine / ((float)mine + theirs);
        }
    }

    /// <summary>Moves the bar to the current share in 1 s, from wherever the last move left it.</summary>
    public void UpdateBar()
    {
        // The old move is stopped first, otherwise two tweens would pull the bar towards different
        // shares.
        t?.Kill();
        if (scoreBar == null) return;
        var bar = scoreBar;
        // The share is read once, as the move starts; a score that changes during that second
        // shows only after another UpdateBar.
        t = Tween.Value(bar.FillAmount, ratio, FillSeconds, v => bar.FillAmount = v).SetTarget(bar);
    }

    internal static void ResetForTests() => Instance = null;

    /// <summary>The bar between the two cards: the own blue share from the left over the opponent's crimson.</summary>
    public static OnlinePlayerScoreBarUI Build(SceneObject parent, Vector2 anchor, Vector2 pos, float width)
    {
        // The red frame is itself the opponent's share: it is whatever the blue fill on top leaves
        // uncovered.
        var frame = Ui.Panel(parent, "ScoreBar", anchor, new Vector2(width, 40), pos, Ui.Red, 14f, 4f);
        frame.RaycastTarget = false;
        var fill = Ui.Node(frame.SceneObject, "Fill", Ui.Center, new Vector2(width - 8, 32)).AddComponent<Image>();
        Ui.Style(fill, Ui.Blue, 10f, 0f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        Ui.Panel(frame.SceneObject, "Middle", Ui.Center, new Vector2(6, 40), Vector2.Zero, Ui.TextLight.WithAlpha(0.7f), 0f, 0f).RaycastTarget = false;
        var bar = frame.SceneObject.AddComponent<OnlinePlayerScoreBarUI>();
        bar.scoreBar = fill;
        // Set here as well as in Awake, because scoreBar is assigned only after AddComponent and
        // an Awake run inside that call would find it null.
        fill.FillAmount = 0.5f;
        return bar;
    }
}
