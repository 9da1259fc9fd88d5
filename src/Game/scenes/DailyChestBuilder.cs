/*
 * Assembles the daily chest's panel in code and returns its DailyChest component with its
 * references filled in. Build makes the frame, adds the component to it, then creates four parts
 * that fill one shared area and stores each part, with its texts or button, in the component's
 * fields. The component has to exist before the buttons, because their click actions are methods
 * of that instance. The four parts leave here inactive, so no state shows until something switches
 * a part on.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>The daily chest's panel of a menu: the chest, and one part per state with its text and button.</summary>
public static class DailyChestBuilder
{
    /// <summary>
    /// The term is resolved once, while the panel is being built, so the labels receive plain
    /// strings.
    /// </summary>
    static string L(string term) => Localization.Get(term);

    /// <summary>
    /// The frame and the title follow this size (the title is 360 - 40 = 320 wide), but the chest,
    /// the states area and their offsets are fixed numbers that need checking when it changes.
    /// </summary>
    public static readonly Vector2 Size = new(360, 200);

    public static DailyChest Build(SceneObject parent, Vector2 anchor, Vector2 pos)
    {
        var frame = Ui.Panel(parent, "DailyChest", anchor, Size, pos, Ui.PanelColor, 28f, 5f);
        var o = frame.SceneObject;
        var panel = o.AddComponent<DailyChest>();
        Ui.Label(o, "Title", L("tit_daily_chest"), 32, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(Size.X - 40, 44), new Vector2(0, -28), TextAnchor.MiddleCenter, true);
        Ui.Node(o, "Chest", new Vector2(0f, 0f), new Vector2(110, 94), new Vector2(74, 76)).AddComponent<ChestIcon>();

        // The right-hand part, one child per state.
        var area = Ui.Node(o, "States", new Vector2(1f, 0f), new Vector2(220, 150), new Vector2(-124, 80));
        var wait = Ui.Fill(area, "TimeUntilNextAvailableChest");
        panel.timeLeftToWait = Ui.Label(wait, "TimeLeftToWait", "", 28, Ui.SteelLight, Ui.Center, new Vector2(210, 140), Vector2.Zero, TextAnchor.MiddleCenter);
        panel.timeUntilNextAvailableChest = wait;

        var ready = Ui.Fill(area, "StartUnlockingChest");
        Ui.Label(ready, "Text", L("lb_daily_chest_ready"), 26, Ui.TextLight, new Vector2(0.5f, 1f), new Vector2(210, 70), new Vector2(0, -38));
        panel.startUnlockingButton = Ui.Button(ready, "StartUnlockingButton", L("btn_start_unlocking"), new Vector2(0.5f, 0f), new Vector2(200, 70), new Vector2(0, 42), Ui.Green, panel.StartUnlocking, 34).SceneObject;
        panel.startUnlockingChest = ready;

        var unlocking = Ui.Fill(area, "UnlockingChest");
        panel.timeLeftToUnlock = Ui.Label(unlocking, "TimeLeftToUnlock", "", 22, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(214, 48), new Vector2(0, -24));
        // The track is 200 x 22 and the centred fill 192 x 14, which leaves a rim of 4 on each
        // side; change both sizes together to keep it.
        var track = Ui.Panel(unlocking, "TimerBar", new Vector2(0.5f, 1f), new Vector2(200, 22), new Vector2(0, -60), Ui.Night, 11f, 3f);
        track.RaycastTarget = false;
        var fill = Ui.Panel(track.SceneObject, "Fill", Ui.Center, new Vector2(192, 14), Vector2.Zero, Ui.Gold, 7f, 0f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        panel.unlockTimerBar = fill;
        var skip = Ui.Button(unlocking, "SkipUnlockingButton", "", new Vector2(0.5f, 0f), new Vector2(200, 60), new Vector2(0, 32), Ui.Gem, panel.SkipUnlocking);
        // The button gets an empty label of its own because its face carries three pieces instead:
        // the word, the gem and the cost. A button without a face would throw here.
        var skipFace = Ui.FaceOf(skip)!.SceneObject;
        Ui.Label(skipFace, "Skip", L("btn_skip"), 28, Ui.Ink, new Vector2(0f, 0.5f), new Vector2(80, 50), new Vector2(52, 0), TextAnchor.MiddleCenter);
        Ui.GemIcon(skipFace, new Vector2(0.5f, 0.5f), 34, new Vector2(6, 0));
        panel.gemCostToSkip = Ui.Label(skipFace, "Cost", "0", 30, Ui.TextLight, new Vector2(1f, 0.5f), new Vector2(80, 50), new Vector2(-50, 0), TextAnchor.MiddleCenter, true);
        panel.skipUnlockingButton = skip.SceneObject;
        panel.unlockingChest = unlocking;

        var collect = Ui.Fill(area, "Collect");
        Ui.Label(collect, "Text", L("lb_daily_chest_open"), 26, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(210, 70), new Vector2(0, -38), TextAnchor.MiddleCenter, true);
        panel.collectButton = Ui.Button(collect, "CollectButton", L("btn_collect"), new Vector2(0.5f, 0f), new Vector2(200, 70), new Vector2(0, 42), Ui.Green, panel.Collect, 34).SceneObject;
        panel.collect = collect;

        // The parts lie on top of each other in the same area, so two active at once would
        // overlap.
        foreach (var part in new[] { wait, ready, unlocking, collect }) part.SetActive(false);
        return panel;
    }
}
