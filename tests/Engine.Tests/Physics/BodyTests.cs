/*
 * Checks how Rigidbody2D behaves in the physics step and how it keeps in line with its Transform.
 * PhysicsRun supplies the world, Body makes a body that has no gravity unless a scale is given,
 * and Steps runs frames, each holding one physics step of 0.02 s unless the test changes the frame
 * length or time scale. The rule behind many tests is that a move by game code goes from the
 * transform to the body, while simulated motion goes the other way without counting as a game
 * move.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// At a drag of 1e3 a plain factor of 1 - drag * 0.02 would be -19, throwing the body backwards
    /// and growing with every step. The large values make sure that drag only ever slows the body.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    [InlineData(1e3f)]
    [InlineData(1e6f)]
    public void Drag_stays_stable_and_bounded_at_any_size(float drag)
    {
        using var p = new PhysicsRun();
        var rb = p.Body("unit", Vector2.Zero);
        rb.drag = drag;
        rb.velocity = new Vector2(5f, 0f);
        // Keeps pushing with a force of 10 throughout the run, so the body has a terminal speed to
        // settle at instead of just coming to rest.
        rb.SceneObject.AddComponent(new Pusher { Body = rb, Force = new Vector2(10f, 0f) });

        float lastX = rb.position.X;
        for (int i = 0; i < 100; i++)
        {
            p.Steps(1);
            var v = rb.velocity;
            Assert.False(float.IsNaN(v.X) || float.IsInfinity(v.X), $"velocity {v.X} at step {i}");
            Assert.True(v.X >= 0f, $"drag reversed the motion: {v.X}");
            Assert.True(rb.position.X >= lastX, "body moved backwards");
            lastX = rb.position.X;
        }

        float speed = rb.velocity.X;
        // Without drag each push adds 10 * 0.02 = 0.2, and the range allows for 100 or 101 of
        // them.
        if (drag == 0f) Assert.InRange(speed, 5f + 10f * 0.02f * 100f - 0.01f, 5f + 10f * 0.02f * 101f + 0.01f);
        else Assert.InRange(speed, 0f, MathF.Max(5f, 10f / drag) + 1e-4f); // never above the start or the terminal speed F/(m*drag)
        if (drag == 5f) Assert.InRange(speed, 1.99f, 2.001f);          // settled at the terminal 10/5
        if (drag >= 1e6f) Assert.True(rb.position.X < 1e-3f, $"a frozen body drifted to {rb.position.X}");
    }

    [Fact]
    public void Forces_add_up_to_one_step_of_impulse_and_are_then_cleared()
    {
        using var p = new PhysicsRun();
        var rb = p.Body("b", Vector2.Zero, mass: 2f);
        p.Steps(1);
        var v0 = rb.velocity;
        rb.AddForce(new Vector2(3f, 1f));
        rb.AddForce(new Vector2(1f, -3f));
        p.Steps(1);
        // The two forces sum to (4, -2). Over 0.02 s on a mass of 2 that changes the velocity by
        // (0.04, -0.02).
        var expected = new Vector2(4f, -2f) * 0.02f / 2f;
        Assert.Equal(expected.X, rb.velocity.X - v0.X, 5);
        Assert.Equal(expected.Y, rb.velocity.Y - v0.Y, 5);

        // If the forces were not cleared, these steps would add the same change three more times.
        p.Steps(3);
        Assert.Equal(expected.X, rb.velocity.X, 5);
        Assert.Equal(expected.Y, rb.velocity.Y, 5);
    }

    [Fact]
    public void Forces_in_a_frame_without_a_step_wait_for_the_next_step()
    {
        using var p = new PhysicsRun();
        var rb = p.Body("b", Vector2.Zero);
        // Frames half as long as a physics step, so only every second frame runs one. The force is
        // added between the two and must be kept for the step, then applied just once.
        p.Run.FrameSeconds = 0.01;
        p.Steps(1);
        rb.AddForce(new Vector2(50f, 0f));
        p.Steps(1); // 0.02 s reached: one step
        p.Steps(1); // no step
        Assert.Equal(50f * 0.02f, rb.velocity.X, 5);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Gravity_is_scaled_per_body(float scale)
    {
        using var p = new PhysicsRun();
        var rb = p.Body("b", new Vector2(0f, 10f), gravityScale: scale);
        p.Steps(50); // 1 s
        Assert.Equal(-9.81f * scale, rb.velocity.Y, 3);
        // The exact fall in one second is 4.905, but updating the speed before the position in 50
        // steps gives about 5.00. The range takes in both, and for scale 0 it shrinks to no fall
        // at all.
        Assert.InRange(10f - rb.position.Y, 4.85f * scale, 5.05f * scale); // about g t^2 / 2
        Assert.Equal(rb.position.Y, rb.Transform.Position.Y, 5);
    }

    [Fact]
    public void A_transform_moved_by_game_code_teleports_the_body()
    {
        using var p = new PhysicsRun();
        var rb = p.Body("b", Vector2.Zero);
        rb.velocity = new Vector2(1f, 0f);
        p.Steps(5);
        rb.Transform.Position = new Vector3(10f, 3f, 7f);
        p.Steps(1);
        // The step first takes over the new place and then moves on by one step of the kept
        // velocity, 1 * 0.02.
        Assert.Equal(10f + 0.02f, rb.position.X, 4);
        Assert.Equal(3f, rb.position.Y, 4);
        Assert.Equal(7f, rb.Transform.Position.Z); // depth untouched by the write-back
        Assert.Equal(1f, rb.velocity.X, 4);          // a teleport keeps the velocity
    }

    [Fact]
    public void A_body_whose_parent_moves_follows_it()
    {
        using var p = new PhysicsRun();
        var parent = new SceneObject("parent");
        var child = parent.CreateChild("arrow");
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var rb = child.AddComponent<Rigidbody2D>();
        rb.isKinematic = true;
        // Lets the body settle at its first place, so the next step has to notice that the parent
        // moved although the child's local position did not change. The result is (5, 5) plus the
        // child's offset of (1, 0).
        p.Steps(2);
        parent.Transform.Position = new Vector3(5f, 5f, 0f);
        p.Steps(1);
        Assert.Equal(new Vector2(6f, 5f), rb.position);
    }

    [Fact]
    public void Setting_the_body_position_moves_the_transform_at_once_and_keeps_depth()
    {
        using var p = new PhysicsRun();
        var rb = p.Body("b", Vector2.Zero);
        rb.Transform.Position = new Vector3(0f, 0f, -2.5f);
        p.Steps(1);
        // This counter tells game moves from physics writes. If the body's own write raised it,
        // the next step would take that write for a teleport.
        int userVersion = rb.Transform.userVersion;
        rb.position = new Vector2(4f, -1f);
        Assert.Equal(new Vector3(4f, -1f, -2.5f), rb.Transform.Position);
        Assert.Equal(userVersion, rb.Transform.userVersion); // not seen as a game move
        p.Steps(1);
        Assert.Equal(new Vector2(4f, -1f), rb.position);
    }

    [Fact]
    public void Simulated_motion_writes_the_transform_quietly()
    {
        using var p = new PhysicsRun();
        var rb = p.Body("b", Vector2.Zero);
        rb.Transform.Position = new Vector3(0f, 0f, 3f);
        p.Steps(1);
        // Taken after the deliberate move above has been picked up, so a later change could only
        // come from the simulation's own writes.
        int userVersion = rb.Transform.userVersion;
        rb.velocity = new Vector2(2f, -1f);
        p.Steps(10);
        Assert.Equal(0.4f, rb.Transform.Position.X, 4);
        Assert.Equal(-0.2f, rb.Transform.Position.Y, 4);
        Assert.Equal(3f, rb.Transform.Position.Z);
        Assert.Equal(userVersion, rb.Transform.userVersion);
    }

    [Fact]
    public void Move_position_and_rotation_apply_at_the_next_step()
    {
        using var p = new PhysicsRun();
        var rb = p.Body("b", Vector2.Zero);
        p.Steps(1);
        rb.MovePosition(new Vector2(2f, 2f));
        rb.MoveRotation(30f);
        // Both calls only store a request, so the position must not change before the step.
        Assert.Equal(Vector2.Zero, rb.position);
        p.Steps(1);
        Assert.Equal(new Vector2(2f, 2f), rb.position);
        Assert.Equal(30f, rb.Transform.Rotation, 3);
    }

    [Fact]
    public void Kinematic_bodies_ignore_forces_and_gravity_and_switching_back_keeps_the_mass()
    {
        using var p = new PhysicsRun();
        var rb = p.Body("b", Vector2.Zero, gravityScale: 1f, mass: 2f);
        var box = PhysicsRun.Box(rb.SceneObject, new Vector2(1f, 1f));
        p.Steps(1);
        rb.isKinematic = true;
        rb.velocity = new Vector2(1f, 0f);
        // This force must be dropped and not saved up. If it were kept, it would show in the
        // velocity checked after the switch back.
        rb.AddForce(new Vector2(100f, 100f));
        p.Steps(10);
        Assert.Equal(new Vector2(1f, 0f), rb.velocity);
        Assert.Equal(0.2f, rb.position.X, 4);

        rb.isKinematic = false;
        rb.gravityScale = 0f;
        rb.velocity = Vector2.Zero;
        rb.AddForce(new Vector2(10f, 0f));
        p.Steps(1);
        // 10 * 0.02 / 2 = 0.1. Had the switch reset the mass to 1, this would be 0.2.
        Assert.Equal(10f * 0.02f / 2f, rb.velocity.X, 5);
    }

    [Fact]
    public void Fixed_angle_keeps_the_body_from_turning()
    {
        using var p = new PhysicsRun();
        var rb = p.Body("b", Vector2.Zero);
        PhysicsRun.Box(rb.SceneObject, new Vector2(1f, 1f));
        rb.fixedAngle = true;
        // Without angular drag the free spin later in the test keeps its full speed: 90 degrees a
        // second for 0.2 s is 18 degrees.
        rb.angularDrag = 0f;
        p.Steps(1);
        rb.angularVelocity = 90f;
        rb.AddTorque(5f);
        p.Steps(10);
        Assert.Equal(0f, rb.rotation, 4);

        // Once freed, the body must turn by the newly set speed alone, so torque from the fixed
        // phase must not have been stored.
        rb.fixedAngle = false;
        rb.angularVelocity = 90f;
        p.Steps(10);
        Assert.Equal(18f, rb.Transform.Rotation, 1);
    }

    [Fact]
    public void No_step_runs_at_time_scale_zero()
    {
        using var p = new PhysicsRun();
        var rb = p.Body("b", Vector2.Zero, gravityScale: 1f);
        rb.velocity = new Vector2(3f, 0f);
        // Frames still run but simulated time stands still, so gravity must not change the
        // velocity either.
        p.World.Time.TimeScale = 0f;
        p.Steps(50);
        Assert.Equal(Vector2.Zero, rb.position);
        Assert.Equal(Vector3.Zero, rb.Transform.Position);
        Assert.Equal(new Vector2(3f, 0f), rb.velocity);
    }

    [Fact]
    public void Deactivated_bodies_stop_and_resume_and_destroyed_or_unloaded_ones_leave_the_world()
    {
        using var p = new PhysicsRun();
        var rb = p.Body("b", Vector2.Zero);
        PhysicsRun.Box(rb.SceneObject, new Vector2(1f, 1f));
        rb.velocity = new Vector2(1f, 0f);
        p.Steps(5);
        float x = rb.position.X;

        rb.SceneObject.SetActive(false);
        p.Steps(5);
        Assert.False(rb.IsSimulating);
        Assert.Equal(x, rb.position.X);
        // An inactive body must also be out of reach of queries, not just at rest.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(x, 0f)));

        rb.Transform.Position = new Vector3(20f, 0f, 0f); // placed while pooled
        rb.SceneObject.SetActive(true);
        p.Steps(1);
        // One step at the old speed of 1 adds 0.02 to the new place, so the velocity outlives the
        // deactivation.
        Assert.Equal(20.02f, rb.position.X, 4);
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(20.02f, 0f)));

        int before = p.Physics.BodyCount;
        SceneObject.Destroy(rb.SceneObject);
        // The count is read after a step, which gives the destroyed body the chance to leave the
        // world.
        p.Steps(1);
        Assert.Equal(before - 1, p.Physics.BodyCount);

        SceneManager.Register("PhysicsEmpty", () => { });
        var other = p.Body("c", Vector2.Zero);
        // A collider with no rigidbody of its own counts as a body too, so with "c" there are at
        // least two. The scene change has to remove both kinds.
        PhysicsRun.Box(new SceneObject("wall"), new Vector2(1f, 1f));
        p.Steps(1);
        Assert.True(p.Physics.BodyCount >= 2);
        p.World.LoadScene("PhysicsEmpty");
        p.Steps(1);
        Assert.Equal(0, p.Physics.BodyCount);
    }

    [Fact]
    public void A_cloned_body_gets_its_own_simulation_body()
    {
        using var p = new PhysicsRun();
        var template = SceneObject.CreateTemplate("arrow");
        var trb = template.AddComponent<Rigidbody2D>();
        trb.gravityScale = 0f;
        // Both clones start at the same place, and as triggers their boxes do not push each other
        // apart.
        PhysicsRun.Box(template, new Vector2(0.5f, 0.1f), trigger: true);

        var a = SceneObject.Instantiate(template).GetComponent<Rigidbody2D>()!;
        var b = SceneObject.Instantiate(template).GetComponent<Rigidbody2D>()!;
        // Opposite velocities show whether the clones share a simulation body, as they could not
        // then end up 0.2 to either side.
        a.velocity = new Vector2(1f, 0f);
        b.velocity = new Vector2(-1f, 0f);
        p.Steps(10);
        Assert.Equal(0.2f, a.position.X, 3);
        Assert.Equal(-0.2f, b.position.X, 3);
        Assert.NotSame(a.GetComponent<BoxCollider2D>(), b.GetComponent<BoxCollider2D>());
        // The cloned collider must point to the body of its own clone and not to the template's.
        Assert.Same(a, a.GetComponent<BoxCollider2D>()!.attachedRigidbody);
    }
}
