/*
 * Plays battles through simulated mouse and keyboard input and checks which friendly unit the
 * player ends up controlling. The tests start a battle, place units around the camera's X, then
 * click or drag with helpers inherited from ControlTest and read the selection back. A selection
 * is held in Ui.UnitSelected, Friendly.UnitSelected and Battle.playerControlledUnit, which have to
 * agree. Input is written to World.Input.Next and followed by a Step, so each press, move and
 * release needs its own place in the frame order.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Control;

public class SelectionTests : ControlTest
{
    /// <summary>
    /// Read from the camera at each use. Once a unit is controlled the camera follows it, so the
    /// same expression can give another X later in a test.
    /// </summary>
    float Cx => Cam.Transform.Position.X;
    const float Y = -3.5f;

    [Theory]
    [InlineData(1.5f, 1.0f, 1)] // the nearer of two within reach
    [InlineData(1.9f, 3.0f, 0)] // just inside
    [InlineData(2.1f, 3.0f, -1)] // neither within reach
    public void A_click_takes_the_nearest_friendly_unit_within_two(float first, float second, int expected)
    {
        Start();
        var a = Place(Unit.Type.MINER, Cx + first, Y);
        var b = Place(Unit.Type.MINER, Cx - second, Y);
        ClickWorld(Cx, Y);
        // An expected value of 0 picks a, 1 picks b and anything else null, so -1 demands an empty
        // selection. In the first row b wins because 1.0 is less than 1.5.
        Assert.Same(expected switch { 0 => a, 1 => b, _ => null }, Ui.UnitSelected);
        Assert.Same(Ui.UnitSelected, Friendly.UnitSelected);
        Assert.Same(Ui.UnitSelected, Battle.playerControlledUnit);
    }

    [Fact]
    public void The_statue_is_never_taken_but_a_unit_beside_it_is()
    {
        Start();
        var statue = Battle.friendlyStatue!;
        var s = statue.Transform.Position;
        // The click lands on the statue's own position, at distance zero, so distance cannot be
        // why it is not taken.
        ClickWorld(s.X, s.Y);
        Assert.Null(Ui.UnitSelected);
        // At 1.5 the unit is within the reach of two but still farther than the statue, which
        // shows the statue is passed over and does not block the click.
        var unit = Place(Unit.Type.MINER, s.X + 1.5f, s.Y);
        ClickWorld(s.X, s.Y);
        Assert.Same(unit, Ui.UnitSelected);
    }

    [Fact]
    public void No_unit_is_taken_in_a_tournament()
    {
        Start();
        Place(Unit.Type.MINER, Cx, Y);
        // Switched only after the battle has started, and the click hits the unit's exact spot, so
        // the save slot alone decides the outcome.
        CampaignData.saveSlotIndex = CampaignData.TOURNAMENT_SAVE_SLOT;
        ClickWorld(Cx, Y);
        Assert.Null(Ui.UnitSelected);
    }

    /// <summary>Presses at a point, moves by a step each frame, and lifts over the unit.</summary>
    void DragAndLift(Unit unit, Vector2 start, Vector2 step, int frames)
    {
        MouseTo(start);
        World.Input.Next.MouseButtons[0] = true;
        Step();
        for (int i = 0; i < frames; i++)
        {
            MouseTo(World.Input.Next.MousePosition + step);
            Step();
        }
        // The position is read after the drag because the unit may have moved meanwhile. The jump
        // onto it and the lift share one frame.
        var p = unit.Transform.Position;
        MouseTo(Screen(new Vector2(p.X, p.Y)));
        World.Input.Next.MouseButtons[0] = false;
        Step();
    }

    [Fact]
    public void A_fast_swipe_lifting_over_a_unit_takes_nothing_a_slow_drag_takes_it()
    {
        Start();
        var unit = Place(Unit.Type.MINER, Cx, Y);
        // The first drag starts 200 pixels away and covers 6 × 30 = 180. The second starts 40 away
        // and covers 8 × 4 = 32. The lift itself closes what remains.
        var at = Screen(new Vector2(Cx, Y));
        // 30 pixels a frame is about 20 world units a second.
        DragAndLift(unit, at + new Vector2(-200f, 0f), new Vector2(30f, 0f), 6);
        Assert.Null(Ui.UnitSelected);
        Assert.False(Ui.isScreenMoveSwipe); // cleared by the lift
        // At 4 pixels a frame this moves at about 2.7 world units a second. It also shows that the
        // earlier swipe does not block a later touch.
        DragAndLift(unit, at + new Vector2(0f, 40f), new Vector2(0f, -4f), 8);
        Assert.Same(unit, Ui.UnitSelected);
    }

    [Fact]
    public void A_touch_that_began_on_the_hud_takes_nothing_unless_held_past_its_first_frame()
    {
        Start();
        // The unit is placed at the world point behind the button's centre, so one pointer
        // position covers both.
        var button = Hud.defendButton!.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        var world = Cam.ScreenToWorldPoint(button);
        var unit = Place(Unit.Type.MINER, world.X, world.Y);
        ClickScreen(button);
        Assert.Null(Ui.UnitSelected);

        MouseTo(button);
        World.Input.Next.MouseButtons[0] = true;
        // The button stays down for three frames, which carries the touch past its first one
        // before the release.
        Step(3);
        // Put back under the pointer in case it walked off while the button was held; otherwise
        // the lift could miss it.
        unit.Transform.Position = new Vector3(world.X, world.Y, 0f);
        World.Input.Next.MouseButtons[0] = false;
        Step();
        Assert.Same(unit, Ui.UnitSelected);
    }

    [Fact]
    public void A_second_tap_within_0_6_s_gives_the_unit_back_a_later_one_keeps_it()
    {
        Start();
        var unit = Place(Unit.Type.MINER, Cx, Y);
        ClickWorld(Cx, Y);
        Assert.Same(unit, Ui.UnitSelected);
        RunSeconds(0.7); // the selecting click's own release counts as a first tap
        // Five units from the camera's centre is beyond the reach of two, so these clicks act as
        // taps and not as a new choice of the unit.
        ClickWorld(Cx - 5f, Y);
        RunSeconds(0.7);
        ClickWorld(Cx - 5f, Y);
        Assert.Same(unit, Ui.UnitSelected);
        // Well under 0.6 seconds since the last tap, where the earlier waits of 0.7 were over it.
        RunSeconds(0.3);
        // Kept before the click changes it, for the failure message only.
        float before = Ui.lastTapTime;
        ClickWorld(Cx - 5f, Y);
        Assert.True(Ui.UnitSelected == null, $"last {before} -> {Ui.lastTapTime} now {World.Time.Time} unit {unit.Transform.Position} cam {Cx}");
        Assert.Null(Friendly.UnitSelected);
    }

    [Fact]
    public void Death_and_the_battle_s_end_give_the_unit_back_and_the_deselect_button_does_too()
    {
        Start();
        var unit = Place(Unit.Type.MINER, Cx, Y);
        ClickWorld(Cx, Y);
        Step(3);
        Assert.True(Hud.selectedUnit!.ActiveSelf);
        // The damage is far beyond the unit's health. The steps after it let the death reach the
        // selection and the panel.
        unit.Damage(1e6f, 1f, null, false, false, Unit.DAMAGE_TYPE.NORMAL);
        Step(3);
        Assert.Null(Ui.UnitSelected);
        Assert.False(Hud.selectedUnit.ActiveSelf);

        var other = Place(Unit.Type.MINER, Cx + 1f, Y);
        ClickWorld(Cx + 1f, Y);
        Assert.Same(other, Ui.UnitSelected);
        Hud.deselectButton!.onClick.Invoke();
        Assert.Null(Ui.UnitSelected);

        // Selected once more so that the end of the battle has a unit to give back.
        ClickWorld(Cx + 1f, Y);
        Assert.Same(other, Ui.UnitSelected);
        Battle.Win();
        Step();
        Assert.Null(Ui.UnitSelected);
    }

    [Fact]
    public void The_controlled_unit_runs_no_ai_and_the_camera_follows_it()
    {
        Start();
        // Six units off centre leaves the camera a distance to travel; it must cover more than
        // three of them within 60 steps.
        var unit = Place(Unit.Type.MINER, Cx + 6f, Y);
        ClickWorld(Cx + 6f, Y);
        Assert.Same(unit, Ui.UnitSelected);
        var before = unit.Transform.Position;
        float cam0 = Cam.Transform.Position.X;
        Step(60);
        Assert.True(Vector3.Distance(before, unit.Transform.Position) < 0.2f, "no AI moves it");
        Assert.True(Cam.Transform.Position.X > cam0 + 3f, "camera follows: " + Cam.Transform.Position.X);
        Assert.True(Battle.star!.ActiveSelf);
    }
}

public class KeyboardControlTests : ControlTest
{
    [Fact]
    public void Keys_run_and_attack_the_controlled_unit()
    {
        Start();
        float cx = Cam.Transform.Position.X;
        // The type matters despite the variable's name: the check on zuzudivareControls below
        // holds only for this kind.
        var miner = Place(Unit.Type.ZUZUDIVARE, cx, -3.5f);
        ClickWorld(cx, -3.5f);
        Assert.Same(miner, Ui.UnitSelected);
        float x0 = miner.Transform.Position.X, y0 = miner.Transform.Position.Y, cam0 = Cam.Transform.Position.X;
        Hold(Key.D, 30);
        Assert.True(miner.Transform.Position.X > x0 + 0.5f, "D runs right: " + miner.Transform.Position.X);
        Hold(Key.S, 30);
        // Nearer to the viewer means a smaller Y. The start value was taken before both key
        // presses.
        Assert.True(miner.Transform.Position.Y < y0 - 0.3f, "S runs nearer: " + miner.Transform.Position.Y);
        Assert.Same(Hud.zuzudivareControls, Hud.currentControls);
        Hold(Key.Space, 2);
        Assert.True(miner.IsAttacking(false));
    }
}
