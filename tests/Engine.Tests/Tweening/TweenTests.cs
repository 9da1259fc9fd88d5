/*
 * Tests tweens by stepping a HeadlessRunner, whose steps last 1/60 s, so durations turn into frame
 * counts: 0.5 s is 30 steps. A tween is created with a fluent chain, the runner advances the
 * world, and the test then reads the animated property, the callbacks or the handle. The easing
 * curves are checked directly, without a runner.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Implements IFadeable without being a renderer, so a fade that works on it depends on the
    /// interface alone.
    /// </summary>
    sealed class Fader : Component, IFadeable
    {
        public float Alpha { get; set; } = 1f;
    }

    [Fact]
    public void Unscaled_tween_runs_on_time_at_time_scale_zero_while_a_game_clock_tween_stands_still()
    {
        using var run = new HeadlessRunner();
        run.World.Time.TimeScale = 0f;
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        bool aDone = false, bDone = false;
        Tween.Move(a, new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).SetUpdate(unscaled: true).OnComplete(() => aDone = true);
        Tween.Move(b, new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => bDone = true);

        // Fifteen steps are 0.25 s, half of the duration, and linear easing puts the unscaled
        // tween at half the distance.
        run.Step(15);
        Assert.Equal(0.5f, a.Position.X, 3);
        Assert.Equal(0f, b.Position.X);

        // Brings the total to 29 steps, one short of 0.5 s. The single step after it must complete
        // the tween, which pins the end to the exact frame.
        run.Step(14);
        Assert.False(aDone);
        run.Step(1);
        Assert.True(aDone);
        Assert.Equal(new Vector3(1, 0, 0), a.Position);

        run.Step(60);
        Assert.False(bDone);
        Assert.Equal(0f, b.Position.X);

        // Game time running again moves the game-clock tween.
        run.World.Time.TimeScale = 1f;
        run.Step(30);
        Assert.True(bDone);
    }

    /// <summary>
    /// Expected values at t = 0.5. InQuad gives 0.5 squared, 0.25, and InCubic gives 0.125. An Out
    /// curve mirrors its In curve, so the two midpoints add up to 1, as with -0.0876975 and
    /// 1.0876975 for Back. The InOut curves are symmetric and cross at 0.5.
    /// </summary>
    public static TheoryData<Ease, float> EaseMidpoints => new()
    {
        { Ease.Linear, 0.5f }, { Ease.InQuad, 0.25f }, { Ease.OutQuad, 0.75f }, { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f }, { Ease.OutCubic, 0.875f }, { Ease.InOutCubic, 0.5f },
        { Ease.InExpo, 0.03125f }, { Ease.OutExpo, 0.96875f }, { Ease.InOutExpo, 0.5f },
        { Ease.InBack, -0.0876975f }, { Ease.OutBack, 1.0876975f }, { Ease.InOutBack, 0.5f },
        { Ease.InElastic, -0.015625f }, { Ease.OutElastic, 1.015625f }, { Ease.InOutElastic, 0.5f },
        { Ease.SmoothStep, 0.5f },
    };

    [Theory]
    [MemberData(nameof(EaseMidpoints))]
    public void Every_ease_starts_at_zero_ends_at_one_and_passes_its_midpoint(Ease ease, float atHalf)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 4);
        // Close to the ends the curve is close to its end values (no jump at the clamp).
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.99f, 1.01f);
    }

    /// <summary>
    /// Compares the table with the enum itself, so an ease added without a row fails here instead
    /// of going untested.
    /// </summary>
    [Fact]
    public void Every_ease_is_in_the_table()
    {
        var listed = EaseMidpoints.Select(r => (Ease)r[0]).ToHashSet();
        Assert.Equal(Enum.GetValues<Ease>().ToHashSet(), listed);
    }

    [Theory]
    [InlineData(10, 1f)]
    [InlineData(3, 0.5f)]
    [InlineData(1, 0f)]
    public void Punch_moves_away_and_returns_exactly_to_the_start(int vibrato, float elasticity)
    {
        using var run = new HeadlessRunner();
        var t = new SceneObject("t").Transform;
        // Uneven fractions make rounding visible: adding an offset and taking it away again could
        // miss these values by a bit, and the final comparisons allow no tolerance.
        var startScale = new Vector3(0.37f, 0.37f, 1f);
        var startPos = new Vector3(1.1f, -2.3f, 0.7f);
        t.LocalScale = startScale;
        t.LocalPosition = startPos;
        Tween.PunchScale(t, new Vector3(0.2f, 0.2f, 0f), 0.4f, vibrato, elasticity);
        Tween.PunchPosition(t, new Vector3(0f, 0.5f, 0f), 0.4f, vibrato, elasticity);

        float maxScale = 0, minY = float.MaxValue;
        // The punch lasts 0.4 s, which is 24 steps, so 23 steps record the swing while it is still
        // running.
        for (int i = 0; i < 23; i++)
        {
            run.Step();
            maxScale = Math.Max(maxScale, t.LocalScale.X);
            minY = Math.Min(minY, t.LocalPosition.Y);
        }
        Assert.True(maxScale > startScale.X + 0.05f);
        // Elasticity decides whether the swing crosses the start. At 0 the position may only go up
        // from -2.3 and come back; above 0 it must also dip below.
        if (elasticity == 0f) Assert.True(minY >= startPos.Y - 1e-6f, "no swing past the start without elasticity");
        else Assert.True(minY < startPos.Y, "swings past the start with elasticity");

        run.Step(3);
        Assert.Equal(startScale, t.LocalScale);
        Assert.Equal(startPos, t.LocalPosition);
        Assert.False(Tween.IsTweening(t));
    }

    [Fact]
    public void Delay_holds_the_start_and_completions_come_in_time_order()
    {
        using var run = new HeadlessRunner();
        var log = new List<string>();
        var o = new SceneObject("o").Transform;
        float delayedValue = -1;
        // End times are delay plus duration: 0.2 + 0.1 = 0.3 s here, 0.25 s for "long" and 0.1 +
        // 0.1 = 0.2 s for "move". The expected log order is thus the reverse of what creation
        // order would suggest for the first and last.
        Tween.Value(0, 10, 0.1f, v => delayedValue = v).SetDelay(0.2f).SetEase(Ease.Linear).OnComplete(() => log.Add("delayed"));
        Tween.Value(0, 1, 0.25f, _ => { }).OnComplete(() => log.Add("long"));
        Tween.LocalMove(o, new Vector3(5, 2, 0), 0.1f).SetDelay(0.1f).OnComplete(() => log.Add("move"));

        run.Step(3); // 0.05 s: inside the move's delay
        // The move's start value is read when its delay ends, not when it was made.
        o.LocalPosition = new Vector3(5, 0, 0);
        run.Step(8); // 0.183 s
        // Still the initial -1, so the setter is not called during the delay, not even with the
        // start value 0.
        Assert.Equal(-1, delayedValue);
        // X moves from 5 to 5 and stays put. Had the start been taken at creation, when X was 0,
        // it would be between 0 and 5 now.
        Assert.Equal(5f, o.LocalPosition.X);
        Assert.True(o.LocalPosition.Y > 0f);
        run.Step(3); // 0.233 s
        // About 0.033 s of the 0.1 s have run since the delay ended, so the value is near 3.3; the
        // wide range only demands that it is under way.
        Assert.InRange(delayedValue, 0.5f, 9.5f);

        run.Step(10);
        Assert.Equal(["move", "long", "delayed"], log);
        Assert.Equal(10f, delayedValue);
        Assert.Equal(new Vector3(5, 2, 0), o.LocalPosition);
    }

    [Fact]
    public void Tween_of_a_destroyed_object_dies_without_callbacks()
    {
        using var run = new HeadlessRunner();
        var obj = new SceneObject("o");
        var r = obj.AddComponent<ShapeRenderer>();
        int completions = 0;
        var move = Tween.Move(obj.Transform, new Vector3(3, 0, 0), 0.5f).OnComplete(() => completions++);
        var fade = Tween.Fade(r, 0f, 0.5f).OnComplete(() => completions++);
        run.Step(5);
        SceneObject.Destroy(obj);
        run.Step(60);
        Assert.Equal(0, completions);
        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        // Tells death from completion: the handle is inactive, yet it does not claim to have
        // reached its end.
        Assert.False(move.IsComplete);
        Assert.Equal(0, run.World.System<TweenSystem>().ActiveCount);
    }

    /// <summary>
    /// The total is loops times 0.1 s. With Yoyo each second loop runs backwards, so two loops end
    /// at 0 and three end at 1, while Restart ends at 1.
    /// </summary>
    [Theory]
    [InlineData(3, LoopType.Restart, 0.3f, 1f)]
    [InlineData(2, LoopType.Yoyo, 0.2f, 0f)]
    [InlineData(3, LoopType.Yoyo, 0.3f, 1f)]
    public void Loops_complete_once_after_every_loop(int loops, LoopType type, float total, float endValue)
    {
        using var run = new HeadlessRunner();
        float value = -1;
        int completions = 0;
        var values = new List<float>();
        Tween.Value(0, 1, 0.1f, v => { value = v; values.Add(v); }).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnComplete(() => completions++);
        // Stops 0.02 s short of the total, and the next run ends 0.01 s past it. For three loops
        // that is 0.28 s and then 0.31 s, so a completion after a single loop would be caught.
        run.RunSeconds(total - 0.02);
        Assert.Equal(0, completions);
        run.RunSeconds(0.03);
        Assert.Equal(1, completions);
        Assert.Equal(endValue, value);
        if (type == LoopType.Yoyo) Assert.True(values.Max() > 0.8f, "went up before coming back");
        run.RunSeconds(0.5);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Kill_by_target_or_id_stops_only_those_and_can_complete_them()
    {
        using var run = new HeadlessRunner();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        int aDone = 0;
        Tween.Move(a, new Vector3(1, 0, 0), 1f).OnComplete(() => aDone++);
        Tween.Scale(a, 2f, 1f);
        var bMove = Tween.Move(b, new Vector3(1, 0, 0), 1f).SetId("punch");
        run.Step(3);

        // Both the move and the scale of a are counted. Without the complete flag they stop where
        // they are and OnComplete is not called.
        Assert.Equal(2, Tween.Kill(a));
        Assert.False(Tween.IsTweening(a));
        Assert.True(Tween.IsTweening(b));
        var stoppedAt = a.Position;
        run.Step(3);
        Assert.Equal(stoppedAt, a.Position);
        Assert.Equal(0, aDone);

        // Completing on kill jumps to the end value, although only 6 of the 60 steps have passed.
        Assert.Equal(1, Tween.Kill("punch", complete: true));
        Assert.Equal(new Vector3(1, 0, 0), b.Position);
        Assert.True(bMove.IsComplete);
    }

    [Fact]
    public void Fade_drives_a_renderer_tint_alpha_and_any_fadeable()
    {
        using var run = new HeadlessRunner();
        var obj = new SceneObject("o");
        var r = obj.AddComponent<ShapeRenderer>();
        r.Tint = new Color(200, 100, 50);
        var f = obj.AddComponent<Fader>();
        Tween.Fade(r, 0f, 0.2f).SetEase(Ease.Linear);
        Tween.Fade(f, 0.25f, 0.2f).SetEase(Ease.Linear);
        // A second renderer on the same object: the fade above targets one component, so this one
        // can be tinted at the same time without interference.
        var tinted = obj.AddComponent<ShapeRenderer>();
        Tween.Tint(tinted, Color.Black, 0.2f);
        run.Step(6);
        // Half of the 12 steps leaves alpha at about 127 of 255. The range allows for rounding,
        // and red must stay untouched by a fade.
        Assert.InRange(r.Tint.A, 120, 135);
        Assert.Equal((byte)200, r.Tint.R);
        run.Step(6);
        Assert.Equal(0, r.Tint.A);
        Assert.Equal(0.25f, f.Alpha);
        Assert.Equal(Color.Black, tinted.Tint);
    }

    /// <summary>
    /// Starts a tween from inside its own frame callback, once only; the flag stops later frames
    /// from starting it again.
    /// </summary>
    sealed class StartsTweenInFrame : Component
    {
        public float Value = -1;
        public bool Done;
        bool made;
        protected internal override void OnFrame()
        {
            if (made) return;
            made = true;
            Tween.Value(0, 1, 0.1f, x => Value = x).SetEase(Ease.Linear).OnComplete(() => Done = true);
        }
    }

    [Fact]
    public void Tween_made_during_a_frame_starts_counting_from_the_next_frame()
    {
        using var run = new HeadlessRunner();
        var c = new SceneObject("c").AddComponent<StartsTweenInFrame>();
        run.Step(1);
        Assert.Equal(-1, c.Value);
        // The creating frame does not count, so after five more steps the 0.1 s tween has run 5 of
        // its 6 frames and finishes on the next one.
        run.Step(5);
        Assert.False(c.Done);
        run.Step(1);
        Assert.True(c.Done);
    }
}
