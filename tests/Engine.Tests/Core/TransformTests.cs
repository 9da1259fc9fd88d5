/*
 * Checks that cached world placements never go stale when something changes higher up the
 * hierarchy. A Chain supplies three nested objects and a second root, and FromScratch recomputes a
 * placement from local values alone, as an independent answer to compare with. A test first reads
 * the leaf to fill its cache, makes a change, then reads again. The version number is watched as
 * well: it must differ after a change that reaches the transform and stay put otherwise.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>root -> mid -> leaf, each with its own offset, turn and scale; a second root to reparent under.</summary>
    sealed class Chain : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the runner exists before the
        /// first SceneObject is made.
        /// </summary>
        public readonly HeadlessRunner Run = new();
        public readonly SceneObject Root, Mid, Leaf, Other;

        public Chain()
        {
            Root = new SceneObject("root");
            Mid = Root.CreateChild("mid");
            Leaf = Mid.CreateChild("leaf");
            Other = new SceneObject("other");
            Root.Transform.LocalPosition = new Vector3(3f, 1f, 2f);
            Root.Transform.LocalRotation = 30f;
            Mid.Transform.LocalPosition = new Vector3(1f, 2f, 0.5f);
            // The leaf's turn of -10 degrees inside this uneven scale makes its world matrix
            // skewed, so its angle could not simply be read back from the matrix.
            Mid.Transform.LocalScale = new Vector3(2f, 1f, 1f);
            Leaf.Transform.LocalPosition = new Vector3(0.5f, -1f, 0.25f);
            Leaf.Transform.LocalRotation = -10f;
            Other.Transform.LocalPosition = new Vector3(-4f, 0f, 1f);
            Other.Transform.LocalRotation = 90f;
        }

        public void Dispose() => Run.Dispose();
    }

    /// <summary>The world placement worked out from scratch from the local values up the chain.</summary>
    static (Matrix3x2 m, float z, float rot) FromScratch(Transform t)
    {
        // System.Numerics uses row vectors, so the product reads left to right: scale, then turn,
        // then move, and after that the parent's matrix. Angles are stored in degrees.
        var local = Matrix3x2.CreateScale(t.LocalScale.X, t.LocalScale.Y) * Matrix3x2.CreateRotation(t.LocalRotation * MathF.PI / 180f) *
                    Matrix3x2.CreateTranslation(t.LocalPosition.X, t.LocalPosition.Y);
        if (t.Parent == null) return (local, t.LocalPosition.Z, t.LocalRotation);
        var (pm, pz, pr) = FromScratch(t.Parent);
        // Depth and angle are plain sums up the chain, untouched by scale. For the unchanged leaf,
        // z is 0.25 + 0.5 + 2 = 2.75 and the angle -10 + 0 + 30 = 20.
        return (local * pm, t.LocalPosition.Z + pz, t.LocalRotation + pr);
    }

    /// <summary>
    /// Each name must match a case in the switch below. A name without one would change nothing,
    /// and the version check would fail.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "root moved", "root turned", "mid scaled", "leaf moved", "mid reparented", "leaf unparented", "root moved twice",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_anywhere_up_the_chain_shows_in_the_leaf_read_after_it(string change)
    {
        using var c = new Chain();
        var leaf = c.Leaf.Transform;
        _ = leaf.WorldMatrix; // cached before the change
        int before = leaf.version;
        switch (change)
        {
            case "root moved": c.Root.Transform.LocalPosition = new Vector3(-7f, 5f, 1f); break;
            case "root turned": c.Root.Transform.LocalRotation = 120f; break;
            case "mid scaled": c.Mid.Transform.LocalScale = new Vector3(0.5f, 3f, 1f); break;
            case "leaf moved": leaf.LocalPosition = new Vector3(2f, 2f, 0f); break;
            // With worldPositionStays false the local values are kept, so the world placement
            // moves to the new parent's frame.
            case "mid reparented": c.Mid.SetParent(c.Other, worldPositionStays: false); break;
            case "leaf unparented": c.Leaf.SetParent(null, worldPositionStays: false); break;
            case "root moved twice":
                c.Root.Transform.LocalPosition = new Vector3(9f, 9f, 0f);
                // This read refreshes mid between the two moves, while the leaf still holds its
                // older cache. The leaf must notice the change even though its parent was up to
                // date for a while.
                _ = c.Mid.Transform.Position; // the middle reads in between; the leaf does not
                c.Root.Transform.LocalPosition = new Vector3(-1f, 4f, 0f);
                break;
        }
        var (m, z, rot) = FromScratch(leaf);
        Assert.Equal(m.Translation.X, leaf.Position.X, 4);
        Assert.Equal(m.Translation.Y, leaf.Position.Y, 4);
        Assert.Equal(z, leaf.Position.Z, 4);
        Assert.Equal(rot, leaf.Rotation, 4);
        Assert.Equal(m.M11, leaf.WorldMatrix.M11, 4);
        Assert.Equal(m.M21, leaf.WorldMatrix.M21, 4);
        Assert.NotEqual(before, leaf.version);
    }

    [Fact]
    public void Reading_without_a_change_keeps_the_version_and_a_sibling_move_does_not_touch_it()
    {
        using var c = new Chain();
        var sibling = c.Mid.CreateChild("sibling");
        var leaf = c.Leaf.Transform;
        int v = leaf.version;
        _ = leaf.Position;
        _ = leaf.WorldMatrix;
        // Neither the sibling nor the other root is an ancestor of the leaf, so its version must
        // not move.
        sibling.Transform.LocalPosition = new Vector3(5f, 5f, 0f);
        c.Other.Transform.LocalRotation = 45f;
        Assert.Equal(v, leaf.version);
        c.Mid.Transform.LocalRotation = 5f;
        Assert.NotEqual(v, leaf.version);
    }

    [Fact]
    public void A_destroyed_child_keeps_its_last_placement_when_the_parent_moves_on()
    {
        using var c = new Chain();
        var before = c.Leaf.Transform.Position;
        SceneObject.Destroy(c.Leaf);
        // Destroy takes effect at the end of a frame, so one has to run before the leaf is really
        // gone.
        c.Run.Step(1);
        c.Root.Transform.LocalPosition = new Vector3(50f, 50f, 0f);
        Assert.Equal(before, c.Leaf.Transform.Position);
        // The destroyed leaf is detached, which is why moving the root no longer reaches it.
        Assert.Null(c.Leaf.Transform.Parent);
    }
}
