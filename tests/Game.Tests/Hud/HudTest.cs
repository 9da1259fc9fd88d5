using System.Numerics;
using Ironvale.Engine;
using Ironvale.Game.Tests.Battle;

namespace Ironvale.Game.Tests.Hud;

/// <summary>A tournament level for the mirroring tests (the base level is a campaign one).</summary>
public class TournamentTestLevel : Level
{
    public override GAME_TYPE GetGameType() => GAME_TYPE.TOURNAMENT;
}

/// <summary>A started battle on "TestBattle" with every build button unlocked, driven through the HUD as a player would.</summary>
public abstract class HudTest : BattleTest
{
    protected global::Hud Hud => Battle.hud!;

    protected void StartWithAllButtons()
    {
        StartBattle();
        Hud.UpdateHudForLockedUnits(global::Hud.buttonKinds);
        Step();
        Sounds.Clear();
    }

    /// <summary>Presses and releases the mouse over a UI object's middle.</summary>
    protected void Click(SceneObject target)
    {
        ClickAt(target.GetComponent<RectTransform>()!.ScreenRect.Center);
    }

    protected void PressKey(Key key)
    {
        World.Input.Next.KeysDown.Add(key);
        Step();
        World.Input.Next.KeysDown.Remove(key);
        Step();
    }

    protected SceneObject BuildButton(Unit.Type kind) => Hud.unitBuildButtons[Array.IndexOf(global::Hud.buttonKinds, kind)]!.SceneObject;

    protected HudUnitButton UnitButton(Unit.Type kind) => BuildButton(kind).GetComponent<HudUnitButton>()!;

    /// <summary>Makes the battle a tournament round against a person (or the disguised computer) with a match view.</summary>
    protected MyPvP.OnlineDataView PlayOnline(bool againstComputer)
    {
        var level = new SceneObject("TournamentLevel").AddComponent<TournamentTestLevel>();
        level.Enabled = false; // only its game type is read
        Level.instance = level;
        OnlineGameData.isAI = againstComputer;
        OnlineGameData.IGameStarted = true;
        // Only its view is used: the controller's own start (which looks for the room) stays off.
        var controller = new SceneObject("Match").AddComponent<MyPvP.OnlineGameController>();
        controller.Enabled = false;
        return controller.OnlineDataView;
    }

    protected static string[] Calls(MyPvP.OnlineDataView view) =>
        view.sent.Select(c => c.method + (c.args.Length > 0 ? ":" + string.Join(",", c.args) : "")).ToArray();

    /// <summary>The interface sounds played (units' footsteps and blows are left out).</summary>
    protected string[] SoundNames => Sounds.Where(s => s.mixer == SoundSeam.MIXER_UI).Select(s => s.sound).ToArray();

    protected static Vector2 Centre(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect.Center;
}
