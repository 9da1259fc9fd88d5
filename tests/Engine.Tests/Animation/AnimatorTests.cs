/*
 * Checks Animator playback by building controllers in code, stepping a headless world and reading
 * back the state, the posed properties and the events received. CounterController and Make supply
 * the gold counter that several tests share; the others build a small controller of their own.
 * Events land in Receiver's log, whose order and counts show what fired. Setting a trigger or bool
 * only records it, and a later frame takes the transition, so the tests step the world between a
 * change and its check.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Engine.Tests.Animators;

public class AnimatorTests
{
    /// <summary>Receives animation events by name.</summary>
    sealed class Receiver : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Left private, unlike the other handlers, so the tests that expect "Hit" also show that
        /// an event reaches a non-public method.
        /// </summary>
        void Hit() => Log.Add("Hit");
        public void Step() => Log.Add("Step");
        public void Say(string s) => Log.Add("Say " + s);
        public void Amount(float f) => Log.Add("Amount " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A gold counter: idle, a "NotEnough" shake back to idle, and a panel shown by a bool.</summary>
    static AnimatorController CounterController()
    {
        var c = new AnimatorController();
        c.State("Idle", 1f, loop: true).Scale("", (0f, Vector3.One));
        // Swells to 1.4 times its size at 0.2 s and is back at 1 by 0.4 s, so the return to Idle
        // shows no jump in scale.
        c.State("NotEnough", 0.4f).Scale("", (0f, Vector3.One), (0.2f, new Vector3(1.4f)), (0.4f, Vector3.One));
        c.State("Shown", 0.2f).Alpha("", (0f, 0f), (0.2f, 1f));
        c.State("Hidden", 0.2f).Alpha("", (0f, 1f), (0.2f, 0f));
        // Starts from any state, NotEnough included: ToSelf lets a new trigger restart a shake
        // that is still running.
        c.AnyState("NotEnough").WhenTrigger("NotEnough").ToSelf();
        // Exit time is counted in lengths of the state, so 1 means after the full 0.4 s.
        c.Transition("NotEnough", "Idle").AfterExitTime(1f);
        c.Transition("Idle", "Shown").WhenBool("IsVisible");
        c.Transition("Shown", "Hidden").WhenBool("IsVisible", false);
        c.Transition("Hidden", "Shown").WhenBool("IsVisible");
        return c;
    }

    /// <summary>
    /// The ShapeRenderer is there for the Alpha tracks, whose effect the bool test reads from its
    /// Tint.
    /// </summary>
    static Animator Make(AnimatorController c, out SceneObject obj)
    {
        obj = new SceneObject("counter");
        obj.AddComponent<ShapeRenderer>();
        var a = obj.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    [Fact]
    public void Trigger_moves_to_its_state_once_and_the_state_returns_at_its_end()
    {
        using var run = new HeadlessRunner();
        var a = Make(CounterController(), out var obj);
        run.Step();
        Assert.True(a.IsInState("Idle"));

        a.SetTrigger("NotEnough");
        run.Step();
        Assert.True(a.IsInState("NotEnough"));
        Assert.False(a.IsTriggerSet("NotEnough")); // consumed
        // About 0.18 s into the shake the scale is near 1 + 0.4 × 0.18 / 0.2 = 1.36; the range
        // leaves room for a frame more or less.
        run.RunSeconds(0.18);
        Assert.InRange(obj.Transform.LocalScale.X, 1.3f, 1.4f);

        // Brings the total to 0.43 s, just past the state's 0.4 s, so the exit-time transition has
        // been taken.
        run.RunSeconds(0.25);
        Assert.True(a.IsInState("Idle"));
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);

        // A trigger no transition can take stays set until one can, or until it is reset.
        a.SetTrigger("Unused");
        run.Step(3);
        Assert.True(a.IsTriggerSet("Unused"));
        a.ResetTrigger("Unused");
        Assert.False(a.IsTriggerSet("Unused"));
    }

    [Fact]
    public void Bools_drive_transitions_both_ways_and_hold_their_value()
    {
        using var run = new HeadlessRunner();
        var a = Make(CounterController(), out var obj);
        var r = obj.GetComponent<ShapeRenderer>()!;
        run.Step();
        Assert.False(a.GetBool("IsVisible"));

        a.SetBool("IsVisible", true);
        Assert.True(a.GetBool("IsVisible"));
        // 0.3 s outlasts the 0.2 s fade, so alpha has reached its last key and can be compared
        // exactly.
        run.RunSeconds(0.3);
        Assert.True(a.IsInState("Shown"));
        Assert.Equal(255, r.Tint.A);

        a.SetBool("IsVisible", false);
        run.RunSeconds(0.3);
        Assert.True(a.IsInState("Hidden"));
        Assert.Equal(0, r.Tint.A);
        run.Step(10);
        Assert.True(a.IsInState("Hidden")); // a bool does not re-fire the transition it took
    }

    /// <summary>
    /// The frame lengths cover a usual frame, one that does not divide the pass evenly, and one of
    /// 0.3 s that is longer than half a pass and so can cross several events at once.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(0.07)]
    [InlineData(0.3)]
    public void Looping_events_fire_once_per_pass_whatever_the_frame_length(double frame)
    {
        using var run = new HeadlessRunner { FrameSeconds = frame };
        var c = new AnimatorController();
        // Event times are fractions of the state's length: 0, 0.5 and 1 of a 0.5 s pass fall at 0,
        // 0.25 and 0.5 s. The end of one pass and the start of the next share a moment, yet both
        // events must fire.
        c.State("Walk", 0.5f, loop: true).Event(0f, "Step").Event(0.5f, "Hit").Event(1f, "Say", "end");
        var obj = new SceneObject("walker");
        var rec = obj.AddComponent<Receiver>();
        obj.AddComponent<Animator>().Controller = c;

        // 2.1 s: passes start at 0, 0.5, 1, 1.5, 2; middles at 0.25 .. 1.75; ends at 0.5 .. 2.
        run.World.Frame(0.0);
        // The last frame is cut short to land on 2.1 s, so the counts are the same for each frame
        // length. The small margin keeps rounding in the clock from adding a sliver of a frame.
        while (run.World.Time.UnscaledTime < 2.1f - 1e-4f)
            run.World.Frame(Math.Min(frame, 2.1 - run.World.Time.UnscaledTime));
        Assert.Equal(5, rec.Log.Count(l => l == "Step"));
        Assert.Equal(4, rec.Log.Count(l => l == "Hit"));
        Assert.Equal(4, rec.Log.Count(l => l == "Say end"));
    }

    [Fact]
    public void One_shot_events_fire_once_and_hand_over_their_argument()
    {
        using var run = new HeadlessRunner();
        var c = new AnimatorController();
        // The events fall at 0.15 s and 0.27 s. Running for 2 s goes far past the end, so a state
        // that wrongly repeated would log them again.
        c.State("Strike", 0.3f).Event(0.5f, "Hit").Event(0.9f, "Amount", 2.5f);
        var obj = new SceneObject("unit");
        var rec = obj.AddComponent<Receiver>();
        var a = obj.AddComponent<Animator>();
        a.Controller = c;
        run.RunSeconds(2);
        Assert.Equal(["Hit", "Amount 2.5"], rec.Log);
        // Time goes on counting after a one-shot state has ended; it is not held at 1.
        Assert.True(a.CurrentNormalizedTime > 1f);
    }

    [Fact]
    public void Play_at_a_normalised_time_poses_there_and_skips_the_earlier_events_of_that_pass()
    {
        using var run = new HeadlessRunner();
        var c = new AnimatorController();
        c.State("Idle", 1f, loop: true);
        c.State("Blood", 1f, loop: true)
            .Position("", (0f, Vector3.Zero), (1f, new Vector3(4, 0, 0)))
            .Event(0.25f, "Step").Event(0.75f, "Hit");
        var obj = new SceneObject("blood");
        var rec = obj.AddComponent<Receiver>();
        var a = obj.AddComponent<Animator>();
        a.Controller = c;
        run.Step();

        // Play takes effect at once: name and time are checked before any frame has run.
        a.Play("Blood", 0.5f);
        Assert.Equal("Blood", a.CurrentStateName);
        Assert.Equal(0.5f, a.CurrentNormalizedTime);
        // A frame of zero length applies the pose without moving time: half way from 0 to 4 gives
        // x = 2. The event at 0.25 lies before the starting point and must stay silent.
        run.World.Frame(0.0);
        Assert.Equal(2f, obj.Transform.LocalPosition.X, 4);
        Assert.Empty(rec.Log);

        run.RunSeconds(0.5); // to 1.0: only the later event
        Assert.Equal(["Hit"], rec.Log);
        run.RunSeconds(1.0); // the next pass has both
        Assert.Equal(["Hit", "Step", "Hit"], rec.Log);
    }

    [Fact]
    public void Tracks_pose_children_by_path_with_every_property_kind()
    {
        using var run = new HeadlessRunner();
        var root = new SceneObject("chest");
        var lid = root.CreateChild("Body").CreateChild("Lid");
        var glow = root.CreateChild("Glow");
        var lidShape = lid.AddComponent<ShapeRenderer>();
        float custom = 0;
        var c = new AnimatorController();
        // Paths are child names joined by slashes, looked up from the animator's own object; an
        // empty path is that object itself. Float hands its value to a callback, which here stores
        // it in custom.
        c.State("Open", 1f)
            .Position("Body/Lid", (0f, Vector3.Zero), (1f, new Vector3(0, 2, 1)))
            .Rotation("Body/Lid", (0f, 0f), (1f, -90f))
            .Scale("", (0f, Vector3.One), (1f, new Vector3(2, 2, 1)))
            .Color("Body/Lid", (0f, Color.White), (1f, Color.Black))
            .Active("Glow", (0f, false), (0.45f, true))
            .Float("", (_, v) => custom = v, (0f, 10f), (1f, 20f));
        root.AddComponent<Animator>().Controller = c;

        // A quarter of the way the lid has risen 2 × 0.25 = 0.5. Active does not blend: Glow stays
        // off until the key at 0.45 is passed.
        run.RunSeconds(0.25);
        Assert.False(glow.ActiveSelf);
        Assert.Equal(0.5f, lid.Transform.LocalPosition.Y, 2);
        run.RunSeconds(0.25);
        Assert.True(glow.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0.5f), lid.Transform.LocalPosition, new Vec3Near(0.01f));
        Assert.Equal(-45f, lid.Transform.LocalRotation, 1);
        Assert.Equal(1.5f, root.Transform.LocalScale.X, 2);
        // Half way from white to black is about 127; the range absorbs a frame's worth of
        // difference and the rounding to whole colour steps.
        Assert.InRange(lidShape.Tint.R, 124, 132);
        Assert.Equal(15f, custom, 1);

        run.RunSeconds(1); // a one-shot state holds its last pose
        Assert.Equal(new Vector3(0, 2, 1), lid.Transform.LocalPosition);
        Assert.Equal(20f, custom);
    }

    [Fact]
    public void Unscaled_animator_plays_while_game_time_is_stopped_and_speed_scales_playback()
    {
        using var run = new HeadlessRunner();
        var c = new AnimatorController();
        c.State("Blink", 1f, loop: true);
        var game = new SceneObject("g").AddComponent<Animator>();
        var real = new SceneObject("r").AddComponent<Animator>();
        var fast = new SceneObject("f").AddComponent<Animator>();
        game.Controller = real.Controller = fast.Controller = c;
        real.UseUnscaledTime = true;
        fast.UseUnscaledTime = true;
        fast.Speed = 2f;
        // With game time stopped, only the two animators set to unscaled time can advance. In 0.5
        // s the normal one covers half of its 1 s state and the one at speed 2 covers all of it.
        run.World.Time.TimeScale = 0f;

        run.RunSeconds(0.5);
        Assert.Equal(0f, game.CurrentNormalizedTime);
        Assert.Equal(0.5f, real.CurrentNormalizedTime, 2);
        Assert.Equal(1.0f, fast.CurrentNormalizedTime, 2);
    }

    [Fact]
    public void Disabling_forgets_state_and_parameters_and_clones_get_their_own()
    {
        using var run = new HeadlessRunner();
        var a = Make(CounterController(), out var obj);
        a.SetBool("IsVisible", true);
        run.RunSeconds(0.3);
        Assert.True(a.IsInState("Shown"));

        // Changing the copy's bool must leave the original's true, which shows that the controller
        // is shared but the parameter values are not.
        var copy = SceneObject.Instantiate(obj).GetComponent<Animator>()!;
        copy.SetBool("IsVisible", false);
        Assert.True(a.GetBool("IsVisible"));

        obj.SetActive(false);
        obj.SetActive(true);
        // No state is current between enabling and the next frame; that frame enters Idle and
        // stays there, because IsVisible was forgotten too.
        Assert.Null(a.CurrentStateName);
        Assert.False(a.GetBool("IsVisible"));
        run.Step();
        Assert.True(a.IsInState("Idle"));
    }

    /// <summary>
    /// Compares by straight-line distance, not axis by axis.
    /// </summary>
    sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and nearness gives no better common
        /// value than a constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
