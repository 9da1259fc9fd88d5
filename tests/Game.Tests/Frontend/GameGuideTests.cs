/*
 * Opens the game guide scene and checks its tabs, its ways out and the animated figures on its
 * panels. Open loads the scene, Tabs collects the tab components, and Shown reduces them to the
 * names of the panels that are active. The figure test saves armory levels before it opens the
 * guide, then follows the figures' animation tracks as game time runs.
 */
using Ironvale.Engine;
using Skin = Brakmor.Skin;

namespace Ironvale.Game.Tests.Frontend;

public class GameGuideTests : GameTest
{
    public GameGuideTests() => FrontendScenes.RegisterAll();

    void Open()
    {
        Run.LoadScene(GameGuideScene.Name);
        Step(2);
    }

    static List<GameGuideTab> Tabs() => SceneObject.FindObjectsOfType<GameGuideTab>(true);

    /// <summary>
    /// Goes through all the tabs and keeps those with an active panel, so a second open panel would
    /// appear as an extra name.
    /// </summary>
    static List<string> Shown() => Tabs().Where(t => t.panel!.ActiveSelf).Select(t => t.panel!.Name).ToList();

    [Fact]
    public void Tabs_show_one_panel_at_a_time_and_light_their_own_tab()
    {
        Open();
        var tabs = Tabs();
        Assert.Equal(7, tabs.Count);
        Assert.All(tabs, t => Assert.Equal(GameGuide.PanelTag, t.panel!.Tag));
        Assert.Equal(["UnitsPanel"], Shown());

        // The indexes jump both ways through the seven tabs, so switching is tried towards earlier
        // and later tabs.
        foreach (var i in new[] { 4, 1, 6, 0 })
        {
            tabs[i].SceneObject.GetComponent<BBUIButton>()!.Click();
            RunSeconds(1);
            Assert.Equal([tabs[i].panel!.Name], Shown());
            // Builds the expected colours tab by tab: for i = 4 the fifth tab has its selected
            // colour and the other six their normal one.
            Assert.Equal(tabs.Select((t, k) => k == i ? t.selected : t.normal), tabs.Select(t => t.face!.Color));
        }
    }

    [Fact]
    public void The_back_key_returns_to_the_main_menu()
    {
        Open();
        World.Input.Next.KeysDown.Add(Key.Escape);
        Step();
        World.Input.Next.KeysDown.Remove(Key.Escape);
        Assert.True(RunUntil(() => World.ActiveScene.Name == "MainMenu", 600));
    }

    [Fact]
    public void The_credits_button_opens_the_credits_or_says_they_are_not_there_yet()
    {
        Open();
        SceneObject.Find("CreditsButton")!.GetComponent<BBUIButton>()!.Click();
        // The registry decides the expected result: a registered Credits scene must load,
        // otherwise the guide stays and the info box becomes the current box.
        if (SceneManager.Registry.Has("Credits"))
            Assert.True(RunUntil(() => World.ActiveScene.Name == "Credits", 600));
        else
        {
            RunSeconds(1);
            Assert.Equal(GameGuideScene.Name, World.ActiveScene.Name);
            Assert.Same(InfoBox.instance, BaseBox.currentBaseBox);
        }
    }

    [Fact]
    public void Each_kind_stands_on_its_own_skeleton_in_the_players_gear_and_goes_through_its_moves()
    {
        CampaignData.Load();
        // The two levels differ, so a mix-up of pick and bag would show in the attachment checks
        // below.
        CampaignData.upgrades[CampaignData.U_MINER_PICKAXE] = 2;
        CampaignData.upgrades["miner_bag"] = 3;
        CampaignData.Save();
        Open();
        var figures = SceneObject.Find("UnitsPanel")!.GetComponentsInChildren<GuideFigure>(true);
        Assert.Equal(GameGuideScene.Kinds, figures.Select(f => f.kind));
        // Assert.Same compares references, so UnitArt.Build has to hand out one shared skeleton
        // data object per kind.
        Assert.All(figures, f => Assert.Same(UnitArt.Build(f.kind), f.graphic!.SkeletonData));

        // The miner wears the pick and the bag of the player's armory levels, as a miner of the player's in battle.
        var miner = figures[0];
        string skin = SkinData.GetCurrentSkin(Unit.Type.MINER).name;
        var sk = miner.graphic!.Skeleton;
        Assert.Equal(SkinData.GetAttachment(Skin.SkinableUnit.MINER, skin, Unit.SLOT_WEAPON, 2), sk.FindSlot(Unit.SLOT_WEAPON)!.AttachmentName);
        Assert.Equal(SkinData.GetAttachment(Skin.SkinableUnit.MINER, skin, Unit.SLOT_BAG, 3), sk.FindSlot(Unit.SLOT_BAG)!.AttachmentName);

        // Stand, run, then its own move: the miner digs.
        var set = UnitArt.Animations(Unit.Type.MINER);
        // Reads the track afresh on each call, because the current animation changes between the
        // checks.
        string Track0() => miner.graphic.AnimationState.GetCurrent(0)!.Name;
        Assert.Equal(set.Stand[0], Track0());
        // Open has already run two steps of the stand, so waiting one full StepSeconds lands just
        // after the change to the run. The next wait does the same for the dig.
        RunSeconds(GuideFigure.StepSeconds);
        Assert.Equal(set.Run[0], Track0());
        RunSeconds(GuideFigure.StepSeconds);
        Assert.Equal(set.Mine[0], Track0());

        // The undead of the nights, facing the player's side; where they have no run, they walk.
        var undead = Tabs().Single(t => t.panel!.Name == "UndeadPanel").panel!.GetComponentsInChildren<GuideFigure>(true);
        Assert.Equal(EndlessDeadsScenes.UndeadCards.Select(c => c.type), undead.Select(f => f.kind));
        Assert.All(undead, f => Assert.True(f.graphic!.Skeleton.FlipX));

        // The archer draws and shoots over his stand, the bow cycle on the arms' track.
        var archer = figures.Single(f => f.kind == Unit.Type.ARCHER);
        var archerSet = UnitArt.Animations(Unit.Type.ARCHER);
        // Steps count from zero: the stand is 0, the run is 1 and the archer's own move is 2.
        Assert.True(RunUntil(() => archer.Step == 2, 1000));
        Step();
        // The stand has to stay on track 0 while the attack plays on track 1; an attack that
        // replaced the stand would fail here.
        Assert.Equal(archerSet.Stand[0], archer.graphic!.AnimationState.GetCurrent(0)!.Name);
        Assert.Equal(archerSet.Attack[0], archer.graphic.AnimationState.GetCurrent(1)!.Name);
    }
}
