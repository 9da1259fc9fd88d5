using System.Globalization;
using System.Numerics;
using Ironvale.Engine;
using Color = Ironvale.Engine.Color;

/// <summary>Reward kinds; the member names are also the reward-kind names of gift codes.</summary>
public enum GiftType { NONE = 0, COIN = 1, GEM = 2, Piece = 3, Item = 4 }

/// <summary>How a reward kind is shown.</summary>
public class Gift
{
    /// <summary>Name of the reward's picture.</summary>
    public string giftSprite = "";

    public virtual string getGiftSprite => giftSprite;
}

/// <summary>One row of the gift picture table.</summary>
public class GiftInfo
{
    public GiftType type;
    public ShopData.Item itemType;
    public Gift gift = new();
}

/// <summary>One reward of a league season prize.</summary>
public class GiftItemData
{
    public GiftType giftType;
    public int Value;
}

/// <summary>The gift picture table (data asset "GiftDatabase"), and the grant of a reward kind.</summary>
public class GiftDatabase
{
    public GiftInfo[] gifts = [];

    public Gift? GetGift(GiftType type) => gifts.FirstOrDefault(g => g.type == type)?.gift;

    /// <summary>By member name, case-sensitive ("Piece" finds, "piece" does not).</summary>
    public Gift? GetGift(string type) => gifts.FirstOrDefault(g => g.type.ToString() == type)?.gift;

    public Gift? GetGift(ShopData.Item type) => gifts.FirstOrDefault(g => g.type == GiftType.Item && g.itemType == type)?.gift;

    public static void Claim(GiftType type, int amount)
    {
        switch (type)
        {
            case GiftType.COIN: ZephrinDataManager.AddGold(amount); break;
            case GiftType.GEM: ZephrinDataManager.AddCrystal(amount); break;
            case GiftType.Piece: ZephrinDataManager.AddPiece(amount); break;
        }
    }
}

/// <summary>A reward widget: shows one reward and grants it.</summary>
public class GiftItem : Component
{
    public Image? giftView;
    public Text? giftNum;
    public GiftType giftType;
    public Gift? giftData;
    public int amount;
    /// <summary>The picture name shown in <see cref="giftView"/>.</summary>
    public string shownSprite = "";

    public void Init(GiftType giftType, Gift? giftData, int amount)
    {
        this.giftType = giftType;
        this.giftData = giftData;
        this.amount = amount;
        shownSprite = giftData?.getGiftSprite ?? "";
        if (giftView != null) Picture(giftView).Sprite = shownSprite;
        if (giftNum != null) giftNum.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The picture drawn in the image: a gift picture over it, made on first use, fading with it.</summary>
    public static GiftPicture Picture(Image view)
    {
        var p = view.SceneObject.GetComponentInChildren<GiftPicture>(true);
        if (p != null) return p;
        var o = Ui.Fill(view.SceneObject, "Picture");
        o.AddComponent<CanvasGroup>();
        return o.AddComponent<GiftPicture>();
    }

    public void Get()
    {
        GiftDatabase.Claim(giftType, amount);
        DoGetAnim();
    }

    public void GetNonAnim() => GiftDatabase.Claim(giftType, amount);

    /// <summary>One second on unscaled time: the picture rises 100 units and fades out, the amount goes transparent.</summary>
    public void DoGetAnim()
    {
        if (giftView != null)
        {
            var view = giftView;
            var rt = view.RectTransform;
            var from = rt.AnchoredPosition;
            Tween.Value(0f, 100f, 1f, y => rt.AnchoredPosition = from + new Vector2(0, y)).SetUpdate(true);
            Tween.Value(view.Color, view.Color.WithAlpha(0f), 1f, c => view.Color = c).SetUpdate(true);
            if (view.SceneObject.GetComponentInChildren<GiftPicture>(true)?.SceneObject.GetComponent<CanvasGroup>() is { } picture)
                Tween.Value(picture.Alpha, 0f, 1f, a => picture.Alpha = a).SetUpdate(true);
        }
        if (giftNum != null)
        {
            var text = giftNum;
            Tween.Value(text.Color, new Color(0, 0, 0, 0), 1f, c => text.Color = c).SetUpdate(true);
        }
    }

    public void SetClaim(bool isClaim)
    {
        giftView?.SceneObject.SetActive(isClaim);
        giftNum?.SceneObject.SetActive(isClaim);
    }
}

/// <summary>What a daily gift gives.</summary>
public class DataGiftInfo
{
    public GiftType type;
    public ShopData.Item itemType;
    public int value;
}

/// <summary>One day of the daily-gift calendar (1-based).</summary>
public class DataDailyGiftConfig
{
    public int day;
    public DataGiftInfo dataGiftInfo = new();
}

/// <summary>
/// The daily-gift calendar (data asset "DataDailyGift") and the gift ladder's three stored values.
/// </summary>
public class DataDailyGift
{
    public const string KeyIsClaimed = "IsClaimedDailyGift";
    public const string KeyCurrentDay = "CurrentDayDataDailyGift";
    public const string KeyCurrentDayString = "CurrentDayStringDataDailyGift";

    public List<DataDailyGiftConfig> dailyGifts = new();

    /// <summary>True while the reached day's gift has been offered and not yet taken.</summary>
    public static bool IsClaimed
    {
        get => Prefs.GetInt(KeyIsClaimed) == 1;
        set => Prefs.SetInt(KeyIsClaimed, value ? 1 : 0);
    }

    /// <summary>Index of the calendar day reached: the row with day = currentDay + 1 is the one offered.</summary>
    public static int currentDay
    {
        get => Prefs.GetInt(KeyCurrentDay);
        set => Prefs.SetInt(KeyCurrentDay, value);
    }

    /// <summary>The device's local date (ISO, "yyyy-MM-dd") of the last day the ladder advanced.</summary>
    public static string currentDayString
    {
        get => Prefs.GetString(KeyCurrentDayString);
        set => Prefs.SetString(KeyCurrentDayString, value);
    }

    /// <summary>Today's key: the device's local date in invariant ISO form.</summary>
    public static string Today() => DeviceClock.Now().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Moves the ladder on for today and tells whether a gift is offered: the first ever call offers day 1; a new
    /// date after the last gift was taken offers the next day; a gift offered and not taken stays offered (on the
    /// same and later dates) until it is taken.
    /// </summary>
    public static bool CheckToday()
    {
        string today = Today();
        if (currentDayString.Length == 0)
        {
            IsClaimed = true;
            currentDayString = today;
            currentDay = 0;
            return true;
        }
        if (IsClaimed)
        {
            // the untaken gift stays offered; it counts as today's, so the next one waits for a later date
            currentDayString = today;
            return true;
        }
        if (currentDayString == today) return false;
        IsClaimed = true;
        currentDayString = today;
        currentDay += 1;
        return true;
    }

    /// <summary>The calendar row of the reached day, or null past the calendar's end.</summary>
    public DataDailyGiftConfig? OfferedRow() => dailyGifts.FirstOrDefault(r => r.day == currentDay + 1);

    /// <summary>The gift was taken.</summary>
    public static void Taken() => IsClaimed = false;
}

public enum TypeDailyQuest { KillEnemy = 0, WatchVideo5 = 1, NewLevel = 2, PlayGame = 3, All = 4 }

public class DataDailyQuestConfigInfo
{
    public TypeDailyQuest typeDailyQuest;
    public string des = "";
    public int[] count = [];
    public int[] value = [];
}

/// <summary>The daily-quest data asset (read by nothing yet).</summary>
public class DataDailyQuestConfig
{
    public List<DataDailyQuestConfigInfo> dailyQuestConfig = new();
}
