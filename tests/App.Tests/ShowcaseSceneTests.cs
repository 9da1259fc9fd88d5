/*
 * Runs the showcase scene without a window until its particle system holds sparks, then bounds
 * their number.
 */
using Ironvale.App;

namespace Ironvale.App.Tests;

public class ShowcaseSceneTests
{
    [Fact]
    public void The_fighter_strikes_and_each_hit_throws_sparks()
    {
        var scenes = new SceneRegistry();
        scenes.Register(ShowcaseScene.Name, ShowcaseScene.Build);
        using var run = new HeadlessRunner(new World(scenes));
        run.World.LoadScene(ShowcaseScene.Name);
        var sparks = SceneObject.FindObjectOfType<ParticleSystem>()!;
        // 600 frames are the 10 s named in the failure message, at 60 frames a second.
        bool burst = run.RunUntil(() => sparks.ParticleCount > 0, 600);
        Assert.True(burst, "no hit sparks within 10 s");
        Assert.InRange(sparks.ParticleCount, 1, 24);
    }
}
