using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Battle;

/// <summary>Loads the battle scene with a level and runs it headless.</summary>
public abstract class BattleTest : GameTest
{
    protected readonly List<(string sound, int mixer)> Sounds = new();

    protected BattleTest()
    {
        GameScenes.RegisterAll();
        SoundSeam.Listener = (s, _, _, _, _, m) => Sounds.Add((s, m));
    }

    protected global::Game Battle => global::Game.instance!;
    protected Team Friendly => Battle.friendlyTeam!;
    protected Team Enemy => Battle.enemyTeam!;

    protected void LoadBattle(string level = "TestBattle")
    {
        global::Game.levelToLoad = level;
        World.LoadScene("Game");
        Step(2);
        Assert.NotNull(global::Game.instance);
    }

    /// <summary>Loads the battle and closes the intro scroll, as a player tapping it.</summary>
    protected void StartBattle(string level = "TestBattle")
    {
        LoadBattle(level);
        Tap();
        Assert.Equal(1f, World.Time.TimeScale);
    }

    /// <summary>The mouse moved to a window point, then pressed and released there.</summary>
    protected void ClickAt(Vector2 at)
    {
        World.Input.Next.MousePosition = at;
        Step();
        Tap();
    }

    protected void Tap()
    {
        World.Input.Next.MouseButtons[0] = true;
        Step();
        World.Input.Next.MouseButtons[0] = false;
        Step();
    }

    protected void PressBack()
    {
        World.Input.Next.KeysDown.Add(Key.Escape);
        Step();
        World.Input.Next.KeysDown.Remove(Key.Escape);
        Step();
    }
}
