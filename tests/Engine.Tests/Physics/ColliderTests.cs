/*
 * Runs small scenes in a stepped physics world to check how 2D colliders report overlaps and
 * collisions, compute bounds and answer spatial queries. A test opens a PhysicsRun, builds its
 * objects, advances time with Steps, then reads the counters of ContactLog components or calls the
 * static Physics2D queries. A step lasts 0.02 s, so the expected positions are speed times 0.02
 * times the step count. Contact events are checked after steps, while bounds and some queries are
 * read before any step has run. The expected numbers depend on the sizes and offsets in the two
 * scene helpers, so changing those shifts several tests.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Engine.Tests.Physics;

public class ColliderTests
{
    /// <summary>An arrow-like body with its trigger on a child, and a log on both objects.</summary>
    static (Rigidbody2D body, BoxCollider2D sensor, ContactLog rootLog, ContactLog childLog) SensorOnChild(PhysicsRun p, Vector2 at)
    {
        // The tip sits 0.5 ahead of the body and is 0.2 wide, so for a body at x it covers x + 0.4
        // to x + 0.6. Callers place the body 0.5 short of the point the tip should reach.
        var rb = p.Body("arrow", at);
        var child = rb.SceneObject.CreateChild("tip");
        child.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        var sensor = PhysicsRun.Box(child, new Vector2(0.2f, 0.2f), trigger: true);
        // A log on each object lets a test tell whether an event reached the collider's own
        // object, the body's object, or both.
        var rootLog = rb.SceneObject.AddComponent<ContactLog>();
        var childLog = child.AddComponent<ContactLog>();
        return (rb, sensor, rootLog, childLog);
    }

    /// <summary>A unit with a solid hit box on a child object.</summary>
    static (Rigidbody2D body, BoxCollider2D hitBox, ContactLog log) Target(PhysicsRun p, Vector2 at)
    {
        // The box is 1 by 2 and centred on the body, so a unit at the origin covers x from -0.5 to
        // 0.5 and y from -1 to 1.
        var rb = p.Body("unit", at);
        var hit = rb.SceneObject.CreateChild("hitbox");
        var box = PhysicsRun.Box(hit, new Vector2(1f, 2f));
        var log = hit.AddComponent<ContactLog>();
        return (rb, box, log);
    }

    [Fact]
    public void A_sensor_on_a_child_reports_one_enter_per_overlap_and_again_after_re_entering()
    {
        using var p = new PhysicsRun();
        var (arrow, sensor, rootLog, childLog) = SensorOnChild(p, new Vector2(-3f, 0f));
        var (unit, hitBox, unitLog) = Target(p, new Vector2(0f, 0f));
        // With the body at -3 the tip ends at -2.4, well short of the box edge at -0.5, so an
        // enter counted here would be a false one.
        p.Steps(2);
        Assert.Equal(0, childLog.Enters);

        arrow.Transform.Position = new Vector3(-0.5f, 0f, 0f); // tip inside the hit box
        // Thirty steps in the same place show that a lasting overlap is reported once and not at
        // each step.
        p.Steps(30);
        Assert.Equal(1, childLog.Enters);
        Assert.Equal(1, rootLog.Enters); // the body's object hears its child's sensor too
        Assert.Equal(1, unitLog.Enters);
        Assert.Same(hitBox, childLog.Others[0]);
        Assert.Equal("hitbox", childLog.Others[0].SceneObject.Name);
        Assert.Same(sensor, unitLog.Others[0]);
        // The handler ran while the physics world was unlocked, which is what allows a handler to
        // change bodies and colliders.
        Assert.False(childLog.LockedDuringEnter);
        // One side is a trigger, so the solid hit box hears an enter and no collision.
        Assert.Equal(0, unitLog.Collisions);

        // The tip goes to -4.5, clear of the box. The exit has to be delivered before the return,
        // or the second enter would not count as a new overlap.
        arrow.Transform.Position = new Vector3(-5f, 0f, 0f);
        p.Steps(3);
        Assert.Equal(1, childLog.Exits);
        arrow.Transform.Position = new Vector3(-0.5f, 0.2f, 0f);
        p.Steps(3);
        Assert.Equal(2, childLog.Enters);
        Assert.Equal(2, unitLog.Enters);
    }

    /// <summary>
    /// At 15 units a second the arrow moves 0.3 a step. Its front edge starts at -3.4 and has 2.9
    /// to go to the box edge at -0.5, so the tenth step brings the overlap, with the body near -1.
    /// </summary>
    [Fact]
    public void A_flying_sensor_hits_a_body_it_crosses_and_can_stop_itself_in_the_handler()
    {
        using var p = new PhysicsRun();
        var (arrow, sensor, _, childLog) = SensorOnChild(p, new Vector2(-4f, 0f));
        Target(p, Vector2.Zero);
        childLog.OnEnter = _ =>
        {
            // what an arrow does when it lands in a unit
            arrow.isKinematic = true;
            arrow.velocity = Vector2.Zero;
            // Switching off the very collider being reported must work from inside its own
            // handler, and must not lead to a second enter.
            sensor.Enabled = false;
        };
        arrow.velocity = new Vector2(15f, 0f);
        // Without the stop, 40 steps would carry the arrow 12 units, far beyond the range checked
        // below.
        p.Steps(40);
        Assert.Equal(1, childLog.Enters);
        Assert.InRange(arrow.position.X, -1.2f, -0.5f); // stopped at the hit box, not flown through
    }

    [Fact]
    public void A_collider_switched_off_drops_out_and_comes_back_independently_of_its_body()
    {
        using var p = new PhysicsRun();
        // The tip starts at the unit's centre, so the first steps already report the overlap that
        // the rest of the test takes away and restores.
        var (arrow, sensor, _, childLog) = SensorOnChild(p, new Vector2(-0.5f, 0f));
        var (unit, hitBox, _) = Target(p, Vector2.Zero);
        p.Steps(2);
        Assert.Equal(1, childLog.Enters);

        // Only the collider goes out. The sensor must get its exit although neither object has
        // moved apart.
        hitBox.Enabled = false;
        unit.velocity = new Vector2(0f, 0.5f);
        p.Steps(5);
        Assert.Equal(1, childLog.Exits);
        Assert.Equal(1, childLog.Enters);
        // The point is half a unit above the unit's centre: inside the area of the disabled hit
        // box, but above the sensor, which reaches only 0.1 up. Nothing else could answer the
        // query.
        Assert.Null(Physics2D.OverlapPoint(unit.position + new Vector2(0f, 0.5f)));
        // Five steps at 0.5 a second give 0.05, so the limit of 0.04 leaves a little room for
        // rounding.
        Assert.True(unit.position.Y > 0.04f); // the body still moves

        unit.velocity = Vector2.Zero;
        // Coming back over a sensor that is still there counts as a new overlap, hence the second
        // enter.
        hitBox.Enabled = true;
        p.Steps(2);
        Assert.Equal(2, childLog.Enters);
        Assert.Same(hitBox, Physics2D.OverlapPoint(unit.position));
    }

    [Fact]
    public void Solid_colliders_push_each_other_and_report_collision_enter()
    {
        using var p = new PhysicsRun();
        // The ground has a collider but no Rigidbody2D, so it stays in place and carries the ball.
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
        PhysicsRun.Box(ground, new Vector2(10f, 1f));
        // The helper's default gravity scale is 0, so the ball has to ask for gravity to fall at
        // all.
        var ball = p.Body("ball", new Vector2(0f, 1f), gravityScale: 1f);
        ball.SceneObject.AddComponent<CircleCollider2D>().radius = 0.25f;
        var log = ball.SceneObject.AddComponent<ContactLog>();
        p.Steps(100);
        // One collision after two seconds means that lying on the ground is not reported again and
        // again.
        Assert.Equal(1, log.Collisions);
        Assert.Equal(0, log.Enters);
        // The centre should rest one radius above the ground top: -0.5 + 0.25 = -0.25, with 0.05
        // allowed either way.
        Assert.InRange(ball.position.Y, -0.3f, -0.2f); // resting on the ground top at -0.5
    }

    [Fact]
    public void Ignored_layers_neither_touch_nor_overlap()
    {
        using var p = new PhysicsRun();
        // The pair is ignored before the first step and the layers go on the children, because
        // those objects carry the colliders.
        p.Physics.IgnoreLayerCollision(8, 9);
        var (arrow, _, _, childLog) = SensorOnChild(p, new Vector2(-0.5f, 0f));
        arrow.SceneObject.FindChild("tip")!.Layer = 8;
        var (unit, _, _) = Target(p, Vector2.Zero);
        unit.SceneObject.FindChild("hitbox")!.Layer = 9;
        p.Steps(3);
        Assert.Equal(0, childLog.Enters);

        // Nothing moves here. Allowing the pair again must be enough for the standing overlap to
        // be found and reported.
        p.Physics.IgnoreLayerCollision(8, 9, false);
        p.Steps(2);
        Assert.Equal(1, childLog.Enters);
    }

    /// <summary>
    /// The offset is scaled and mirrored with the object, and the size only scaled. For "scaled",
    /// the centre is 2 + 1 * 2 = 4 and the half width 2 * 2 / 2 = 2, giving 2 to 6. For "mirrored",
    /// the centre is 2 - 1 = 1 and the half width stays 1, giving 0 to 2. For "turned", the half
    /// extents 1 and 0.5 change places.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector3, float, Vector2, Vector2> BoxBoundsCases => new()
    {
        // name, size, offset, scale, rotation, expected min, expected max (object at (2, 1))
        { "plain", new(2f, 1f), Vector2.Zero, Vector3.One, 0f, new(1f, 0.5f), new(3f, 1.5f) },
        { "offset", new(2f, 1f), new(1f, 0f), Vector3.One, 0f, new(2f, 0.5f), new(4f, 1.5f) },
        { "scaled", new(2f, 1f), new(1f, 0f), new(2f, 3f, 1f), 0f, new(2f, -0.5f), new(6f, 2.5f) },
        { "mirrored", new(2f, 1f), new(1f, 0f), new(-1f, 1f, 1f), 0f, new(0f, 0.5f), new(2f, 1.5f) },
        { "turned", new(2f, 1f), Vector2.Zero, Vector3.One, 90f, new(1.5f, 0f), new(2.5f, 2f) },
    };

    [Theory]
    [MemberData(nameof(BoxBoundsCases))]
    public void Box_bounds_come_from_the_transform_before_any_step(string name, Vector2 size, Vector2 offset, Vector3 scale,
        float rotation, Vector2 min, Vector2 max)
    {
        using var p = new PhysicsRun();
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(2f, 1f, 4f);
        o.Transform.LocalScale = scale;
        o.Transform.LocalRotation = rotation;
        var box = PhysicsRun.Box(o, size);
        // The offset is set after the box exists and no step follows, so the bounds have to be
        // worked out from current values when read.
        box.offset = offset;
        var b = box.bounds;
        Assert.Equal(min.X, b.Min.X, 4);
        Assert.Equal(min.Y, b.Min.Y, 4);
        Assert.Equal(max.X, b.Max.X, 4);
        Assert.Equal(max.Y, b.Max.Y, 4);
        // The physics is flat, but the bounds keep the object's own depth, here 4.
        Assert.Equal(4f, b.Center.Z);
    }

    [Fact]
    public void Circle_bounds_scale_with_the_larger_axis_and_follow_the_body()
    {
        using var p = new PhysicsRun();
        var rb = p.Body("b", Vector2.Zero);
        rb.Transform.LocalScale = new Vector3(1f, 3f, 1f);
        var circle = rb.SceneObject.AddComponent<CircleCollider2D>();
        circle.radius = 0.5f;
        // The y scale of 3 is the larger one and counts for both axes, as a circle can't become an
        // ellipse: 0.5 * 3 = 1.5 radius, 3 across.
        Assert.Equal(new Vector3(3f, 3f, 0f), circle.bounds.Size);
        rb.velocity = new Vector2(1f, 0f);
        p.Steps(10);
        // Ten steps at 1 unit a second move the body 0.2, and the bounds must move with it.
        Assert.Equal(0.2f, circle.bounds.Center.X, 4);
    }

    [Fact]
    public void A_collider_that_grows_with_its_object_starts_overlapping()
    {
        using var p = new PhysicsRun();
        var (arrow, _, _, childLog) = SensorOnChild(p, new Vector2(-2f, 0f)); // tip at -1.5, box edge at -0.5
        Target(p, Vector2.Zero);
        p.Steps(3);
        Assert.Equal(0, childLog.Enters);
        // The tip grows about its centre at -1.5 and reaches 1.2 to each side, so its right edge
        // passes from -1.4 to -0.3, over the box edge at -0.5. No body is moved.
        arrow.SceneObject.FindChild("tip")!.Transform.LocalScale = new Vector3(12f, 1f, 1f); // tip now 2.4 wide
        p.Steps(2);
        Assert.Equal(1, childLog.Enters);
    }

    [Fact]
    public void Queries_find_shapes_by_circle_point_and_ray_within_the_layer_mask()
    {
        using var p = new PhysicsRun();
        // The near box covers x from 1.5 to 2.5 and the far one 4.5 to 5.5. They differ in layer,
        // and the far one is a trigger, so the queries also show that triggers are found.
        var near = new SceneObject("near") { Layer = 1 };
        near.Transform.Position = new Vector3(2f, 0f, 0f);
        var nearBox = PhysicsRun.Box(near, new Vector2(1f, 1f));
        var far = new SceneObject("far") { Layer = 2 };
        far.Transform.Position = new Vector3(5f, 0f, 0f);
        var farBox = PhysicsRun.Box(far, new Vector2(1f, 1f), trigger: true);

        // The circle reaches x = 1.6, just into the near box. The next one covers 2.3 to 4.7 and
        // so clips both boxes.
        Assert.Equal([nearBox], Physics2D.OverlapCircleAll(new Vector2(0f, 0f), 1.6f));
        Assert.Equal(2, Physics2D.OverlapCircleAll(new Vector2(3.5f, 0f), 1.2f).Length);
        // The mask has one bit for each layer, so 1 << 2 lets through layer 2 alone.
        Assert.Equal([farBox], Physics2D.OverlapCircleAll(new Vector2(3.5f, 0f), 1.2f, 1 << 2));
        Assert.Empty(Physics2D.OverlapCircleAll(new Vector2(3.5f, 3f), 1.2f));

        Assert.Same(farBox, Physics2D.OverlapPoint(new Vector2(5.4f, 0.4f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(5.6f, 0f)));

        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f);
        Assert.Same(nearBox, hit.collider);
        Assert.Equal(1.5f, hit.distance, 3);
        // With layer 1 masked out the ray goes through the near box and reports the one behind it.
        Assert.Same(farBox, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f, 1 << 2).collider);
        // A ray of length 1 ends before the box face at 1.5.
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 1f).Hit);

        // A query must see a transform changed since the last step, not the place where the
        // physics last left the shape.
        near.Transform.Position = new Vector3(0f, 5f, 0f); // moved by code, no step yet
        Assert.Same(nearBox, Physics2D.OverlapPoint(new Vector2(0f, 5f)));
    }

    /// <summary>
    /// The 2 by 2 box turned by 45 degrees has corners at 1.414 on the axes, and its edge in the
    /// first quadrant is x + y = 1.414. Point (1, 1) is (2 - 1.414) / 1.414 = 0.414 from that edge,
    /// more than the radius of 0.3, so it misses although the bounds contain it.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0f, 0.3f, false)] // inside the box's bounding square, outside the turned box
    [InlineData(0.5f, 0.5f, 0.3f, true)]
    [InlineData(1.6f, 0f, 0.2f, true)]    // touching the corner tip at 1.414
    [InlineData(1.7f, 0f, 0.2f, false)]
    public void Overlaps_use_the_exact_turned_shape_not_its_bounds(float x, float y, float radius, bool expected)
    {
        using var p = new PhysicsRun();
        var o = new SceneObject("diamond");
        o.Transform.LocalRotation = 45f;
        PhysicsRun.Box(o, new Vector2(2f, 2f), trigger: true);
        // Asked before the probe exists, so the diamond is the only shape that can be counted.
        Assert.Equal(expected, Physics2D.OverlapCircleAll(new Vector2(x, y), radius).Length == 1);

        // The same circle is then built as a real collider, so contacts have to agree with the
        // query in each case.
        var probe = p.Body("probe", new Vector2(x, y));
        probe.SceneObject.AddComponent<CircleCollider2D>().radius = radius;
        var log = probe.SceneObject.AddComponent<ContactLog>();
        p.Steps(2);
        Assert.Equal(expected ? 1 : 0, log.Enters);
    }

    [Theory]
    [InlineData("adds a listener", 3)]      // the new one, after it, hears the same enter
    [InlineData("removes the next", 1)]     // one taken off the object at once does not
    [InlineData("destroys the next", 2)]    // one destroyed at the end of the frame still does
    public void Listeners_changed_by_an_enter_handler_are_heard_as_the_component_list_now_stands(string change, int heard)
    {
        using var p = new PhysicsRun();
        var (arrow, _, _, _) = SensorOnChild(p, new Vector2(-3f, 0f));
        Target(p, Vector2.Zero);
        var o = arrow.SceneObject;
        // Both logs sit on the body's object, in this order, so the first one's handler runs while
        // the second is still waiting for the same event.
        var first = o.AddComponent<ContactLog>();
        var second = o.AddComponent<ContactLog>();
        ContactLog? third = null;
        first.OnEnter = _ =>
        {
            switch (change)
            {
                case "adds a listener": third = o.AddComponent<ContactLog>(); break;
                // Taken off at once, the second log is gone before delivery gets to it, and its
                // count stays 0.
                case "removes the next": o.World!.DestroyComponentNow(second, removeFromObject: true); break;
                case "destroys the next": SceneObject.Destroy(second); break;
            }
        };
        p.Steps(2);
        arrow.Transform.Position = new Vector3(-0.5f, 0f, 0f);
        p.Steps(2);
        Assert.Equal(1, first.Enters);
        // The removed or destroyed log is still read through its reference, so an event delivered
        // to it by mistake would show in the sum.
        Assert.Equal(heard, first.Enters + second.Enters + (third?.Enters ?? 0));
        arrow.Transform.Position = new Vector3(-5f, 0f, 0f);
        p.Steps(2);
        Assert.Equal(1, first.Exits);
        // The listener added during the enter must also hear the matching exit.
        if (third != null) Assert.Equal(1, third.Exits);
    }
    [Theory]
    [InlineData(false)] // the box out of trigger overlaps
    [InlineData(true)]  // the listening sensor itself out of them
    public void A_collider_out_of_trigger_overlaps_is_passed_unreported_until_it_is_back(bool sensorOut)
    {
        using var p = new PhysicsRun();
        var box = new SceneObject("box");
        var boxShape = PhysicsRun.Box(box, new Vector2(1f, 1f), trigger: true);
        var rb = p.Body("sensor", new Vector2(-3f, 0f));
        // The sensor moves 0.1 a step from -3, so it is over the box, whose edge is at -0.5,
        // within the 30 steps.
        rb.velocity = new Vector2(5f, 0f);
        var sensor = PhysicsRun.Box(rb.SceneObject, new Vector2(0.2f, 0.2f), trigger: true);
        var log = rb.SceneObject.AddComponent<ContactLog>();
        // The flag is cleared on just one side of the pair, and that must be enough to silence the
        // overlap.
        var off = sensorOut ? sensor : boxShape;
        off.triggerOverlaps = false;
        p.Steps(30); // over the box and on past it
        Assert.Equal(0, log.Enters);
        Assert.Contains(boxShape, Physics2D.OverlapCircleAll(Vector2.Zero, 0.1f)); // still in the world for queries

        off.triggerOverlaps = true;
        // The velocity is still 5, so the two steps carry the sensor from 0 to 0.2, still on the
        // box.
        rb.position = new Vector2(0f, 0f); // put back on the box
        p.Steps(2);
        Assert.Equal(1, log.Enters);
        Assert.Same(boxShape, log.Others[0]);
    }

    // Whether the broad-phase tree itself holds the collider where it now stands (not the queries, which also look
    // at colliders out of the tree).
    static bool TreeHolds(PhysicsRun p, Collider2D c)
    {
        bool found = false;
        var at = c.bounds.Center;
        // A box only 0.02 wide around the collider's centre keeps the answer to this spot: a tree
        // entry left behind at an earlier place would not be found.
        var box = new nkast.Aether.Physics2D.Collision.AABB(new nkast.Aether.Physics2D.Common.Vector2(at.X - 0.01f, at.Y - 0.01f),
            new nkast.Aether.Physics2D.Common.Vector2(at.X + 0.01f, at.Y + 0.01f));
        // The tree may hand over other shapes near the spot, so each is compared by its Tag.
        // Returning true keeps the search going past those that don't match.
        p.Physics.world.QueryAABB(f => { if (f.Tag == c) found = true; return true; }, ref box);
        return found;
    }

    /// <summary>
    /// In the first six cases triggerOverlaps stays false, and no other change may bring the box
    /// back into the tree. In the last four the box has a reason to be there again.
    /// </summary>
    [Theory]
    [InlineData("stays put", false)]
    [InlineData("moves", false)]
    [InlineData("body off and on", false)]
    [InlineData("object off and on", false)]
    [InlineData("collider off and on", false)]
    [InlineData("shape changes", false)]
    [InlineData("overlaps back on", true)]
    [InlineData("turns solid", true)]
    [InlineData("moves, then overlaps back on", true)]
    [InlineData("body off, overlaps on, body on", true)]
    public void A_trigger_out_of_overlaps_leaves_the_tree_and_queries_still_find_it(string change, bool backInTree)
    {
        using var p = new PhysicsRun();
        var rb = p.Body("fallen", new Vector2(2f, 0f));
        var hit = rb.SceneObject.CreateChild("hitbox");
        var box = PhysicsRun.Box(hit, new Vector2(1f, 2f), trigger: true);
        p.Steps(2);
        Assert.True(TreeHolds(p, box));

        box.triggerOverlaps = false;
        // Checked without a step in between: clearing the flag takes the box out of the tree at
        // once.
        Assert.False(TreeHolds(p, box));
        Assert.Equal(1, p.Physics.OutOfTreeCount);
        switch (change)
        {
            case "moves": rb.position = new Vector2(-4f, 1f); rb.velocity = new Vector2(1f, 0f); p.Steps(5); break;
            case "body off and on": rb.Enabled = false; p.Steps(1); rb.Enabled = true; break;
            case "object off and on": rb.SceneObject.SetActive(false); p.Steps(1); rb.SceneObject.SetActive(true); break;
            case "collider off and on": box.Enabled = false; p.Steps(1); box.Enabled = true; break;
            case "shape changes": box.size = new Vector2(1.5f, 2f); break;
            case "overlaps back on": box.triggerOverlaps = true; break;
            // triggerOverlaps is still false here. A solid shape needs the tree for collisions, so
            // the flag must not keep it out.
            case "turns solid": box.isTrigger = false; break;
            case "moves, then overlaps back on":
                rb.velocity = new Vector2(-3f, 0f);
                p.Steps(10);
                rb.velocity = Vector2.Zero;
                box.triggerOverlaps = true;
                break;
            case "body off, overlaps on, body on":
                rb.Enabled = false; p.Steps(1);
                // The flag comes back while the body is out of the simulation, so the return to
                // the tree has to wait for the body.
                box.triggerOverlaps = true; p.Steps(1);
                rb.Enabled = true;
                break;
        }
        p.Steps(3);

        Assert.Equal(backInTree, TreeHolds(p, box));
        Assert.Equal(backInTree ? 0 : 1, p.Physics.OutOfTreeCount);
        // The queries are aimed at where the box is now, as some cases have moved it.
        var at = new Vector2(box.bounds.Center.X, box.bounds.Center.Y);
        Assert.Contains(box, Physics2D.OverlapCircleAll(at, 0.1f));
        Assert.Same(box, Physics2D.OverlapPoint(at));
        var ray = Physics2D.Raycast(at + new Vector2(-5f, 0f), Vector2.UnitX, 10f);
        Assert.Same(box, ray.collider);
        // The ray starts 5 to the left and should meet the left face. With the size changed to 1.5
        // that is 2 - 0.75 = 1.25.
        Assert.Equal(at.X - box.bounds.Size.X / 2, ray.point.X, 3);
        // The box reaches 1 above its centre, so a probe 5 above must find nothing. This shows
        // that colliders out of the tree are tested by shape and not simply added to each result.
        Assert.Empty(Physics2D.OverlapCircleAll(at + new Vector2(0f, 5f), 0.1f));
        Assert.Null(Physics2D.OverlapPoint(at + new Vector2(0f, 5f)));
    }

    [Fact]
    public void A_trigger_out_of_the_tree_is_not_found_while_its_body_is_out_of_the_simulation()
    {
        using var p = new PhysicsRun();
        var rb = p.Body("fallen", new Vector2(0f, 0f));
        var box = PhysicsRun.Box(rb.SceneObject, new Vector2(1f, 1f), trigger: true);
        p.Steps(1);
        // The collider leaves the tree first and the body is switched off after that, so the
        // separate lookup for such colliders has to leave out those of inactive bodies.
        box.triggerOverlaps = false;
        rb.Enabled = false;
        p.Steps(1);
        Assert.Empty(Physics2D.OverlapCircleAll(Vector2.Zero, 0.1f));
        Assert.Null(Physics2D.Raycast(new Vector2(-3f, 0f), Vector2.UnitX, 10f).collider);
    }
}
