/*
 * Checks a battle right after loading and at the moment it begins: placement, starting gold and
 * units, frozen time, the back key, update order and camera limits. The tests go through the
 * BattleTest helpers: LoadBattle normally leaves the scene under the intro scroll with the time
 * scale at 0, and StartBattle also taps the scroll away. Whatever loading or starting reads, such
 * as the save slot or the unit factory, has to be set before those calls.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Battle;

public class BattleStartTests : BattleTest
{
    [Fact]
    public void TestBattle_places_statues_and_walls_from_the_field_edges()
    {
        LoadBattle();
        float middle = (global::Game.BATTLEFIELD_TOP + global::Game.BATTLEFIELD_BOTTOM) / 2f;
        float left = GameScenes.FieldLeft, right = GameScenes.FieldRight;

        Assert.Equal(new Vector3(left + 7f, middle, 0f), Battle.friendlyStatue!.Transform.Position);
        Assert.Equal(new Vector3(right - 7f, middle, 0f), Battle.enemyStatue!.Transform.Position);
        Assert.Equal(-1f, Battle.enemyStatue.Transform.LocalScale.X);
        Assert.Equal(1f, Battle.friendlyStatue.Transform.LocalScale.X);
        Assert.Equal(new Vector3(left + 1.7f, middle, -1f), Battle.friendlyWall!.Transform.Position);
        Assert.Equal(new Vector3(right - 1.7f, middle, -1f), Battle.enemyWall!.Transform.Position);
        Assert.Equal(-1f, Battle.enemyWall.Transform.LocalScale.X);

        // Level data: statue health and starting gold replace the defaults.
        Assert.Equal(800f, Battle.enemyStatue.maxHealth);
        Assert.Equal((500, 400), (Friendly.gold, Enemy.gold));
        Assert.Equal(Team.Stance.ATTACK, Enemy.stance);
        // Until the battle starts, the statue is the side's only unit; Single would throw if the
        // starting miners were already in the list.
        Assert.Same(Battle.friendlyStatue, Friendly.units.Single());
        // Loaded with the level, so the first achievement in play does not stall a frame.
        Assert.True(AchievementsData.IsLoaded);
    }

    [Fact]
    public void Time_stands_still_until_the_intro_scroll_closes()
    {
        LoadBattle();
        float gameTime = World.Time.Time;
        // 120 frames pass, yet a time scale of 0 keeps game time from moving, so the exact
        // comparison below holds.
        Step(120);
        Assert.Equal(0f, World.Time.TimeScale);
        Assert.False(Battle.hasStarted);
        Assert.Equal(gameTime, World.Time.Time);

        Tap();
        Assert.Equal(1f, World.Time.TimeScale);
        Assert.True(Battle.hasStarted);
        // The statue, alone in the list at load, now comes last, behind the starting units. It
        // adds nothing to the population: two units at 1 each give the 2 checked below.
        Assert.Equal([Unit.Type.MINER, Unit.Type.MINER, Unit.Type.STATUE], Friendly.units.Select(u => u.type));
        Assert.Equal([Unit.Type.ZUZUDIVARE, Unit.Type.MINER, Unit.Type.STATUE], Enemy.units.Select(u => u.type));
        Assert.Equal((2, 2), (Friendly.population, Enemy.population));
    }

    [Fact]
    public void The_back_key_does_nothing_under_the_scroll_and_toggles_pause_after()
    {
        LoadBattle();
        var pause = Battle.hud!.pauseMenu!;
        PressBack();
        Assert.False(pause.ActiveSelf);
        Assert.Equal(0f, World.Time.TimeScale);

        Tap();
        PressBack();
        Assert.True(pause.ActiveSelf);
        PressBack();
        Assert.False(pause.ActiveSelf);

        Battle.Win();
        PressBack();
        Assert.False(pause.ActiveSelf);
    }

    /// <summary>
    /// Records whose AI ran as side letter plus kind, so a miner of the team with a positive
    /// direction logs FMINER. The list is static so that all units write into one sequence.
    /// </summary>
    sealed class LoggingUnit : Unit
    {
        public static readonly List<string> Log = new();
        public override void UpdateAi() => Log.Add((team!.direction > 0 ? "F" : "E") + type);
    }

    [Fact]
    public void Each_physics_step_updates_the_friendly_side_then_the_enemy()
    {
        LoggingUnit.Log.Clear();
        UnitFactory.Create = (kind, _) =>
        {
            var u = new SceneObject(kind + "(Clone)").AddComponent<LoggingUnit>();
            u.type = kind;
            return u;
        };
        StartBattle();
        // Closing the scroll already ran some steps, so the log is emptied again and begins at a
        // step boundary.
        LoggingUnit.Log.Clear();

        Step(3);
        // Four logging units act in each step. The division drops a remainder, but an incomplete
        // step still fails below, because 13 entries would be compared with 12.
        int steps = LoggingUnit.Log.Count / 4;
        Assert.True(steps >= 3);
        var oneStep = new[] { "FMINER", "FMINER", "EZUZUDIVARE", "EMINER" };
        Assert.Equal(Enumerable.Repeat(oneStep, steps).SelectMany(x => x), LoggingUnit.Log);
    }

    [Fact]
    public void A_tournament_battle_starts_by_itself_although_time_stands_still()
    {
        CampaignData.SetSaveSlot(CampaignData.TOURNAMENT_SAVE_SLOT);
        LoadBattle();
        Assert.False(Battle.hud!.startOfGameScroll!.SceneObject.ActiveSelf);
        Step(3);
        Assert.True(Battle.hasStarted);
        Assert.Equal(1f, World.Time.TimeScale);
    }

    [Fact]
    public void A_field_narrower_than_the_screen_keeps_the_camera_on_its_middle()
    {
        LoadBattle();
        // The marker goes 6 units right of FieldLeft and the field ends 1 unit before it, so with
        // FieldLeft at 0 the middle is (0 + 5) / 2 = 2.5. SetUpScrollRect must run afterwards to
        // take in the moved marker.
        Battle.screenEdgeRight!.Transform.Position = new Vector3(GameScenes.FieldLeft + 6f, -3.5f, 0f);
        Battle.SetUpScrollRect();
        Battle.SetCameraPosition(-100f, 1f);
        float mid = (GameScenes.FieldLeft + GameScenes.FieldLeft + 5f) / 2f;
        Assert.Equal(mid, Camera.main!.Transform.Position.X, 4);
        Battle.SetCameraPosition(100f, 1f);
        Assert.Equal(mid, Camera.main.Transform.Position.X, 4);
        Assert.Equal(0f, Battle.backgroundScrollRect!.normalizedPosition.X);
    }

    [Fact]
    public void The_camera_starts_at_the_players_end_and_stays_inside_the_field()
    {
        LoadBattle();
        // The camera's position is the centre of its view, so it has to stop half a screen before
        // either end of the field.
        float half = global::Game.ScreenWidth() / 2f;
        Assert.Equal(GameScenes.FieldLeft + half, Camera.main!.Transform.Position.X, 4);
        Battle.SetCameraPosition(1000f, 1f);
        Assert.Equal(GameScenes.FieldRight - half, Camera.main.Transform.Position.X, 4);
        Assert.Equal(1f, Battle.backgroundScrollRect!.normalizedPosition.X, 4);
    }
}
