/*
 * Builds two nested popups: one to enter a gift code, and inside it one that shows the reward.
 * Build makes each from the same two helpers, Popup for the dimming layer with its show and hide
 * animation and Frame for the titled panel, then stores the controls in the fields of UIGiftCode
 * and UIGiftCodeReward. No behaviour is attached here, so the buttons do nothing until other code
 * wires them through those fields.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>Builds the gift-code popup and its reward popup over a menu canvas (both hidden until opened).</summary>
public static class GiftCodeBuilder
{
    static string L(string term) => Localization.Get(term);

    public static UIGiftCode Build(SceneObject canvas)
    {
        var o = Popup(canvas, "GiftCodePopup", out var view);
        var popup = o.AddComponent<UIGiftCode>();
        popup.view = view;
        var frame = Frame(o, new Vector2(1000, 640), L("tit_gift_code"), Ui.BlueDark);
        // The null is the click action: this button, like the others below, is only created and
        // stored.
        popup.btnClose = Ui.IconButton(frame, "CloseButton", new Vector2(1f, 1f), 84, new Vector2(-10, -10), Ui.Red, Ui.Cross, null);
        Ui.Label(frame, "Hint", L("lb_gift_code_hint"), 38, Ui.Steel, new Vector2(0.5f, 1f), new Vector2(860, 60), new Vector2(0, -170), TextAnchor.MiddleCenter);
        popup.txtGiftCode = UiKit.InputField(frame, "Code", L("lb_gift_code_placeholder"), new Vector2(0.5f, 1f), new Vector2(720, 110), new Vector2(0, -270));
        popup.txtGiftCode.CharacterLimit = 40;
        popup.txtStatus = Ui.Label(frame, "Status", "", 38, Ui.TextLight, new Vector2(0.5f, 1f), new Vector2(860, 60), new Vector2(0, -405), TextAnchor.MiddleCenter, true);
        popup.btnSend = Ui.Button(frame, "SendButton", L("btn_gift_code_send"), new Vector2(0.5f, 0f), new Vector2(340, 110), new Vector2(190, 100), Ui.Green, null, 46);
        popup.btnFanpage = Ui.Button(frame, "PageButton", L("btn_gift_code_page"), new Vector2(0.5f, 0f), new Vector2(340, 110), new Vector2(-190, 100), Ui.Blue, null, 36);

        // The reward layer is a child of the code popup, so it can be seen only while that popup
        // is active too.
        var reward = Popup(o, "GiftCodeReward", out var rewardView);
        var rewardPopup = reward.AddComponent<UIGiftCodeReward>();
        rewardPopup.view = rewardView;
        var rewardFrame = Frame(reward, new Vector2(1100, 680), L("tit_gift"), Color.Hex("#8a6432"));
        rewardPopup.btnClose = Ui.IconButton(rewardFrame, "CloseButton", new Vector2(1f, 1f), 84, new Vector2(-10, -10), Ui.Red, Ui.Cross, null);
        popup.parentReward = Ui.Node(rewardFrame, "Rewards", Ui.Center, new Vector2(1040, 220), new Vector2(0, 30));
        // The row and its cell belong to the code popup, not to the reward component, although
        // they sit in the reward frame. The cell starts inactive.
        popup.UiRewardCeil = DailyGiftBuilder.RewardCell(popup.parentReward, "RewardCell", Ui.Center, Vector2.Zero);
        popup.UiRewardCeil.SceneObject.SetActive(false);
        rewardPopup.btnClaim = Ui.Button(rewardFrame, "ClaimButton", L("btn_claim"), new Vector2(0.5f, 0f), new Vector2(380, 110), new Vector2(0, 95), Ui.Green, null, 48);
        popup.uiReward = rewardPopup;
        return popup;
    }

    /// <summary>A hidden full-screen layer that dims what is under it and catches its clicks.</summary>
    static SceneObject Popup(SceneObject parent, string name, out BBUIView view)
    {
        var o = Ui.Fill(parent, name);
        o.AddComponent<Image>().Color = Ui.Ink.WithAlpha(0.65f);
        // Handed out separately because the two callers store it in components of different types.
        view = o.AddComponent<BBUIView>();
        view.SetShow(UIAnimationData.SlideIn(new Vector2(0, -60), 0.25f, 0.94f));
        view.SetHide(UIAnimationData.SlideOut(new Vector2(0, -40), 0.2f, 0.96f));
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Widths follow from the panel's: at 1000 the header is 960 and the title 760, which leaves
    /// 100 free on each side of the title.
    /// </summary>
    static SceneObject Frame(SceneObject o, Vector2 size, string title, Color header)
    {
        var frame = Ui.Panel(o, "MainPanel", Ui.Center, size, Vector2.Zero, Ui.PanelColor, 28f, 6f).SceneObject;
        var bar = Ui.Panel(frame, "Header", new Vector2(0.5f, 1f), new Vector2(size.X - 40, 96), new Vector2(0, -20), header, 20f, 4f);
        Ui.Label(bar.SceneObject, "Title", title, 50, Ui.TextLight, Ui.Center, new Vector2(size.X - 240, 80), default, TextAnchor.MiddleCenter, true);
        return frame;
    }
}
