/*
 * Pins down how time moves through a world: physics steps, the game, real and scene clocks, calls
 * made later by method name, and routines that wait. A test first creates a HeadlessRunner, then
 * scene objects carrying small components that record what happened, and moves on with Step,
 * RunSeconds or World.Frame. The runner must come first, as scene objects are created without
 * naming a world. Runner frames last 1/60 s while physics moves in steps of 0.02 s, so the two do
 * not line up, and many checks leave a margin around the due time.
 */
using System.Collections;
using Ironvale.Engine;

namespace Ironvale.Engine.Tests.Core;

public class ClockTests
{
    sealed class StepCounter : Component
    {
        public int Steps;
        protected internal override void OnPhysicsStep() => Steps++;
    }

    /// <summary>
    /// The expected count is seconds × scale / 0.02: 1 s at half scale gives 25 steps, and 1 s at
    /// double scale gives 100.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0, 50)]
    [InlineData(0.5f, 1.0, 25)]
    [InlineData(0f, 1.0, 0)]
    [InlineData(1.0f, 0.5, 25)]
    [InlineData(2.0f, 1.0, 100)]
    public void Physics_steps_follow_scaled_time(float scale, double seconds, int expected)
    {
        using var run = new HeadlessRunner();
        run.World.Time.TimeScale = scale;
        var c = new SceneObject("c").AddComponent<StepCounter>();
        run.RunSeconds(seconds);
        Assert.Equal(expected, c.Steps);
    }

    [Fact]
    public void Time_scale_is_stored_exactly_and_clocks_diverge_under_it()
    {
        using var run = new HeadlessRunner();
        run.World.Time.TimeScale = 0.3f;
        Assert.Equal(0.3f, run.World.Time.TimeScale);
        run.RunSeconds(1.0);
        var t = run.World.Time;
        // Only the game clock follows the scale: 1 s of running moves it by 0.3, while the
        // unscaled and real clocks both reach 1.
        Assert.Equal(0.3, t.Time, 4);
        Assert.Equal(1.0, t.UnscaledTime, 4);
        Assert.Equal(1.0, t.RealtimeSinceStartup, 4);
        Assert.Equal(60, t.FrameCount);
    }

    [Fact]
    public void A_slow_frame_runs_a_capped_number_of_steps_and_drops_the_rest()
    {
        using var run = new HeadlessRunner();
        var c = new SceneObject("c").AddComponent<StepCounter>();
        run.World.Frame(0.001); // start
        run.World.Frame(5.0);   // clipped to MaximumDeltaTime, then capped steps
        // 5 s would be 250 steps of 0.02 s, so an exact match with the limit shows that the cap
        // was what ended the loop.
        Assert.Equal(run.World.Time.MaxStepsPerFrame, c.Steps);
        run.World.Frame(1.0 / 60);
        // Had the surplus been kept, this frame would run another full batch. A leftover below one
        // step plus 1/60 s is less than 0.04 s, so at most one more step fits.
        Assert.True(c.Steps <= run.World.Time.MaxStepsPerFrame + 1);
    }

    [Fact]
    public void Delta_time_inside_a_physics_step_is_the_fixed_step()
    {
        using var run = new HeadlessRunner();
        var seen = new List<float>();
        // The list is set on the instance before it is attached, so the probe cannot run a step
        // with Seen still null.
        new SceneObject("c").AddComponent(new DeltaProbe { Seen = seen });
        run.Step(10);
        // Assert.All passes on an empty list, so this makes sure that steps ran at all.
        Assert.NotEmpty(seen);
        Assert.All(seen, d => Assert.Equal(0.02f, d));
    }

    sealed class DeltaProbe : Component
    {
        public List<float> Seen = null!;
        protected internal override void OnPhysicsStep() => Seen.Add(Time.deltaTime);
    }

    [Fact]
    public void Time_since_scene_load_restarts_with_each_scene()
    {
        var scenes = new SceneRegistry();
        scenes.Register("A", () => { });
        using var run = new HeadlessRunner(new World(scenes));
        // Moves the clock off zero, so that the zero read after the load proves a reset.
        run.RunSeconds(1);
        run.World.LoadScene("A");
        // Read without a frame in between: LoadScene itself must reset the clock.
        Assert.Equal(0f, run.World.Time.TimeSinceLevelLoad, 4);
        run.RunSeconds(0.5);
        Assert.Equal(0.5f, run.World.Time.TimeSinceLevelLoad, 3);
    }
}

public class TimedCallTests
{
    sealed class Target : Component
    {
        public int Fired;
        public List<float> At = new();
        void Fire() { Fired++; At.Add(Time.time); }
        /// <summary>
        /// Sets up a further call while the queue of timed calls is being worked through, which is
        /// the case the sooner-call test needs.
        /// </summary>
        void Chain() => Invoke(nameof(Fire), 0.1f);
    }

    class Base : Component
    {
        public readonly List<string> Log = new();
        protected virtual void Ping() => Log.Add("base");
        void Boom() => throw new InvalidOperationException("boom");
    }

    sealed class Derived : Base
    {
        protected override void Ping() => Log.Add("derived");
    }

    [Fact]
    public void Timed_calls_dispatch_to_the_override_and_a_failing_one_is_logged_without_stopping_the_rest()
    {
        using var run = new HeadlessRunner();
        var d = new SceneObject("d").AddComponent<Derived>();
        var b = new SceneObject("b").AddComponent<Base>();
        var lines = new List<string>();
        // The lock guards the list in case lines are logged from another thread. Capturing ends
        // with this block, before the list is searched.
        using (Debug.Capture(l => { lock (lines) lines.Add(l); }))
        {
            // Queued first with the same delay as the others, so its exception comes before calls
            // that must still run. Boom is private to Base but called on a Derived, so the search
            // by name has to reach private methods of base types.
            d.Invoke("Boom", 0.1f);
            d.Invoke("Ping", 0.1f);
            b.Invoke("Ping", 0.1f);
            run.RunSeconds(0.2);
        }
        Assert.Equal(new[] { "derived" }, d.Log);
        Assert.Equal(new[] { "base" }, b.Log);
        Assert.Contains(lines, l => l.Contains("Invoke Boom failed") && l.Contains("boom"));
    }

    [Fact]
    public void A_call_due_sooner_than_those_waiting_fires_on_time()
    {
        using var run = new HeadlessRunner();
        var t = new SceneObject("t").AddComponent<Target>();
        t.Invoke("Fire", 5f);
        run.RunSeconds(0.2);
        // Added after a far call and from inside a firing call: each must still fire when due.
        t.Invoke("Fire", 0.1f);
        t.Invoke("Chain", 0.2f);
        // On the game clock, Fire is due at 0.3 and Chain at 0.4, whose own Fire follows at 0.5.
        // The first call is still waiting for 5. This run ends at 0.35 with one fired, the next at
        // 0.55 with two, and the last passes 5.
        run.RunSeconds(0.15);
        Assert.Equal(1, t.Fired);
        run.RunSeconds(0.2);
        Assert.Equal(2, t.Fired);
        // Calls fire on frames, so the time may be off by up to a frame of 1/60 s, which 0.02
        // covers.
        Assert.InRange(t.At[1], 0.5f - 0.02f, 0.5f + 0.02f);
        run.RunSeconds(5);
        Assert.Equal(3, t.Fired);
    }

    [Fact]
    public void A_timed_call_fires_once_after_its_delay_in_game_time()
    {
        using var run = new HeadlessRunner();
        var t = new SceneObject("t").AddComponent<Target>();
        t.Invoke("Fire", 0.5f);
        Assert.True(t.IsInvoking("Fire"));
        run.RunSeconds(0.45);
        Assert.Equal(0, t.Fired);
        run.RunSeconds(0.1);
        Assert.Equal(1, t.Fired);
        Assert.False(t.IsInvoking("Fire"));
        // A further second shows that the call does not repeat.
        run.RunSeconds(1);
        Assert.Equal(1, t.Fired);
    }

    [Fact]
    public void A_timed_call_set_at_time_scale_zero_waits_until_time_runs()
    {
        using var run = new HeadlessRunner();
        run.World.Time.TimeScale = 0;
        var t = new SceneObject("t").AddComponent<Target>();
        t.Invoke("Fire", 0.01f);
        run.RunSeconds(2);
        Assert.Equal(0, t.Fired);
        run.World.Time.TimeScale = 1;
        // Two frames are about 0.033 s, enough for the 0.01 s delay now that game time moves.
        run.Step(2);
        Assert.Equal(1, t.Fired);
    }

    [Fact]
    public void Timed_calls_fire_on_inactive_objects_but_not_on_destroyed_ones()
    {
        using var run = new HeadlessRunner();
        var inactive = new SceneObject("a").AddComponent<Target>();
        var doomed = new SceneObject("b").AddComponent<Target>();
        inactive.Invoke("Fire", 0.1f);
        doomed.Invoke("Fire", 0.1f);
        // Deactivating comes after the call was set up and must not drop it, unlike destroying,
        // which does.
        inactive.SceneObject.SetActive(false);
        SceneObject.Destroy(doomed.SceneObject);
        run.RunSeconds(0.5);
        Assert.Equal(1, inactive.Fired);
        Assert.Equal(0, doomed.Fired);
        // Asking a destroyed component must still give an answer, and its waiting calls must be
        // gone.
        Assert.False(doomed.IsInvoking());
    }

    [Fact]
    public void Cancel_and_repeat()
    {
        using var run = new HeadlessRunner();
        var t = new SceneObject("t").AddComponent<Target>();
        t.InvokeRepeating("Fire", 0.1f, 0.2f);
        // Ends between the fourth call at 0.7 and the next at 0.9, so rounding at a frame edge
        // cannot change the count.
        run.RunSeconds(0.75);
        Assert.Equal(4, t.Fired); // 0.1, 0.3, 0.5, 0.7
        t.CancelInvoke("Fire");
        run.RunSeconds(1);
        Assert.Equal(4, t.Fired);
        Assert.False(t.IsInvoking());
    }
}

public class RoutineTests
{
    sealed class Host : Component
    {
        public List<string> Log = new();

        /// <summary>
        /// Goes through the kinds of wait in turn: a frame, game seconds, real seconds and a nested
        /// routine. The log then shows where it stood at each point.
        /// </summary>
        public IEnumerator Waits()
        {
            Log.Add("start@" + Time.frameCount);
            yield return null;
            Log.Add("frame@" + Time.frameCount);
            yield return new WaitForSeconds(0.5f);
            Log.Add("seconds");
            yield return new WaitForSecondsRealtime(0.5f);
            Log.Add("real");
            // Yielding another routine runs it to its end before this one goes on, so
            // "after-nested" has to wait for the frame that Nested gives up.
            yield return Nested();
            Log.Add("after-nested");
        }

        IEnumerator Nested()
        {
            Log.Add("nested");
            yield return null;
        }

        /// <summary>
        /// Read through the lambda at each check, so a test can flip it between frames.
        /// </summary>
        public bool Go;
        public IEnumerator Condition()
        {
            yield return new WaitUntil(() => Go);
            Log.Add("went");
        }

        public IEnumerator Forever()
        {
            while (true) { Log.Add("tick"); yield return null; }
        }
    }

    [Fact]
    public void The_first_step_runs_at_once_then_each_wait_resumes_in_turn()
    {
        using var run = new HeadlessRunner();
        var h = new SceneObject("h").AddComponent<Host>();
        run.Step();
        h.StartRoutine(h.Waits());
        // No frame has run since StartRoutine, so the entry shows that the first step ran inside
        // that call.
        Assert.Equal(["start@1"], h.Log);
        run.Step();
        Assert.Equal("frame@2", h.Log[1]);
        // Stays just short of the 0.5 s wait. The following 0.1 s takes it past, to about 0.55 s.
        run.RunSeconds(0.45);
        Assert.Equal(2, h.Log.Count);
        run.RunSeconds(0.1);
        Assert.Equal("seconds", h.Log[2]);
        // Covers the 0.5 s real wait and leaves about 0.1 s for the one frame of the nested
        // routine.
        run.RunSeconds(0.6);
        Assert.Equal(["start@1", "frame@2", "seconds", "real", "nested", "after-nested"], h.Log);
    }

    [Fact]
    public void Game_second_waits_stand_still_at_time_scale_zero_but_real_ones_run()
    {
        using var run = new HeadlessRunner();
        var h = new SceneObject("h").AddComponent<Host>();
        run.World.Time.TimeScale = 0;
        h.StartRoutine(WaitBoth(h));
        // The real wait ends after 0.5 s. The game wait that follows never does, so "game" stays
        // out of the log however long this runs.
        run.RunSeconds(2);
        Assert.Equal(["real"], h.Log);
    }

    static IEnumerator WaitBoth(Host h)
    {
        yield return new WaitForSecondsRealtime(0.5f);
        h.Log.Add("real");
        yield return new WaitForSeconds(0.5f);
        h.Log.Add("game");
    }

    [Fact]
    public void Condition_waits_are_checked_once_per_frame()
    {
        using var run = new HeadlessRunner();
        var h = new SceneObject("h").AddComponent<Host>();
        h.StartRoutine(h.Condition());
        run.Step(5);
        Assert.Empty(h.Log);
        // Set between frames, so the very next frame has to notice it.
        h.Go = true;
        run.Step();
        Assert.Equal(["went"], h.Log);
    }

    [Fact]
    public void Routines_stop_when_their_owner_is_deactivated_or_destroyed()
    {
        using var run = new HeadlessRunner();
        var a = new SceneObject("a").AddComponent<Host>();
        var b = new SceneObject("b").AddComponent<Host>();
        a.StartRoutine(a.Forever());
        b.StartRoutine(b.Forever());
        run.Step(2);
        a.SceneObject.SetActive(false);
        SceneObject.Destroy(b.SceneObject);
        run.Step(); // b's last frame
        // Counted after b's last frame, so a tick made there is not taken for one made after its
        // end.
        int aTicks = a.Log.Count, bTicks = b.Log.Count;
        // Switching the object on again must not bring the routine back: its count stays the same
        // over the next five frames.
        a.SceneObject.SetActive(true);
        run.Step(5);
        Assert.Equal(aTicks, a.Log.Count);
        Assert.Equal(bTicks, b.Log.Count);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var run = new HeadlessRunner();
        var h = new SceneObject("h").AddComponent<Host>();
        h.SceneObject.SetActive(false);
        Assert.Null(h.StartRoutine(h.Forever()));
        // The first step normally runs at once, so an empty log shows that the body was not
        // entered at all.
        Assert.Empty(h.Log);
    }
}
