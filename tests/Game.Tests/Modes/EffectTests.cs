/*
 * Exercises small effect components one by one: pooled blood, stone chips, the sky animation,
 * depth helpers, animation events, weighted picks, timed hiding, web links and repeated
 * animations. Each test starts a battle so that a world is running, usually builds a bare
 * SceneObject with the component under test, and then advances simulated time. Several waits are
 * chosen to land just before and just after a component's deadline, so changing a duration in the
 * components means recalculating them.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Game.Tests.Battle;

namespace Ironvale.Game.Tests.Modes;

public class EffectTests : BattleTest
{
    [Fact]
    public void Blood_splashes_keep_their_copy_for_four_seconds_so_the_pool_grows_to_match()
    {
        StartBattle();
        var pool = AssetCache.effects["Blood"];
        var taken = new List<(SceneObject obj, float at)>();
        // Eleven takes 0.3 s apart put the last one about 3 s after the first. That is inside the
        // four seconds a copy stays taken, so none can be handed out twice and the pool has to
        // hold at least eleven.
        for (int i = 0; i < 11; i++)
        {
            taken.Add((AssetCache.GetEffect("Blood"), World.Time.Time));
            RunSeconds(0.3);
        }
        Assert.Equal(11, taken.Select(t => t.obj).Distinct().Count());
        Assert.True(pool.pool.Count >= 11);

        // The first copy is free again 4 s after it was taken, not before.
        RunUntil(() => World.Time.Time - taken[0].at > 3.9f);
        Assert.True(taken[0].obj.ActiveSelf);
        // 3.9 s plus 0.2 s passes the four-second mark for the first copy, while the eleventh has
        // been out for only about 1.1 s.
        RunSeconds(0.2);
        Assert.False(taken[0].obj.ActiveSelf);
        Assert.True(taken[10].obj.ActiveSelf);
        // With a free copy available, the next request reuses it instead of growing the pool.
        Assert.Same(taken[0].obj, AssetCache.GetEffect("Blood"));
    }

    [Fact]
    public void Hits_on_a_statue_throw_stone_chips_only_while_the_emitter_exists()
    {
        StartBattle();
        var stones = StoneParticleSystem.instance!;
        var ps = stones.particleSystem!;
        var statue = Battle.enemyStatue!;
        statue.Damage(5f, 1f, Friendly.units.First(u => u.type == Unit.Type.MINER), false, true, Unit.DAMAGE_TYPE.NORMAL);
        Assert.InRange(ps.ParticleCount, 1, 2);
        // The one shared emitter is moved to the statue that was hit, so its X must match the
        // statue's.
        Assert.Equal(statue.Transform.Position.X, stones.Transform.Position.X, 3);

        // Immediate destruction matters: the instance is checked on the next line with no frame in
        // between.
        SceneObject.DestroyImmediate(stones.SceneObject);
        Assert.Null(StoneParticleSystem.instance);
        // The same hit again, now with no emitter to ask for chips; the damage call has to get
        // through without one.
        statue.Damage(5f, 1f, Friendly.units.First(u => u.type == Unit.Type.MINER), false, true, Unit.DAMAGE_TYPE.NORMAL);
        Assert.True(statue.health < statue.maxHealth);
    }

    [Fact]
    public void The_sky_animator_moves_linearly_over_its_length_and_then_holds()
    {
        StartBattle();
        var o = new SceneObject("Sky");
        var sky = o.AddComponent<SkyGradient>();
        sky.colors = [Color.Hex("#000000"), Color.Hex("#ffffff")];
        sky.bands = [BattleArt.Shape(o, "Band", ShapeKind.Rect, Vector2.One, Vector2.Zero, Color.White, 0, 0)];
        var anim = o.AddComponent<SunSetAnimator>();
        anim.animationLengthInSeconds = 10f;
        anim.initialOffsetY = 0.2f;
        anim.goalOffsetY = 0.8f;
        anim.initialYScale = 1f;
        anim.goalYScale = 0.5f;
        // Half of the ten seconds: the offset is 0.2 + 0.6 * 0.5 = 0.5 and the scale 1 - 0.5 * 0.5
        // = 0.75. The ranges leave a little room for frame steps.
        RunSeconds(5);
        Assert.InRange(sky.mainTextureOffset.Y, 0.49f, 0.51f);
        Assert.InRange(sky.mainTextureScale.Y, 0.745f, 0.755f);
        Assert.Equal((0.2f, 0.5f), (sky.mainTextureOffset.X, sky.mainTextureScale.X));
        // Twelve seconds in all, two past the end. Without a stop at the goal the offset would
        // have run on to 0.2 + 0.6 * 1.2 = 0.92, and the exact comparisons show that the goal
        // values themselves are set.
        RunSeconds(7);
        Assert.Equal(0.8f, sky.mainTextureOffset.Y);
        Assert.Equal(0.5f, sky.mainTextureScale.Y);
        // The top band shows the strip at the window's start.
        Assert.Equal(sky.Sample(0.8f), sky.bands[0].Fill);
    }

    [Fact]
    public void Depth_helpers_follow_a_target_or_their_own_height()
    {
        StartBattle();
        var self = new SceneObject("Self");
        // Z starts at 5, well away from Y, so the check on it below can pass only if the component
        // has written it.
        self.Transform.Position = new Vector3(1f, -3.2f, 5f);
        self.AddComponent<CorrectDepth>();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0f, -4.1f, 0f);
        var follower = new SceneObject("Follower");
        follower.Transform.Position = new Vector3(2f, -2.5f, 0f);
        // The follower's own height of -2.5 differs from the target's -4.1, which tells the two
        // sources of depth apart.
        follower.AddComponent<CorrectDepth>().target = target;
        Step();
        Assert.Equal(-3.2f, self.Transform.Position.Z);
        Assert.Equal(-4.1f, follower.Transform.Position.Z);
        target.Transform.Position = new Vector3(0f, -3.7f, 0f);
        // A second move and step shows that depth is taken again after the first frame, not fixed
        // once at the start.
        Step();
        Assert.Equal(-3.7f, follower.Transform.Position.Z);
        Assert.Equal((2f, -2.5f), (follower.Transform.Position.X, follower.Transform.Position.Y));
    }

    [Fact]
    public void Named_animation_events_fire_every_entry_of_that_name_in_order_and_weights_pick_fairly()
    {
        StartBattle();
        var log = new List<string>();
        var actions = new SceneObject("Actions").AddComponent<AnimationActions>();
        // Two entries named "hit" have an action, with an unrelated entry and a "hit" without an
        // action between them. The log must hold both actions in array order, so the empty entry
        // may neither throw nor end the search.
        actions.events =
        [
            new() { name = "hit", actionEvent = () => log.Add("first") },
            new() { name = "other", actionEvent = () => log.Add("other") },
            new() { name = "hit" },
            new() { name = "hit", actionEvent = () => log.Add("second") },
        ];
        actions.InvokeAnimationAction("hit");
        actions.InvokeAnimationAction("missing");
        Assert.Equal(["first", "second"], log);

        var pick = new SceneObject("Pick").AddComponent<SkeletonAnimationRandomator>();
        pick.animations = [new() { animation = "a", weight = 1f }, new() { animation = "b", weight = 3f }];
        int b = 0;
        // Weights 1 and 3 give "b" an expected share of 3 / 4. Over 4000 draws the standard
        // deviation is about 0.007, so the range of 0.03 either side is more than four deviations
        // wide and a chance failure is very rare.
        for (int i = 0; i < 4000; i++) if (pick.Pick(Rand.Value) == "b") b++;
        Assert.InRange(b / 4000f, 0.72f, 0.78f);
        Assert.Equal("a", pick.Pick(0f));
        // Both ends of the roll must land on an entry: 0 on the first, and 1 on the last rather
        // than past the end of the list.
        Assert.Equal("b", pick.Pick(1f));
    }

    [Fact]
    public void Timed_hiding_restarts_on_each_activation_and_a_web_link_leaves_the_scene()
    {
        StartBattle();
        var o = new SceneObject("Hide");
        // Switched off before the component is added, so that its wait is already set when the
        // first activation comes.
        o.SetActive(false);
        o.AddComponent<SetInActiveAfterTime>().secondsToWait = 1f;
        o.SetActive(true);
        RunSeconds(0.6);
        o.SetActive(false);
        o.SetActive(true);
        // 1.2 s have now passed since the first activation but 0.6 s since the second. The object
        // would be hidden already if the first wait were still counting; the further 0.5 s brings
        // the second wait to 1.1 s.
        RunSeconds(0.6);
        Assert.True(o.ActiveSelf);
        RunSeconds(0.5);
        Assert.False(o.ActiveSelf);

        string? opened = null;
        // The opener is replaced by a recorder, so the test sees the address and no browser is
        // started.
        WebPages.Opener = u => opened = u;
        var link = new SceneObject("Link").AddComponent<OnClickLoadSomething>();
        link.ResourceTypeToLoad = OnClickLoadSomething.ResourceTypeOption.Web;
        link.ResourceToLoad = "https://example.org/news";
        link.OnClick();
        Assert.Equal("https://example.org/news", opened);
        link.ResourceToLoad = "file:///etc/passwd";
        // A file address must not reach the opener, so the recorded value stays that of the
        // earlier click.
        link.OnClick();
        Assert.Equal("https://example.org/news", opened);
        Assert.Equal("Game", World.ActiveScene.Name);
    }

    [Fact]
    public void A_repeated_animation_waits_its_period_after_each_activation_and_plays_again_after_each()
    {
        StartBattle();
        var o = new SceneObject("Flag");
        o.SetActive(false);
        var c = new AnimatorController();
        c.State("Still", 1f, loop: true);
        c.State("Wave", 0.5f);
        // The default state loops, so the animator stays in "Still" until the repeating component
        // asks for "Wave".
        c.DefaultState = c.States.First(st => st.Name == "Still");
        o.AddComponent<Animator>().Controller = c;
        var repeat = o.AddComponent<AnimationTimeOffset>();
        repeat.animation = "Wave";
        repeat.constantPeriodToWaitFor = 2f;
        o.SetActive(true);
        var animator = o.GetComponent<Animator>()!;
        // 1.9 s is just short of the two-second period. The next 0.2 s passes it, and "Wave" lasts
        // 0.5 s, so it is still playing when checked.
        RunSeconds(1.9);
        Assert.False(animator.IsInState("Wave"));
        RunSeconds(0.2);
        Assert.True(animator.IsInState("Wave"));
        // The next play is already scheduled while this one runs.
        Assert.True(repeat.IsInvoking(nameof(AnimationTimeOffset.SetAnimation)));
    }
}
