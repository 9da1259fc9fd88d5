/*
 * Checks TreeWalk, a pull-style iterator over the physics broad phase, against the library's
 * callback query. One walk object is created over an empty world and kept while bodies are added,
 * moved and deactivated. After each stage, Compare prepares it and runs both searches over the
 * same random boxes.
 */
using System.Numerics;
using Ironvale.Engine;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Ironvale.Engine.Tests.Physics;

public class TreeWalkTests
{
    static List<Fixture> ByQuery(nkast.Aether.Physics2D.Dynamics.World w, AABB box)
    {
        // Returning true from the callback keeps the query going, so the list holds every hit in
        // visiting order.
        var found = new List<Fixture>();
        w.QueryAABB(f => { found.Add(f); return true; }, ref box);
        return found;
    }

    static List<Fixture> ByWalk(TreeWalk walk, AABB box)
    {
        var found = new List<Fixture>();
        // Begin restarts the walk for a new box, and null from Next marks its end, so one walk
        // serves many boxes.
        walk.Begin(box);
        for (var f = walk.Next(); f != null; f = walk.Next()) found.Add(f);
        return found;
    }

    /// <summary>
    /// The walk must meet the same fixtures in the same order as Aether's own query (trigger events follow that
    /// order), also after bodies moved, were removed, and the tree grew and replaced its node array.
    /// </summary>
    [Fact]
    public void Walk_finds_what_the_tree_query_finds_in_its_order()
    {
        using var p = new PhysicsRun();
        var rng = new System.Random(7);
        var bodies = new List<Rigidbody2D>();
        void Add(int n)
        {
            for (int i = 0; i < n; i++)
            {
                var rb = p.Body("b" + bodies.Count, new Vector2(rng.NextSingle() * 20f - 10f, rng.NextSingle() * 6f));
                rb.velocity = new Vector2(rng.NextSingle() * 4f - 2f, 0f);
                // Both boxes are triggers, so crowded bodies overlap without pushing each other
                // apart, and many query boxes meet several fixtures.
                PhysicsRun.Box(rb.SceneObject, new Vector2(0.3f + rng.NextSingle(), 0.3f + rng.NextSingle()), trigger: true);
                var hit = rb.SceneObject.CreateChild("h");
                hit.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
                PhysicsRun.Box(hit, new Vector2(0.4f, 1f), trigger: true);
                bodies.Add(rb);
            }
        }
        var walk = new TreeWalk(p.Physics.world);
        int checkedBoxes = 0;
        void Compare()
        {
            // Prepare runs once per round, after the stepping; the tree does not change during the
            // 40 walks that follow.
            Assert.True(walk.Prepare());
            for (int k = 0; k < 40; k++)
            {
                var lo = new AVector2(rng.NextSingle() * 24f - 12f, rng.NextSingle() * 8f - 1f);
                var box = new AABB(lo, lo + new AVector2(rng.NextSingle() * 4f, rng.NextSingle() * 3f));
                var expected = ByQuery(p.Physics.world, box);
                // List equality compares element by element, so a different order fails just as a
                // missing fixture does.
                Assert.Equal(expected, ByWalk(walk, box));
                // Only a box with two or more hits can reveal a wrong order; the last assertion
                // makes sure some occurred.
                if (expected.Count > 1) checkedBoxes++;
            }
        }

        Compare(); // empty tree
        Add(3);
        p.Steps(1);
        Compare();
        Add(60); // the tree grows past its first node array
        for (int s = 0; s < 5; s++)
        {
            p.Steps(3);
            Compare();
        }
        // Deactivates 21 of the 63 bodies, at indices 0, 3, up to 60.
        for (int i = 0; i < bodies.Count; i += 3) bodies[i].SceneObject.SetActive(false);
        p.Steps(2);
        Compare();
        Assert.True(checkedBoxes > 0);
    }
}
