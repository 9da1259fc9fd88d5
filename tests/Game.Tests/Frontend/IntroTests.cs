/*
 * Starts a new campaign from its menu and follows the intro until the first battle.
 * StartNewCampaign waits for the intro scene and returns its component, which both tests start
 * from. One test leaves by button, by key or by letting the cut-scene end, and bounds the time
 * that takes. The other records which camera is in use during each animator state.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Frontend;

/// <summary>The intro cut-scene between a new campaign and its first battle.</summary>
public class IntroTests : Battle.BattleTest
{
    public IntroTests() => FrontendScenes.RegisterAll();

    Intro StartNewCampaign()
    {
        Run.LoadScene("CampaignMenu");
        Step(2);
        SceneObject.FindObjectOfType<CampaignMenu>()!.StartNewCampaignWithDifficulty(0);
        Assert.True(RunUntil(() => SceneManager.ActiveScene.Name == IntroScene.Name, 600));
        Step(2);
        return SceneObject.FindObjectOfType<Intro>()!;
    }

    /// <summary>
    /// The scene's name alone is not enough: the battle counts as started once Game.instance is set
    /// too. Inside this namespace a plain Game would mean the namespace Ironvale.Game, hence
    /// global::.
    /// </summary>
    bool InBattle() => SceneManager.ActiveScene.Name == "Game" && global::Game.instance != null;

    [Theory]
    [InlineData("the skip button")]
    [InlineData("the back key")]
    [InlineData("the end of the cut-scene")]
    public void A_new_campaign_plays_the_intro_and_its_skip_or_end_starts_the_first_battle(string how)
    {
        var intro = StartNewCampaign();
        Assert.True(intro.skip!.ActiveSelf);
        // The level is chosen before the intro plays and is checked again at the end, so neither
        // skipping nor finishing may change it.
        Assert.Equal("Level1", global::Game.levelToLoad);
        switch (how)
        {
            case "the skip button":
                var b = intro.skip.GetComponent<RectTransform>()!.ScreenRect.Center;
                World.Input.Next.MousePosition = b;
                World.Input.Next.MouseButtons[0] = true;
                Step();
                World.Input.Next.MouseButtons[0] = false;
                break;
            case "the back key":
                World.Input.Next.KeysDown.Add(Key.Escape);
                Step();
                World.Input.Next.KeysDown.Remove(Key.Escape);
                break;
        }
        // Skipping leaves within seconds; the cut-scene itself runs its eight shots first.
        double limit = how == "the end of the cut-scene" ? IntroScene.ShotLength * IntroScene.Shots + 6 : 5;
        double waited = 0;
        // Runs in quarter seconds and stops at the battle or at the limit, so waited is exact to
        // 0.25 s.
        while (!InBattle() && waited < limit) { RunSeconds(0.25); waited += 0.25; }
        Assert.True(InBattle(), how);
        // The lower bound catches a cut-scene that ends early: with eight shots, more than seven
        // shot lengths must have passed.
        if (how == "the end of the cut-scene") Assert.True(waited > IntroScene.ShotLength * (IntroScene.Shots - 1), "left after " + waited + " s");
        Assert.Equal("Level1", global::Game.levelToLoad);
    }

    [Fact]
    public void The_dawn_shots_are_drawn_through_the_intros_own_camera_and_the_others_through_the_scenes()
    {
        var intro = StartNewCampaign();
        var animator = intro.introAnimationGameObject!.GetComponent<Animator>()!;
        var sceneCamera = intro.mainCamera!.GetComponent<Camera>()!;
        var seen = new Dictionary<string, Camera?>();
        // Ends when the intro scene is left or the animator has no current state.
        while (SceneManager.ActiveScene.Name == IntroScene.Name && animator.CurrentStateName is { } state)
        {
            Step();
            // A step can move to the next shot, which would pair the old state with the new
            // camera, so only steps that stay in one state are recorded. Later steps overwrite
            // earlier ones.
            if (animator.CurrentStateName == state) seen[state] = World.MainCamera;
        }
        // Nothing is removed from the dictionary, so its keys come out in the order first seen,
        // and this also checks the order of the shots.
        Assert.Equal(Enumerable.Range(1, IntroScene.Shots).Select(i => "Scene" + i), seen.Keys);
        // Comparing the two conditions checks both ways: Scene7 and Scene8 must not use the
        // scene's camera, and the other shots must.
        foreach (var (state, camera) in seen)
            Assert.True((state is "Scene7" or "Scene8") == (camera != sceneCamera), state);
    }
}
