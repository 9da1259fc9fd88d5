using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The main menu's daily-gift panel: the ladder of gift days, today's gift to take. The menu activates it at each
/// start; with nothing to offer it closes itself at once, unless it was opened through <see cref="Show"/>.
/// </summary>
public class UIDailyGift : UIBase
{
    public DataDailyGift? dailyGiftConfig;
    public UIDailyGiftCell? uiDailyGiftCell;
    public GiftDatabase? giftDatabase;
    public SceneObject? content;
    public UIReward? uiReward;
    public bool isStart;

    // Row of the cells under the content, reference pixels.
    public Vector2 cellSize = new(200, 300);
    public float spacing = 18f;

    protected override void OnStartHandler()
    {
        base.OnStartHandler();
        bool offered = LoadData();
        if (!isStart && !offered)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (!isStart) view?.ShowView();
    }

    public override void Show()
    {
        base.Show();
        isStart = true;
    }

    protected override void OnDisable() => isStart = false;

    /// <summary>
    /// Moves the ladder on for today through the progression store (which keeps an untaken gift offered and keys
    /// days by ISO date) and makes one cell per gift day. True when a gift is offered now.
    /// </summary>
    public bool LoadData()
    {
        bool offeredToday = DataDailyGift.CheckToday();
        Prefs.Save();
        int dayIndex = DataDailyGift.currentDay;
        bool any = false;
        var rows = dailyGiftConfig?.dailyGifts ?? [];
        if (uiDailyGiftCell == null) return rows.Any(r => offeredToday && r.day == dayIndex + 1);
        var parent = content ?? uiDailyGiftCell.SceneObject.Parent;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            string picture = PictureOf(row.dataGiftInfo);
            var cell = SceneObject.Instantiate(uiDailyGiftCell.SceneObject, parent).GetComponent<UIDailyGiftCell>()!;
            cell.SceneObject.Name = "Day" + row.day.ToString(CultureInfo.InvariantCulture);
            cell.Transform.LocalScale = Vector3.One;
            cell.SceneObject.SetActive(true);
            Place(cell, i, rows.Count);
            bool offered = false, taken = false;
            if (dayIndex >= row.day - 1)
            {
                offered = offeredToday && row.day == dayIndex + 1;
                taken = !offered;
            }
            any |= offered;
            cell.SetData(row, picture, taken, offered, uiReward, () => { DataDailyGift.Taken(); Prefs.Save(); });
        }
        uiDailyGiftCell.SceneObject.SetActive(false);
        return any;
    }

    /// <summary>The gift table's picture of a gift: by item for an item gift, else by kind.</summary>
    public string PictureOf(DataGiftInfo info)
    {
        var db = giftDatabase ?? Resources.Load<GiftDatabase>("GiftDatabase");
        var gift = info.type == GiftType.Item ? db?.GetGift(info.itemType) : db?.GetGift(info.type);
        return gift?.getGiftSprite ?? "";
    }

    void Place(UIDailyGiftCell cell, int index, int count)
    {
        var rt = cell.SceneObject.GetComponent<RectTransform>();
        if (rt == null) return;
        float width = count * cellSize.X + (count - 1) * spacing;
        rt.AnchorMin = rt.AnchorMax = Ui.Center;
        rt.SizeDelta = cellSize;
        rt.AnchoredPosition = new Vector2(-width / 2 + cellSize.X / 2 + index * (cellSize.X + spacing), 0);
    }

    /// <summary>The back key: closes the reward popup when it is up, else the panel.</summary>
    public void CloseTop()
    {
        if (uiReward != null && uiReward.SceneObject.ActiveSelf) uiReward.OnClickClose();
        else OnClickClose();
    }

    /// <summary>Grants a daily gift: items into the inventory, gems into the wallet; other kinds give nothing.</summary>
    public static void Grant(DataGiftInfo info)
    {
        switch (info.type)
        {
            case GiftType.Item: ShopData.GiveItem(info.itemType, info.value, false); break;
            case GiftType.GEM: ShopData.GiveGems(info.value, "DailyGift", false, "Gems", null); break;
        }
    }
}

/// <summary>One gift day of the ladder: its day, picture and count, the taken mark and the take button.</summary>
public class UIDailyGiftCell : Component
{
    public Text? txtDay, txtValue;
    public GiftPicture? imgReward;
    public SceneObject? claimed;
    public BBUIButton? btnClaim;
    public bool isInit;
    /// <summary>The face, lit while the day's gift is offered.</summary>
    public Image? face;

    DataDailyGiftConfig? row;
    string icon = "";
    UIReward? reward;
    Action? onComplete;

    public static readonly Color FaceColor = Color.Hex("#2b3f5e"), OfferedColor = Color.Hex("#3d5a85");

    public void SetData(DataDailyGiftConfig dailyGiftConfig, string iconReward, bool isClaimed, bool available, UIReward? uiReward, Action? onComplete)
    {
        row = dailyGiftConfig;
        icon = iconReward;
        reward = uiReward;
        this.onComplete = onComplete;
        ShowDay();
        if (!listening)
        {
            listening = true;
            Localization.LanguageChanged += ShowDay;
        }
        if (txtValue != null) txtValue.Text = dailyGiftConfig.dataGiftInfo.value.ToString(CultureInfo.InvariantCulture);
        if (imgReward != null) imgReward.Sprite = iconReward;
        claimed?.SetActive(isClaimed);
        btnClaim?.SceneObject.SetActive(available);
        if (face != null)
        {
            face.Color = available ? OfferedColor : FaceColor;
            face.OutlineColor = available ? Ui.Gold : Ui.Ink;
        }
        if (available && !isInit && btnClaim != null)
        {
            isInit = true;
            btnClaim.OnPointerClickCallBack_Completed.AddListener(Take);
        }
    }

    bool listening;

    void ShowDay()
    {
        if (txtDay != null && row != null) txtDay.Text = Localization.Get("lb_day") + " " + row.day.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        if (listening) Localization.LanguageChanged -= ShowDay;
    }

    /// <summary>Takes the day's gift: marks it taken, grants it and shows the reward popup.</summary>
    public void Take()
    {
        if (row == null || btnClaim == null || !btnClaim.SceneObject.ActiveSelf) return;
        btnClaim.SceneObject.SetActive(false);
        claimed?.SetActive(true);
        if (face != null)
        {
            face.Color = FaceColor;
            face.OutlineColor = Ui.Ink;
        }
        onComplete?.Invoke();
        UIDailyGift.Grant(row.dataGiftInfo);
        reward?.Show(row, icon, row.dataGiftInfo.value);
    }
}

/// <summary>The popup of a taken daily gift, which offers to double it for watching a rewarded video.</summary>
public class UIReward : UIBase
{
    public GiftPicture? imgReward;
    public Text? txtCount;
    public DataDailyGiftConfig? dailyGiftConfig;
    /// <summary>The doubling button, away while its video runs.</summary>
    public BBUIButton? btnX2;
    bool watching, doubled;

    public void Show(DataDailyGiftConfig dailyGiftConfig, string icon, int value)
    {
        this.dailyGiftConfig = dailyGiftConfig;
        base.Show();
        watching = doubled = false;
        btnX2?.SceneObject.SetActive(true);
        if (imgReward != null) imgReward.Sprite = icon;
        if (txtCount != null) txtCount.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows a rewarded video; when it was watched the gift is granted again and the popup closes.</summary>
    public void OnClickX2()
    {
        if (watching || doubled || dailyGiftConfig == null) return;
        var ads = MyAPI.Advertisements.Ins;
        if (ads == null || ads.IsDestroyed) return;
        var row = dailyGiftConfig;
        watching = true;
        ads.ShowRewardedVideo(watched =>
        {
            watching = false;
            if (!watched || IsDestroyed || row != dailyGiftConfig || doubled) return;
            doubled = true;
            UIDailyGift.Grant(row.dataGiftInfo);
            Prefs.Save();
            btnX2?.SceneObject.SetActive(false);
            OnClickClose();
        });
    }
}
