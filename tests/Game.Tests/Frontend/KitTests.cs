/*
 * Steps the game frame by frame to check the shared interface pieces: button clicks, stacked
 * boxes, the confirm box, the pop-in and the typed message. The constructor registers the scenes,
 * and small helpers build buttons and closed boxes without loading any. A test then acts and lets
 * time pass with Step or RunSeconds before it looks at the result. The click lock, the current box
 * and the time scale are static, so one button or box changes how the next behaves, and the order
 * of calls within a test matters.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Frontend;

public class KitTests : GameTest
{
    public KitTests() => FrontendScenes.RegisterAll();

    /// <summary>
    /// The button's action adds its name to the shared log, so the log shows which clicks got
    /// through and in what order. Each call makes a canvas of its own.
    /// </summary>
    BBUIButton MakeButton(string name, List<string> log)
    {
        var canvas = Ui.Canvas("Canvas", 0).SceneObject;
        var b = Ui.Button(canvas, name, name, Ui.Center, new System.Numerics.Vector2(200, 80), default, Ui.Blue, () => log.Add(name));
        return b;
    }

    /// <summary>
    /// The case with time scale 0 shows that the lock and the click animation run on real time, so
    /// a paused game can't leave the buttons locked.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void ClickLockRefusesOtherButtonsUntilTheAnimationEnds(float timeScale)
    {
        var log = new List<string>();
        var a = MakeButton("a", log);
        var b = MakeButton("b", log);
        Step();
        Time.timeScale = timeScale;
        // The waits below are fractions of the button's own animation length, so the test still
        // holds if that animation is retimed.
        float total = a.OnPointerClick_BBUIButtonBehavior.GetTotalDuration();
        Assert.True(total > 0f);

        a.Click();
        Assert.False(SettingBBUIButton.isClickAvaiable);
        // Refused at the start and again halfway. The log stays empty even for "a", because a
        // button's action runs when its animation ends and not at the click.
        b.Click();
        RunSeconds(total * 0.5);
        b.Click();
        Assert.Empty(log);

        // Together with the first half this ends 0.05 s, or three frames, after the animation.
        RunSeconds(total * 0.5 + 0.05);
        Assert.True(SettingBBUIButton.isClickAvaiable);
        Assert.Equal(["a"], log);
        // The clicked button itself comes back 0.1 s later, paused or not.
        RunSeconds(0.15);
        Assert.True(a.Interactable);
        b.Click();
        RunSeconds(total + 0.05);
        Assert.Equal(["a", "b"], log);
    }

    [Fact]
    public void DeactivatingTheClickedButtonOpensTheLockAndDropsItsEndEvent()
    {
        var log = new List<string>();
        var a = MakeButton("a", log);
        Step();
        a.Click();
        // The lock must open in this very call, with no frame in between, or a button hidden by
        // its own screen would block the others.
        a.SceneObject.SetActive(false);
        Assert.True(SettingBBUIButton.isClickAvaiable);
        // Time enough for the pending action to fire if it had survived the deactivation.
        RunSeconds(1);
        Assert.Empty(log);
    }

    /// <summary>
    /// The object is switched off before the box is added, so the box starts closed and only Show
    /// brings it up.
    /// </summary>
    static InfoBox Box(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var b = o.AddComponent<InfoBox>();
        return b;
    }

    [Fact]
    public void OpeningABoxHidesTheCurrentOneAndClosingShowsTheNextThatStillExists()
    {
        var first = Box("first");
        var second = Box("second");
        var third = Box("third");
        int closed = 0;
        first.Show();
        first.OnCloseBox = () => closed++;
        second.Show();
        Assert.False(first.SceneObject.ActiveSelf);
        // Being covered by another box counts as closing: it runs the first box's callback. Coming
        // back later does not run it again, so the count is still 1 at the end.
        Assert.Equal(1, closed);
        Assert.Same(second, BaseBox.currentBaseBox);
        third.Show();
        Assert.False(second.SceneObject.ActiveSelf);

        // The middle box goes away with its scene: closing the top brings back the first.
        SceneObject.DestroyImmediate(second.SceneObject);
        Assert.True(third.CloseCurrentBox());
        Assert.False(third.SceneObject.ActiveSelf);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Equal(1, closed);
        Assert.Same(first, BaseBox.currentBaseBox);

        // True means a box was closed, false that there was none left to close.
        Assert.True(first.CloseCurrentBox());
        Assert.False(first.CloseCurrentBox());
    }

    [Fact]
    public void ConfirmYesClosesFirstThenRunsItsAction()
    {
        var order = new List<string>();
        // Both callbacks write to one list, so its order proves that the closing callback comes
        // before the yes action.
        var box = ConfirmBox.Setup().AddMessageYesNo("t", "m", () => order.Add("yes"), null, "", "", () => order.Add("closed"));
        Assert.Equal("Yes", box.yesLabel!.Text);
        Assert.Equal("No", box.noLabel!.Text);
        box.OnClickYesButton();
        Assert.Equal(["closed", "yes"], order);
        Assert.False(box.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_box_pops_in_on_the_elastic_ease_in_curve_on_real_time_while_the_game_is_paused()
    {
        var canvas = Ui.Canvas("Canvas", 0).SceneObject;
        var o = canvas.CreateChild("Box");
        o.SetActive(false);
        var box = o.AddComponent<InfoBox>();
        // The panel is set while the object is inactive, so the box has it by the time Show starts
        // the pop-in.
        box.mainPanel = Ui.Node(o, "Panel", Ui.Center, new System.Numerics.Vector2(600, 400)).GetComponent<RectTransform>();
        Step();
        Time.timeScale = 0f;
        box.Show();
        var scales = new List<float>();
        for (int frame = 0; frame < 20; frame++)
        {
            Step();
            // Read after the step, so the first sample belongs to 1/60 s and pairs with k = 1
            // below.
            scales.Add(box.mainPanel!.Transform.LocalScale.X);
        }
        // Frame k ends (k + 1) / 60 s into the 0.3 s pop-in; from the 18th frame on it stands at full size.
        // The curve's dips below zero show as nothing rather than as a mirrored box.
        var expected = Enumerable.Range(1, 20).Select(k => MathF.Max(0f, Easing.Evaluate(Ease.InElastic, k / 60f / 0.3f)));
        // Makes sure the curve really dips below zero at some sampled frame; otherwise the clamp
        // to zero would go untested.
        Assert.Contains(Enumerable.Range(1, 20), k => Easing.Evaluate(Ease.InElastic, k / 60f / 0.3f) < -0.1f);
        // The last two values of k ask for the curve at about 1.06 and 1.11, past its end, where
        // it has to hold at 1.
        Assert.All(scales.Zip(expected), p => Assert.Equal(p.Second, p.First, 0.002f));
        Assert.Equal(1f, scales[^1]);
    }

    [Fact]
    public void The_waiting_message_types_out_letter_by_letter_and_keeps_its_colour_tags()
    {
        const string msg = "<color=#f2c14e>Saving</color> your game";
        var box = WaitingBox.Setup();
        box.ShowWaiting(msg);
        var shown = new List<string>();
        for (int frame = 0; frame < 120; frame++)
        {
            Step();
            shown.Add(box.msgText!.Text);
        }
        // Every step is the message cut after a letter, its tags kept; it grows to the whole message in 2 s.
        Assert.All(shown, t => Assert.StartsWith(t, msg));
        // A tag is never typed in pieces: the first visible letter arrives with the whole opening
        // tag before it.
        Assert.All(shown.Where(t => t.Length > 0), t => Assert.StartsWith("<color=#f2c14e>", t));
        // Without tags the message has 16 characters, which makes 17 different texts with the
        // empty one. At 120 frames each letter lasts about 7 frames, so none is skipped between
        // samples.
        Assert.Equal(RichText.Strip(msg).Length + 1, shown.Select(RichText.Strip).Distinct().Count());
        Assert.Equal(msg, shown[^1]);
    }

    /// <summary>
    /// With two buttons, yes stands at 180 and no at -180. With one, the yes button is used for
    /// both "yes" and "ok" and moves to 0.
    /// </summary>
    [Theory]
    [InlineData("yes and no", 180f)]
    [InlineData("yes", 0f)]
    [InlineData("ok", 0f)]
    public void A_lone_confirm_button_stands_in_the_middle(string form, float yesX)
    {
        var box = ConfirmBox.Setup();
        _ = form switch
        {
            "yes and no" => box.AddMessageYesNo("t", "m", null, null),
            "yes" => box.AddMessageYes("t", "m", null),
            _ => box.AddMessageOK("t", "m"),
        };
        Step();
        Assert.Equal(yesX, box.yesButton!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition.X);
        if (yesX != 0f) Assert.Equal(-yesX, box.noButton!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition.X);
    }
}
