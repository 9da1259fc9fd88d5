using System.Numerics;
using Ironvale.Engine;

/// <summary>The gift-code popup: the player types a code, sends it, and claims what it gives in the reward popup.</summary>
public class UIGiftCode : UIBase
{
    public InputField? txtGiftCode;
    public Text? txtStatus;
    public BBUIButton? btnSend, btnFanpage;
    /// <summary>The web page where codes are published.</summary>
    public string groupFB = "https://ironvale.example/gift-codes";
    public UIRewardCeil? UiRewardCeil;
    public SceneObject? parentReward;
    public UIGiftCodeReward? uiReward;
    public GiftDatabase? giftDatabase;
    public MyGiftCodeInfo? myGiftCode;

    /// <summary>Cells are laid out in a centred row this far apart.</summary>
    public float cellSpacing = 210f;

    readonly List<UIRewardCeil> cells = new();

    public static string InvalidText => "<color=red>" + Localization.Get("lb_gift_code_invalid") + "</color>";

    protected override void OnStartHandler()
    {
        base.OnStartHandler();
        btnSend?.OnPointerClickCallBack_Completed.AddListener(OnClickSend);
        btnFanpage?.OnPointerClickCallBack_Completed.AddListener(OnClickGetGiftCode);
        uiReward?.btnClaim?.OnPointerClickCallBack_Completed.AddListener(OnClickClaimReward);
        giftDatabase ??= Resources.Load<GiftDatabase>("GiftDatabase");
    }

    protected override void OnDestroyHandler()
    {
        base.OnDestroyHandler();
        btnSend?.OnPointerClickCallBack_Completed.RemoveListener(OnClickSend);
        btnFanpage?.OnPointerClickCallBack_Completed.RemoveListener(OnClickGetGiftCode);
        uiReward?.btnClaim?.OnPointerClickCallBack_Completed.RemoveListener(OnClickClaimReward);
    }

    protected override void OnEnable() => ClearInput();

    /// <summary>Opens with the text field ready for typing.</summary>
    public override void Show()
    {
        base.Show();
        txtGiftCode?.ActivateInputField();
    }

    void ClearInput()
    {
        if (txtStatus != null) txtStatus.Text = "";
        txtGiftCode?.SetTextWithoutNotify("");
    }

    /// <summary>Checks the code exactly as typed.</summary>
    public void OnClickSend()
    {
        var text = txtGiftCode?.Text ?? "";
        var server = ServerControl.Instance;
        if (server == null) { ShowInvalid(); return; }
        if (txtStatus != null) txtStatus.Text = "";
        server.CheckGiftCode(text, ShowReward, ShowInvalid);
    }

    void ShowInvalid()
    {
        if (!IsDestroyed && txtStatus != null) txtStatus.Text = InvalidText;
    }

    public void OnClickGetGiftCode() => OsIntents.OpenURL(groupFB);

    /// <summary>Shows what the code gives; nothing is granted until the claim.</summary>
    public void ShowReward(MyGiftCodeInfo info)
    {
        if (IsDestroyed) return;
        myGiftCode = info;
        foreach (var c in cells) if (!c.IsDestroyed) SceneObject.Destroy(c.SceneObject);
        cells.Clear();
        foreach (var data in info.datas ?? new()) SpawnCeilReward(data);
        for (int i = 0; i < cells.Count; i++)
            cells[i].SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2((i - (cells.Count - 1) * 0.5f) * cellSpacing, 0f);
        UiRewardCeil?.SceneObject.SetActive(false);
        uiReward?.Show();
    }

    public void SpawnCeilReward(MyGiftCodeData data)
    {
        if (UiRewardCeil == null) return;
        var parent = parentReward ?? UiRewardCeil.SceneObject.Parent ?? SceneObject;
        var cell = SceneObject.Instantiate(UiRewardCeil.SceneObject, parent).GetComponent<UIRewardCeil>()!;
        cell.SceneObject.SetActive(true);
        ServerControl.TryReadReward(data, out int amount, out var item);
        cell.Init(PictureOf(data.Type ?? "", item), amount);
        cells.Add(cell);
    }

    /// <summary>A reward's picture: the gift row of its kind; an item reward shows the item's own row.</summary>
    string PictureOf(string type, ShopData.Item? item)
    {
        var gift = item is { } it ? giftDatabase?.GetGift(it) : giftDatabase?.GetGift(type);
        gift ??= giftDatabase?.GetGift(GiftType.NONE);
        return gift?.getGiftSprite ?? "";
    }

    /// <summary>Grants the shown code's rewards, then closes the reward popup and empties the form.</summary>
    public void OnClickClaimReward()
    {
        var info = myGiftCode;
        if (info == null) return;
        myGiftCode = null;
        bool claimed = ServerControl.Instance is { } server && server.ClaimGiftCode(info);
        uiReward?.Hide();
        ClearInput();
        if (!claimed) ShowInvalid();
    }

    /// <summary>The back key: the reward popup first (nothing claimed), then this one.</summary>
    public bool CloseTop()
    {
        if (uiReward != null && uiReward.SceneObject.ActiveSelf) { uiReward.Hide(); return true; }
        if (!SceneObject.ActiveSelf) return false;
        OnClickClose();
        return true;
    }

    public bool IsOpen => SceneObject.ActiveInHierarchy;
}

/// <summary>The gift code's reward popup; closing it without claiming grants nothing and leaves the code usable.</summary>
public class UIGiftCodeReward : UIBase
{
    public BBUIButton? btnClaim;

    public void Hide() => OnClickClose();
}
