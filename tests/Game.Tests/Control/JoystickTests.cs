using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Control;

public class JoystickTests : ControlTest
{
    Controls Panel => Hud.zuzudivareControls!.GetComponent<Controls>()!;

    static Vector3 At(float degrees) =>
        new(MathF.Cos(degrees * MathF.PI / 180f) * 50f, MathF.Sin(degrees * MathF.PI / 180f) * 50f, 0f);

    // Joystick directions (degrees) a step apart, then whether the attack-held gesture fires.
    [Theory]
    [InlineData(new[] { -45f, 0f }, 0.2, true)] // down-right, then right
    [InlineData(new[] { -135f, 180f }, 0.2, true)] // down-left, then left
    [InlineData(new[] { -45f, 0f }, 0.7, false)] // 0.7 s after the diagonal is too late
    [InlineData(new[] { -45f, -90f, 0f }, 0.3, true)] // straight down is ignored and does not break it
    [InlineData(new[] { 0f, -45f }, 0.2, false)] // the wrong order
    [InlineData(new[] { -45f, 180f }, 0.2, false)] // a diagonal and the other side
    public void The_quarter_turn_gesture(float[] directions, double stepSeconds, bool fires)
    {
        Start();
        var p = Panel;
        p.primaryButtonIsDown = true;
        RunSeconds(1);
        for (int i = 0; i < directions.Length; i++)
        {
            if (i > 0) RunSeconds(stepSeconds / (directions.Length - 1));
            p.DetectJoystickPositions(At(directions[i]));
        }
        // Physics steps re-read the buttons; only the flag matters here.
        p.primaryButtonIsDown = true;
        Assert.Equal(fires, p.IsFireBall());
        Assert.False(p.IsFireBall()); // consumed, or never there
    }

    [Theory]
    [InlineData(0.6, true)]
    [InlineData(0.8, false)]
    public void The_gesture_window_is_0_7_s(double seconds, bool fires)
    {
        Start();
        var p = Panel;
        RunSeconds(1);
        p.DetectJoystickPositions(At(-45f));
        RunSeconds(seconds);
        p.DetectJoystickPositions(At(0f));
        p.primaryButtonIsDown = true;
        Assert.Equal(fires, p.IsFireBall());
    }

    [Fact]
    public void Without_attack_held_there_is_no_gesture()
    {
        Start();
        var p = Panel;
        p.DetectJoystickPositions(At(-45f));
        Step();
        p.DetectJoystickPositions(At(0f));
        p.primaryButtonIsDown = false;
        Assert.False(p.IsFireBall());
    }

    [Fact]
    public void On_a_touch_screen_the_knob_stays_within_75_and_any_offset_runs_at_full_speed()
    {
        Controls.isMobilePlatform = true;
        Start();
        float cx = Cam.Transform.Position.X;
        var unit = Place(Unit.Type.ZUZUDIVARE, cx + 3f, -3.5f);
        Battle.playerControlledUnit = unit;
        RunSeconds(1); // so the lift below is no double tap with the game's first moments
        var p = Panel;
        Assert.Same(Hud.zuzudivareControls, Hud.currentControls);
        var baseRt = p.joystick!.Parent!.GetComponent<RectTransform>()!;
        var centre = baseRt.ScreenRect.Center;
        World.Input.Next.Touches.Add((5, centre + new Vector2(300f, 0f)));
        float x0 = unit.Transform.Position.X;
        Step(20);
        var offset = p.joystick.Transform.LocalPosition - p.joystickOrigin;
        Assert.InRange(offset.Length(), 74.9f, 75.01f);
        Assert.True(p.isTouchingJoystick, $"knob {p.joystick.Transform.LocalPosition} centre {centre}");
        Assert.True(unit.Transform.Position.X > x0 + 0.3f, "runs right: " + unit.Transform.Position.X);
        World.Input.Next.Touches.Clear();
        Step(10); // 10% of the way a frame
        float after = (p.joystick.Transform.LocalPosition - p.joystickOrigin).Length();
        Assert.True(after < 75f * 0.5f, $"the knob eases home: {after}");
    }
}
