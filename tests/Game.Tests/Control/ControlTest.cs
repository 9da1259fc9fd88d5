using System.Numerics;
using Ironvale.Engine;
using Ironvale.Game.Tests.Battle;

namespace Ironvale.Game.Tests.Control;

/// <summary>A started battle with the touch controller; helpers press, drag and release the mouse at world points.</summary>
public abstract class ControlTest : BattleTest
{
    protected UserInterface Ui => UserInterface.instance!;
    protected global::Hud Hud => Battle.hud!;
    protected Camera Cam => Camera.main!;

    protected void Start()
    {
        StartBattle();
        // The level's starting units are taken off the field: each test places its own.
        foreach (var side in new[] { Friendly, Enemy })
            foreach (var u in side.units.Where(u => u is not Statue).ToList()) u.RemoveWithoutKilling();
        Step();
    }

    protected Vector2 Screen(Vector2 world) => Cam.WorldToScreenPoint(world);

    /// <summary>A friendly unit of a kind at a world point, with its AI kept still.</summary>
    protected Unit Place(Unit.Type kind, float x, float y)
    {
        var u = Friendly.BuildUnit(kind, true)!;
        u.Transform.Position = new Vector3(x, y, y);
        if (u.rigidbody2d != null) u.rigidbody2d.velocity = Vector2.Zero;
        return u;
    }

    protected void MouseTo(Vector2 screen) => World.Input.Next.MousePosition = screen;

    /// <summary>Presses at a screen point and releases on the next frame.</summary>
    protected void ClickScreen(Vector2 screen)
    {
        MouseTo(screen);
        World.Input.Next.MouseButtons[0] = true;
        Step();
        World.Input.Next.MouseButtons[0] = false;
        Step();
    }

    protected void ClickWorld(float x, float y) => ClickScreen(Screen(new Vector2(x, y)));

    protected void Hold(Key key, int frames)
    {
        World.Input.Next.KeysDown.Add(key);
        Step(frames);
        World.Input.Next.KeysDown.Remove(key);
        Step();
    }
}
