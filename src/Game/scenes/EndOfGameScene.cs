/*
 * Builds the campaign's closing screen and registers it under the name EndOfGame. Build runs top
 * to bottom: camera and sound first, then a canvas that stays inactive while the EndOfGame and
 * EndOfGameGemsReward components are given their texts, and last the switch that makes the
 * finished screen active. The two buttons at the bottom call back into the EndOfGame component, so
 * it has to exist before they are made.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>The end of the campaign: a victory banner, the difficulty and the times, the one-time gem reward.</summary>
public static class EndOfGameScene
{
    static string L(string term) => Localization.Get(term);

    public static void Register() => SceneManager.Register("EndOfGame", Build);

    static void Build()
    {
        FrontendScenes.MenuCamera();
        SoundManager.Init();
        GameAudioMixer.ApplySettings(0f);
        GemRewardEffect.RegisterTemplates();
        var canvas = Ui.Canvas("Canvas", 0).SceneObject;
        canvas.SetActive(false);
        Ui.Backdrop(canvas, Color.Hex("#5a4320"), Color.Hex("#0c111b"));
        FrontendScenes.Landscape(canvas, 2f);
        var screen = canvas.AddComponent<EndOfGame>();
        screen.panelAnimator = canvas.AddComponent<Animator>();

        // The display component goes on the number text that GemPlate returns, not on the plate
        // around it.
        FrontendScenes.GemPlate(canvas, new Vector2(1f, 1f), new Vector2(-190, -70)).SceneObject.AddComponent<GemsDisplay>();
        var banner = Ui.Panel(canvas, "Banner", new Vector2(0.5f, 1f), new Vector2(1100, 150), new Vector2(0, -150), Ui.Gold, 34f, 6f);
        Ui.Label(banner.SceneObject, "Title", L("tit_campaign_complete"), 76, Ui.Ink, Ui.Center, new Vector2(1040, 130), default, TextAnchor.MiddleCenter);
        // Stepping by 2 gives side only the values -1 and 1. The stars are 90 wide and centred 600
        // from the banner's middle, so they start at 555, just outside its half width of 550.
        for (int side = -1; side <= 1; side += 2)
            Ui.Poly(banner.SceneObject, side < 0 ? "StarLeft" : "StarRight", Ui.Center, new Vector2(90, 90), new Vector2(side * 600, 0), Ui.Gold, Ui.StarPoints(5, 1f, 0.45f), 5f).RaycastTarget = false;

        var panel = Ui.Panel(canvas, "Panel", Ui.Center, new Vector2(900, 420), new Vector2(0, 20), Ui.PanelColor, 30f, 6f).SceneObject;
        // y is the row's centre, measured from the panel's top; steps of 100 against a height of
        // 80 leave gaps of 20.
        Text Row(string name, string term, float y)
        {
            var row = Ui.Node(panel, name, new Vector2(0.5f, 1f), new Vector2(820, 80), new Vector2(0, y));
            Ui.Label(row, "Label", L(term), 40, Ui.SteelLight, new Vector2(0f, 0.5f), new Vector2(480, 70), new Vector2(240, 0), TextAnchor.MiddleLeft, true);
            return Ui.Label(row, "Value", "", 48, Ui.TextLight, new Vector2(1f, 0.5f), new Vector2(320, 70), new Vector2(-160, 0), TextAnchor.MiddleRight, true);
        }
        screen.difficlty = Row("Difficulty", "lb_difficulty", -70);
        screen.timeToFinish = Row("Time", "lb_campaign_time", -170);
        screen.totalTimeToFinish = Row("TotalTime", "lb_total_play_time", -270);
        // The value text's parent is the row node, so through it the component reaches label and
        // value together.
        screen.totalTimeRow = screen.totalTimeToFinish.SceneObject.Parent;

        var reward = Ui.Panel(canvas, "GemReward", Ui.Center, new Vector2(520, 120), new Vector2(0, -280), Ui.Night, 40f, 5f, Ui.Gem).SceneObject;
        var r = reward.AddComponent<EndOfGameGemsReward>();
        Ui.GemIcon(reward, new Vector2(0f, 0.5f), 84, new Vector2(70, 0));
        r.amountText = Ui.Label(reward, "Amount", "", 54, Ui.Gem, Ui.Center, new Vector2(300, 90), new Vector2(60, 0), TextAnchor.MiddleCenter, true);

        Ui.Button(canvas, "MapButton", L("btn_to_map"), new Vector2(0.5f, 0f), new Vector2(420, 110), new Vector2(-240, 110), Ui.BlueDark, screen.BackToMap, 44);
        Ui.Button(canvas, "MainMenuButton", L("btn_main_menu"), new Vector2(0.5f, 0f), new Vector2(420, 110), new Vector2(240, 110), Ui.Blue, screen.BackToMainMenu, 44);
        canvas.SetActive(true);
    }
}
