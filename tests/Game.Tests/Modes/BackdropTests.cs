/*
 * Checks where a battle's scenery layers stand and how the middle layer shifts as the camera
 * travels. The tests load or start a level through the BattleTest helpers, then move the camera or
 * overwrite the level's bounds, and compare world-space edges with the field. Expected edges come
 * from BackdropArt or from the live level's own bounds, so the numbers follow the art when it
 * changes.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Game.Tests.Battle;

namespace Ironvale.Game.Tests.Modes;

public class BackdropTests : BattleTest
{
    /// <summary>
    /// Renderers without world bounds are dropped before the minimum is taken. Min over plain
    /// floats throws on an empty sequence, so a layer with nothing measurable fails the test
    /// instead of passing.
    /// </summary>
    static float MiddleMinX(Level level) => level.middlegroundObject!.GetComponentsInChildren<Renderer>()
        .Select(Level.WorldBounds).Where(b => b != null).Min(b => b!.Value.Min.X);

    static float MiddleMaxX(Level level) => level.middlegroundObject!.GetComponentsInChildren<Renderer>()
        .Select(Level.WorldBounds).Where(b => b != null).Max(b => b!.Value.Max.X);

    [Fact]
    public void The_layers_replace_the_placeholders_and_the_foreground_sets_the_field()
    {
        LoadBattle("Level12");
        var level = Level.instance!;
        foreach (var tag in new[] { Level.TAG_BACKGROUND, Level.TAG_MIDDLEGROUND, Level.TAG_FOREGROUND })
            Assert.Single(SceneObject.FindAllWithTag(tag));
        Assert.Same(Camera.main!.SceneObject, level.backgroundObject!.Parent);
        // The keeps and the run-out past the field do not count: the field is the far edge line.
        Assert.Equal(BackdropArt.FieldLeft, level.foregroundBounds.Min.X, 3);
        Assert.Equal(BackdropArt.FieldRight, level.foregroundBounds.Max.X, 3);
        Assert.Equal(BackdropArt.FieldLeft, global::Game.ColliderMaxX(Battle.screenEdgeLeft), 3);
        Assert.Equal(BackdropArt.FieldRight, global::Game.ColliderMinX(Battle.screenEdgeRight), 3);
    }

    [Fact]
    public void The_middleground_sits_at_the_fields_left_end_with_the_camera_there_and_at_its_right_end_at_the_other()
    {
        StartBattle("Level1");
        var level = Level.instance!;
        // -100 here and 1000 below lie far outside the field, so the two checks exercise the ends
        // of the layer's travel.
        Battle.SetCameraPosition(-100f, 1f);
        Assert.Equal(level.foregroundBounds.Min.X - 0.05f, MiddleMinX(level), 3);

        Battle.SetCameraPosition(1000f, 1f);
        Assert.Equal(level.foregroundBounds.Max.X + 0.05f, MiddleMaxX(level), 3);

        // Half-way along, half-way along its own travel; the late-frame step agrees with the scroll's.
        Battle.SetCameraPosition((Battle.CameraMinX + Battle.CameraMaxX) / 2f, 1f);
        float mid = level.middlegroundObject!.Transform.Position.X;
        Assert.Equal(level.middlegroundMovingArea.xMin + level.middlegroundMovingArea.width / 2f, mid, 3);
        Step();
        Assert.Equal(mid, level.middlegroundObject.Transform.Position.X, 4);
    }

    [Fact]
    public void A_field_no_wider_than_the_screen_leaves_the_middleground_where_it_is()
    {
        StartBattle("Level1");
        var level = Level.instance!;
        float screen = global::Game.ScreenWidth();
        // The field now runs from 0 to exactly one screen width, which leaves no travel to take a
        // share of. Dividing by that zero would give NaN or throw the layer off its place at 3.
        level.foregroundBounds = new Bounds(new Vector3(screen / 2f, 0f, 0f), new Vector3(screen, 0f, 0f));
        level.middlegroundObject!.Transform.Position = new Vector3(3f, 0f, 0f);
        level.UpdateBackgroundParallax();
        Step(2);
        Assert.Equal(3f, level.middlegroundObject.Transform.Position.X);
        Assert.False(float.IsNaN(level.middlegroundObject.Transform.Position.X));
    }
}
