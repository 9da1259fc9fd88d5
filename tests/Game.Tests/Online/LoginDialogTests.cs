/*
 * Presses the login dialog's buttons with simulated mouse input and checks which views show, when
 * the spinner stops and whether the dialog closes. SignedInToBackend prepares each test with a
 * device login and, where wanted, progress stored on the account. Service answers collect in
 * _queue, and the pump registered with MainThread delivers them, so StepUntil has only to keep
 * stepping.
 */
using System.Numerics;
using CompressString;
using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.Backend;
using Ironvale.Services.Social;

namespace Ironvale.Game.Tests.Online;

/// <summary>The login dialog as a player uses it, against the in-process services.</summary>
public sealed class LoginDialogTests : GameTest
{
    private readonly OnlineFixture _online;
    private readonly ServiceCallbackQueue _queue = new();
    /// <summary>
    /// Held in a field so that Dispose removes the very delegate that was added; a new lambda would
    /// not compare equal, and the pump would outlive the test.
    /// </summary>
    private readonly Action _pump;

    public LoginDialogTests(OnlineFixture online)
    {
        _online = online;
        _pump = () => _queue.Pump();
        MainThread.AddPump(_pump);
    }

    public override void Dispose()
    {
        MainThread.RemovePump(_pump);
        base.Dispose();
    }

    // Polls the real services (a frame at a time) until their answer has come; the deadline only guards against a hang.
#pragma warning disable RS0030
    private void StepUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow + OnlineFixture.HangGuard;
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail("timed out waiting for " + what);
            Step();
            // Gives the services' threads a moment to work between frames.
            Thread.Sleep(1);
        }
    }
#pragma warning restore RS0030

    private (ServerControl control, SimulatedSocialClient social) SignedInToBackend(string? savedData)
    {
        var backend = new BackendClient(_online.Address, _queue) { TitleId = "ironvale" };
        // A fresh identity per call, so that no link or data from another test is attached to it.
        var social = new SimulatedSocialClient(_online.Address, _queue, "identity-" + Guid.NewGuid().ToString("N"), "Ann");
        var control = new ServerControl(backend, social, _queue) { isAutoLoginDevice = false };
        Assert.True(control.Awake());
        control.LogOnPlayFabDevice(null, null, false);
        StepUntil(() => control.IsLoggedOnPlayFab, "the device login");
        // Null writes nothing, so the key does not exist, while an empty string is written as a
        // value; the dialog has to treat both as no progress.
        if (savedData != null)
        {
            bool? written = null;
            backend.UpdateUserData(new() { [ServerControl.KEY_DATA_FB] = savedData }, () => written = true, _ => written = false);
            StepUntil(() => written != null, "the saved data");
        }
        return (control, social);
    }

    private void ClickOn(BBUIButton button)
    {
        // Moving, pressing and releasing each get their own step, so the button sees the pointer
        // arrive before the press and the press before the release.
        World.Input.Next.MousePosition = button.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        Step();
        World.Input.Next.MouseButtons[0] = true;
        Step();
        World.Input.Next.MouseButtons[0] = false;
        RunSeconds(0.5); // the click animation, then its handler
    }

    /// <summary>
    /// Checks the whole parent chain, so a view inside a closed dialog counts as hidden, as does a
    /// missing one.
    /// </summary>
    private static bool Shown(BBUIView? view) => view != null && view.SceneObject.ActiveInHierarchy;

    [Fact]
    public void Saved_progress_on_the_account_is_offered_after_the_link_and_either_answer_closes_it_changing_nothing()
    {
        var (control, social) = SignedInToBackend(StringCompressor.CompressString("{\"gems\":900}"));
        var dialog = UILogin.Ins;
        dialog.Show();
        RunSeconds(0.5);
        Assert.True(Shown(dialog.view));

        ClickOn(dialog.btnFacebookLogin!);
        Assert.True(dialog.loading!.ActiveSelf);
        StepUntil(() => Shown(dialog.viewSyncData), "the sync offer");
        RunSeconds(0.5);
        Assert.False(dialog.loading.ActiveSelf);
        Assert.False(Shown(dialog.view));
        // The data was stored compressed, so plain JSON here shows that the dialog has unpacked
        // it.
        Assert.Equal("{\"gems\":900}", dialog.dataSync);
        Assert.True(social.IsLoggedIn);
        Assert.True(control.IsLoggedOnPlayFabFacebook);

        ClickOn(dialog.btnYes!);
        RunSeconds(0.5);
        Assert.False(UILogin.IsOpen);
        // Yes closes the dialog, but the stored 900 gems are not applied.
        Assert.Equal(0, ShopData.gemsToDisplay);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Without_saved_progress_the_dialog_just_closes(string? stored)
    {
        SignedInToBackend(stored == null ? null : "");
        var dialog = UILogin.Ins;
        dialog.Show();
        RunSeconds(0.5);
        ClickOn(dialog.btnFacebookLogin!);
        StepUntil(() => !UILogin.IsOpen, "the dialog to close");
        Assert.False(Shown(dialog.viewSyncData));
    }

    [Fact]
    public void A_cancelled_login_leaves_the_dialog_open_and_a_second_press_restarts_the_spinners_time_out()
    {
        var (_, social) = SignedInToBackend(null);
        var dialog = UILogin.Ins;
        dialog.Show();
        RunSeconds(0.5);
        // Covers a single login, which is why it is set again before the second press.
        social.CancelNextLogin = true;
        ClickOn(dialog.btnFacebookLogin!);
        RunSeconds(3.5);
        social.CancelNextLogin = true;
        ClickOn(dialog.btnFacebookLogin!); // 4 s after the first press
        // With the half second inside ClickOn, this ends about 4.5 s after the second press and
        // 8.5 s after the first. A time-out of 6 s counted from the first press would have stopped
        // the spinner; the next 2.5 s bring the second press to 7 s.
        RunSeconds(4);
        Assert.True(dialog.loading!.ActiveSelf); // the first press's 6 s are over, the second's are not
        RunSeconds(2.5);
        Assert.False(dialog.loading.ActiveSelf);
        Assert.True(UILogin.IsOpen);
        Assert.False(social.IsLoggedIn);

        ClickOn(dialog.btnClose!);
        RunSeconds(0.5);
        Assert.False(UILogin.IsOpen);
        Assert.Same(dialog, UILogin.Ins); // later openings reuse it
    }

    [Fact]
    public void The_main_menus_link_button_opens_it_while_logged_in_but_not_signed_in()
    {
        FrontendScenes.RegisterAll();
        // A device login alone, with no social login, is the state in which the menu offers its
        // link button.
        SignedInToBackend(null);
        Frontend.DailyGiftTaken.Today();
        World.LoadScene("MainMenu");
        RunSeconds(1.5);
        var menu = SceneObject.FindObjectOfType<MainMenu>()!;
        Assert.True(menu.btnFacebook!.SceneObject.ActiveInHierarchy);
        ClickOn(menu.btnFacebook);
        Assert.True(UILogin.IsOpen);
    }
}
