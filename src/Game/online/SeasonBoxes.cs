/*
 * Shows the boxes that end a season, the league reward list and the drawn cup and gift icons.
 * PvPRankingPanel calls Setup and then Show on the gift box, which lays out one RankingGiftItem
 * per gift and holds two callbacks: the claim decides whether anything is granted, and the close
 * action runs after the box has closed and may open ResetRankBox. Both boxes keep one static
 * instance that is reused until it is destroyed, so Show and SetInfo must replace what the last
 * use left behind. LeagueCup and GiftKindIcon draw from plain shapes, chosen by league or gift
 * kind.
 */
using System.Collections;
using System.Globalization;
using Ironvale.Engine;
using MyPvP;

/// <summary>
/// The season gift box: the prizes of the leagues reached. The gifts are granted exactly once, whichever way the
/// box is left: by the claim button (with their animation) or by closing it (without).
/// </summary>
public class SeasonGiftBox : BaseBox
{
    public const string ASSET = "Prefabs/Boxs/SeasonGiftBox";
    public static SeasonGiftBox? instance;

    public Text? messageText;
    public LeagueCup? cupImage;
    public SceneObject? giftContainer;
    public RankingGiftItem? giftItemPrefab;
    public BBUIButton? claimButton, closeButton;
    public readonly List<RankingGiftItem> giftItems = new();
    public bool isClaimed;
    Func<bool>? claimAction;
    Action? closeAction;

    public static SeasonGiftBox Setup()
    {
        // A destroyed box still leaves a reference here, so the null test alone would return a
        // dead object.
        if (instance == null || instance.IsDestroyed)
            instance = DialogArt.Build(ASSET).GetComponent<SeasonGiftBox>()!;
        instance.SceneObject.SetActive(true);
        return instance;
    }

    protected override void Awake()
    {
        // Connected once per built box; Show only swaps the callbacks, so reuse does not add
        // listeners.
        claimButton?.OnPointerClickCallBack_Completed.AddListener(OnClickClaim);
        closeButton?.OnPointerClickCallBack_Completed.AddListener(OnClickCloseButton);
    }

    /// <summary>
    /// Shows the gifts; <paramref name="claimAction"/> records them as given and answers false when they had been
    /// given already, in which case nothing is granted.
    /// </summary>
    public void Show(List<GiftItemData> datas, string message, string? cup, Func<bool> claimAction, Action? closeAction)
    {
        // The instance is reused, so the claimed flag and the disabled button of the previous
        // showing have to be undone.
        isClaimed = false;
        this.claimAction = claimAction;
        this.closeAction = closeAction;
        if (messageText != null) messageText.Text = message;
        if (cupImage != null) cupImage.icon = cup ?? "";
        if (claimButton != null) claimButton.Interactable = true;
        giftItems.Clear();
        if (giftContainer != null)
            foreach (var old in giftContainer.Children.ToList()) SceneObject.Destroy(old);
        var database = Resources.Load<GiftDatabase>("GiftDatabase");
        for (int i = 0; i < datas.Count; i++)
        {
            var item = SceneObject.Instantiate(giftItemPrefab!.SceneObject, giftContainer).GetComponent<RankingGiftItem>()!;
            item.SceneObject.SetActive(true);
            var rt = item.SceneObject.GetComponent<RectTransform>()!;
            // Centres the row with 220 units between gifts: three gifts stand at -220, 0 and 220,
            // two at -110 and 110, and a single one at 0.
            rt.AnchoredPosition = new System.Numerics.Vector2((i - (datas.Count - 1) / 2f) * 220f, 0f);
            item.Init(datas[i].giftType, database?.GetGift(datas[i].giftType), datas[i].Value);
            if (item.giftIcon != null) item.giftIcon.kind = datas[i].giftType;
            // Gifts appear one after another: the first gets 0.5, the second 0.75, the third 1.0
            // seconds, to which SetDelay adds its own 0.33.
            item.SetDelay(0.5f + 0.25f * i);
            giftItems.Add(item);
        }
    }

    /// <summary>Runs the claim once; true when the gifts are to be granted now.</summary>
    bool TakeClaim()
    {
        var a = claimAction;
        // Cleared before the call, so neither a second click nor a close during the claim can run
        // it again.
        claimAction = null;
        isClaimed = true;
        // False when the callback is gone or answers that the gifts were given before; the callers
        // then grant nothing but still close the box.
        return a != null && a();
    }

    public void OnClickClaim()
    {
        // Clicks during the second before closing are ignored, so CloseLater is started once.
        if (isClaimed) return;
        if (claimButton != null) claimButton.Interactable = false;
        if (TakeClaim())
            foreach (var item in giftItems) item.Get();
        StartRoutine(CloseLater());
    }

    IEnumerator CloseLater()
    {
        // Real time, so the box also closes while game time is paused or slowed.
        yield return new WaitForSecondsRealtime(1f);
        CloseCurrentBox();
    }

    public override bool CloseCurrentBox()
    {
        // Leaving without the claim button still claims, without the animation. After a click
        // isClaimed is true, so this branch is skipped and the gifts are not granted twice.
        if (!isClaimed && TakeClaim())
            foreach (var item in giftItems) item.GetNonAnim();
        isClaimed = true;
        // The box closes before its close action runs, so a box opened by that action comes after
        // this one has gone. The action is taken out of its field first; a second close, such as
        // the one from CloseLater, finds null and does nothing more.
        bool closed = base.CloseCurrentBox();
        var a = closeAction;
        closeAction = null;
        a?.Invoke();
        return closed;
    }

    internal static new void ResetForTests() => instance = null;
}

/// <summary>The box that tells a new season has begun: the cup the player starts again from.</summary>
public class ResetRankBox : BaseBox
{
    public const string ASSET = "Prefabs/Boxs/ResetRankBox";
    public static ResetRankBox? instance;
    public LeagueCup? newLeagueImage;
    public BBUIButton? okButton;
    Action? okAction;

    public static ResetRankBox Setup()
    {
        if (instance == null || instance.IsDestroyed)
            instance = DialogArt.Build(ASSET).GetComponent<ResetRankBox>()!;
        instance.SceneObject.SetActive(true);
        return instance;
    }

    protected override void Awake() => okButton?.OnPointerClickCallBack_Completed.AddListener(OnClickOK);

    public void SetInfo(string? newLeague, Action? okAction)
    {
        if (newLeagueImage != null) newLeagueImage.icon = newLeague ?? "";
        // Replaces the action of an earlier showing; null means that OK only closes the box.
        this.okAction = okAction;
    }

    public void OnClickOK()
    {
        // Closes first, then runs the action, which has been cleared so that it runs once and may
        // itself open this box again with a new one.
        CloseCurrentBox();
        var a = okAction;
        okAction = null;
        a?.Invoke();
    }

    internal static new void ResetForTests() => instance = null;
}

/// <summary>One gift of the season gift box; it appears after its delay.</summary>
public class RankingGiftItem : GiftItem
{
    public GiftKindIcon? giftIcon;

    public void SetInfo(string giftSprite, int amount)
    {
        shownSprite = giftSprite;
        if (giftNum != null) giftNum.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    public void SetDelay(float delay)
    {
        // Hides only the picture and the number; the item's own object stays active while the
        // routine waits to show them.
        ActiveBox(false);
        // The extra 0.33 s is added to every delay, so 0.5 shows the gift after 0.83 s of game
        // time.
        StartRoutine(Appear(delay + 0.33f));
    }

    IEnumerator Appear(float after)
    {
        yield return new WaitForSeconds(after);
        ActiveBox(true);
    }

    public void ActiveBox(bool isActive)
    {
        giftView?.SceneObject.SetActive(isActive);
        giftNum?.SceneObject.SetActive(isActive);
    }
}

/// <summary>The league reward list: every league, from the highest down, with its cup and its gems and chests.</summary>
public class UIRewardTournament : UIBase
{
    public SceneObject? listParent;
    public UIItemRewardView? itemPrefab;
    /// <summary>
    /// Set once the rows have been built. Later calls only show the list again, with the rows of
    /// the first database passed in.
    /// </summary>
    bool filled;

    public void Show(PvPRankingDatabase pRankingDatabase)
    {
        base.Show();
        // Leaves the flag unset when a reference is missing, so a later call can still build the
        // rows.
        if (filled || listParent == null || itemPrefab == null) return;
        filled = true;
        var table = pRankingDatabase.GetPvPRankingConfig();
        // Walks the table backwards, relying on it being ordered from the lowest league up.
        for (int i = table.Length - 1; i >= 0; i--)
        {
            var row = SceneObject.Instantiate(itemPrefab.SceneObject, listParent).GetComponent<UIItemRewardView>()!;
            row.SceneObject.SetActive(true);
            row.SceneObject.Transform.LocalScale = System.Numerics.Vector3.One;
            // The first row drawn sits at -60 and each next one 96 units lower: in a table of 8,
            // index 7 is at -60, index 6 at -156 and index 0 at -732.
            row.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new System.Numerics.Vector2(0, -60 - (table.Length - 1 - i) * 96f);
            row.SetData(table[i], pRankingDatabase.GetIcon(table[i].league));
        }
    }
}

/// <summary>One league of the reward list.</summary>
public class UIItemRewardView : Component
{
    public Text? rankText, gemText, boxText;
    public LeagueCup? rankImage;
    public SceneObject? gemRow, boxRow;

    public void SetData(DataRewardPvPInfo data, string? iconRank)
    {
        // Both rows start hidden and are shown only for a prize that exists, so a league without
        // gems or pieces leaves no empty row. Other kinds, coins among them, are not listed.
        gemRow?.SetActive(false);
        boxRow?.SetActive(false);
        if (rankText != null) rankText.Text = Localization.Get(data.league.ToString());
        if (rankImage != null) rankImage.icon = iconRank ?? "";
        foreach (var prize in data.seasonPrizes)
        {
            if (prize.giftType == GiftType.GEM)
            {
                gemRow?.SetActive(true);
                // Each kind has a single text, so a later prize of the same kind replaces the
                // number instead of adding to it.
                if (gemText != null) gemText.Text = prize.Value.ToString(CultureInfo.InvariantCulture);
            }
            else if (prize.giftType == GiftType.Piece)
            {
                boxRow?.SetActive(true);
                if (boxText != null) boxText.Text = prize.Value.ToString(CultureInfo.InvariantCulture);
            }
        }
    }
}

/// <summary>A league's cup: a trophy in the league's metal, more ornate the higher the league.</summary>
public sealed class LeagueCup : VectorIcon
{
    /// <summary>The cup's picture name, "Cups/" + the league; empty draws nothing.</summary>
    public string icon = "";

    /// <summary>
    /// Needs an entry for each RankingEnum member: DrawUi indexes it directly, and a league without
    /// one would throw.
    /// </summary>
    static readonly Dictionary<RankingEnum, (Color body, Color light, Color gem)> Metals = new()
    {
        [RankingEnum.Bronze] = (Color.Hex("#b0703a"), Color.Hex("#e0a46c"), Color.Hex("#7a4a26")),
        [RankingEnum.Sliver] = (Color.Hex("#a9b6c6"), Color.Hex("#e4ecf5"), Color.Hex("#6d7f96")),
        [RankingEnum.Gold] = (Color.Hex("#e2aa2f"), Color.Hex("#ffe08a"), Color.Hex("#b5521f")),
        [RankingEnum.Platinum] = (Color.Hex("#7fc6c4"), Color.Hex("#d4f3ef"), Color.Hex("#3d7bd9")),
        [RankingEnum.Diamond] = (Color.Hex("#5fb4e8"), Color.Hex("#d2f1ff"), Color.Hex("#ffffff")),
        [RankingEnum.Elite] = (Color.Hex("#8e6ad6"), Color.Hex("#d4c2ff"), Color.Hex("#f2c14e")),
        [RankingEnum.Master] = (Color.Hex("#c5483d"), Color.Hex("#ffb0a0"), Color.Hex("#f2c14e")),
        [RankingEnum.King] = (Color.Hex("#f2c14e"), Color.Hex("#fff3c4"), Color.Hex("#c5483d")),
    };

    public static bool TryLeague(string icon, out RankingEnum league)
    {
        league = RankingEnum.Bronze;
        // Skips the five characters of "Cups/" and parses the rest. TryParse also accepts numbers,
        // so IsDefined is what rejects "Cups/9", while "Cups/3" passes as Platinum.
        return icon.StartsWith("Cups/", StringComparison.Ordinal) && Enum.TryParse(icon.AsSpan(5), out league) && Enum.IsDefined(league);
    }

    // Drawn in a box whose y runs up.
    public override void DrawUi(UiDrawContext context)
    {
        // The name is checked first, so an empty or unknown icon returns before any drawing
        // begins.
        if (!TryLeague(icon, out var league) || !BeginIcon(context)) return;
        var (body, light, gem) = Metals[league];
        // The enum's numeric order drives the ornaments below, so renumbering the leagues would
        // change the cups.
        int tier = (int)league;
        // Handles, then the bowl, stem and plinth.
        Stick(body, 24, 70, 14, 56, 7);
        Stick(body, 14, 56, 30, 44, 7);
        Stick(body, 76, 70, 86, 56, 7);
        Stick(body, 86, 56, 70, 44, 7);
        Poly(body, (22, 78), (78, 78), (74, 54), (62, 38), (38, 38), (26, 54));
        Poly(light, (30, 74), (44, 74), (40, 50), (34, 54));
        Poly(body, (44, 38), (56, 38), (58, 26), (42, 26));
        Poly(body, (30, 26), (70, 26), (74, 12), (26, 12));
        // Ornaments add up with the tier: Platinum (3) gets only the gem, Diamond (4) also the
        // plinth band, Elite (5) also the laurels. Bronze and Sliver stay plain.
        if (tier >= 2) Poly(gem, (50, 64), (56, 57), (50, 50), (44, 57));
        if (tier >= 4) Poly(light, (36, 22), (64, 22), (62, 16), (38, 16));
        if (tier >= 5)
        {
            // Laurels for the top leagues.
            Poly(Color.Hex("#4caf6a"), (10, 42), (20, 48), (22, 30), (12, 28));
            Poly(Color.Hex("#4caf6a"), (90, 42), (80, 48), (78, 30), (88, 28));
        }
        // The crown is the one part that does not add up: King has three points, Master a single
        // one, and lower leagues none.
        if (tier == 7) Poly(light, (34, 80), (38, 94), (44, 86), (50, 98), (56, 86), (62, 94), (66, 80));
        else if (tier == 6) Poly(light, (44, 80), (50, 92), (56, 80));
    }
}

/// <summary>A reward's picture: a gem, or a pile of gold coins.</summary>
public sealed class GiftKindIcon : VectorIcon
{
    public GiftType kind = GiftType.GEM;

    public override void DrawUi(UiDrawContext context)
    {
        if (!BeginIcon(context)) return;
        // Gems have their own picture; every other kind falls through to the coins.
        if (kind == GiftType.GEM)
        {
            Poly(Ui.Gem, (50, 8), (86, 38), (50, 92), (14, 38));
            Poly(Color.Hex("#c9f4fb"), (50, 8), (62, 38), (50, 70), (38, 38));
            return;
        }
        var gold = Ui.Gold;
        var rim = Color.Hex("#c98a2b");
        foreach (var (x, y) in new[] { (34f, 70f), (66f, 70f), (50f, 56f), (50f, 34f) })
        {
            Disc(rim, x, y, 20);
            // The face is 3 units off the rim's centre but 5 smaller in radius, so it stays inside
            // (3 + 15 = 18 of 20) and leaves a rim that is thicker on one side.
            Disc(gold, x, y - 3, 15);
        }
    }
}
