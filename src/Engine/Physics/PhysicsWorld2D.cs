using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Ironvale.Engine;

/// <summary>
/// The 2D physics world of one engine world, stepped by the fixed step. Each step: bodies moved by game code are
/// teleported, forces, gravity and drag are applied, the solver runs, bodies write their transforms. After the step,
/// begin and end of overlaps are found and delivered to the components (never from inside the solver).
/// </summary>
public sealed class PhysicsWorld2D : IWorldSystem
{
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);
    const int LayerCount = 31;

    internal readonly AWorld world = new(nkast.Aether.Physics2D.Common.Vector2.Zero);
    readonly List<Rigidbody2D> bodies = new();
    readonly List<Collider2D> colliders = new();
    // The bodies in the simulation and the colliders that may be active, each in registration order: pooled and
    // switched-off ones (most of them in a long battle) leave these lists and cost the step nothing.
    readonly List<Rigidbody2D> liveBodies = new();
    readonly List<Collider2D> liveColliders = new();
    // Bodies out of the simulation that were given a force; the step clears it, as it does for every body.
    readonly List<Rigidbody2D> parkedForces = new();
    int nextBodySeq = 1;
    readonly List<Collider2D> attachQueue = new();
    // Bodies and colliders whose inputs may have changed since the last sync (see PhysicsWatch); the sync visits
    // only these, in list order (seq, id) as a sweep over the live lists would.
    internal List<Rigidbody2D> markedBodies = new();
    internal List<Collider2D> markedColliders = new();
    List<Rigidbody2D> visitBodies = new();
    List<Collider2D> visitColliders = new();
    static readonly Comparison<Rigidbody2D> bySeq = (a, b) => a.seq.CompareTo(b.seq);
    static readonly Comparison<Collider2D> byId = (a, b) => a.id.CompareTo(b.id);
    readonly int[] layerMasks = new int[LayerCount];
    HashSet<Pair> previous = new();
    HashSet<Pair> current = new();
    readonly List<(Pair pair, EventKind kind)> events = new();
    int nextColliderId = 1;

    /// <summary>Gravity; each body takes it times its <see cref="Rigidbody2D.gravityScale"/>.</summary>
    public Vector2 Gravity { get; set; } = DefaultGravity;

    readonly AetherStep stepper;

    public PhysicsWorld2D()
    {
        stepper = new AetherStep(world);
        for (int i = 0; i < LayerCount; i++) layerMasks[i] = int.MaxValue;
    }

    /// <summary>Bodies in the world, static collider bodies included (for tests and diagnostics).</summary>
    public int BodyCount => world.BodyList.Count;

    /// <summary>Steps where every moving body was alone and the solver's island pass was skipped (tests).</summary>
    internal int LoneSteps => stepper.LoneSteps;

    /// <summary>Always run Aether's full step (tests compare it with the lone-body path).</summary>
    internal bool FullStepsOnly { get => stepper.FullStepsOnly; set => stepper.FullStepsOnly = value; }

    // ---- layers ----------------------------------------------------------------------------------

    /// <summary>Whether objects on the two layers (0..30) collide and overlap.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        a = ClampLayer(a);
        b = ClampLayer(b);
        if (ignore) { layerMasks[a] &= ~(1 << b); layerMasks[b] &= ~(1 << a); }
        else { layerMasks[a] |= 1 << b; layerMasks[b] |= 1 << a; }
        foreach (var c in colliders) if (c.fixture != null) ApplyFilter(c);
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (layerMasks[ClampLayer(a)] & (1 << ClampLayer(b))) == 0;

    static int ClampLayer(int layer) => layer < 0 ? 0 : layer >= LayerCount ? LayerCount - 1 : layer;

    internal void ApplyFilter(Collider2D c)
    {
        int layer = ClampLayer(c.SceneObject.Layer);
        c.builtLayer = c.SceneObject.Layer;
        c.fixture!.CollisionCategories = (Category)(1 << layer);
        // Triggers never pair inside the solver: their overlaps are found by querying the tree after the step.
        c.fixture.CollidesWith = c.isTrigger ? Category.None : (Category)layerMasks[layer];
        ForgetFixtureCheck(c.fixture.Body);
        queriersStale = true;
    }

    // The lone-body step keeps whether a body's fixtures can make contacts; every change of them passes here.
    static void ForgetFixtureCheck(Body? b)
    {
        if (b?.Tag is Rigidbody2D rb)
        {
            rb.fixturesLone = 0;
            rb.resting = false;
        }
    }

    // ---- registration ----------------------------------------------------------------------------

    internal void Register(Rigidbody2D rb)
    {
        if (rb.system == this && rb.body != null) return;
        rb.EnsureBody(this);
        rb.seq = nextBodySeq++;
        bodies.Add(rb);
        // Colliders below that hung on another body (or were static) now belong to this one.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider2D>(true))
            if (c.system == this && !c.IsDestroyed) Detach(c, queue: true);
    }

    internal void Unregister(Rigidbody2D rb)
    {
        if (rb.body == null) return;
        bodies.Remove(rb);
        if (rb.live) { rb.live = false; liveBodies.Remove(rb); }
        foreach (var c in colliders)
            if (c.body == rb) Detach(c, queue: true);
        world.Remove(rb.body);
        rb.body = null;
    }

    internal void Register(Collider2D c)
    {
        if (c.system == this) return;
        c.system = this;
        c.id = nextColliderId++;
        colliders.Add(c);
    }

    internal void Unregister(Collider2D c)
    {
        if (c.system != this) return;
        Detach(c, queue: false);
        colliders.Remove(c);
        if (c.live) { c.live = false; liveColliders.RemoveAt(LiveIndex(c)); queriersStale = true; }
        attachQueue.Remove(c);
        c.system = null;
    }

    /// <summary>The body is in the simulation again.</summary>
    internal void MakeLive(Rigidbody2D rb)
    {
        if (rb.system != this || rb.body == null) return;
        rb.Watch.Mark();
        if (rb.live) return;
        rb.live = true;
        int lo = 0, hi = liveBodies.Count;
        while (lo < hi) { int mid = (lo + hi) >> 1; if (liveBodies[mid].seq < rb.seq) lo = mid + 1; else hi = mid; }
        liveBodies.Insert(lo, rb);
    }

    /// <summary>A force was given to a body out of the simulation.</summary>
    internal void NoteParkedForce(Rigidbody2D rb)
    {
        if (rb.forceNoted) return;
        rb.forceNoted = true;
        parkedForces.Add(rb);
    }

    void MakeLive(Collider2D c)
    {
        if (c.live || c.system != this) return;
        c.live = true;
        liveColliders.Insert(LiveIndex(c), c);
        queriersStale = true;
    }

    int LiveIndex(Collider2D c)
    {
        int lo = 0, hi = liveColliders.Count;
        while (lo < hi) { int mid = (lo + hi) >> 1; if (liveColliders[mid].id < c.id) lo = mid + 1; else hi = mid; }
        return lo;
    }

    internal void QueueAttach(Collider2D c)
    {
        MakeLive(c);
        if (c.needsAttach) return;
        c.needsAttach = true;
        attachQueue.Add(c);
    }

    internal void RemoveFixture(Collider2D c)
    {
        var f = c.fixture;
        if (f == null) return;
        if (c.outOfTree) LeaveOutOfTree(c);
        c.fixture = null;
        queriersStale = true;
        // The sync drops it from the live list if it was switched off.
        c.Mark();
        var b = f.Body;
        if (b == null) return;
        b.Remove(f);
        ForgetFixtureCheck(b);
        (b.Tag as Rigidbody2D)?.ApplyMass();
    }

    void Detach(Collider2D c, bool queue)
    {
        RemoveFixture(c);
        if (c.staticBody != null)
        {
            world.Remove(c.staticBody);
            c.staticBody = null;
        }
        c.body = null;
        queriersStale = true;
        if (queue && c.IsActiveAndEnabled) QueueAttach(c);
    }

    void Attach(Collider2D c)
    {
        c.needsAttach = false;
        if (c.IsDestroyed || !c.IsActiveAndEnabled) return;
        Rigidbody2D? rb = null;
        for (var o = c.SceneObject; o != null && rb == null; o = o.Parent) rb = o.GetComponent<Rigidbody2D>();
        if (rb != null && rb.body == null) Register(rb);
        if (rb != c.body || (rb == null && c.staticBody == null)) Detach(c, queue: false);
        c.body = rb;
        queriersStale = true;
        c.attachedParent = c.SceneObject.Parent;
        if (rb == null && c.staticBody == null)
        {
            var t = c.Transform;
            c.staticBody = world.CreateBody(AetherConvert.ToAether(t.Position2D), t.Rotation * AetherConvert.Deg2Rad, BodyType.Static);
            c.staticBody.Tag = c;
            c.staticVersion = t.version;
        }
        BuildFixture(c);
    }

    /// <summary>The collider's world matrix relative to its anchor's pose (position and rotation, no scale).</summary>
    static Matrix3x2 RelativeMatrix(Collider2D c)
    {
        var anchor = c.body != null ? c.body.Transform : c.Transform;
        var pose = Matrix3x2.CreateRotation(anchor.Rotation * AetherConvert.Deg2Rad) * Matrix3x2.CreateTranslation(anchor.Position2D);
        Matrix3x2.Invert(pose, out var inv);
        return c.Transform.WorldMatrix * inv;
    }

    // The transform a collider's shape is placed relative to: its body's, or its own for a static collider.
    static Transform AnchorOf(Collider2D c, Transform t) => c.body != null ? c.body.Transform : t;

    /// <summary>
    /// A collider on a root body (or root static object), or on a direct child of one: its matrix relative to the
    /// anchor depends only on its own local placement and the anchor's scale, so moving or turning the anchor does
    /// not change it (see <see cref="ShapeInputsChanged"/>). Other chains compare world versions.
    /// </summary>
    static bool IsSimpleChain(Transform t, Transform anchor) =>
        anchor.SceneObject.Parent == null && (t == anchor || t.SceneObject.Parent == anchor.SceneObject);

    /// <summary>Whether the inputs of a simple chain's relative matrix changed since the last check (and records them).</summary>
    static bool ShapeInputsChanged(Collider2D c, Transform t, Transform anchor)
    {
        int own = t == anchor ? 0 : t.LocalVersion;
        int scale = anchor.scaleVersion;
        if (ReferenceEquals(c.shapeAnchor, anchor) && own == c.shapeOwnVersion && scale == c.shapeAnchorScale) return false;
        c.shapeAnchor = anchor;
        c.shapeOwnVersion = own;
        c.shapeAnchorScale = scale;
        return true;
    }

    void BuildFixture(Collider2D c)
    {
        RemoveFixture(c);
        c.shapeDirty = false;
        var t = c.Transform;
        c.shapeVersion = t.version;
        c.shapeAnchor = null;
        var anchor = AnchorOf(c, t);
        if (IsSimpleChain(t, anchor)) ShapeInputsChanged(c, t, anchor);
        c.shapeMatrix = RelativeMatrix(c);
        var target = c.body?.body ?? c.staticBody;
        if (target == null) return;
        var shape = c.CreateShape(c.shapeMatrix);
        if (shape == null) return;
        var f = target.CreateFixture(shape);
        ForgetFixtureCheck(target);
        f.Tag = c;
        f.IsSensor = c.isTrigger;
        f.Friction = 0.2f;
        c.fixture = f;
        ApplyFilter(c); // marks the triggers' list for a rebuild
        c.body?.ApplyMass();
        PlaceInTree(c);
    }

    // ---- triggers out of the tree ------------------------------------------------------------------

    // Triggers out of overlaps, their proxies taken out of the broad phase: no pair, overlap or contact can come of
    // them, so only the queries look at them, here. In the order they left.
    readonly List<Collider2D> outOfTree = new();

    /// <summary>Colliders out of the broad-phase tree (tests).</summary>
    internal int OutOfTreeCount => outOfTree.Count;

    /// <summary>Takes a trigger out of overlaps out of the tree, or puts a collider back, as its flags now say.</summary>
    internal void PlaceInTree(Collider2D c)
    {
        bool want = c.fixture != null && c.isTrigger && !c.triggerOverlaps;
        if (want == c.outOfTree) return;
        var f = c.fixture;
        if (want)
        {
            c.outOfTree = true;
            outOfTree.Add(c);
            if (f!.ProxyCount > 0) AetherStep.DropProxies(f, world);
            return;
        }
        LeaveOutOfTree(c);
        if (f != null && f.Body.Enabled && f.ProxyCount == 0) AetherStep.RestoreProxies(f, world);
    }

    void LeaveOutOfTree(Collider2D c)
    {
        c.outOfTree = false;
        outOfTree.Remove(c);
    }

    /// <summary>A body just entered the simulation and Aether gave every fixture its proxies: those out stay out.</summary>
    internal void KeepOutOfTree(Rigidbody2D rb)
    {
        if (outOfTree.Count == 0 || rb.body == null) return;
        var fixtures = rb.body.FixtureList;
        for (int i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            if (f.ProxyCount > 0 && f.Tag is Collider2D { outOfTree: true }) AetherStep.DropProxies(f, world);
        }
    }

    static bool Near(in Matrix3x2 a, in Matrix3x2 b)
    {
        const float e = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M21 - b.M21) < e &&
               MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e;
    }

    // ---- the step --------------------------------------------------------------------------------

    /// <summary>What a collider's placement depends on, watched afresh when the chain above it changed.</summary>
    static void WatchChain(Collider2D c)
    {
        var w = c.Watch;
        w.epoch++;
        w.rewatch = false;
        const int any = Transform.PoseChanged | Transform.QuietPoseChanged | Transform.ShapeChanged | Transform.LayerChanged;
        const int above = Transform.PoseChanged | Transform.QuietPoseChanged | Transform.ShapeChanged;
        var t = c.Transform;
        var anchor = AnchorOf(c, t);
        if (IsSimpleChain(t, anchor))
        {
            // Only its own local placement and the anchor's scale (see ShapeInputsChanged); a static one's pose too.
            if (t != anchor)
            {
                t.Watch(w, any);
                anchor.Watch(w, Transform.ShapeChanged);
            }
            else t.Watch(w, c.body != null ? Transform.ShapeChanged | Transform.LayerChanged : any);
            return;
        }
        t.Watch(w, any);
        for (var p = t.Parent; p != null; p = p.Parent) p.Watch(w, above);
    }

    /// <summary>A body hears every change of its transform's world placement but its own writes from the step.</summary>
    static void WatchChain(Rigidbody2D rb)
    {
        var w = rb.Watch;
        w.epoch++;
        w.rewatch = false;
        var t = rb.Transform;
        t.Watch(w, Transform.PoseChanged | Transform.ShapeChanged);
        for (var p = t.Parent; p != null; p = p.Parent)
            p.Watch(w, Transform.PoseChanged | Transform.QuietPoseChanged | Transform.ShapeChanged);
    }

    /// <summary>
    /// Out of the simulation a part hears nothing (its entries go at the transforms' next change); coming back
    /// always marks it (MakeLive, the attach queue), and it then watches afresh.
    /// </summary>
    static void Unwatch(PhysicsWatch w)
    {
        w.epoch++;
        w.rewatch = true;
    }

    /// <summary>Brings bodies and shapes up to date with the transforms (done before every step and query).</summary>
    public void SyncTransforms()
    {
        if (attachQueue.Count > 0)
        {
            for (int i = 0; i < attachQueue.Count; i++)
            {
                var c = attachQueue[i];
                Attach(c);
                c.Mark();
            }
            attachQueue.Clear();
        }
        if (markedBodies.Count > 0) SyncBodies();
        if (markedColliders.Count > 0) SyncColliders();
    }

    // The marked parts to visit, in the order a sweep over the live list would meet them; marks made meanwhile go
    // to the spare list, which becomes the marked one.
    static List<T> TakeMarked<T>(ref List<T> marked, ref List<T> spare, Comparison<T> order)
    {
        var visit = marked;
        marked = spare;
        spare = visit;
        if (visit.Count > 1) visit.Sort(order);
        return visit;
    }

    void SyncBodies()
    {
        var visit = TakeMarked(ref markedBodies, ref visitBodies, bySeq);
        for (int i = 0; i < visit.Count; i++)
        {
            var rb = visit[i];
            rb.Watch.marked = false;
            if (!rb.live || rb.system != this || !rb.body!.Enabled) { Unwatch(rb.Watch); continue; }
            var b = rb.body!;
            if (rb.Watch.rewatch) WatchChain(rb);
            var t = rb.Transform;
            if (rb.TransformChanged(t))
            {
                AetherStep.Teleport(rb, b, AetherConvert.ToAether(t.Position2D), t.Rotation * AetherConvert.Deg2Rad);
                rb.MarkSynced();
            }
            if (rb.hasMovePosition || rb.hasMoveRotation)
            {
                var p = rb.hasMovePosition ? AetherConvert.ToAether(rb.movePosition) : b.Position;
                float r = rb.hasMoveRotation ? rb.moveRotation * AetherConvert.Deg2Rad : b.Rotation;
                rb.hasMovePosition = rb.hasMoveRotation = false;
                AetherStep.Teleport(rb, b, p, r);
            }
        }
        visit.Clear();
    }

    void SyncColliders()
    {
        var visit = TakeMarked(ref markedColliders, ref visitColliders, byId);
        for (int i = 0; i < visit.Count; i++)
        {
            var c = visit[i];
            c.Watch.marked = false;
            if (!c.live || c.system != this) { Unwatch(c.Watch); continue; }
            bool active = c.IsActiveAndEnabled;
            if (!active && c.fixture == null && !c.needsAttach)
            {
                // Switched off: back in the list when it is next enabled (QueueAttach).
                c.live = false;
                liveColliders.RemoveAt(LiveIndex(c));
                queriersStale = true;
                Unwatch(c.Watch);
                continue;
            }
            // Waiting for its attach, which marks it again.
            if (c.needsAttach) continue;
            if (!active || (c.body == null && c.staticBody == null))
            {
                // Nothing to place yet: looked at again at every sync until that changes.
                c.Mark();
                continue;
            }
            if (c.Watch.rewatch) WatchChain(c);
            var so = c.SceneObject;
            var t = so.Transform;
            if (so.Parent != c.attachedParent) { Attach(c); continue; }
            if (c.staticBody != null && t.version != c.staticVersion)
            {
                c.staticBody.SetTransform(AetherConvert.ToAether(t.Position2D), t.Rotation * AetherConvert.Deg2Rad);
                c.staticVersion = t.version;
            }
            if (c.shapeDirty) { BuildFixture(c); continue; }
            bool check;
            var anchor = AnchorOf(c, t);
            if (IsSimpleChain(t, anchor)) check = ShapeInputsChanged(c, t, anchor);
            else
            {
                int v = t.version;
                check = v != c.shapeVersion;
                c.shapeVersion = v;
            }
            if (check)
            {
                var m = RelativeMatrix(c);
                if (!Near(m, c.shapeMatrix)) BuildFixture(c);
            }
            if (c.fixture != null && c.builtLayer != so.Layer) ApplyFilter(c);
        }
        visit.Clear();
    }

    public void PhysicsStep(float dt)
    {
        SyncTransforms();
        var g = Gravity;
        for (int i = 0; i < parkedForces.Count; i++)
        {
            var rb = parkedForces[i];
            rb.forceNoted = false;
            if (rb.live || rb.body == null) continue;
            rb.force = Vector2.Zero;
            rb.torque = 0;
        }
        parkedForces.Clear();
        // Bodies at rest were found to stay exactly where and as they are at this step's length and gravity.
        if (dt != restDt || g != restGravity || stepper.Gravity != restAetherGravity)
        {
            for (int i = 0; i < liveBodies.Count; i++) liveBodies[i].resting = false;
            restDt = dt;
            restGravity = g;
            restAetherGravity = stepper.Gravity;
        }
        // One visit per body: drop it if it left the simulation, apply forces, gravity and drag, and offer it to
        // the lone-body step. A body at rest is passed over untouched: this step would leave it as it is (its
        // velocity a fixed point of the drag, its pose unmoved by it, nothing to synchronise or write back), and
        // whatever could change that wakes it first.
        bool lone = stepper.BeginCollect(dt);
        int kept = 0;
        long skipsBefore = RestingSkips;
        for (int i = 0; i < liveBodies.Count; i++)
        {
            var rb = liveBodies[i];
            if (rb.resting)
            {
                if (rb.drag == rb.restDrag && rb.angularDrag == rb.restAngularDrag)
                {
                    liveBodies[kept++] = rb;
                    RestingSkips++;
                    continue;
                }
                rb.resting = false;
            }
            var b = rb.body!;
            if (!b.Enabled)
            {
                rb.live = false;
                rb.force = Vector2.Zero;
                rb.torque = 0;
                continue;
            }
            liveBodies[kept++] = rb;
            var f = rb.force;
            float tq = rb.torque;
            rb.force = Vector2.Zero;
            rb.torque = 0;
            // Whether this visit left the velocities as they were, to the bit, with no force: a candidate for rest.
            bool quiet = f == Vector2.Zero && tq == 0f;
            if (b.BodyType == BodyType.Dynamic)
            {
                var v0 = b.LinearVelocity;
                float w0 = b.AngularVelocity;
                var v = AetherConvert.FromAether(v0);
                v += (f / rb.mass + g * rb.gravityScale) * dt;
                v *= 1f / (1f + MathF.Max(0f, rb.drag) * dt);
                b.LinearVelocity = AetherConvert.ToAether(v);
                if (b.FixedRotation) b.AngularVelocity = 0f;
                else
                {
                    float w = b.AngularVelocity;
                    if (b.Inertia > 0) w += tq / b.Inertia * dt;
                    w *= 1f / (1f + MathF.Max(0f, rb.angularDrag) * dt);
                    b.AngularVelocity = w;
                }
                quiet = quiet && AetherStep.Same(v0, b.LinearVelocity) && AetherStep.Same(w0, b.AngularVelocity);
            }
            rb.quietStep = quiet;
            if (quiet)
            {
                rb.restDrag = rb.drag;
                rb.restAngularDrag = rb.angularDrag;
            }
            if (lone) lone = stepper.Offer(rb, b);
        }

        if (kept < liveBodies.Count) liveBodies.RemoveRange(kept, liveBodies.Count - kept);

        if (stepper.Step(dt, liveBodies, lone, RestingSkips != skipsBefore)) return;

        for (int i = 0; i < liveBodies.Count; i++)
        {
            var rb = liveBodies[i];
            var b = rb.body!;
            if (b.Enabled) WriteBack(rb, b);
        }
    }

    float restDt = float.NaN;
    Vector2 restGravity;
    nkast.Aether.Physics2D.Common.Vector2 restAetherGravity;

    /// <summary>Body visits passed over because the body was at rest (tests see the path taken).</summary>
    internal long RestingSkips { get; private set; }

    /// <summary>Writes the body's pose to its transform, unless neither moved since the last write; true when it wrote.</summary>
    internal static bool WriteBack(Rigidbody2D rb, Body b)
    {
        var p = AetherConvert.FromAether(b.Position);
        float r = b.Rotation;
        var t = rb.Transform;
        if (p == rb.writtenPosition && r == rb.writtenRotation && !rb.TransformChanged(t)) return false;
        t.SetPositionQuiet(p, r * AetherConvert.Rad2Deg);
        rb.NoteTransform(t);
        rb.writtenPosition = p;
        rb.writtenRotation = r;
        return true;
    }

    // ---- overlap events --------------------------------------------------------------------------

    enum EventKind { TriggerEnter, TriggerExit, CollisionEnter }

    readonly struct Pair : IEquatable<Pair>
    {
        public readonly Collider2D A, B;
        public readonly bool Trigger;

        public Pair(Collider2D a, Collider2D b, bool trigger)
        {
            if (a.id > b.id) (a, b) = (b, a);
            A = a;
            B = b;
            Trigger = trigger;
        }

        public bool Equals(Pair o) => ReferenceEquals(A, o.A) && ReferenceEquals(B, o.B);
        public override bool Equals(object? obj) => obj is Pair p && Equals(p);
        public override int GetHashCode() => A.id * 397 ^ B.id;
    }

    public void AfterPhysicsStep()
    {
        current.Clear();
        FindTriggerOverlaps();
        var head = world.ContactList;
        for (var contact = head.Next; contact != head; contact = contact.Next)
        {
            var fa = contact.FixtureA;
            var fb = contact.FixtureB;
            if (fa?.Tag is not Collider2D a || fb?.Tag is not Collider2D b) continue;
            bool trigger = fa.IsSensor || fb.IsSensor;
            bool touching;
            if (trigger)
            {
                fa.Body.GetTransform(out ATransform xa);
                fb.Body.GetTransform(out ATransform xb);
                touching = ShapeOverlap.Test(fa.Shape, xa, fb.Shape, xb);
            }
            else touching = contact.IsTouching;
            if (touching) current.Add(new Pair(a, b, trigger));
        }

        foreach (var p in current)
            if (!previous.Contains(p)) events.Add((p, p.Trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter));
        foreach (var p in previous)
            if (p.Trigger && !current.Contains(p)) events.Add((p, EventKind.TriggerExit));
        (previous, current) = (current, previous);

        if (events.Count == 0) return;
        for (int i = 0; i < events.Count; i++)
        {
            var (pair, kind) = events[i];
            if (kind != EventKind.TriggerExit && (pair.A.fixture == null || pair.B.fixture == null))
            {
                // Switched off by an earlier handler this step: no enter now, and a fresh enter once it is back.
                previous.Remove(pair);
                continue;
            }
            Deliver(pair.A, pair.B, kind);
            Deliver(pair.B, pair.A, kind);
        }
        events.Clear();
    }

    Collider2D? triggerQuery;
    Fixture? triggerFixture;
    Body? triggerBody;
    bool triggerDynamic;
    int triggerMask;
    ATransform triggerTransform;
    QueryReportFixtureDelegate? triggerCallback;
    TreeWalk? treeWalk;

    // The triggers that look around at each step, in the live colliders' order, with whether each listens itself:
    // worked out again only when a collider comes or goes, gains or loses its shape, body or trigger flag, or any
    // object's components change (which is what decides who listens).
    readonly List<Collider2D> queriers = new();
    readonly List<bool> queriersListen = new();
    bool queriersStale = true;
    int queriersEpoch;
    bool solidListens;

    /// <summary>Work the triggers out afresh at every step (tests compare the two).</summary>
    internal bool RecheckTriggersEveryStep { get; set; }

    void FindQueriers()
    {
        queriersStale = false;
        queriersEpoch = SceneObject.ComponentsEpoch;
        queriers.Clear();
        queriersListen.Clear();
        // Only pairs where one side listens for overlaps matter. A trigger that does not listen itself still looks
        // around when some solid collider listens, so that collider hears it.
        solidListens = false;
        for (int i = 0; i < liveColliders.Count && !solidListens; i++)
        {
            var c = liveColliders[i];
            if (c.fixture != null && !c.isTrigger && c.ListensForTriggers()) solidListens = true;
        }
        for (int i = 0; i < liveColliders.Count; i++)
        {
            var c = liveColliders[i];
            if (c.fixture == null || !c.isTrigger) continue;
            bool listens = c.ListensForTriggers();
            if (!listens && !solidListens) continue;
            queriers.Add(c);
            queriersListen.Add(listens);
        }
    }

    // Each trigger asks the broad-phase tree for fixtures near it and tests the shapes exactly: the solver never
    // makes contacts for triggers, which keeps the step cheap when many sensors overlap.
    void FindTriggerOverlaps()
    {
        triggerCallback ??= TriggerReport;
        if (queriersStale || queriersEpoch != SceneObject.ComponentsEpoch || RecheckTriggersEveryStep) FindQueriers();
        treeWalk ??= new TreeWalk(world);
        // Walks the tree as its own query does, in the same order; the query itself if the tree cannot be read.
        bool walk = treeWalk.Prepare();
        for (int i = 0; i < queriers.Count; i++)
        {
            var c = queriers[i];
            var f = c.fixture;
            if (f == null || !c.isTrigger || !c.triggerOverlaps) continue;
            var body = f.Body;
            if (!body.Enabled) continue;
            triggerListens = queriersListen[i];
            triggerQuery = c;
            triggerFixture = f;
            triggerBody = body;
            triggerDynamic = body.BodyType == BodyType.Dynamic;
            triggerMask = layerMasks[ClampLayer(c.SceneObject.Layer)];
            body.GetTransform(out triggerTransform);
            f.Shape.ComputeAABB(out AABB aabb, ref triggerTransform, 0);
            if (walk)
            {
                treeWalk.Begin(aabb);
                for (var other = treeWalk.Next(); other != null; other = treeWalk.Next()) TriggerReport(other);
            }
            else world.QueryAABB(triggerCallback, ref aabb);
        }
        triggerQuery = null;
        triggerFixture = null;
        triggerBody = null;
    }

    bool triggerListens;

    bool TriggerReport(Fixture other)
    {
        if (other == triggerFixture) return true;
        var ob = other.Body;
        if (ob == triggerBody || other.Tag is not Collider2D b || !ob.Enabled || !b.triggerOverlaps) return true;
        if (!triggerListens && !b.ListensForTriggers()) return true;
        // As in the solver: at least one side must be a dynamic body, and the layers must meet.
        if (!triggerDynamic && ob.BodyType != BodyType.Dynamic) return true;
        if ((triggerMask & (1 << ClampLayer(b.SceneObject.Layer))) == 0) return true;
        ob.GetTransform(out ATransform xb);
        if (ShapeOverlap.Test(triggerFixture!.Shape, triggerTransform, other.Shape, xb)) current.Add(new Pair(triggerQuery!, b, true));
        return true;
    }

    static void Deliver(Collider2D self, Collider2D other, EventKind kind)
    {
        if (self.IsDestroyed || !self.SceneObject.ActiveInHierarchy) return;
        DeliverTo(self.SceneObject, other, kind);
        var rb = self.body;
        if (rb != null && rb.SceneObject != self.SceneObject && !rb.IsDestroyed && rb.SceneObject.ActiveInHierarchy)
            DeliverTo(rb.SceneObject, other, kind);
    }

    static void DeliverTo(SceneObject target, Collider2D other, EventKind kind)
    {
        var list = target.ComponentList;
        var found = ContactListeners.Of(target);
        var indices = kind switch
        {
            EventKind.TriggerEnter => found.triggerEnter,
            EventKind.TriggerExit => found.triggerExit,
            _ => found.collisionEnter,
        };
        int version = target.componentsVersion;
        for (int k = 0; k < indices.Length; k++)
        {
            int i = indices[k];
            Call(list[i], other, kind);
            if (target.componentsVersion != version)
            {
                // A handler added or removed components: go on over the list as it now is.
                for (i++; i < list.Count; i++) Call(list[i], other, kind);
                return;
            }
        }
    }

    static void Call(Component c, Collider2D other, EventKind kind)
    {
        if (c.IsDestroyed) return;
        try
        {
            switch (kind)
            {
                case EventKind.TriggerEnter when c is ITriggerEnter2D t: t.OnTriggerEnter2D(other); break;
                case EventKind.TriggerExit when c is ITriggerExit2D t: t.OnTriggerExit2D(other); break;
                case EventKind.CollisionEnter when c is ICollisionEnter2D t: t.OnCollisionEnter2D(other); break;
            }
        }
        catch (Exception e) { Debug.LogError("Contact event of " + c + " failed", e); }
    }

    // ---- queries ---------------------------------------------------------------------------------

    readonly List<Collider2D> queryResults = new();
    CircleShape? queryCircle;
    ATransform queryTransform;
    int queryMask;
    QueryReportFixtureDelegate? overlapCircleCallback;

    /// <summary>Colliders whose shapes overlap the circle, on layers in the mask.</summary>
    public Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = -1)
    {
        SyncTransforms();
        queryResults.Clear();
        queryCircle ??= new CircleShape(radius, 1f);
        queryCircle.Radius = MathF.Max(radius, 1e-5f);
        queryTransform = new ATransform(AetherConvert.ToAether(point), 0f);
        queryMask = layerMask;
        overlapCircleCallback ??= OverlapCircleReport;
        var aabb = new AABB(AetherConvert.ToAether(point - new Vector2(radius)), AetherConvert.ToAether(point + new Vector2(radius)));
        world.QueryAABB(overlapCircleCallback, ref aabb);
        foreach (var c in outOfTree)
            if (InWorld(c, out var f)) OverlapCircleReport(f);
        return queryResults.ToArray();
    }

    bool OverlapCircleReport(Fixture f)
    {
        if (f.Tag is not Collider2D c || !InMask(c, queryMask)) return true;
        f.Body.GetTransform(out ATransform xf);
        if (ShapeOverlap.Test(queryCircle!, queryTransform, f.Shape, xf) && !queryResults.Contains(c)) queryResults.Add(c);
        return true;
    }

    /// <summary>The first collider (in no particular order) containing the point, on layers in the mask.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = -1)
    {
        SyncTransforms();
        Collider2D? found = null;
        var p = AetherConvert.ToAether(point);
        var aabb = new AABB(p, p);
        world.QueryAABB(f =>
        {
            if (f.Tag is Collider2D c && InMask(c, layerMask) && f.TestPoint(ref p)) { found = c; return false; }
            return true;
        }, ref aabb);
        foreach (var c in outOfTree)
            if (found == null && InWorld(c, out var f) && InMask(c, layerMask) && f.TestPoint(ref p)) found = c;
        return found;
    }

    /// <summary>The nearest collider the ray meets within the distance, on layers in the mask.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = 1000f, int layerMask = -1)
    {
        SyncTransforms();
        var dir = direction.LengthSquared() > 0 ? Vector2.Normalize(direction) : Vector2.UnitX;
        var end = origin + dir * distance;
        var best = default(RaycastHit2D);
        float bestFraction = float.MaxValue;
        world.RayCast((f, point, normal, fraction) =>
        {
            if (f.Tag is not Collider2D c || !InMask(c, layerMask)) return -1f;
            if (fraction < bestFraction)
            {
                bestFraction = fraction;
                best = new RaycastHit2D(c, AetherConvert.FromAether(point), AetherConvert.FromAether(normal), fraction * distance, fraction);
            }
            return fraction;
        }, AetherConvert.ToAether(origin), AetherConvert.ToAether(end));
        var input = new RayCastInput { Point1 = AetherConvert.ToAether(origin), Point2 = AetherConvert.ToAether(end), MaxFraction = 1f };
        foreach (var c in outOfTree)
        {
            if (!InWorld(c, out var f) || !InMask(c, layerMask)) continue;
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                if (!f.RayCast(out RayCastOutput hit, ref input, child) || hit.Fraction >= bestFraction) continue;
                bestFraction = hit.Fraction;
                var point = input.Point1 + hit.Fraction * (input.Point2 - input.Point1);
                best = new RaycastHit2D(c, AetherConvert.FromAether(point), AetherConvert.FromAether(hit.Normal), hit.Fraction * distance, hit.Fraction);
            }
        }
        return best;
    }

    // A collider out of the tree that the tree would hold: its body is in the simulation.
    static bool InWorld(Collider2D c, out Fixture f)
    {
        f = c.fixture!;
        return f != null && f.Body.Enabled;
    }

    static bool InMask(Collider2D c, int mask) => (mask & (1 << ClampLayer(c.SceneObject.Layer))) != 0;
}
