/*
 * Checks which HUD presses reach the other side of a battle. In an online round against a person
 * they are recorded as calls in the match view's sent list; with the test switch in developer mode
 * some are instead repeated on the local enemy team. Calls turns the sent list into short strings
 * such as "Attack", so order and arguments can be compared together. A call is sent on the press
 * itself, whatever the local side then does with it.
 */
using Ironvale.Engine;
namespace Ironvale.Game.Tests.Hud;

public class MirroredCommandTests : HudTest
{
    // The facade's test switch acts in developer builds only.
    protected override bool DeveloperMode => true;

    [Fact]
    public void Moving_from_defend_to_attack_runs_both_toggles_in_order_and_sends_both_calls()
    {
        StartWithAllButtons();
        var view = PlayOnline(againstComputer: false);

        Click(Hud.attackButton!.SceneObject);

        Assert.Equal(Team.Stance.ATTACK, Friendly.stance);
        Assert.Equal(["Attack"], SoundNames); // the defend toggle turned off plays nothing
        // One click changes two toggles: defend goes off and attack goes on, and each sends its
        // own name. The first is silent because the side is still in the defend stance at that
        // moment.
        Assert.Equal(["Defend", "Attack"], Calls(view));
        Assert.All(view.sent, c => Assert.Equal(MyPvP.OnlineDataView.Target.Others, c.target));

        Sounds.Clear();
        view.sent.Clear();
        Click(Hud.garrisonButton!.SceneObject);
        Assert.Equal(Team.Stance.GARRISON, Friendly.stance);
        Assert.Equal(["ManTheFort"], SoundNames);
        Assert.Equal(["Attack", "Garrison"], Calls(view));
    }

    [Fact]
    public void A_toggle_whose_stance_the_side_already_has_plays_nothing_but_still_sends()
    {
        StartWithAllButtons();
        var view = PlayOnline(againstComputer: false);
        // The stance is changed on the side directly, so toggles and side disagree before the
        // click.
        Friendly.Attack(); // a scripted level moved the side, the toggles still show defend
        Sounds.Clear();

        Click(Hud.attackButton!.SceneObject);

        Assert.Empty(SoundNames);
        Assert.Equal(["Defend", "Attack"], Calls(view));
    }

    [Fact]
    public void Against_a_person_build_and_cancel_go_to_the_opponent_even_when_refused_here()
    {
        StartWithAllButtons();
        var view = PlayOnline(againstComputer: false);
        // With 10 gold the giant is refused locally, which leaves the queue empty while the call
        // still goes out.
        Friendly.gold = 10;

        Click(BuildButton(Unit.Type.GIANT));
        Assert.Empty(Friendly.buildQueue);
        Assert.Equal(["BuildPopulation:" + (int)Unit.Type.GIANT], Calls(view));
        // The kind travels as a plain int and not as the enum value.
        Assert.IsType<int>(view.sent[0].args[0]);

        Friendly.gold = 1000;
        Click(BuildButton(Unit.Type.MINER));
        // The two build calls are cleared so that only the cancel remains to be compared.
        view.sent.Clear();
        UnitButton(Unit.Type.MINER).CancelButton();
        Assert.Equal(["CancelButton:" + (int)Unit.Type.MINER], Calls(view));
        Assert.Empty(Friendly.buildQueue);
    }

    [Fact]
    public void Against_the_disguised_computer_and_in_a_campaign_nothing_is_sent()
    {
        StartWithAllButtons();
        var view = PlayOnline(againstComputer: true);
        Friendly.gold = 1000;
        Click(BuildButton(Unit.Type.MINER));
        UnitButton(Unit.Type.MINER).CancelButton();
        Click(Hud.attackButton!.SceneObject);
        Assert.Empty(view.sent);

        // The opponent now counts as a person again, so only the campaign game type can be what
        // stops the sending.
        OnlineGameData.isAI = false;
        var campaign = new SceneObject("CampaignLevel").AddComponent<Level>();
        campaign.Enabled = false;
        Level.instance = campaign;
        Click(Hud.defendButton!.SceneObject);
        Assert.Empty(view.sent);
    }

    [Fact]
    public void The_test_switch_mirrors_build_attack_and_defend_on_the_enemy_but_not_garrison_or_cancel()
    {
        StartWithAllButtons();
        Level.instance!.enemyAi = null; // the computer player would take the enemy's stance back
        MyAPI.Advertisements.Ensure().isTest = true;
        Friendly.gold = 1000;
        Enemy.gold = 1000;
        int enemyGold = Enemy.gold;

        Click(BuildButton(Unit.Type.MINER));
        Assert.Equal(1, Enemy.numberOfUnitsInBuildQueues[Unit.Type.MINER]);
        // The mirrored build costs the enemy gold as well; it is a real purchase and not a free
        // unit.
        Assert.True(Enemy.gold < enemyGold);

        UnitButton(Unit.Type.MINER).CancelButton();
        Assert.Equal(0, Friendly.numberOfUnitsInBuildQueues[Unit.Type.MINER]);
        Assert.Equal(1, Enemy.numberOfUnitsInBuildQueues[Unit.Type.MINER]);

        // The enemy is put in defend first, so an attack stance afterwards can only come from the
        // mirrored click.
        Enemy.Defend();
        Click(Hud.attackButton!.SceneObject);
        Assert.Equal(Team.Stance.ATTACK, Enemy.stance);
        Click(Hud.garrisonButton!.SceneObject);
        Assert.Equal(Team.Stance.GARRISON, Friendly.stance);
        // The attack toggle turning off mirrors Attack again; garrison itself is not mirrored.
        Assert.Equal(Team.Stance.ATTACK, Enemy.stance);
        Click(Hud.defendButton!.SceneObject);
        Assert.Equal(Team.Stance.DEFEND, Enemy.stance);
    }
}

/// <summary>
/// Repeats the setup with DeveloperMode left at its default of false, so the mode is the only
/// difference from the mirroring test.
/// </summary>
public sealed class TestSwitchWithoutDeveloperModeTests : HudTest
{
    [Fact]
    public void Without_developer_mode_the_test_switch_mirrors_nothing()
    {
        StartWithAllButtons();
        Level.instance!.enemyAi = null;
        MyAPI.Advertisements.Ensure().isTest = true;
        Friendly.gold = 1000;
        Enemy.gold = 1000;
        Click(BuildButton(Unit.Type.MINER));
        Click(Hud.attackButton!.SceneObject);
        Assert.Equal(0, Enemy.numberOfUnitsInBuildQueues[Unit.Type.MINER]);
        // Exactly 1000 gold shows that no purchase was even started on the enemy's side.
        Assert.Equal(1000, Enemy.gold);
        Assert.NotEqual(Team.Stance.ATTACK, Enemy.stance);
    }
}
