/*
 * Plays the gift-code popup from the main menu with simulated mouse and key input. OpenPopup fixes
 * the clock, marks the daily gift as taken, sets up the server control with a test code list and
 * clicks the menu's button. Send enters a code and clicks the send button, and Shown turns the
 * reward cells into text. The tests then compare balances, cells and open panels after closing,
 * claiming or pressing Escape.
 */
using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.Backend;
using Ironvale.Services.Social;
using Ironvale.Game.Tests.Services;

namespace Ironvale.Game.Tests.Frontend;

/// <summary>The main menu's gift-code popup played with the mouse: type, send, look, close or claim.</summary>
public sealed class GiftCodePopupTests : GameTest
{
    public GiftCodePopupTests() => FrontendScenes.RegisterAll();

    UIGiftCode OpenPopup()
    {
        // The clock has to be set first: keepClock makes DailyGiftTaken use this day, and the gift
        // only counts as taken for the day the menu sees.
        DeviceClock.Now = () => new DateTime(2026, 6, 15, 12, 0, 0, DateTimeKind.Local);
        DailyGiftTaken.Today(keepClock: true);
        var queue = ServiceCallbackQueue.Main;
        // The control has to exist, with its code list in place and device login off, before the
        // menu scene loads and the popup is used.
        var control = ServerControlHost.Create(new BackendClient(null, queue), new SimulatedSocialClient(null, queue, new string('p', 32), "Me"))!.Control!;
        control.isAutoLoginDevice = false;
        control.giftCodeContent = GiftCodeTests.List;
        Run.LoadScene("MainMenu");
        Step(3);
        var menu = SceneObject.FindObjectOfType<MainMenu>()!;
        Click(FindButton(menu.SceneObject.Parent!, "GiftCodeButton"));
        Assert.True(menu.uiGiftCode!.IsOpen);
        Assert.True(menu.uiGiftCode.txtGiftCode!.IsFocused); // ready for typing
        return menu.uiGiftCode;
    }

    /// <summary>
    /// The search includes inactive buttons, so a hidden one is found here and then rejected with a
    /// clear message by Click. A missing name makes First throw.
    /// </summary>
    static Button FindButton(SceneObject root, string name) =>
        root.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == name);

    /// <summary>Presses and releases the mouse over the button, then lets its click animation end.</summary>
    void Click(Button b)
    {
        Assert.True(b.IsActiveAndEnabled, b.SceneObject.Name + " is not on screen");
        World.Input.Next.MousePosition = b.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Press and release fall in separate steps, so the engine sees the button down for one
        // step before it goes up.
        World.Input.Next.MouseButtons[0] = true;
        Step();
        World.Input.Next.MouseButtons[0] = false;
        Step(60);
    }

    void Send(UIGiftCode popup, string code)
    {
        // The text goes straight into the field; only the send button is worked with the mouse.
        popup.txtGiftCode!.Text = code;
        Click(FindButton(popup.SceneObject, "SendButton"));
    }

    /// <summary>
    /// Gives one string per cell, picture first and count second, such as "Gifts/Gems 50", so one
    /// comparison covers content, order and number of cells.
    /// </summary>
    string[] Shown(UIGiftCode popup) => popup.parentReward!.GetComponentsInChildren<UIRewardCeil>()
        .Select(c => c.imgValue!.Sprite + " " + c.txtValue!.Text).ToArray();

    [Fact]
    public void Closing_the_rewards_grants_nothing_and_keeps_the_code_and_claiming_grants_it_once()
    {
        var popup = OpenPopup();
        // Balances are taken before the first send, so later checks measure only what the popup
        // grants.
        int gems = ShopData.gems, special = ShopData.gemsSpecial;

        Send(popup, "VALID");
        Assert.True(popup.uiReward!.SceneObject.ActiveSelf);
        Assert.Equal(["Gifts/Gems 50", "Gifts/Chest 3"], Shown(popup));
        Click(FindButton(popup.uiReward.SceneObject, "CloseButton"));
        Assert.False(popup.uiReward.SceneObject.ActiveSelf);
        Assert.Equal((gems, special), (ShopData.gems, ShopData.gemsSpecial));

        // Shown again, with the same two cells (not four), then claimed.
        Send(popup, "VALID");
        Assert.Equal(["Gifts/Gems 50", "Gifts/Chest 3"], Shown(popup));
        Click(FindButton(popup.uiReward.SceneObject, "ClaimButton"));
        Assert.False(popup.uiReward.SceneObject.ActiveSelf);
        // The two cells pay into different balances: 50 go to gems and the 3 chests to
        // gemsSpecial.
        Assert.Equal((gems + 50, special + 3), (ShopData.gems, ShopData.gemsSpecial));
        Assert.Equal("", popup.txtGiftCode!.Text);
        Assert.Equal("", popup.txtStatus!.Text);

        // The claim has used the code up, so the third send is refused, although closing the
        // rewards earlier left it valid.
        Send(popup, "VALID");
        Assert.False(popup.uiReward.SceneObject.ActiveSelf);
        Assert.Equal("<color=red> Gift Code Invalid! </color>", popup.txtStatus.Text);
        Assert.Equal((gems + 50, special + 3), (ShopData.gems, ShopData.gemsSpecial));
    }

    [Fact]
    public void Item_rewards_show_the_items_picture_and_the_back_key_closes_the_rewards_then_the_popup()
    {
        var popup = OpenPopup();
        Send(popup, "BOXES9");
        Assert.Equal(["Items/Chest 2", "Items/Rage 1"], Shown(popup));

        // Escape closes one layer per press. The first press takes the rewards away, leaves the
        // popup open and grants no loot box.
        World.Input.Next.KeysDown.Add(Key.Escape);
        Step();
        World.Input.Next.KeysDown.Remove(Key.Escape);
        Step(30);
        Assert.False(popup.uiReward!.SceneObject.ActiveSelf);
        Assert.True(popup.IsOpen);
        Assert.Equal(0, ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX));

        World.Input.Next.KeysDown.Add(Key.Escape);
        Step();
        World.Input.Next.KeysDown.Remove(Key.Escape);
        Step(30);
        Assert.False(popup.IsOpen);
        // The second Escape must stop at the popup; if the menu took the same press as well, it
        // could ask to quit.
        Assert.False(World.QuitRequested);

        // Opened again: the form is empty.
        Click(FindButton(SceneObject.FindObjectOfType<MainMenu>()!.SceneObject.Parent!, "GiftCodeButton"));
        Assert.Equal(("", ""), (popup.txtGiftCode!.Text, popup.txtStatus!.Text));
    }

    [Fact]
    public void The_page_button_opens_the_codes_page()
    {
        var popup = OpenPopup();
        Click(FindButton(popup.SceneObject, "PageButton"));
        // The button hands the page to the system as an intent, so the test looks for the popup's
        // groupFB among the raised targets.
        Assert.Contains(OsIntents.Raised, i => i.Target == popup.groupFB);
    }
}
