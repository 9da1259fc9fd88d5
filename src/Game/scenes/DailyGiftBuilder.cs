/*
 * Builds the daily gift's interface: a standalone reward cell, and the full-screen gift panel with
 * its cell template and reward popup. Build creates the canvas and the UIDailyGift component,
 * loads its two data assets, then lays out the frame and calls Cell and Reward for the nested
 * pieces. Each helper returns a component whose fields are already bound, and the panel keeps
 * those components. The cell template and the popup are returned inactive, while the panel itself
 * stays active. The close and claim buttons get no click action here and are only handed over
 * through fields.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>Builds the gift screens' pieces: the reward cell, the daily-gift panel and its reward popup.</summary>
public static class DailyGiftBuilder
{
    /// <summary>A reward cell of 180 x 200: a well with the picture and the count under it.</summary>
    public static UIRewardCeil RewardCell(SceneObject parent, string name, Vector2 anchor, Vector2 pos)
    {
        // The cell starts with the count at \"0\" and no picture chosen; the caller fills both
        // through the returned component. The well takes no pointer hits, so it can't block what
        // lies beneath it.
        var well = Ui.Panel(parent, name, anchor, new Vector2(180, 200), pos, Ui.PanelLightColor, 22f, 4f);
        well.RaycastTarget = false;
        var cell = well.SceneObject.AddComponent<UIRewardCeil>();
        cell.imgValue = Ui.Node(well.SceneObject, "Picture", new Vector2(0.5f, 1f), new Vector2(120, 120), new Vector2(0, -78)).AddComponent<GiftPicture>();
        cell.txtValue = Ui.Label(well.SceneObject, "Value", "0", 44, Ui.TextLight, new Vector2(0.5f, 0f), new Vector2(160, 56), new Vector2(0, 38), TextAnchor.MiddleCenter, true);
        return cell;
    }

    static string L(string term) => Localization.Get(term);

    /// <summary>Over the menu, under the reward effects, the advertisements and the dialog boxes.</summary>
    public const int SORT_ORDER = 50;

    /// <summary>The daily-gift panel over the main menu, with its reward popup; built active (it closes itself when nothing is offered).</summary>
    public static UIDailyGift Build()
    {
        var canvas = Ui.Canvas("DailyGiftCanvas", SORT_ORDER).SceneObject;
        var o = Ui.Fill(canvas, "UIDailyGift");
        // This image covers the whole canvas as a dark veil at 70 percent opacity behind the
        // frame.
        o.AddComponent<Image>().Color = Ui.Ink.WithAlpha(0.7f);
        var panel = o.AddComponent<UIDailyGift>();
        // The view sits on the same object as the veil, so the show and hide animations belong to
        // the whole screen and not just to the frame.
        panel.view = o.AddComponent<BBUIView>();
        panel.view.SetShow(UIAnimationData.SlideIn(new Vector2(0, -60), 0.3f, 0.9f));
        panel.view.SetHide(UIAnimationData.SlideOut(new Vector2(0, -40), 0.2f, 0.95f));
        // Both assets are found by name in Resources, so renaming either one breaks the lookup
        // without any compile error.
        panel.dailyGiftConfig = Resources.Load<DataDailyGift>("DataDailyGift");
        panel.giftDatabase = Resources.Load<GiftDatabase>("GiftDatabase");

        var frame = Ui.Panel(o, "MainPanel", Ui.Center, new Vector2(1640, 720), new Vector2(0, -10), Ui.PanelColor, 34f, 6f).SceneObject;
        var header = Ui.Panel(frame, "Header", new Vector2(0.5f, 1f), new Vector2(760, 116), new Vector2(0, 0), Color.Hex("#a34f5f"), 30f, 6f);
        Ui.Label(header.SceneObject, "Title", L("tit_daily_gift"), 64, Ui.TextLight, Ui.Center, new Vector2(700, 100), default, TextAnchor.MiddleCenter, true);
        Ui.Label(frame, "Info", L("lb_daily_gift_info"), 36, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(1400, 60), new Vector2(0, -120));
        panel.btnClose = Ui.IconButton(frame, "CloseButton", new Vector2(1f, 1f), 96, new Vector2(-20, -20), Ui.Red, Ui.Cross, null);
        panel.content = Ui.Node(frame, "Content", Ui.Center, new Vector2(1560, 320), new Vector2(0, -60));
        // The template's size is read from the panel component, so the component must exist by
        // now, and the content node must be made first because it is the template's parent.
        panel.uiDailyGiftCell = Cell(panel.content, panel.cellSize);
        // The popup hangs from the full-screen object and not from the 1640 x 720 frame, so its
        // own veil covers the whole screen.
        panel.uiReward = Reward(o);
        return panel;
    }

    /// <summary>The gift-day cell template: the day over the picture and count, a taken mark, a take button.</summary>
    static UIDailyGiftCell Cell(SceneObject content, Vector2 size)
    {
        // Widths below derive from size.X (the day band is 16 narrower, the value 20, the button
        // 30), but heights and vertical offsets are fixed. A taller cell therefore only widens the
        // gap between the parts anchored to the top and those anchored to the bottom.
        var face = Ui.Panel(content, "UIDailyGiftCell", Ui.Center, size, Vector2.Zero, UIDailyGiftCell.FaceColor, 24f, 5f);
        face.RaycastTarget = false;
        var o = face.SceneObject;
        var cell = o.AddComponent<UIDailyGiftCell>();
        cell.face = face;
        var band = Ui.Panel(o, "DayBand", new Vector2(0.5f, 1f), new Vector2(size.X - 16, 56), new Vector2(0, -36), Ui.BlueDark, 16f, 3f);
        band.RaycastTarget = false;
        cell.txtDay = Ui.Label(band.SceneObject, "Day", "", 34, Ui.TextLight, Ui.Center, new Vector2(size.X - 30, 50), default, TextAnchor.MiddleCenter, true);
        cell.imgReward = Ui.Node(o, "Picture", new Vector2(0.5f, 1f), new Vector2(120, 120), new Vector2(0, -136)).AddComponent<GiftPicture>();
        cell.txtValue = Ui.Label(o, "Value", "", 44, Ui.TextLight, new Vector2(0.5f, 0f), new Vector2(size.X - 20, 54), new Vector2(0, 86), TextAnchor.MiddleCenter, true);
        // The taken mark is one object that fills the cell, so switching it alone shows or hides
        // shade, circle and tick together. All three refuse pointer hits, which keeps the overlay
        // from catching taps.
        var claimed = Ui.Fill(o, "Claimed");
        var shade = claimed.AddComponent<Image>();
        Ui.Style(shade, Ui.Ink.WithAlpha(0.55f), 24f, 0f);
        shade.RaycastTarget = false;
        var tick = Ui.Circle(claimed, "Check", new Vector2(0.5f, 0.55f), 96, Vector2.Zero, Ui.Green, 4f);
        tick.RaycastTarget = false;
        // The tick's outline is borrowed from the achievements scene, so editing that shape
        // changes this mark too.
        Ui.Poly(tick.SceneObject, "Mark", Ui.Center, new Vector2(60), Vector2.Zero, Ui.TextLight, AchievementsScene.CheckMark, 3f).RaycastTarget = false;
        cell.claimed = claimed;
        cell.btnClaim = Ui.Button(o, "ClaimButton", L("btn_claim"), new Vector2(0.5f, 0f), new Vector2(size.X - 30, 76), new Vector2(0, -30), Ui.Green, null, 36);
        // Hidden only after everything is bound, so the template itself is not seen as a gift day.
        o.SetActive(false);
        return cell;
    }

    /// <summary>The reward popup: the gift's picture and count, the doubling button and a close button.</summary>
    static UIReward Reward(SceneObject parent)
    {
        var o = Ui.Fill(parent, "UIReward");
        o.AddComponent<Image>().Color = Ui.Ink.WithAlpha(0.55f);
        // The component comes before the doubling button because that button's action is the
        // component's own OnClickX2.
        var popup = o.AddComponent<UIReward>();
        popup.view = o.AddComponent<BBUIView>();
        popup.view.SetShow(UIAnimationData.SlideIn(Vector2.Zero, 0.35f, 0.6f));
        popup.view.SetHide(UIAnimationData.SlideOut(Vector2.Zero, 0.2f, 0.9f));
        var frame = Ui.Panel(o, "MainPanel", Ui.Center, new Vector2(760, 640), Vector2.Zero, Ui.PanelColor, 34f, 6f, Ui.Gold).SceneObject;
        Ui.Label(frame, "Title", L("tit_gift"), 56, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(640, 80), new Vector2(0, -70), TextAnchor.MiddleCenter, true);
        // Rays, glow and picture share the anchor (0.5, 0.62) and shrink from 300 to 190 to 180,
        // so they stay concentric. Moving one means moving all three.
        Ui.Poly(frame, "Rays", new Vector2(0.5f, 0.62f), new Vector2(300, 300), Vector2.Zero, Ui.Gold.WithAlpha(0.3f), Ui.StarPoints(12, 1f, 0.55f), 0f).RaycastTarget = false;
        Ui.Circle(frame, "Glow", new Vector2(0.5f, 0.62f), 190, Vector2.Zero, Color.Hex("#fff1b0").WithAlpha(0.25f), 0f).RaycastTarget = false;
        popup.imgReward = Ui.Node(frame, "Picture", new Vector2(0.5f, 0.62f), new Vector2(180, 180)).AddComponent<GiftPicture>();
        popup.txtCount = Ui.Label(frame, "Count", "", 64, Ui.TextLight, new Vector2(0.5f, 0f), new Vector2(400, 76), new Vector2(0, 214), TextAnchor.MiddleCenter, true);
        Ui.Label(frame, "Hint", L("lb_watch_to_double"), 28, Ui.SteelLight, new Vector2(0.5f, 0f), new Vector2(640, 40), new Vector2(0, 158));
        popup.btnX2 = Ui.Button(frame, "X2Button", L("btn_double_gems"), new Vector2(0.5f, 0f), new Vector2(420, 104), new Vector2(0, 78), Ui.Gold, popup.OnClickX2, 46, Ui.Ink);
        popup.btnClose = Ui.IconButton(frame, "CloseButton", new Vector2(1f, 1f), 90, new Vector2(-20, -20), Ui.Red, Ui.Cross, null);
        o.SetActive(false);
        return popup;
    }
}
