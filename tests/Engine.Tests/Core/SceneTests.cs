/*
 * Exercises scene loading, object lookup, cloning, parenting and template resources through a
 * headless world. Marker components log their hooks under their object's name and hold references
 * that a clone has to redirect. SceneTests builds its world from two registered scenes and
 * switches between them, at once or in the background. The other two classes work on objects and
 * templates directly, without loading a scene.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Engine.Tests.Core;

sealed class Marker : Component
{
    /// <summary>
    /// May stay null: the hooks use a null-conditional call, so a test that only looks markers up
    /// needs no log.
    /// </summary>
    public List<string> Log = null!;
    public SceneObject? Friend;
    public Marker? FriendMarker;
    public List<SceneObject> Group = new();
    public int Value;
    protected internal override void Awake() => Log?.Add(Name + ".Awake");
    protected internal override void OnDisable() => Log?.Add(Name + ".OnDisable");
    protected internal override void OnDestroy() => Log?.Add(Name + ".OnDestroy");
}

public class SceneTests
{
    /// <summary>
    /// Registers "One" with objects a and b and "Two" with c, all writing to the returned log. The
    /// builders run when a scene is loaded, not here. The caller has to dispose the runner.
    /// </summary>
    static (HeadlessRunner run, List<string> log) Setup()
    {
        var log = new List<string>();
        var scenes = new SceneRegistry();
        scenes.Register("One", () =>
        {
            new SceneObject("a").AddComponent(new Marker { Log = log });
            new SceneObject("b").AddComponent(new Marker { Log = log });
        });
        scenes.Register("Two", () => new SceneObject("c").AddComponent(new Marker { Log = log }));
        return (new HeadlessRunner(new World(scenes)), log);
    }

    [Fact]
    public void Unloading_disables_every_object_before_destroying_any_and_kept_objects_survive()
    {
        var (run, log) = Setup();
        // This declares a real variable named _, not a discard, so the runner is disposed when the
        // test ends.
        using var _ = run;
        run.World.LoadScene("One");
        var kept = new SceneObject("kept");
        kept.AddComponent(new Marker { Log = log });
        // The object was made while "One" was active; without this call it would go down with that
        // scene.
        run.World.DontDestroyOnLoad(kept);
        run.Step();
        log.Clear();

        // Called between frames, so the switch is complete on return and the log can be checked
        // without a Step. No entry for "kept" may appear in it.
        run.World.LoadScene("Two");
        Assert.Equal(["a.OnDisable", "b.OnDisable", "a.OnDestroy", "b.OnDestroy", "c.Awake"], log);
        Assert.False(kept.IsDestroyed);
        Assert.Equal("Two", run.World.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("kept"));
        Assert.NotNull(SceneObject.Find("c"));
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void A_direct_load_during_a_frame_applies_at_the_end_of_that_frame()
    {
        var (run, log) = Setup();
        using var _ = run;
        run.World.LoadScene("One");
        // Created after "One" is loaded, so it belongs to the scene being replaced and its
        // destruction shows that the switch took place.
        var trigger = new SceneObject("trigger").AddComponent(new Loader());
        run.Step();
        Assert.Equal("Two", run.World.ActiveScene.Name);
        Assert.True(trigger.IsDestroyed);
    }

    sealed class Loader : Component
    {
        protected internal override void OnFrame() => SceneObject.World!.LoadScene("Two");
    }

    [Fact]
    public void A_background_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        var (run, log) = Setup();
        using var _ = run;
        run.World.LoadScene("One");
        var op = run.World.LoadSceneAsync("Two");
        // Set before any frame runs, so the load cannot activate the scene first.
        op.AllowSceneActivation = false;
        bool completed = false;
        op.Completed += _ => completed = true;
        // Thirty frames are half a second of game time; the load still has to wait, with "One"
        // active and Completed not yet raised.
        run.Step(30);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("One", run.World.ActiveScene.Name);

        op.AllowSceneActivation = true;
        // One frame after permission is enough to activate the scene, raise Completed and move
        // Progress from 0.9 to 1.
        run.Step();
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Two", run.World.ActiveScene.Name);
    }

    [Fact]
    public void Find_by_type_follows_hierarchy_order_and_can_include_inactive_objects()
    {
        using var run = new HeadlessRunner();
        var r1 = new SceneObject("r1");
        var c1 = r1.CreateChild("c1");
        var r2 = new SceneObject("r2");
        // Made after r2 but under r1, so creation order (r1, c1, r2, c2) differs from hierarchy
        // order (r1, c1, c2, r2) and the test can tell them apart.
        var c2 = r1.CreateChild("c2");
        foreach (var o in new[] { r1, c1, r2, c2 }) o.AddComponent(new Marker());
        c1.SetActive(false);
        r2.Tag = "Player";

        Assert.Equal(["r1", "c2", "r2"], SceneObject.FindObjectsOfType<Marker>().Select(m => m.Name));
        Assert.Equal(["r1", "c1", "c2", "r2"], SceneObject.FindObjectsOfType<Marker>(includeInactive: true).Select(m => m.Name));
        Assert.Same(r2, SceneObject.FindWithTag("Player"));
        // Find by name skips c1 because it is inactive; the path form below goes from a root to
        // its child.
        Assert.Null(SceneObject.Find("c1"));
        Assert.Same(c2, SceneObject.Find("r1/c2"));
    }
}

public class CloneTests
{
    [Fact]
    public void A_clone_points_at_its_own_parts_copies_its_lists_and_keeps_the_active_state()
    {
        using var run = new HeadlessRunner();
        var log = new List<string>();
        var template = SceneObject.CreateTemplate("unit");
        var arm = template.CreateChild("arm");
        var m = template.AddComponent(new Marker { Log = log, Value = 7 });
        var am = arm.AddComponent(new Marker { Log = log });
        // These three references point inside the template, directly, to a component and through a
        // list. In the clone they must lead to the clone's own arm, not back here.
        m.Friend = arm;
        m.FriendMarker = am;
        m.Group.Add(arm);
        // The clone takes over this inactive state, so Instantiate runs no Awake until the clone
        // is activated.
        template.SetActive(false);
        Assert.Empty(log); // templates never run hooks

        var clone = SceneObject.Instantiate(template, new Vector3(3, 4, 0));
        Assert.False(clone.ActiveSelf);
        Assert.Empty(log);
        var cm = clone.GetComponent<Marker>()!;
        Assert.Equal(7, cm.Value);
        Assert.Same(clone.FindChild("arm"), cm.Friend);
        Assert.Same(clone.FindChild("arm")!.GetComponent<Marker>(), cm.FriendMarker);
        // The list itself is copied and its element redirected: a shared list would let a change
        // to the clone reach the template.
        Assert.NotSame(m.Group, cm.Group);
        Assert.Same(cm.Friend, cm.Group[0]);
        Assert.Equal(new Vector3(3, 4, 0), clone.Transform.Position);

        clone.SetActive(true);
        // The clone's log is its own copy of the list: the template's stays untouched.
        Assert.Equal(["unit.Awake"], cm.Log);
        Assert.Empty(log);
        // Redirecting happens on the copy only; the template still points at its own arm.
        Assert.Same(arm, m.Friend);
    }

    [Fact]
    public void World_positions_follow_parents_and_reparenting_keeps_the_world_position()
    {
        using var run = new HeadlessRunner();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 1);
        parent.Transform.LocalScale = new Vector3(-1, 1, 1);
        var child = parent.CreateChild("c");
        child.Transform.LocalPosition = new Vector3(2, 1, 0.5f);
        // The parent's scale of -1 mirrors x: 10 + 2 * -1 = 8. Y stays 1, and z adds up to 1 + 0.5
        // = 1.5.
        Assert.Equal(8f, child.Transform.Position.X, 4);
        Assert.Equal(1f, child.Transform.Position.Y, 4);
        Assert.Equal(1.5f, child.Transform.Position.Z, 4);

        parent.Transform.LocalPosition = new Vector3(0, 0, 0);
        Assert.Equal(-2f, child.Transform.Position.X, 4);

        // Detaching keeps the world place, so the local x has to change from 2 to -2 to make up
        // for the lost mirroring.
        child.SetParent(null);
        Assert.Equal(-2f, child.Transform.Position.X, 4);
        Assert.Equal(1f, child.Transform.Position.Y, 4);
    }
}

/// <summary>
/// xUnit does not run test classes of one collection in parallel with each other. This one resets
/// and fills the static Templates and Resources, which others in the collection could disturb.
/// </summary>
[Collection("Engine statics")]
public class TemplateResourceTests
{
    [Fact]
    public void Templates_load_by_path_and_by_folder_in_order_and_are_built_once()
    {
        Templates.ResetForTests();
        Resources.ResetForTests();
        int builds = 0;
        Templates.Register("Units/B", () => { builds++; return SceneObject.CreateTemplate("B"); });
        Templates.Register("Units/A", () => SceneObject.CreateTemplate("A"));
        Templates.Register("Effects/Blood", () => SceneObject.CreateTemplate("Blood"));

        var b1 = Resources.Load<SceneObject>("Units/B");
        var b2 = Resources.Load<SceneObject>("Units/B");
        Assert.Same(b1, b2);
        Assert.Equal(1, builds);
        Assert.True(b1!.IsTemplate);
        // "B" was registered before "A", so the result follows path order, not registration order,
        // and "Effects/Blood" is outside the folder.
        Assert.Equal(["A", "B"], Resources.LoadAll<SceneObject>("Units").Select(t => t.Name));
        Templates.ResetForTests();
        Resources.ResetForTests();
    }
}
