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
}
