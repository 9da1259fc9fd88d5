/*
 * Checks the prompt that sends the player to the store when its page shows another version, and
 * the links passed to the operating system. Tests replace APIUtils.Download and Reachable before
 * the check starts, then load scenes and run time, since the prompt depends on the scene and on a
 * delay. Page builds the HTML from which the version is read.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Services;

public class VersionCheckTests : GameTest
{
    const string Chosen = "VersionTestChosen", Other = "VersionTestOther";

    /// <summary>The store's page as the services host serves it.</summary>
    static string Page(string version) =>
        "<html><body><h1>Ironvale</h1><dl><dt>Current Version</dt><dd><span class=\"version\">" + version +
        "</span></dd><dt>Offered by</dt><dd>the Ironvale team</dd><dt>Content rating</dt><dd>Everyone</dd></dl></body></html>";

    public VersionCheckTests()
    {
        // The registry is static and this constructor runs before each test, so the names are
        // registered only when missing.
        if (!SceneManager.Registry.Has(Chosen)) SceneManager.Register(Chosen, () => { });
        if (!SceneManager.Registry.Has(Other)) SceneManager.Register(Other, () => { });
        APIUtils.Reachable = () => true;
    }

    /// <summary>
    /// The scene name is set before the next frame, in time for the check's first look at the
    /// loaded scene.
    /// </summary>
    CheckUpdateNewVersion StartCheck()
    {
        var o = new SceneObject("CheckUpdate");
        var check = o.AddComponent<CheckUpdateNewVersion>();
        check.sceneNameShowPopup = Chosen;
        return check;
    }

    /// <summary>
    /// The box is shared with other questions, so being visible is not enough: its text must be the
    /// update message.
    /// </summary>
    static bool PromptShown =>
        ConfirmBox.instance is { IsDestroyed: false } box && box.SceneObject.ActiveInHierarchy && box.messageLabel?.Text == Localization.Get("lb_require_update");

    /// <summary>
    /// Only major and minor count: 1.2.5 and 1.2.7 agree, while 1.3.0 against 1.2.9 differs
    /// although the store is behind. A store version of 2 has no minor part and reports no
    /// difference.
    /// </summary>
    [Theory]
    [InlineData("1.2.5", "1.2.7", false)]
    [InlineData("1.2.5", "1.3.0", true)]
    [InlineData("1.3.0", "1.2.9", true)]
    [InlineData("1.3.0", "2", false)]
    public void The_store_version_counts_when_its_major_and_minor_differ(string running, string store, bool differs) =>
        Assert.Equal(differs, APIUtils.StoreShowsOtherVersion(Page(store), running));

    /// <summary>
    /// The second page has the marker and a version unlike 1.0.0, but too little text follows it to
    /// be read, so the answer is still no.
    /// </summary>
    [Theory]
    [InlineData("no marker here at all, only a long text that goes on and on and on and on and on and on and on and on and on")]
    [InlineData("Current Version 1.9.0")]
    public void A_page_without_the_marker_or_too_short_after_it_says_nothing(string page) =>
        Assert.False(APIUtils.StoreShowsOtherVersion(page, "1.0.0"));

    [Fact]
    public void Another_version_prompts_once_per_run_in_the_chosen_scene_and_yes_opens_the_store()
    {
        AppInfo.version = "1.2.5";
        APIUtils.Download = (_, _) => Task.FromResult(Page("1.3.0"));
        World.LoadScene(Other);
        Step();
        StartCheck();
        Step(3);
        Assert.False(PromptShown); // not in the chosen scene yet

        World.LoadScene(Chosen);
        // The prompt waits after the scene loads: absent at 1.5 seconds, present by 2.5.
        RunSeconds(1.5);
        Assert.False(PromptShown);
        RunSeconds(1);
        Assert.True(PromptShown);

        ConfirmBox.instance!.OnClickYesButton();
        Assert.Contains(OsIntents.Raised, i => i.Target == "market://details?id=" + AppInfo.identifier);
        Assert.Equal(Localization.Get("lb_intent_store"), IntentToast.CurrentText);

        World.LoadScene(Other);
        Step();
        World.LoadScene(Chosen);
        RunSeconds(3);
        // Coming back to the chosen scene, with more than the delay allowed for, does not ask
        // again in the same run.
        Assert.False(PromptShown);
    }

    [Fact]
    public void The_same_version_prompts_nothing_and_clears_the_stored_prompt_time()
    {
        AppInfo.version = "1.2.5";
        // The content does not matter; the key only has to exist so that its removal can be seen.
        Prefs.SetString("SHOW_UPDATEPOPUP_TIME", "x");
        APIUtils.Download = (_, _) => Task.FromResult(Page("1.2.7"));
        World.LoadScene(Chosen);
        StartCheck();
        RunSeconds(3);
        Assert.False(PromptShown);
        Assert.False(Prefs.HasKey("SHOW_UPDATEPOPUP_TIME"));
    }

    [Fact]
    public void A_check_that_ends_after_the_first_attempt_in_the_chosen_scene_prompts_nothing_this_run()
    {
        // Holds the download open until SetResult, so the test decides when the check ends.
        var answer = new TaskCompletionSource<string>();
        APIUtils.Download = (_, _) => answer.Task;
        StartCheck();
        Step();
        World.LoadScene(Chosen);
        // Longer than the prompt's delay, so the attempt in this scene passes while the answer is
        // still open.
        RunSeconds(5);
        answer.SetResult(Page("9.9.9"));
        RunSeconds(3);
        Assert.False(PromptShown);
        // Once the late answer is in, no update may be left both available and unshown, as that
        // would still be waiting to prompt.
        Assert.False(CheckUpdateNewVersion.Ins!.isUpdateAvailable && !CheckUpdateNewVersion.Ins.isShowUpdate);
    }

    [Fact]
    public void Offline_nothing_is_asked()
    {
        int asked = 0;
        APIUtils.Reachable = () => false;
        APIUtils.Download = (_, _) => { asked++; return Task.FromResult(Page("9.9.9")); };
        World.LoadScene(Chosen);
        StartCheck();
        RunSeconds(3);
        // Counts downloads, since a missing prompt alone would not show that the check never went
        // out.
        Assert.Equal(0, asked);
        Assert.False(PromptShown);
    }

    [Fact]
    public void Links_go_through_the_os_and_no_mail_address_reaches_the_log()
    {
        var log = new List<string>();
        // Capturing starts before the mail call, so the address would be seen if that call logged
        // it.
        using var capture = Debug.Capture(log.Add);
        APIUtils.SendMail("help@ironvale.example");
        APIUtils.ShareApp();
        APIUtils.MoreGame();

        Assert.Equal("mailto:help@ironvale.example?subject=Ironvale&body=", OsIntents.Raised[0].Target);
        Assert.Equal(("send", "text/plain"), (OsIntents.Raised[1].Action, OsIntents.Raised[1].Type));
        Assert.Contains("id=" + AppInfo.identifier, OsIntents.Raised[1].Target);
        Assert.Equal(APIUtils.URL_MORE_ANDROID, OsIntents.Raised[2].Target);
        Assert.DoesNotContain(log, l => l.Contains('@'));
        // A space becomes %20, not a plus, and a real plus is escaped with lower-case hex digits.
        Assert.Equal("a%20b%2bc", APIUtils.MyEscapeURL("a b+c"));
    }
}
