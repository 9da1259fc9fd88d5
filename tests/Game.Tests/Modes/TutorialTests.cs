using System.Numerics;
using Ironvale.Engine;
using Ironvale.Game.Tests.Hud;

namespace Ironvale.Game.Tests.Modes;

/// <summary>The first campaign battle on rails, played through the HUD with the mouse.</summary>
public class TutorialTests : HudTest
{
    Tutorial Level => (Tutorial)global::Level.instance!;
    global::Hud H => Battle.hud!;
    Button MinerButton => H.unitBuildButtons[0]!;
    Button ZuzudivareButton => H.unitBuildButtons[1]!;
    Controls MinerPanel => H.minerControls!.GetComponent<Controls>()!;

    string Message => Battle.tutorialMessage!.ActiveSelf ? Level.currentMessage : "";
    SceneObject? ArrowTarget => TutorialArrow.instance!.SceneObject.ActiveSelf ? TutorialArrow.instance.Target : null;

    bool InState(Tutorial.State step) => Level.state == step;

    /// <summary>Runs until the tutorial is in a step, then two frames more so the step has shown itself.</summary>
    bool Reach(Tutorial.State step, int maxFrames)
    {
        bool reached = RunUntil(() => InState(step), maxFrames);
        Step(2);
        return reached;
    }

    void Toggles(bool attack, bool defend, bool garrison)
    {
        Assert.Equal(attack, H.attackButton!.Interactable);
        Assert.Equal(defend, H.defendButton!.Interactable);
        Assert.Equal(garrison, H.garrisonButton!.Interactable);
    }

    void StartTutorial()
    {
        StartBattle("Level1");
        Step(2);
        Assert.IsType<Tutorial>(global::Level.instance);
    }

    /// <summary>Holds the left button down at a window point for some frames, then lets go.</summary>
    void Hold(Vector2 at, Func<bool> until, int maxFrames = 2000)
    {
        World.Input.Next.MousePosition = at;
        Step();
        World.Input.Next.MouseButtons[0] = true;
        Assert.True(RunUntil(until, maxFrames));
        World.Input.Next.MouseButtons[0] = false;
        Step(2);
    }

    /// <summary>Clicks a HUD control; the battle reads it at its next physics step.</summary>
    void Press(SceneObject control)
    {
        Click(control);
        Step(2);
    }

    static Vector2 OnScreen(Vector3 world) => Camera.main!.WorldToScreenPoint(new Vector2(world.X, world.Y));

    Mine NearestMine(Unit u) =>
        Battle.mines.OrderBy(m => Vector3.DistanceSquared(m.Transform.Position, u.skeletonAnimation!.Transform.Position)).First();

    [Fact]
    public void A_new_player_is_led_from_the_first_step_to_the_win_with_the_hud_opening_one_control_at_a_time()
    {
        StartTutorial();

        // Build a miner: only the Miner button works; no skip for a newcomer.
        Assert.True(InState(Level.BuildMiner));
        Assert.Equal("tutorial_build_miner", Message);
        Assert.Same(MinerButton.SceneObject, ArrowTarget);
        Assert.False(ZuzudivareButton.Enabled);
        Toggles(false, false, false);
        Assert.False(H.skipTutorialButton!.ActiveSelf);
        Assert.False(Battle.friendlyStatue!.isPassiveIncomeEnabled);
        Assert.False(Battle.enemyStatue!.isPassiveIncomeEnabled);
        Assert.True(Level.isInRailsTutorial);
        Press(ZuzudivareButton.SceneObject);
        Assert.Empty(Friendly.buildQueue);
        Press(MinerButton.SceneObject);
        Assert.True(Reach(Level.SelectMiner, 60 * 8));

        // Take control of the miner, which now waits in the front rank instead of mining.
        var miner = (Miner)Friendly.units.First(u => u.type == Unit.Type.MINER);
        Assert.False(((MinerAi)miner.ai!).isAbleToMine);
        Assert.Equal(global::Game.BATTLEFIELD_TOP + (global::Game.BATTLEFIELD_BOTTOM - global::Game.BATTLEFIELD_TOP) * 0.8f, miner.Transform.Position.Y, 3);
        Assert.Equal("tutorial_select_miner", Message);
        RunSeconds(0.3);
        Assert.False(TutorialArrow.instance!.SceneObject.ActiveSelf);
        RunSeconds(7);
        Assert.True(TutorialArrow.instance!.SceneObject.ActiveSelf);
        ClickAt(OnScreen(miner.Transform.Position));
        Assert.True(InState(Level.MineGold));
        Assert.Same(miner, Level.minerSelected);
        Assert.Equal(miner.bagSize / 3 + 1, miner.amountMinedPerHit);
        Step(2);

        // Walk to the gold with the on-screen stick, then hold the mine button until the bag is full.
        // Stand it a few steps off the mines so it has to walk.
        var at = miner.Transform.Position;
        miner.Transform.Position = new Vector3(at.X + 4f, at.Y, at.Z);
        Step(3);
        var mine = NearestMine(miner);
        Assert.False(miner.CanMine(mine));
        var ring = MinerPanel.joystick!.Parent!.GetComponent<RectTransform>()!.ScreenRect.Center;
        Assert.Same(MinerPanel.joystick.Parent, ArrowTarget);
        Hold(ring, () =>
        {
            var d = mine.Transform.Position - miner.skeletonAnimation!.Transform.Position;
            World.Input.Next.MousePosition = ring + Vector2.Normalize(new Vector2(d.X, d.Y)) * 50f;
            return miner.CanMine(mine);
        });
        Assert.True(RunUntil(() => ArrowTarget == MinerPanel.attackButton, 30));
        Step(5); // a moment later, as a player's hand moves
        Hold(Centre(MinerPanel.attackButton!), () => InState(Level.DeselectMiner), 60 * 20);
        Assert.True(miner.IsBagFull());
        Assert.True(((MinerAi)miner.ai!).isAbleToMine);
        Assert.Equal(25, miner.amountMinedPerHit);

        // Give the miner back: gold for two soldiers, and now only the Zuzudivare button works.
        Assert.Same(H.deselectButton!.SceneObject, ArrowTarget);
        Press(H.deselectButton.SceneObject);
        Assert.True(InState(Level.BuildTwoZuzudivare));
        Assert.Equal(250, Friendly.gold);
        Step();
        Assert.True(ZuzudivareButton.Enabled);
        Assert.False(MinerButton.Enabled);
        Assert.Equal("tutorial_build_zuzudivare_1", Message);
        Press(ZuzudivareButton.SceneObject);
        Assert.Equal("tutorial_build_zuzudivare_2", Message);
        Press(ZuzudivareButton.SceneObject);
        Assert.Equal("tutorial_build_zuzudivare_3", Message);
        Assert.True(Reach(Level.Attack, 60 * 12));

        // The attack toggle opens only after six seconds.
        RunSeconds(1);
        Toggles(false, false, false);
        Press(H.attackToggle!);
        Assert.Equal(Team.Stance.DEFEND, Friendly.stance);
        RunSeconds(5.2);
        Toggles(true, false, false);
        Assert.Equal("tutorial_attack", Message);
        Press(H.attackToggle!);
        Assert.Equal(Team.Stance.ATTACK, Friendly.stance);
        Assert.True(InState(Level.SwipeToMoveScreenAndLookAtEnemyCastle));
        Toggles(true, true, true);

        // Look at the enemy castle (here by waiting out the step); the enemy gets its archer and miners.
        int enemyMiners = Enemy.NumberOfUnitsOfType(Unit.Type.MINER), miners = Friendly.NumberOfUnitsOfType(Unit.Type.MINER);
        Assert.True(RunUntil(() => H.swipeAnimation!.ActiveSelf, 60 * 3));
        Assert.Equal("tutorial_swipe", Message);
        Assert.True(Reach(Level.KillTheStatue, 60 * 8));
        Assert.False(H.swipeAnimation!.ActiveSelf);
        Assert.Equal(1, Enemy.NumberOfUnitsOfType(Unit.Type.ARCHER));
        Assert.Equal(enemyMiners + 2, Enemy.NumberOfUnitsOfType(Unit.Type.MINER));
        Assert.Equal(miners + 1, Friendly.NumberOfUnitsOfType(Unit.Type.MINER));
        Assert.Equal("tutorial_kill_statue", Message);
        Assert.Equal(0, Prefs.GetInt(Tutorial.SEEN_KEY));
        RunSeconds(5.2);
        Assert.True(InState(Level.WaitToShowTipForBuildingUnits));
        Assert.Equal(1, Prefs.GetInt(Tutorial.SEEN_KEY));
        Assert.True(MinerButton.Enabled && ZuzudivareButton.Enabled);
        Assert.Equal("", Message);

        // Losses bring the two follow-up tips; the defend tip locks all but the defend toggle.
        foreach (var u in Friendly.units.Where(u => u.type == Unit.Type.ZUZUDIVARE).ToArray()) u.Kill(false, 1, false);
        Assert.True(RunUntil(() => Message == "tutorial_build_up", 60 * 12));
        Step(2);
        Assert.Same(ZuzudivareButton.SceneObject, ArrowTarget);
        Assert.True(Reach(Level.TipDefend, 60 * 5));
        foreach (var u in Friendly.units.Where(u => u.type == Unit.Type.MINER).ToArray()) u.Kill(false, 1, false);
        Assert.True(RunUntil(() => Message == "tutorial_defend_tip", 60));
        Step(2);
        Toggles(false, true, false);
        Press(H.defendToggle!);
        Assert.True(InState(Level.HideDefend));
        Toggles(true, true, true);
        Assert.True(Reach(Level.Finish, 60 * 5));
        Assert.False(Level.isInRailsTutorial);

        // From here the ordinary statue rule decides.
        Battle.enemyStatue.Damage(Battle.enemyStatue.health + 1f, -1f, null, false, false, Unit.DAMAGE_TYPE.NORMAL);
        Assert.True(RunUntil(() => Battle.winningTeam != null, 60 * 3));
        Assert.Same(Friendly, Battle.winningTeam);
    }

    [Fact]
    public void A_player_who_finished_it_before_may_skip_it_and_gets_both_armies_at_once()
    {
        Prefs.SetInt(Tutorial.SEEN_KEY, 1);
        StartTutorial();
        Assert.True(H.skipTutorialButton!.ActiveSelf);
        int friendly = Friendly.units.Count, enemy = Enemy.units.Count;

        Press(H.skipTutorialButton.GetComponentInChildren<Button>()!.SceneObject);
        Assert.True(Reach(Level.Finish, 60));

        Assert.False(H.skipTutorialButton.ActiveSelf);
        Assert.Equal(2, Friendly.units.Count(u => u.type == Unit.Type.ZUZUDIVARE));
        Assert.Equal(friendly + 4, Friendly.units.Count);
        Assert.Equal(enemy + 3, Enemy.units.Count);
        Assert.Equal("", Message);
        Toggles(true, true, true);
        Assert.True(MinerButton.Enabled && ZuzudivareButton.Enabled);
        // The rails stay on, so no stance tip comes, and the statues earn nothing.
        Assert.True(Level.isInRailsTutorial);
        Assert.False(Battle.friendlyStatue!.isPassiveIncomeEnabled);
    }

    [Fact]
    public void The_skip_button_goes_away_once_the_first_miner_is_bought()
    {
        Prefs.SetInt(Tutorial.SEEN_KEY, 1);
        StartTutorial();
        Press(MinerButton.SceneObject);
        Assert.False(H.skipTutorialButton!.ActiveSelf);
        Assert.True(Reach(Level.SelectMiner, 60 * 8));
        Assert.False(H.skipTutorialButton.ActiveSelf);
    }

    [Fact]
    public void Selecting_a_soldier_in_the_miner_step_is_refused_and_the_step_waits()
    {
        StartTutorial();
        Press(MinerButton.SceneObject);
        Assert.True(Reach(Level.SelectMiner, 60 * 8));
        var soldier = Friendly.BuildUnit(Unit.Type.ZUZUDIVARE, true)!;
        UserInterface.instance!.UnitSelected = soldier;
        Step(3);
        Assert.True(InState(Level.SelectMiner));
        Assert.Null(Level.minerSelected);
    }

    [Fact]
    public void The_enemy_keeps_no_gold_once_it_has_two_soldiers_and_spells_stay_hidden_at_normal_difficulty()
    {
        StartTutorial();
        Assert.False(H.inventoryHud!.ActiveSelf);
        Enemy.gold = 300;
        Enemy.BuildUnit(Unit.Type.ZUZUDIVARE, true);
        Step(3);
        Assert.Equal(300, Enemy.gold);
        Enemy.BuildUnit(Unit.Type.ZUZUDIVARE, true);
        Step(3);
        Assert.Equal(0, Enemy.gold);
    }
}
