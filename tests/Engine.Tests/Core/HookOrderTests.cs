/*
 * Checks the order in which the engine calls component hooks as objects are created, switched on
 * and off, and destroyed. A Probe writes its id and the hook's name to a list that the test owns,
 * so call order becomes list order. A test creates a HeadlessRunner before its scene objects,
 * advances frames by hand with Step or RunSeconds, and compares the list. Clearing the list
 * partway limits the next comparison to what follows.
 */
using Ironvale.Engine;

namespace Ironvale.Engine.Tests.Core;

/// <summary>Records every hook call into a shared log.</summary>
sealed class Probe : Component
{
    public List<string> Log = null!;
    public string Id = "p";

    void Add(string h) => Log.Add(Id + "." + h);
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void OnPhysicsStep() => Add("Step");
    protected internal override void OnFrame() => Add("Frame");
    protected internal override void OnLateFrame() => Add("Late");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

public class HookOrderTests
{
    static Probe AddProbe(SceneObject o, List<string> log, string id = "p")
    {
        // Log and Id must be set before AddComponent, because on an active object Awake and
        // OnEnable run inside that call and already write to the log.
        var p = new Probe { Log = log, Id = id };
        return o.AddComponent(p);
    }

    [Fact]
    public void Awake_and_OnEnable_run_at_once_and_Start_waits_for_the_first_frame()
    {
        using var run = new HeadlessRunner();
        var log = new List<string>();
        var o = new SceneObject("a");
        AddProbe(o, log);
        Assert.Equal(["p.Awake", "p.OnEnable"], log);

        run.Step();
        // A 1/60 s frame runs no 0.02 s physics step yet.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Frame", "p.Late"], log);
        // Two frames add up to about 0.033 s, past the 0.02 s physics step, so one step now runs
        // ahead of the frame hooks. Start does not come again.
        run.Step();
        Assert.Equal(["p.Step", "p.Frame", "p.Late"], log.Skip(5));
    }

    [Fact]
    public void Inactive_objects_get_no_hooks_until_activated_and_Start_runs_once()
    {
        using var run = new HeadlessRunner();
        var log = new List<string>();
        var o = new SceneObject("a");
        // Switched off before the probe is added, so even Awake has to wait for activation.
        o.SetActive(false);
        var p = AddProbe(o, log);
        run.Step(3);
        Assert.Empty(log);

        o.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], log);
        run.Step();
        // Off and on again between frames: this adds one OnDisable and a second OnEnable, but must
        // not repeat Awake or Start.
        o.SetActive(false);
        o.SetActive(true);
        run.Step();
        Assert.Single(log, "p.Start");
        Assert.Single(log, "p.Awake");
        Assert.Equal(2, log.Count(l => l == "p.OnEnable"));
        Assert.Single(log, "p.OnDisable");
    }

    [Fact]
    public void Disabled_component_gets_no_frame_or_step_hooks_and_no_Start_until_enabled()
    {
        using var run = new HeadlessRunner();
        var log = new List<string>();
        var o = new SceneObject("a");
        // Here the object is active and only the component is off, so Awake still runs on adding
        // while OnEnable and Start wait.
        var p = new Probe { Log = log, Enabled = false };
        o.AddComponent(p);
        run.Step(5);
        Assert.Equal(["p.Awake"], log);

        p.Enabled = true;
        run.Step(2);
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start"], log.Take(3));
        Assert.Contains("p.Frame", log);

        log.Clear();
        p.Enabled = false;
        // Five frames last about 0.083 s, enough for several physics steps, so a stray Step would
        // show up as well as a stray Frame.
        run.Step(5);
        Assert.Equal(["p.OnDisable"], log);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_children_included()
    {
        using var run = new HeadlessRunner();
        var log = new List<string>();
        var parent = new SceneObject("parent");
        var child = parent.CreateChild("child");
        AddProbe(parent, log, "parent");
        AddProbe(child, log, "child");
        // Gets Start out of the way, so the cleared log holds only the frame of the destruction.
        run.Step();
        log.Clear();

        SceneObject.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        // The second frame also brings a physics step, which the comparison below filters out to
        // look at frame and teardown hooks alone. OnDisable goes parent first, OnDestroy child
        // first.
        run.Step();
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // Still updated in the frame it was destroyed in; disabled before destroyed, all of it.
        Assert.Equal(["parent.Frame", "child.Frame", "parent.Late", "child.Late",
                      "parent.OnDisable", "child.OnDisable", "child.OnDestroy", "parent.OnDestroy"],
                     log.Where(l => !l.EndsWith(".Step", StringComparison.Ordinal)));
        Assert.Null(SceneObject.Find("parent"));
    }

    [Fact]
    public void Destroy_with_delay_waits_for_game_time()
    {
        using var run = new HeadlessRunner();
        var o = new SceneObject("a");
        // The checks fall on both sides of the delay: 0.4 s is too early, 0.4 + 0.2 = 0.6 s is
        // past 0.5 s.
        SceneObject.Destroy(o, 0.5f);
        run.RunSeconds(0.4);
        Assert.False(o.IsDestroyed);
        run.RunSeconds(0.2);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_before_its_first_frame()
    {
        using var run = new HeadlessRunner();
        var log = new List<string>();
        var o = new SceneObject("a");
        o.AddComponent(new Spawner { Log = log });
        run.Step(3);
        // Created inside OnFrame: awake at once, skipped by the rest of that frame, started before its next one.
        Assert.Equal(["late.Awake", "late.OnEnable", "late.Start"], log.Take(3));
        // IndexOf gives -1 for a missing entry, so this also fails if the late object never got a
        // frame.
        Assert.True(log.IndexOf("late.Frame") > log.IndexOf("late.Start"));
    }

    sealed class Spawner : Component
    {
        public List<string> Log = null!;
        bool done;
        protected internal override void OnFrame()
        {
            // Without this guard another "late" object would be made in each frame, and their
            // entries would mix in the shared log.
            if (done) return;
            done = true;
            new SceneObject("late").AddComponent(new Probe { Log = Log, Id = "late" });
        }
    }
}
