using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Ironvale.Engine;

/// <summary>
/// Steps the Aether world. When every moving body is alone (no contacts, no joints, and fixtures that can never
/// make a contact: sensors that collide with nothing, as our triggers are), there is nothing for the solver to do
/// but move them: each is integrated here with the island solver's own arithmetic, then their fixtures are
/// synchronised in body-list order and new pairs are looked for, exactly as Aether's step does, without its passes
/// over every body (pooled ones included). Anything else (a solid shape on a moving body, any contact or joint,
/// sleeping allowed, a force given to Aether itself) takes the full Aether step.
/// </summary>
internal sealed class AetherStep
{
    readonly AWorld world;
    readonly List<Rigidbody2D> lone = new();

    public AetherStep(AWorld world) { this.world = world; }

    /// <summary>The Aether world's own gravity (the lone step integrates with it).</summary>
    public AVector2 Gravity => world.Gravity;

    /// <summary>Steps taken by the lone-body path.</summary>
    public int LoneSteps { get; private set; }

    /// <summary>Always take the full Aether step (tests compare the two).</summary>
    public bool FullStepsOnly { get; set; }

    /// <summary>
    /// Starts gathering the lone bodies of the coming step; false when the world itself rules the lone step out.
    /// The caller then offers every body in the simulation, in body-list order, once its velocities are set.
    /// </summary>
    public bool BeginCollect(float dt)
    {
        lone.Clear();
        if (FullStepsOnly || !(dt > 0f) || !world.Enabled || world.IsLocked || world.ControllerList.Count > 0 ||
            world.JointList.Count > 0 || world.ContactCount > 0) return false;
        return true;
    }

    /// <summary>Adds an enabled body to the lone bodies; false (and the list dropped) when it is not alone.</summary>
    public bool Offer(Rigidbody2D rb, Body b)
    {
        if (b.BodyType == BodyType.Static || !b.Awake || b.SleepingAllowed || b.ContactList != null || b.JointList != null)
            return Fail();
        var f = Access.Force(b);
        if (f.X != 0f || f.Y != 0f || Access.Torque(b) != 0f) return Fail();
        if (rb.fixturesLone == 0) rb.fixturesLone = FixturesCollideWithNothing(b) ? (byte)1 : (byte)2;
        if (rb.fixturesLone != 1) return Fail();
        lone.Add(rb);
        return true;
    }

    /// <summary>
    /// One step. <paramref name="moving"/> holds every body of the world that can be in the simulation, in the
    /// order their Aether bodies were made (the body list's order); static bodies are never among them.
    /// <paramref name="collected"/> tells whether every enabled one was offered and found alone. Returns true when
    /// the lone path ran: it has then written every moved body's pose to its transform. <paramref name="anyResting"/>
    /// tells whether bodies at rest were passed over (they take the lone path even with no other body to move).
    /// </summary>
    public bool Step(float dt, List<Rigidbody2D> moving, bool collected, bool anyResting)
    {
        if (!collected || (lone.Count == 0 && !anyResting))
        {
            lone.Clear();
            world.Step(dt);
            // Aether synchronised (and may have moved) every body: the next lone step starts afresh.
            for (int i = 0; i < moving.Count; i++)
            {
                moving[i].syncedStill = false;
                moving[i].resting = false;
            }
            return false;
        }
        LoneSteps++;
        // Aether looks for new pairs at the start (after new fixtures) and after synchronising. With every moving
        // body's fixtures colliding with nothing, no pair can become a contact, so the looking only empties the
        // list of moved proxies; that is done directly.
        Access.HasNewFixture(world) = false;
        var g = world.Gravity;
        var tree = world.ContactManager.BroadPhase as DynamicTreeBroadPhase<FixtureProxy>;
        // One pass: integrating a body touches only that body, so synchronising each right after keeps the tree's
        // moves in body-list order, as two passes would; its transform is written in the same visit.
        for (int i = 0; i < lone.Count; i++)
        {
            var rb = lone[i];
            var b = rb.body!;
            bool changed = Integrate(rb, b, dt, g);
            changed |= Synchronize(rb, b, tree);
            changed |= PhysicsWorld2D.WriteBack(rb, b);
            // Nothing moved, nothing changed: the same step again would do the same nothing.
            if (!changed && rb.quietStep) rb.resting = true;
        }
        ForgetMoves();
        Access.InvDt0(world) = 1f / dt;
        lone.Clear();
        return true;
    }

    void ForgetMoves()
    {
        var contacts = world.ContactManager;
        if (contacts.BroadPhase is DynamicTreeBroadPhase<FixtureProxy> tree) Access.MoveCount(tree) = 0;
        else Access.FindNewContacts(contacts);
    }

    // A body that stood still at its last synchronisation and still stands there has proxies that already hold
    // exactly what synchronising would compute (its box at that one pose, inside the tree's fat box): nothing to do.
    // Anything that moves a body or rebuilds its fixtures outside the step (SetTransform, new fixtures, enabling)
    // brings the proxies up to date itself, and a changed pose is synchronised anyway.
    static bool Synchronize(Rigidbody2D rb, Body b, DynamicTreeBroadPhase<FixtureProxy>? tree)
    {
        ref var sweep = ref Access.Sweep(b);
        bool still = sweep.C0 == sweep.C && sweep.A0 == sweep.A;
        if (still && rb.syncedStill && sweep.C == rb.syncedCentre && sweep.A == rb.syncedAngle && b.FixtureList.Count == rb.syncedFixtures)
            return false;
        if (tree != null) SynchronizeFixtures(rb, b, ref sweep, tree);
        else Access.SynchronizeFixtures(b);
        rb.syncedStill = still;
        rb.syncedCentre = sweep.C;
        rb.syncedAngle = sweep.A;
        rb.syncedFixtures = b.FixtureList.Count;
        return true;
    }

    // Body.SynchronizeFixtures with the same arithmetic and the same tree moves, in the same order. The box at the
    // start pose is the box the last synchronisation computed at its end pose whenever the two poses are the same
    // bits (a box depends only on the shape and the pose), so the first two single-proxy fixtures keep theirs.
    static void SynchronizeFixtures(Rigidbody2D rb, Body b, ref Sweep sweep, DynamicTreeBroadPhase<FixtureProxy> tree)
    {
        var xf1 = new ATransform(AVector2.Zero, Rotation(rb, sweep.A0, keep: false));
        xf1.p = sweep.C0 - Complex.Multiply(ref sweep.LocalCenter, ref xf1.q);
        ref var xf2 = ref Access.Xf(b);
        bool sameStart = SameBits(xf1, rb.boxPose);
        var fixtures = b.FixtureList;
        for (int k = 0; k < fixtures.Count; k++)
        {
            var fx = fixtures[k];
            var shape = fx.Shape;
            var proxies = fx.Proxies;
            int count = fx.ProxyCount;
            for (int i = 0; i < count; i++)
            {
                var proxy = proxies[i];
                AABB aabb1, aabb2;
                if (count == 1 && k < 2)
                {
                    ref var slot = ref k == 0 ? ref rb.box0 : ref rb.box1;
                    if (sameStart && ReferenceEquals(slot.Shape, shape)) aabb1 = slot.Box;
                    else shape.ComputeAABB(out aabb1, ref xf1, proxy.ChildIndex);
                    shape.ComputeAABB(out aabb2, ref xf2, proxy.ChildIndex);
                    slot.Shape = shape;
                    slot.Box = aabb2;
                }
                else
                {
                    shape.ComputeAABB(out aabb1, ref xf1, proxy.ChildIndex);
                    shape.ComputeAABB(out aabb2, ref xf2, proxy.ChildIndex);
                }
                proxy.AABB.Combine(ref aabb1, ref aabb2);
                AVector2 displacement = xf2.p - xf1.p;
                tree.MoveProxy(proxy.ProxyId, ref proxy.AABB, displacement);
            }
        }
        // Slots past the body's fixtures are dropped so a fixture moved up the list never meets an old box.
        if (fixtures.Count < 2) rb.box1.Shape = null;
        if (fixtures.Count < 1) rb.box0.Shape = null;
        rb.boxPose = xf2;
    }

    /// <summary>Takes a fixture's proxies out of the broad phase.</summary>
    internal static void DropProxies(Fixture f, AWorld world)
    {
        Access.DestroyProxies(f, world.ContactManager.BroadPhase);
        ProxiesChanged(f.Body);
    }

    /// <summary>Gives a fixture of an enabled body its proxies again, at the body's pose, as a new fixture gets them.</summary>
    internal static void RestoreProxies(Fixture f, AWorld world)
    {
        f.Body.GetTransform(out ATransform xf);
        Access.CreateProxies(f, world.ContactManager.BroadPhase, ref xf);
        Access.HasNewFixture(world) = true;
        ProxiesChanged(f.Body);
    }

    // The boxes kept for the first two fixtures and the still-body check describe the proxies as they were.
    static void ProxiesChanged(Body b)
    {
        if (b.Tag is not Rigidbody2D rb) return;
        rb.box0 = rb.box1 = default;
        rb.syncedFixtures = -1;
        rb.resting = false;
    }

    static bool SameBits(in ATransform a, in ATransform b) =>
        BitConverter.SingleToInt32Bits(a.p.X) == BitConverter.SingleToInt32Bits(b.p.X) &&
        BitConverter.SingleToInt32Bits(a.p.Y) == BitConverter.SingleToInt32Bits(b.p.Y) &&
        BitConverter.SingleToInt32Bits(a.q.R) == BitConverter.SingleToInt32Bits(b.q.R) &&
        BitConverter.SingleToInt32Bits(a.q.i) == BitConverter.SingleToInt32Bits(b.q.i);

    // Complex.FromAngle (the same as setting Complex.Phase), kept for the body's last two end angles: a body that
    // does not turn asks for the same one at every step, and a turning one asks for the last step's end angle
    // again as this step's start angle. Only end angles are kept (keep), so that one stays.
    static Complex Rotation(Rigidbody2D rb, float angle, bool keep)
    {
        int bits = BitConverter.SingleToInt32Bits(angle);
        if (rb.rotationKnown)
        {
            if (bits == rb.rotationBits) return rb.rotationQ;
            if (bits == rb.rotationBitsOld) return rb.rotationQOld;
        }
        var q = Complex.FromAngle(angle);
        if (!keep) return q;
        if (!rb.rotationKnown)
        {
            rb.rotationBits = bits;
            rb.rotationQ = q;
            rb.rotationKnown = true;
        }
        rb.rotationBitsOld = rb.rotationBits;
        rb.rotationQOld = rb.rotationQ;
        rb.rotationBits = bits;
        rb.rotationQ = q;
        return q;
    }

    /// <summary>
    /// Body.SetTransform: moves the body and its proxies, then looks for new pairs among the moved proxies. When
    /// nothing else waited to be looked at and none of the body's fixtures can pair with anything, the looking
    /// would find nothing and only empty the list of moved proxies; that is done directly.
    /// </summary>
    internal static void Teleport(Rigidbody2D rb, Body b, AVector2 position, float angle)
    {
        rb.resting = false;
        var w = b.World;
        if (w != null && w.ContactManager.BroadPhase is DynamicTreeBroadPhase<FixtureProxy> tree && Access.MoveCount(tree) == 0)
        {
            if (rb.fixturesLone == 0) rb.fixturesLone = FixturesCollideWithNothing(b) ? (byte)1 : (byte)2;
            if (rb.fixturesLone == 1)
            {
                b.SetTransformIgnoreContacts(ref position, angle);
                Access.MoveCount(tree) = 0;
                return;
            }
        }
        b.SetTransform(ref position, angle);
    }

    static bool FixturesCollideWithNothing(Body b)
    {
        var fixtures = b.FixtureList;
        for (int k = 0; k < fixtures.Count; k++)
        {
            var fx = fixtures[k];
            if (fx.CollidesWith != Category.None || fx.CollisionGroup != 0) return false;
        }
        return true;
    }

    bool Fail()
    {
        lone.Clear();
        return false;
    }

    // What the island solver does to a body with no contacts and no joints. True when it changed the body's
    // velocities or its pose (to the bit); the start pose it sets is the end pose when nothing changed.
    static bool Integrate(Rigidbody2D rb, Body b, float dt, AVector2 gravity)
    {
        ref var sweep = ref Access.Sweep(b);
        AVector2 c = sweep.C;
        float a = sweep.A;
        AVector2 v = Access.LinearVelocity(b);
        float w = Access.AngularVelocity(b);
        AVector2 c0 = c, v0 = v;
        float a0 = a, w0 = w;
        sweep.C0 = sweep.C;
        sweep.A0 = sweep.A;
        if (b.BodyType == BodyType.Dynamic)
        {
            if (b.IgnoreGravity) v += dt * (Access.InvMass(b) * Access.Force(b));
            else v += dt * (gravity + Access.InvMass(b) * Access.Force(b));
            w += dt * Access.InvI(b) * Access.Torque(b);
            v *= MathUtils.Clamp(1f - dt * b.LinearDamping, 0f, 1f);
            w *= MathUtils.Clamp(1f - dt * b.AngularDamping, 0f, 1f);
        }
        AVector2 move = dt * v;
        if (move.X * move.X + move.Y * move.Y > Settings.MaxTranslationSquared)
        {
            float ratio = Settings.MaxTranslation / move.Length();
            v *= ratio;
        }
        float turn = dt * w;
        if (turn * turn > Settings.MaxRotationSquared)
        {
            float ratio = Settings.MaxRotation / Math.Abs(turn);
            w *= ratio;
        }
        c += dt * v;
        a += dt * w;
        sweep.C = c;
        sweep.A = a;
        Access.LinearVelocity(b) = v;
        Access.AngularVelocity(b) = w;
        // Body.SynchronizeTransform.
        ref var xf = ref Access.Xf(b);
        xf.q = Rotation(rb, sweep.A, keep: true);
        xf.p = sweep.C - Complex.Multiply(ref sweep.LocalCenter, ref xf.q);
        if (Settings.AllowSleep) Access.SleepTime(b) = 0f;
        return !(Same(c, c0) && Same(v, v0) && Same(a, a0) && Same(w, w0));
    }

    internal static bool Same(float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y);

    internal static bool Same(AVector2 x, AVector2 y) => Same(x.X, y.X) && Same(x.Y, y.Y);

    static class Access
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")] public static extern ref bool HasNewFixture(AWorld w);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_invDt0")] public static extern ref float InvDt0(AWorld w);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")] public static extern ref Sweep Sweep(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_linearVelocity")] public static extern ref AVector2 LinearVelocity(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_angularVelocity")] public static extern ref float AngularVelocity(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_force")] public static extern ref AVector2 Force(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_torque")] public static extern ref float Torque(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_invMass")] public static extern ref float InvMass(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_invI")] public static extern ref float InvI(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sleepTime")] public static extern ref float SleepTime(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_xf")] public static extern ref ATransform Xf(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeFixtures")] public static extern void SynchronizeFixtures(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "DestroyProxies")] public static extern void DestroyProxies(Fixture f, IBroadPhase broadPhase);
        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "CreateProxies")] public static extern void CreateProxies(Fixture f, IBroadPhase broadPhase, ref ATransform xf);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveCount")] public static extern ref int MoveCount(DynamicTreeBroadPhase<FixtureProxy> b);
        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")] public static extern void FindNewContacts(ContactManager m);
    }
}
