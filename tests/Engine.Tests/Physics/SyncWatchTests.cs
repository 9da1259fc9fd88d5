/*
 * Drives a stepped physics world through PhysicsRun and uses point queries to find where a
 * collider ended up after a change. The first test builds a root, mid, leaf chain, settles it,
 * edits one input and expects the same collider at a hand-computed point. Its case string selects
 * both the setup and the edit, so the two branch sets must agree. The second test changes only an
 * object's layer and counts collisions before and after.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Engine.Tests.Physics;

/// <summary>
/// The sync before each step visits only the colliders and bodies their transforms (or their own setters) marked:
/// each case settles a shape, changes one of its inputs in a way nothing else reports, and asks the world where the
/// shape now is.
/// </summary>
public class SyncWatchTests
{
    /// <summary>
    /// The text of a case is significant: prefixes "body", "circle" and "box left" pick the setup,
    /// while the switch matches the whole string. A new case needs its own switch arm, or it ends
    /// in the ArgumentException.
    /// </summary>
    [Theory]
    [InlineData("static collider under a moved grandparent")]
    [InlineData("box left as made, under a moved grandparent")]
    [InlineData("body collider under a turned bone")]
    [InlineData("collider re-enabled under a new parent, then the parent moved")]
    [InlineData("box size edited")]
    [InlineData("circle offset edited")]
    [InlineData("body scaled")]
    [InlineData("collider moved under another parent")]
    [InlineData("body moved by its parent")]
    public void A_shape_follows_a_change_made_after_it_settled(string change)
    {
        using var p = new PhysicsRun();
        var root = new SceneObject("root");
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        Collider2D shape;
        Rigidbody2D? body = null;
        if (change.StartsWith("body", StringComparison.Ordinal))
        {
            // Without gravity, the steps cannot pull the body away from where its transforms put
            // it, so the expected points stay exact.
            body = root.AddComponent<Rigidbody2D>();
            body.gravityScale = 0f;
        }
        if (change.StartsWith("circle", StringComparison.Ordinal))
        {
            var c = leaf.AddComponent<CircleCollider2D>();
            c.radius = 0.25f;
            shape = c;
        }
        else if (change.StartsWith("box left", StringComparison.Ordinal)) shape = leaf.AddComponent<BoxCollider2D>();
        else if (change == "body scaled") shape = PhysicsRun.Box(mid, new Vector2(0.5f, 0.5f));
        else if (change == "body moved by its parent")
        {
            // The body hangs under a plain object: moving that object moves the body's world placement.
            body!.Enabled = false;
            var holder = new SceneObject("holder");
            var rb = mid.AddComponent<Rigidbody2D>();
            rb.gravityScale = 0f;
            mid.SetParent(holder, false);
            // From here on, the final position check reads the body on mid, not the disabled one
            // on root.
            body = rb;
            shape = PhysicsRun.Box(mid, new Vector2(0.5f, 0.5f));
        }
        else shape = PhysicsRun.Box(leaf, new Vector2(0.5f, 0.5f));
        // With root and leaf at their origins, this puts the shape at (1, 0), wherever in the
        // chain it was attached.
        mid.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(0f, 5f, 0f);
        p.Steps(3);
        // Proves the shape had settled at its old place, so the later query tests an update and
        // not the first placement.
        Assert.Same(shape, p.Physics.OverlapPoint(new Vector2(1f, 0f)));

        Vector2 expected;
        switch (change)
        {
            case "static collider under a moved grandparent":
            case "box left as made, under a moved grandparent":
                // Root at x = 3 plus mid's local x = 1 gives 4.
                root.Transform.Position = new Vector3(3f, 0f, 0f);
                expected = new Vector2(4f, 0f);
                break;
            case "body collider under a turned bone":
                mid.Transform.LocalRotation = 90f;
                leaf.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
                // The turn is settled by its own step, so the next edit touches the leaf alone.
                // Mid at (1, 0) turned by 90 degrees maps the leaf's local (1, 0) to (0, 1),
                // giving (1, 1).
                p.Steps(1);
                leaf.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
                expected = new Vector2(1f, 1f);
                break;
            case "collider re-enabled under a new parent, then the parent moved":
                shape.Enabled = false;
                p.Steps(2);
                // Passing false keeps the leaf's local placement, which is zero, so the shape
                // lands on the new parent at (0, 5).
                leaf.SetParent(other, false);
                shape.Enabled = true;
                p.Steps(2);
                Assert.Same(shape, p.Physics.OverlapPoint(new Vector2(0f, 5f)));
                other.Transform.Position = new Vector3(-2f, 5f, 0f);
                expected = new Vector2(-2f, 5f);
                break;
            case "box size edited":
                ((BoxCollider2D)shape).size = new Vector2(3f, 0.5f);
                // The point is 1.2 from the centre at x = 1: inside half the new width of 3, but
                // outside the old box.
                expected = new Vector2(2.2f, 0f);
                break;
            case "circle offset edited":
                shape.offset = new Vector2(0f, 1.5f);
                expected = new Vector2(1f, 1.5f);
                break;
            case "body scaled":
                root.Transform.LocalScale = new Vector3(3f, 3f, 1f);
                // Scaling root by 3 takes the centre from x = 1 to x = 3. The point lies 0.6
                // beyond that, so the box must have grown as well as moved.
                expected = new Vector2(3.6f, 0f);
                break;
            case "collider moved under another parent":
                leaf.SetParent(other, false);
                expected = new Vector2(0f, 5f);
                break;
            case "body moved by its parent":
                mid.Parent!.Transform.Position = new Vector3(0f, -3f, 0f);
                expected = new Vector2(1f, -3f);
                break;
            default: throw new ArgumentException(change);
        }
        // A single step has to be enough to pick up the change; the two after it check that the
        // result holds.
        p.Steps(1);
        Assert.Same(shape, p.Physics.OverlapPoint(expected));
        p.Steps(2);
        Assert.Same(shape, p.Physics.OverlapPoint(expected));
        if (body != null) Assert.Equal(body.Transform.Position2D, body.position);
    }

    [Fact]
    public void A_settled_collider_put_on_another_layer_collides_by_its_new_layer()
    {
        using var p = new PhysicsRun();
        p.Physics.IgnoreLayerCollision(8, 9);
        var wall = new SceneObject("wall") { Layer = 9 };
        PhysicsRun.Box(wall, new Vector2(0.2f, 3f));
        // The bolt's centre is 0.1 from the wall's, so the boxes overlap from the start and only
        // the ignored layer pair keeps the count at zero.
        var rb = p.Body("bolt", new Vector2(0.1f, 0f));
        rb.SceneObject.Layer = 8;
        PhysicsRun.Box(rb.SceneObject, new Vector2(0.3f, 0.3f));
        var log = rb.SceneObject.AddComponent<ContactLog>();
        p.Steps(3);
        Assert.Equal(0, log.Collisions);

        // Nothing moves the bolt here, so the collision has to come from the layer change alone.
        // The count must be exactly 1 after three steps: the contact is logged once, not once per
        // step.
        rb.SceneObject.Layer = 0;
        p.Steps(3);
        Assert.Equal(1, log.Collisions);
    }
}
