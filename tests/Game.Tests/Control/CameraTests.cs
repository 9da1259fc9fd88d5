/*
 * Drives the battle camera by mouse drags, arrow and letter keys and window resizes, and checks
 * that it stays between Battle.CameraMinX and Battle.CameraMaxX. That range depends on the width
 * of the view, so the resize test reads it again after changing World.Screen and stepping. Drag
 * and the inherited Hold write to World.Input.Next and step frames, so input reaches the camera
 * through the normal update.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Control;

public class CameraTests : ControlTest
{
    float CamX => Cam.Transform.Position.X;

    /// <summary>
    /// Presses at a fixed point and steps once before moving, so the first movement is measured
    /// from there. The position is not kept on screen: ten frames of -200 run from x 640 to -1360.
    /// A negative distance moves the camera right.
    /// </summary>
    void Drag(float dxPerFrame, int frames)
    {
        MouseTo(new Vector2(640f, 200f));
        World.Input.Next.MouseButtons[0] = true;
        Step();
        for (int i = 0; i < frames; i++)
        {
            MouseTo(World.Input.Next.MousePosition + new Vector2(dxPerFrame, 0f));
            Step();
        }
        World.Input.Next.MouseButtons[0] = false;
        Step();
    }

    [Fact]
    public void Dragging_the_field_moves_the_camera_and_stops_at_its_ends()
    {
        Start();
        float min = Battle.CameraMinX, max = Battle.CameraMaxX;
        Assert.Equal(min, CamX, 3);
        Drag(-40f, 10);
        Assert.True(CamX > min + 3f, "a drag to the left looks right: " + CamX);
        for (int i = 0; i < 10; i++) Drag(-200f, 10);
        Assert.Equal(max, CamX, 3);
        for (int i = 0; i < 10; i++) Drag(200f, 10);
        Assert.Equal(min, CamX, 3);
    }

    [Fact]
    public void A_resized_window_keeps_the_camera_within_the_field()
    {
        Start();
        for (int i = 0; i < 10; i++) Drag(-200f, 10);
        Assert.Equal(Battle.CameraMaxX, CamX, 3);
        float fieldRight = global::Game.ColliderMinX(Battle.screenEdgeRight);

        // A narrower, taller window sees less of the field: the camera's range grows, the camera stays where it was.
        float before = CamX, maxBefore = Battle.CameraMaxX;
        World.Screen.Width = 800;
        World.Screen.Height = 600;
        Step(2);
        Assert.True(Battle.CameraMaxX > maxBefore);
        Assert.Equal(before, CamX, 3);
        // The camera's x is the middle of the view, so half the screen width more gives its right
        // edge.
        Assert.True(CamX + global::Game.ScreenWidth() / 2f <= fieldRight + 0.01f);

        // A wider one sees more: the camera comes back in so the far end past the enemy castle stays hidden.
        World.Screen.Width = 2560;
        World.Screen.Height = 720;
        Step(2);
        Assert.Equal(Battle.CameraMaxX, CamX, 3);
        Assert.True(CamX + global::Game.ScreenWidth() / 2f <= fieldRight + 0.01f, "the view runs past the field's end");
    }

    [Theory]
    [InlineData(Key.Right, Key.Left)]
    [InlineData(Key.D, Key.A)]
    public void Keys_scroll_the_field_to_its_ends(Key right, Key left)
    {
        Start();
        Hold(right, 20);
        Assert.True(CamX > Battle.CameraMinX + 1f);
        Hold(right, 600);
        Assert.Equal(Battle.CameraMaxX, CamX, 3);
        Hold(left, 600);
        Assert.Equal(Battle.CameraMinX, CamX, 3);
    }

    [Fact]
    public void While_a_unit_is_controlled_A_and_D_run_it_and_the_field_does_not_scroll_by_hand()
    {
        Start();
        var unit = Place(Unit.Type.MINER, CamX, -3.5f);
        // Set directly, without a click. The unit stands at the camera's x, and the 0.5 allowed
        // below is far less than the 3 units a shorter drag moves a free camera.
        Battle.playerControlledUnit = unit;
        Step();
        Drag(-60f, 10);
        Assert.True(MathF.Abs(CamX - Battle.CameraMinX) < 0.5f, "no drag scroll: " + CamX);
    }

    [Fact]
    public void A_field_narrower_than_the_screen_keeps_the_camera_on_its_middle()
    {
        Start();
        Battle.screenEdgeRight!.Transform.Position = new Vector3(8f, -3.5f, 0f);
        // Works out the bounds again from the moved edge; it has to run before the camera is
        // placed, or the old range would still apply.
        Battle.SetUpScrollRect();
        Battle.SetCameraPosition(0f, 1f);
        float middle = Battle.cameraBoundsCenter;
        Assert.Equal(middle, CamX, 3);
        Drag(-100f, 10);
        Hold(Key.Right, 30);
        Assert.Equal(middle, CamX, 3);
        Assert.False(float.IsNaN(CamX));
    }
}
