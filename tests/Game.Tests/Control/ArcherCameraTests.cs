/*
 * Plays out a controlled archer's shot and a controlled spearman's throw, checking when the button
 * that follows the projectile appears and when the camera lets go. Each test selects its unit by a
 * click, waits until ArcherControls.arrow is set, and steps once more before looking at the
 * button. Both projectiles are handed to the archer panel's field, although the spear's button
 * sits on the spearman's panel. Calling OnPointerDown and OnPointerUp stands for holding and
 * releasing the button.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Control;

public class ArcherCameraTests : ControlTest
{
    [Fact]
    public void The_arrow_camera_shows_once_a_controlled_archer_has_shot_and_follows_the_arrow_while_held()
    {
        Start();
        float x = Cam.Transform.Position.X, y = -3.5f;
        var archer = (Archer)Place(Unit.Type.ARCHER, x - 2f, y);
        ClickWorld(x - 2f, y);
        Assert.Same(archer, Ui.UnitSelected);
        var controls = Hud.archerControls!.GetComponent<ArcherControls>()!;
        Assert.False(controls.arrowCam!.ActiveSelf);

        // Draw with the mouse held to the right of the archer, then let go.
        MouseTo(Screen(new Vector2(x + 3f, y + 1f)));
        // The button stays down while a second of game time passes, so the bow is drawn; clearing
        // it is the release that shoots.
        World.Input.Next.MouseButtons[0] = true;
        RunSeconds(1);
        World.Input.Next.MouseButtons[0] = false;
        Assert.True(RunUntil(() => controls.arrow != null, 120), "the released arrow was not handed to the controls");
        Step();
        Assert.True(controls.arrowCam.ActiveInHierarchy);
        Assert.NotNull(controls.arrow!.GetComponent<Arrow>());

        controls.OnPointerDown(); // the camera button held
        Assert.Same(controls.arrow, controls.ArrowToFollow());
        controls.OnPointerUp();
        Assert.Null(controls.ArrowToFollow());
    }

    [Fact]
    public void A_controlled_spearman_s_thrown_spear_shows_the_follow_button_on_its_own_panel_until_it_is_gone()
    {
        Start();
        float x = Cam.Transform.Position.X, y = -3.5f;
        var v = (Vozirere)Place(Unit.Type.VOZIRERE, x - 2f, y);
        ClickWorld(x - 2f, y);
        Assert.Same(v, Ui.UnitSelected);
        var archerPanel = Hud.archerControls!.GetComponent<ArcherControls>()!;
        Assert.NotNull(Hud.vozirereControls!.GetComponent<ProjectileFollowButton>());
        var button = Hud.vozirereControls.Transform.Find("ArrowCam")!.SceneObject;
        Step();
        Assert.True(Hud.vozirereControls.ActiveInHierarchy);
        Assert.False(button.ActiveSelf);

        Assert.True(v.ThrowSpear());
        Assert.True(RunUntil(() => archerPanel.arrow != null, 120), "the thrown spear was not handed to the controls");
        Step();
        Assert.True(button.ActiveInHierarchy);

        archerPanel.OnPointerDown(); // the follow button held
        Assert.Same(archerPanel.arrow, archerPanel.ArrowToFollow());

        // Once the spear is gone the button hides and the camera is let go.
        archerPanel.arrow!.SetActive(false);
        Step();
        Assert.False(button.ActiveSelf);
        Assert.Null(archerPanel.ArrowToFollow());
    }
}
