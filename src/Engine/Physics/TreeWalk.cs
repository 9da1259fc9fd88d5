using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Ironvale.Engine;

/// <summary>
/// Walks Aether's broad-phase tree for an AABB the way its own query does (same stack, same child order, same
/// overlap test), handing back fixtures one by one without the two delegate calls per leaf. The tree's node type is
/// internal, so its array is read through a struct of the same fields; the mirror is checked against the tree's own
/// accessors whenever the array changes, and a mismatch turns the walk off (callers then use World.QueryAABB).
/// </summary>
internal sealed class TreeWalk
{
    // Field for field as Aether's TreeNode<FixtureProxy>: the same declaration gives the same layout.
    internal struct Node
    {
#pragma warning disable CS0649 // filled by the tree itself
        public AABB AABB;
        public int Child1;
        public int Child2;
        public int Height;
        public int Parent;
        public FixtureProxy UserData;
#pragma warning restore CS0649
    }

    static readonly FieldInfo? nodesField =
        typeof(DynamicTree<FixtureProxy>).GetField("_nodes", BindingFlags.Instance | BindingFlags.NonPublic);

    readonly AWorld world;
    DynamicTree<FixtureProxy>? tree;
    int capacity = -1;
    Node[]? nodes;
    bool broken;
    int[] stack = new int[64];
    int count;
    AABB box;

    public TreeWalk(AWorld world) { this.world = world; }

    /// <summary>Reads the tree's node array afresh if it was replaced; false when the walk is off.</summary>
    public bool Prepare()
    {
        if (broken) return false;
        if (world.ContactManager.BroadPhase is not DynamicTreeBroadPhase<FixtureProxy> bp || nodesField == null)
        {
            broken = true;
            return false;
        }
        var t = Generic<FixtureProxy>.Tree(bp);
        // The array is replaced only when the tree grows.
        int cap = Access.NodeCapacity(t);
        if (ReferenceEquals(t, tree) && cap == capacity && nodes != null) return true;
        tree = t;
        capacity = cap;
        nodes = null;
        var arr = nodesField.GetValue(t);
        var et = arr?.GetType().GetElementType();
        if (arr == null || et == null || SizeOf(et) != Unsafe.SizeOf<Node>() || !Matches(t, Unsafe.As<Node[]>(arr), cap))
        {
            broken = true;
            return false;
        }
        nodes = Unsafe.As<Node[]>(arr);
        return true;
    }

    /// <summary>Starts a walk for the box (after <see cref="Prepare"/> said yes, with no change to the tree since).</summary>
    public void Begin(in AABB aabb)
    {
        box = aabb;
        count = 0;
        stack[count++] = Access.Root(tree!);
    }

    /// <summary>The next fixture whose proxy's fat box overlaps the walk's box, or null at the end.</summary>
    public Fixture? Next()
    {
        var n = nodes!;
        while (count > 0)
        {
            int id = stack[--count];
            if (id == -1) continue;
            ref var node = ref n[id];
            // AABB.TestOverlap(node, box), with its comparisons as they are.
            if (box.LowerBound.X > node.AABB.UpperBound.X || box.LowerBound.Y > node.AABB.UpperBound.Y) continue;
            if (node.AABB.LowerBound.X > box.UpperBound.X || node.AABB.LowerBound.Y > box.UpperBound.Y) continue;
            if (node.Child1 == -1) return node.UserData.Fixture;
            if (count + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
            stack[count++] = node.Child1;
            stack[count++] = node.Child2;
        }
        return null;
    }

    static int SizeOf(Type t) =>
        (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(t).Invoke(null, null)!;

    // Every node in use must read back as the tree itself reports it.
    static bool Matches(DynamicTree<FixtureProxy> t, Node[] n, int cap)
    {
        if (cap > n.Length) return false;
        int root = Access.Root(t);
        if (root != -1)
        {
            var fat = t.GetFatAABB(root);
            if (!Same(fat, n[root].AABB)) return false;
        }
        for (int i = 0; i < cap; i++)
        {
            ref var node = ref n[i];
            if (node.Height != 0 || node.Child1 != -1) continue;
            var data = t.GetUserData(i);
            if (!ReferenceEquals(data.Fixture, node.UserData.Fixture) || data.ProxyId != node.UserData.ProxyId ||
                data.ChildIndex != node.UserData.ChildIndex || !Same(t.GetFatAABB(i), node.AABB)) return false;
        }
        return true;
    }

    static bool Same(in AABB a, in AABB b) =>
        a.LowerBound.X.Equals(b.LowerBound.X) && a.LowerBound.Y.Equals(b.LowerBound.Y) &&
        a.UpperBound.X.Equals(b.UpperBound.X) && a.UpperBound.Y.Equals(b.UpperBound.Y);

    static class Access
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_root")] public static extern ref int Root(DynamicTree<FixtureProxy> t);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_nodeCapacity")] public static extern ref int NodeCapacity(DynamicTree<FixtureProxy> t);
    }

    // A field of a generic type is reached through an accessor of the same arity.
    static class Generic<T> where T : struct
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_tree")] public static extern ref DynamicTree<T> Tree(DynamicTreeBroadPhase<T> b);
    }
}
