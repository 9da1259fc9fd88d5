/*
 * Checks that the physics world's shortcuts give the same results as the work they save. Battle,
 * Rest and Listeners each run one scripted scene with a switch that forces the full work, and the
 * tests compare two recordings, one per setting, with exact equality. LoneSteps and RestingSkips
 * show that a shortcut was really taken, since otherwise equal recordings would prove nothing. The
 * remaining tests cover moments when cached state must be dropped: a body pooled, reshaped,
 * teleported or made solid. The scripts use fixed numbers and no randomness, so both runs get the
 * same input at the same step.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Engine.Tests.Physics;

public class StepPathTests
{
    /// <summary>Writes every overlap event with both names, in the order delivered.</summary>
    sealed class EventLog : Component, ITriggerEnter2D, ITriggerExit2D, ICollisionEnter2D
    {
        /// <summary>
        /// The logs of one scene share a single list, so it keeps the order of events across
        /// objects. It has to be set in the initialiser, before the component can receive an event.
        /// </summary>
        public List<string> Lines = null!;
        public void OnTriggerEnter2D(Collider2D other) => Lines.Add($"{Name} enter {other.Name}");
        public void OnTriggerExit2D(Collider2D other) => Lines.Add($"{Name} exit {other.Name}");
        public void OnCollisionEnter2D(Collider2D other) => Lines.Add($"{Name} hit {other.Name}");
    }

    /// <summary>
    /// A small battle: units walking at each other with trigger hit boxes on children, a falling projectile, a static
    /// trigger, a unit that is pooled (switched off, moved, pushed, switched on), units that stop and stand and, for a while, a fast solid bolt
    /// shot at a wall (Aether's full step, with its time-of-impact pass), a spinning trigger, and walking units whose
    /// shapes are rebuilt (resized, a second shape added, the first one switched off). Returns every body's position after every
    /// step with the broad-phase tree's boxes, and the events and the order queries find the shapes in (the broad-phase tree's order).
    /// </summary>
    static (List<Vector2> track, List<string> events, int loneSteps) Battle(bool fullStepsOnly)
    {
        using var p = new PhysicsRun();
        // Set before any body exists, so the whole run keeps to one way of stepping.
        p.Physics.FullStepsOnly = fullStepsOnly;
        var events = new List<string>();
        var units = new List<Rigidbody2D>();
        var hits = new List<BoxCollider2D>();
        for (int i = 0; i < 16; i++)
        {
            bool left = i % 2 == 0;
            // Even units start on the left and walk right, odd ones the other way, each 0.1 higher
            // than the one before. Unit 0 starts at -3 with speed 1.3, unit 1 at 3.3 with speed
            // -1.15. The speeds differ, so the meetings are spread over many steps.
            var rb = p.Body("u" + i, new Vector2(left ? -3f - i * 0.3f : 3f + i * 0.3f, 0.1f * i));
            rb.fixedAngle = true;
            rb.velocity = new Vector2(left ? 1.3f + 0.1f * i : -1.1f - 0.05f * i, 0f);
            var hit = rb.SceneObject.CreateChild("hit" + i);
            hit.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            hits.Add(PhysicsRun.Box(hit, new Vector2(0.4f, 1f), trigger: true));
            hit.AddComponent(new EventLog { Lines = events });
            units.Add(rb);
        }
        // The only body with gravity in this scene, so its speed changes from step to step.
        var arrow = p.Body("arrow", new Vector2(-2f, 3f), gravityScale: 1f, mass: 0.05f);
        arrow.velocity = new Vector2(2f, 0.5f);
        PhysicsRun.Box(arrow.SceneObject, new Vector2(0.2f, 0.05f), trigger: true);
        arrow.SceneObject.AddComponent(new EventLog { Lines = events });
        var spinner = p.Body("spinner", new Vector2(1f, 2f));
        spinner.velocity = new Vector2(-0.7f, -0.2f);
        // The turning box changes its bounds even apart from its travel, and with no angular drag
        // it keeps turning for the whole run.
        spinner.angularVelocity = 200f;
        spinner.angularDrag = 0f;
        PhysicsRun.Box(spinner.SceneObject, new Vector2(1.2f, 0.1f), trigger: true);
        spinner.SceneObject.AddComponent(new EventLog { Lines = events });
        var gate = new SceneObject("gate");
        PhysicsRun.Box(gate, new Vector2(0.5f, 3f), trigger: true);
        gate.AddComponent(new EventLog { Lines = events });

        var track = new List<Vector2>();
        Rigidbody2D? solid = null;
        // Changes are made before the step of the same number, so both runs see them at the same
        // moment.
        for (int step = 0; step < 150; step++)
        {
            switch (step)
            {
                // Pooling takes the unit out for steps 20 to 34. The move and the push given
                // meanwhile test what is kept and what is lost on its return.
                case 20: units[1].SceneObject.SetActive(false); break;
                case 30:
                    units[1].Transform.Position = new Vector3(-1f, 0f, 0f);
                    units[1].AddForce(new Vector2(40f, 0f)); // dropped: the body is out of the simulation
                    break;
                case 35: units[1].SceneObject.SetActive(true); break;
                case 40:
                    // From here a solid shape sits on a moving body, which calls for the full
                    // step. That lasts until its box is switched off at step 80.
                    solid = p.Body("solid", new Vector2(0.6f, -3f));
                    PhysicsRun.Box(solid.SceneObject, new Vector2(0.3f, 0.3f));
                    var wall = new SceneObject("wall");
                    wall.Transform.Position = new Vector3(1.2f, -3f, 0f);
                    PhysicsRun.Box(wall, new Vector2(0.1f, 2f));
                    wall.AddComponent(new EventLog { Lines = events });
                    break;
                // At 60 units a second the bolt covers 1.2 a step, from 0.6 to 1.8, while the wall
                // is only 0.1 thick around 1.2.
                case 45: solid!.velocity = new Vector2(60f, 0f); break; // through the wall in one step but for the impact pass
                case 80: solid!.GetComponent<BoxCollider2D>()!.Enabled = false; break;
                // The unit has mass 1, so a force of -30 over one step of 0.02 s changes its speed
                // by -0.6, from 1.7 to 1.1.
                case 100: units[4].AddForce(new Vector2(-30f, 0f)); break;
                // Standing bodies skip their fixtures' synchronisation: stop, stand, get teleported, walk again.
                case 15: units[6].velocity = Vector2.Zero; units[7].velocity = Vector2.Zero; break;
                // A standing unit is moved through the body here and through its transform at step
                // 60, as either way must bring its tree box along.
                case 25: units[7].position = new Vector2(0.2f, 0.7f); break;
                case 50: units[6].velocity = new Vector2(2f, 0f); break;
                case 60: units[7].Transform.Position = new Vector3(-0.4f, 0.7f, 0f); break;
                case 70: units[7].velocity = new Vector2(-1.5f, 0f); break;
                // Shapes rebuilt on walking bodies: each must be synchronised from its own box.
                case 90: hits[2].size = new Vector2(0.2f, 0.6f); break;
                case 95:
                    var extra = units[3].SceneObject.AddComponent<CircleCollider2D>();
                    extra.radius = 0.6f;
                    extra.isTrigger = true;
                    break;
                // The unit now has two shapes. Taking the first one out and putting it back
                // changes which fixtures the body has while it walks.
                case 105: hits[3].Enabled = false; break;
                case 115: hits[3].Enabled = true; break;
            }
            p.Steps(1);
            foreach (var rb in units) track.Add(rb.position);
            track.Add(arrow.position);
            track.Add(spinner.position);
            // The angle is packed into a vector so that one list can hold all the samples.
            track.Add(new Vector2(spinner.rotation, 0f));
            // The tree's fat boxes, which the shapes' swept boxes decide: every later query and event depends on them.
            var broadPhase = p.Physics.world.ContactManager.BroadPhase;
            // Bodies and fixtures are read in the world's own order, so a difference in that order
            // also shows as a difference in the track.
            foreach (var body in p.Physics.world.BodyList)
                foreach (var fixture in body.FixtureList)
                    for (int k = 0; k < fixture.ProxyCount; k++)
                    {
                        broadPhase.GetFatAABB(fixture.Proxies[k].ProxyId, out var fat);
                        track.Add(new Vector2(fat.LowerBound.X, fat.LowerBound.Y));
                        track.Add(new Vector2(fat.UpperBound.X, fat.UpperBound.Y));
                    }
            // Present from step 40 on. Both runs add the bolt at the same step, so the samples
            // still line up by index.
            if (solid != null) track.Add(solid.position);
            // The circle of radius 20 takes in the whole scene, and the names are joined unsorted
            // because the order of the results is part of what is compared.
            events.Add(string.Join(" ", Physics2D.OverlapCircleAll(Vector2.Zero, 20f).Select(c => c.Name)));
        }
        return (track, events, p.Physics.LoneSteps);
    }

    [Fact]
    public void Steps_that_skip_the_island_pass_move_and_report_exactly_like_the_full_step()
    {
        var full = Battle(fullStepsOnly: true);
        var lone = Battle(fullStepsOnly: false);
        // Confirms that the switch works: the reference run took no shortcut at all.
        Assert.Equal(0, full.loneSteps);
        // The bolt is solid for steps 40 to 79, which leaves about 110 steps that can take the
        // shortcut. The lower limit of 60 fails if it is hardly used, the upper one if it is used
        // throughout.
        Assert.InRange(lone.loneSteps, 60, 149); // used, and not while the solid bolt was in
        // This check and the next make sure that the scene produced enters and hits, as two empty
        // logs would be equal too.
        Assert.Contains(full.events, e => e.Contains("enter"));
        Assert.Contains(full.events, e => e.Contains("hit"));
        Assert.Equal(full.events, lone.events);
        Assert.Equal(full.track.Count, lone.track.Count);
        // Compared without tolerance: a tiny difference in one step would grow in later ones and
        // change which overlaps are found.
        for (int i = 0; i < full.track.Count; i++)
            Assert.True(full.track[i] == lone.track[i], $"sample {i}: {full.track[i]} vs {lone.track[i]}");
    }

    [Theory]
    [InlineData(false, 0f)]     // pushed while out, a step passes, then back: the push is gone
    [InlineData(true, 0.4f)]    // pushed while out and back before the next step: the push counts
    public void A_force_given_while_the_body_is_out_of_the_simulation_lasts_until_the_next_step(bool backBeforeStep, float expected)
    {
        using var p = new PhysicsRun();
        var rb = p.Body("b", Vector2.Zero);
        p.Steps(1);
        rb.SceneObject.SetActive(false);
        // A step passes with the object off, so the body is out of the simulation before it is
        // pushed.
        p.Steps(1);
        rb.AddForce(new Vector2(20f, 0f));
        if (!backBeforeStep) p.Steps(1);
        rb.SceneObject.SetActive(true);
        p.Steps(1);
        // The kept push gives 20 * 0.02 / 1 = 0.4 of speed. The lost one leaves the body at rest.
        Assert.Equal(expected, rb.velocity.X, 5);
    }

    [Fact]
    public void A_pooled_sensor_reports_again_where_it_is_placed_when_it_comes_back()
    {
        using var p = new PhysicsRun();
        var rb = p.Body("unit", new Vector2(-5f, 0f));
        var hit = rb.SceneObject.CreateChild("hit");
        PhysicsRun.Box(hit, new Vector2(0.5f, 1f), trigger: true);
        var log = hit.AddComponent<ContactLog>();
        var post = new SceneObject("post");
        PhysicsRun.Box(post, new Vector2(0.5f, 1f), trigger: true);
        p.Steps(3);
        Assert.Equal(0, log.Enters);

        rb.SceneObject.SetActive(false);
        p.Steps(3);
        rb.Transform.Position = Vector3.Zero; // placed on the post while pooled
        p.Steps(2);
        // Placed right on the post, yet silent: a pooled object must not report until it is
        // switched on.
        Assert.Equal(0, log.Enters);
        rb.SceneObject.SetActive(true);
        p.Steps(2);
        Assert.Equal(1, log.Enters);
        // The query is asked too, since the shape must be found at its new place and not at -5,
        // where it was pooled.
        Assert.Contains(hit.GetComponent<BoxCollider2D>()!, Physics2D.OverlapCircleAll(Vector2.Zero, 0.1f));
    }

    /// <summary>
    /// At the start the box covers -0.4 to 0.6, so 1.9 is outside. Moved by 1.5 it covers 1.1 to
    /// 2.1. Scaled by 4 it covers -1.9 to 2.1. Under the holder the body's x becomes 0.1 * 4 = 0.4,
    /// and the box covers -1.6 to 2.4.
    /// </summary>
    public static TheoryData<string, float, bool> ShapeCases => new()
    {
        // change, probe x, hit expected at the probe after the change
        { "nothing (the body only moves)", 1.9f, false },
        { "hit box moved on the body", 1.9f, true },
        { "body scaled", 1.9f, true },
        { "body parented under a scaled holder", 1.9f, true },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void A_moving_body_keeps_its_shape_until_its_own_placement_or_scale_changes(string change, float probeX, bool expected)
    {
        using var p = new PhysicsRun();
        var rb = p.Body("unit", Vector2.Zero);
        rb.velocity = new Vector2(0.5f, 0f);
        var hit = rb.SceneObject.CreateChild("hit");
        var box = PhysicsRun.Box(hit, new Vector2(1f, 1f), trigger: true);
        p.Steps(10); // body at x = 0.1, box spans 0.1 +- 0.5
        // Stopped before the change, so the probe can be compared with fixed numbers and only the
        // change itself moves or resizes the shape.
        rb.velocity = Vector2.Zero;
        switch (change)
        {
            case "hit box moved on the body": hit.Transform.LocalPosition = new Vector3(1.5f, 0f, 0f); break;
            case "body scaled": rb.Transform.LocalScale = new Vector3(4f, 1f, 1f); break;
            case "body parented under a scaled holder":
                var holder = new SceneObject("holder");
                holder.Transform.LocalScale = new Vector3(4f, 1f, 1f);
                // Keeping the local values lets the holder's scale act on both place and size. The
                // body's own transform values are left alone, so the change has to be noticed
                // through the parent.
                rb.SceneObject.SetParent(holder, worldPositionStays: false); // body at x = 0.4, box 4 wide
                break;
        }
        p.Steps(2);
        Assert.Equal(expected, Physics2D.OverlapPoint(new Vector2(probeX, 0f)) == box);
        // Holds in each case: where the bounds say the box is, a query must find it.
        Assert.Equal(box, Physics2D.OverlapPoint(new Vector2(box.bounds.Center.X, 0f)));
    }

    [Theory]
    [InlineData("walks again")]
    [InlineData("teleported")]
    [InlineData("hit box moved")]
    public void A_body_that_stood_still_is_found_where_it_goes_next(string move)
    {
        using var p = new PhysicsRun();
        var rb = p.Body("unit", Vector2.Zero);
        var hit = rb.SceneObject.CreateChild("hit");
        var box = PhysicsRun.Box(hit, new Vector2(0.5f, 0.5f), trigger: true);
        // The body has to stand for a few steps first, because the risk lies in going on skipping
        // it after it has been moved.
        p.Steps(5); // standing: its fixture is left alone
        switch (move)
        {
            case "walks again": rb.velocity = new Vector2(5f, 0f); break;
            case "teleported": rb.position = new Vector2(3f, 0f); break;
            case "hit box moved": hit.Transform.LocalPosition = new Vector3(3f, 0f, 0f); break;
        }
        p.Steps(30); // 0.6 s: 3 m at 5 m/s
        Assert.Equal(box, Physics2D.OverlapPoint(new Vector2(3f, 0f)));
        // The old place must be empty, or the shape would still be held where the body stood.
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        // Nearly all of the 35 steps must take the shortcut, otherwise the test would only
        // exercise the full step.
        Assert.True(p.Physics.LoneSteps >= 30);
    }

    /// <summary>
    /// The bolt moves 0.08 a step and is at about -1.6 when it becomes solid. Left alone it would
    /// be at 3.2 after 60 more steps, but its half width of 0.15 should stop it against the wall
    /// face at 0.9, near 0.75.
    /// </summary>
    [Theory]
    [InlineData("trigger made solid")]
    [InlineData("solid shape switched on")]
    [InlineData("solid child added")]
    public void A_body_that_gains_a_solid_shape_while_moving_alone_is_stopped_by_a_wall(string change)
    {
        using var p = new PhysicsRun();
        var rb = p.Body("bolt", new Vector2(-2f, 0f));
        rb.fixedAngle = true;
        rb.velocity = new Vector2(4f, 0f);
        var box = PhysicsRun.Box(rb.SceneObject, new Vector2(0.3f, 0.3f), trigger: change != "solid shape switched on");
        // Switched off before the first step, so this solid shape does not count as one until the
        // test turns it on.
        if (change == "solid shape switched on") box.Enabled = false;
        var log = rb.SceneObject.AddComponent<ContactLog>();
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(1f, 0f, 0f);
        PhysicsRun.Box(wall, new Vector2(0.2f, 3f));
        p.Steps(5); // alone: nothing solid on the moving body yet
        int lone = p.Physics.LoneSteps;
        // Shows that the body really took the shortcut before the change. The wall is solid too,
        // but it has no moving body.
        Assert.True(lone >= 4);
        switch (change)
        {
            case "trigger made solid": box.isTrigger = false; break;
            case "solid shape switched on": box.Enabled = true; break;
            case "solid child added":
                var child = rb.SceneObject.CreateChild("shield");
                // The new shape is on a child, so the body has to notice solid shapes below its
                // own object as well. The log on the body's object hears the child's collision.
                PhysicsRun.Box(child, new Vector2(0.3f, 0.3f));
                break;
        }
        p.Steps(60);
        Assert.Equal(1, log.Collisions);
        Assert.InRange(rb.position.X, 0f, 0.9f); // held at the wall, not through it
    }

    /// <summary>
    /// Pairs not looked for while the body was only a trigger must be found once it is solid,
    /// whichever of the three ways is used to place it.
    /// </summary>
    [Theory]
    [InlineData("transform moved")]
    [InlineData("body position set")]
    [InlineData("move position")]
    public void A_body_made_solid_after_moving_alone_touches_what_it_is_placed_on(string move)
    {
        using var p = new PhysicsRun();
        var rb = p.Body("bolt", new Vector2(-3f, 0f));
        var box = PhysicsRun.Box(rb.SceneObject, new Vector2(0.3f, 0.3f), trigger: true);
        var log = rb.SceneObject.AddComponent<ContactLog>();
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(1f, 0f, 0f);
        PhysicsRun.Box(wall, new Vector2(0.2f, 3f));
        // Placed while it can touch nothing: no pair is looked for.
        rb.Transform.Position = new Vector3(-2f, 0f, 0f);
        p.Steps(3);
        box.isTrigger = false;
        p.Steps(1);
        // At -2 the bolt is far from the wall, so becoming solid must not cause a hit by itself.
        Assert.Equal(0, log.Collisions);
        // At 1.1 the bolt covers 0.95 to 1.25 and overlaps the wall, which covers 0.9 to 1.1.
        var onWall = new Vector2(1.1f, 0f);
        switch (move)
        {
            case "transform moved": rb.Transform.Position = new Vector3(onWall, 0f); break;
            case "body position set": rb.position = onWall; break;
            case "move position": rb.MovePosition(onWall); break;
        }
        p.Steps(3);
        Assert.Equal(1, log.Collisions);
    }
    /// <summary>
    /// Each name must match a case in Rest word for word. One without a case would leave the body
    /// untouched.
    /// </summary>
    public static TheoryData<string> WakeCases => new()
    {
        "velocity set", "force added", "torque added", "angular velocity set", "gravity scale set", "world gravity changed",
        "transform moved", "body position set", "move position", "switched off, moved and on", "shape added", "made kinematic and pushed",
        "hit box out of overlaps and pushed", "hit box out of overlaps, pushed and back",
    };

    /// <summary>
    /// A body that slid to a stop under drag (after about 570 steps its velocity settles on the smallest float the drag
    /// keeps) rests, so the
    /// step passes it over; then one thing touches it. Returns its pose and its shapes' tree boxes after every step.
    /// </summary>
    static (List<Vector2> track, long restingSkips) Rest(string wake, bool fullStepsOnly)
    {
        using var p = new PhysicsRun();
        p.Physics.FullStepsOnly = fullStepsOnly;
        // Without gravity the body can come to rest although its gravity scale is 1. The scale is
        // kept at 1 so that a later change of gravity does act on it.
        Physics2D.gravity = Vector2.Zero;
        var rb = p.Body("corpse", Vector2.Zero, gravityScale: 1f);
        rb.drag = 10f;
        rb.angularDrag = 0f;
        rb.velocity = new Vector2(1.5f, 0.2f);
        var hit = rb.SceneObject.CreateChild("hit");
        hit.Transform.LocalPosition = new Vector3(0.1f, 0.5f, 0f); // the body's centre off its origin
        var hitBox = PhysicsRun.Box(hit, new Vector2(0.4f, 1f), trigger: true);
        var track = new List<Vector2>();
        long skipsBefore = 0;
        for (int step = 0; step < 700; step++)
        {
            // The body has been at rest for about 80 steps by now. The skips are read before the
            // touch, so the number covers only the rest that came before it.
            if (step == 650)
            {
                skipsBefore = p.Physics.RestingSkips;
                switch (wake)
                {
                    case "velocity set": rb.velocity = new Vector2(-2f, 0f); break;
                    case "force added": rb.AddForce(new Vector2(0f, 50f)); break;
                    case "torque added": rb.AddTorque(5f); break;
                    case "angular velocity set": rb.angularVelocity = 90f; break;
                    // Gravity is turned on together with a scale of 0, which cancels it for three
                    // steps. Setting the scale back to 1 is then the only thing that can start the
                    // fall.
                    case "gravity scale set": Physics2D.gravity = new Vector2(0f, -9.81f); rb.gravityScale = 0f; p.Steps(3); rb.gravityScale = 1f; break;
                    case "world gravity changed": Physics2D.gravity = new Vector2(0f, -9.81f); break;
                    case "transform moved": rb.Transform.Position = new Vector3(4.3f, 0.7f, 0f); break;
                    case "body position set": rb.position = new Vector2(-2.9f, 1.7f); break;
                    case "move position": rb.MovePosition(new Vector2(2.3f, -0.7f)); break;
                    case "switched off, moved and on":
                        // The steps run here are not recorded, but both runs make them, so the
                        // tracks keep the same length.
                        rb.SceneObject.SetActive(false);
                        p.Steps(2);
                        rb.Transform.Position = new Vector3(1.1f, 4.7f, 0f);
                        rb.SceneObject.SetActive(true);
                        break;
                    case "shape added":
                        var extra = rb.SceneObject.AddComponent<CircleCollider2D>();
                        extra.radius = 0.7f;
                        extra.isTrigger = true;
                        break;
                    case "made kinematic and pushed": rb.isKinematic = true; rb.velocity = new Vector2(0f, 3f); break;
                    case "hit box out of overlaps and pushed": hitBox.triggerOverlaps = false; rb.velocity = new Vector2(-2f, 0f); break;
                    case "hit box out of overlaps, pushed and back":
                        hitBox.triggerOverlaps = false;
                        // The push comes while the hit box is out of the trigger overlaps. After
                        // four steps the box returns, and its tree box must fit where the body has
                        // gone, not where it rested.
                        rb.velocity = new Vector2(-2f, 0f);
                        p.Steps(4);
                        hitBox.triggerOverlaps = true;
                        break;
                }
            }
            p.Steps(1);
            track.Add(rb.position);
            // Rotation and horizontal speed share one sample. Speed shows a wrong wake-up at the
            // first step, before the position has drifted far.
            track.Add(new Vector2(rb.rotation, rb.velocity.X));
            var broadPhase = p.Physics.world.ContactManager.BroadPhase;
            // The tree boxes are recorded as well, because a body can have the right position
            // while its shapes are still filed under the old one.
            foreach (var fixture in rb.body!.FixtureList)
                for (int k = 0; k < fixture.ProxyCount; k++)
                {
                    broadPhase.GetFatAABB(fixture.Proxies[k].ProxyId, out var fat);
                    track.Add(new Vector2(fat.LowerBound.X, fat.LowerBound.Y));
                    track.Add(new Vector2(fat.UpperBound.X, fat.UpperBound.Y));
                }
        }
        // Gravity is static and outlives this run, so it is put back for the tests that follow.
        Physics2D.gravity = PhysicsWorld2D.DefaultGravity;
        return (track, skipsBefore);
    }

    [Theory]
    [MemberData(nameof(WakeCases))]
    public void A_body_at_rest_is_passed_over_until_something_touches_it_and_then_moves_as_the_full_step_moves_it(string wake)
    {
        var full = Rest(wake, fullStepsOnly: true);
        var lone = Rest(wake, fullStepsOnly: false);
        Assert.Equal(0, full.restingSkips);
        // Proof that the body was really passed over: about 80 steps of rest are expected before
        // the touch, and more than 50 are required.
        Assert.True(lone.restingSkips > 50, $"rested for {lone.restingSkips} steps");
        Assert.Equal(full.track.Count, lone.track.Count);
        for (int i = 0; i < full.track.Count; i++)
            Assert.True(full.track[i] == lone.track[i], $"sample {i}: {full.track[i]} vs {lone.track[i]}");
        // The touch did something, so resting through it would have shown.
        Assert.NotEqual(full.track[649 * 2], full.track[^2]);
    }
    /// <summary>
    /// Sensors sweeping over a row of boxes while who listens changes: a listener added to and taken off a sweeper, a
    /// box that starts listening (so silent sweepers must look for it), a sweeper made solid and a trigger again, one
    /// switched off and on, one moved under another body. Returns the events in the order delivered.
    /// </summary>
    static List<string> Listeners(bool recheckEveryStep)
    {
        using var p = new PhysicsRun();
        // The reference run works out who needs trigger checks at each step. The other keeps that
        // answer and must notice each change made below.
        p.Physics.RecheckTriggersEveryStep = recheckEveryStep;
        var events = new List<string>();
        var sweepers = new List<Rigidbody2D>();
        for (int i = 0; i < 4; i++)
        {
            // The sweepers start in a column at -6 with speeds 3, 3.5, 4 and 4.5, so they reach
            // the boxes at different steps. Sweepers 0 and 2 listen from the start, 1 and 3 are
            // silent.
            var rb = p.Body("s" + i, new Vector2(-6f, i * 0.4f));
            rb.velocity = new Vector2(3f + i * 0.5f, 0f);
            PhysicsRun.Box(rb.SceneObject, new Vector2(0.3f, 0.3f), trigger: true);
            if (i % 2 == 0) rb.SceneObject.AddComponent(new EventLog { Lines = events });
            sweepers.Add(rb);
        }
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            var box = new SceneObject("b" + i);
            box.Transform.Position = new Vector3(-4f + i * 1.5f, 0.6f, 0f);
            // Boxes 0 and 3 are solid, the others are triggers. Each covers y from -0.4 to 1.6, so
            // all four sweepers pass over the row.
            PhysicsRun.Box(box, new Vector2(0.5f, 2f), trigger: i % 3 != 0);
            boxes.Add(box);
        }
        var holder = p.Body("holder", new Vector2(2f, 3f));
        for (int step = 0; step < 220; step++)
        {
            switch (step)
            {
                case 10: sweepers[1].SceneObject.AddComponent(new EventLog { Lines = events }); break;
                // Sweeper 3 is still silent, so its pass over this box can be heard only through
                // the box's new listener.
                case 30: boxes[3].AddComponent(new EventLog { Lines = events }); break; // a solid box listens
                // Sweeper 0 moves 0.06 a step, so it is solid from about -3 to -1.8. On that
                // stretch it meets only box 1, a trigger, and is not stopped by a solid one.
                case 50: sweepers[0].GetComponent<BoxCollider2D>()!.isTrigger = false; break;
                case 70: sweepers[0].GetComponent<BoxCollider2D>()!.isTrigger = true; break;
                case 80: SceneObject.Destroy(sweepers[2].GetComponent<EventLog>()); break;
                case 90: SceneObject.Destroy(boxes[3].GetComponent<EventLog>()); break;
                case 100: sweepers[3].GetComponent<BoxCollider2D>()!.Enabled = false; break;
                case 110:
                    sweepers[3].GetComponent<BoxCollider2D>()!.Enabled = true;
                    sweepers[3].SceneObject.AddComponent(new EventLog { Lines = events });
                    break;
                case 120:
                    // Back to the start, each at its own height, so the row is swept a second time
                    // with the listeners as they stand now.
                    foreach (var rb in sweepers) { rb.position = new Vector2(-6f, rb.position.Y); }
                    break;
                case 130:
                    // A listening sensor moved under another body: it looks for overlaps as part of that one now.
                    var child = new SceneObject("c");
                    child.SetParent(holder.SceneObject, worldPositionStays: false);
                    // The sensor's lower edge is at 1.5 and the boxes reach up to 1.6, so it
                    // overlaps some of them from the start, before the holder has moved far.
                    PhysicsRun.Box(child, new Vector2(3f, 3f), trigger: true);
                    child.AddComponent(new EventLog { Lines = events });
                    holder.velocity = new Vector2(-2f, -1f);
                    break;
                // The sensor on the holder is over this box at that time, so switching the box off
                // and on again gives both an exit and a new enter.
                case 160: boxes[4].SetActive(false); break;
                case 170: boxes[4].SetActive(true); break;
            }
            p.Steps(1);
            // The marker ties events to their step. A report that came one step late would
            // otherwise leave the list unchanged.
            events.Add("step " + step);
        }
        return events;
    }

    [Fact]
    public void The_triggers_kept_from_step_to_step_report_as_the_triggers_worked_out_at_every_step()
    {
        var every = Listeners(recheckEveryStep: true);
        var kept = Listeners(recheckEveryStep: false);
        // These three checks cover a listener added to a silent sweeper, one on a solid box and
        // one under another body, so the comparison can't pass on a log that lacks them.
        Assert.Contains(every, e => e.StartsWith("s1 enter", StringComparison.Ordinal));
        Assert.Contains(every, e => e.StartsWith("b3 enter", StringComparison.Ordinal));
        Assert.Contains(every, e => e.StartsWith("c enter", StringComparison.Ordinal));
        Assert.Equal(every, kept);
    }
}
