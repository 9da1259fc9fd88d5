using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Ironvale.Engine;

/// <summary>
/// A 2D collision shape. It belongs to the nearest <see cref="Rigidbody2D"/> on its object or a parent; without one it is
/// static. The shape follows the object's offset from its body and its lossy scale. Switching the component off removes
/// the shape from the simulation; switching it on restores it.
/// </summary>
public abstract class Collider2D : Component
{
    bool trigger;
    Vector2 offsetValue;

    internal int id;
    internal PhysicsWorld2D? system;

    int listenerStamp = -1;
    bool listens;

    /// <summary>Whether a component on this collider's object or its body's object hears trigger overlaps.</summary>
    internal bool ListensForTriggers()
    {
        var own = SceneObject;
        var bodyObj = body?.SceneObject;
        int stamp = own.ComponentList.Count * 1024 + (bodyObj != null && bodyObj != own ? bodyObj.ComponentList.Count : 0);
        if (stamp == listenerStamp) return listens;
        listenerStamp = stamp;
        listens = HasListener(own) || (bodyObj != null && bodyObj != own && HasListener(bodyObj));
        return listens;
    }

    static bool HasListener(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is ITriggerEnter2D or ITriggerExit2D) return true;
        return false;
    }
    /// <summary>The body the fixture hangs on; null while detached or static.</summary>
    internal Rigidbody2D? body;
    /// <summary>Own static body when no rigidbody is found in the parents.</summary>
    internal ABody? staticBody;
    internal int staticVersion = -1;
    internal AFixture? fixture;
    internal bool needsAttach;
    internal bool live;
    internal bool shapeDirty = true;
    internal int shapeVersion = -1;
    internal Matrix3x2 shapeMatrix;
    // What shapeMatrix was last checked against (see PhysicsWorld2D.ShapeInputsChanged).
    internal Transform? shapeAnchor;
    internal int shapeOwnVersion = -1, shapeAnchorScale = -1;
    internal int builtLayer;
    internal SceneObject? attachedParent;
    PhysicsWatch? watchValue;
    internal PhysicsWatch Watch => watchValue ??= new PhysicsWatch(this);
    /// <summary>Marks the collider for the next physics sync.</summary>
    internal void Mark() => Watch.Mark();

    /// <summary>
    /// Whether the collider takes part in trigger overlaps at all. Off, triggers pass it unreported and it looks for
    /// none itself, while it keeps its place in the world (queries and solid contacts still find it): for a shape
    /// nobody listening cares about for a while, as the fallen's hit boxes. A trigger switched off here has nothing
    /// left to do in the step, so it also leaves the broad-phase tree until it is back: the step's searches no longer
    /// walk past it, and queries look at it apart.
    /// </summary>
    public bool triggerOverlaps
    {
        get => overlaps;
        set
        {
            if (overlaps == value) return;
            overlaps = value;
            system?.PlaceInTree(this);
        }
    }
    bool overlaps = true;
    /// <summary>A trigger out of overlaps whose fixture has no proxies in the broad phase (see PhysicsWorld2D.PlaceInTree).</summary>
    internal bool outOfTree;

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            trigger = value;
            if (fixture != null)
            {
                fixture.IsSensor = value;
                system?.ApplyFilter(this);
                system?.PlaceInTree(this);
            }
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset
    {
        get => offsetValue;
        set { offsetValue = value; MarkShapeDirty(); }
    }

    /// <summary>The body this collider moves with; null for a static collider.</summary>
    public Rigidbody2D? attachedRigidbody => body ?? GetComponentInParentBody();

    /// <summary>World bounding box of the shape, taken from the transform (valid before any physics step).</summary>
    public abstract Bounds bounds { get; }

    /// <summary>True when the world point lies inside the shape as placed by the transform.</summary>
    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>Builds the shape in the space of its anchor, given the collider's world matrix relative to the anchor pose.</summary>
    internal abstract Shape? CreateShape(in Matrix3x2 toAnchor);

    internal void MarkShapeDirty()
    {
        shapeDirty = true;
        Mark();
    }

    Rigidbody2D? GetComponentInParentBody()
    {
        for (var o = SceneObject; o != null; o = o.Parent)
        {
            var rb = o.GetComponent<Rigidbody2D>();
            if (rb != null) return rb;
        }
        return null;
    }

    protected internal override void Awake()
    {
        var w = SceneObject.World;
        if (w == null) return;
        w.System<PhysicsWorld2D>().Register(this);
    }

    protected internal override void OnEnable() => system?.QueueAttach(this);

    protected internal override void OnDisable() => system?.RemoveFixture(this);

    protected internal override void OnDestroy() => system?.Unregister(this);

    protected internal override void OnCloned(Component source)
    {
        id = 0;
        system = null;
        body = null;
        staticBody = null;
        staticVersion = -1;
        fixture = null;
        needsAttach = false;
        live = false;
        shapeDirty = true;
        shapeVersion = -1;
        shapeAnchor = null;
        attachedParent = null;
        watchValue = null;
        outOfTree = false;
    }

    internal static float ScaleX(in Matrix3x2 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
    internal static float ScaleY(in Matrix3x2 m) => MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
}

/// <summary>A box of <see cref="size"/> centred on <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 sizeValue = Vector2.One;

    public Vector2 size
    {
        get => sizeValue;
        set { sizeValue = value; MarkShapeDirty(); }
    }

    public override Bounds bounds
    {
        get
        {
            var m = Transform.WorldMatrix;
            Vector2 h = sizeValue * 0.5f, o = offset;
            var a = Vector2.Transform(o + new Vector2(-h.X, -h.Y), m);
            var b = Vector2.Transform(o + new Vector2(h.X, -h.Y), m);
            var c = Vector2.Transform(o + new Vector2(h.X, h.Y), m);
            var d = Vector2.Transform(o + new Vector2(-h.X, h.Y), m);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            float z = Transform.Position.Z;
            return Bounds.FromMinMax(new Vector3(min, z), new Vector3(max, z));
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        if (!Matrix3x2.Invert(Transform.WorldMatrix, out var inv)) return false;
        var local = Vector2.Transform(point, inv) - offset;
        return MathF.Abs(local.X) <= sizeValue.X * 0.5f && MathF.Abs(local.Y) <= sizeValue.Y * 0.5f;
    }

    internal override Shape? CreateShape(in Matrix3x2 toAnchor)
    {
        Vector2 h = new(MathF.Abs(sizeValue.X) * 0.5f, MathF.Abs(sizeValue.Y) * 0.5f);
        if (h.X * ScaleX(toAnchor) < 1e-4f || h.Y * ScaleY(toAnchor) < 1e-4f) return null;
        var o = offset;
        var verts = new nkast.Aether.Physics2D.Common.Vertices(4)
        {
            AetherConvert.ToAether(Vector2.Transform(o + new Vector2(-h.X, -h.Y), toAnchor)),
            AetherConvert.ToAether(Vector2.Transform(o + new Vector2(h.X, -h.Y), toAnchor)),
            AetherConvert.ToAether(Vector2.Transform(o + new Vector2(h.X, h.Y), toAnchor)),
            AetherConvert.ToAether(Vector2.Transform(o + new Vector2(-h.X, h.Y), toAnchor)),
        };
        verts.ForceCounterClockWise();
        return new PolygonShape(verts, 1f);
    }
}

/// <summary>A circle of <see cref="radius"/> centred on <see cref="Collider2D.offset"/>; the radius scales with the larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float radiusValue = 0.5f;

    public float radius
    {
        get => radiusValue;
        set { radiusValue = value; MarkShapeDirty(); }
    }

    public override Bounds bounds
    {
        get
        {
            var m = Transform.WorldMatrix;
            var c = Vector2.Transform(offset, m);
            float r = MathF.Abs(radiusValue) * MathF.Max(ScaleX(m), ScaleY(m));
            return new Bounds(new Vector3(c, Transform.Position.Z), new Vector3(2 * r, 2 * r, 0));
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        var m = Transform.WorldMatrix;
        var c = Vector2.Transform(offset, m);
        float r = MathF.Abs(radiusValue) * MathF.Max(ScaleX(m), ScaleY(m));
        return Vector2.DistanceSquared(point, c) <= r * r;
    }

    internal override Shape? CreateShape(in Matrix3x2 toAnchor)
    {
        float r = MathF.Abs(radiusValue) * MathF.Max(ScaleX(toAnchor), ScaleY(toAnchor));
        if (r < 1e-4f) return null;
        return new CircleShape(r, 1f) { Position = AetherConvert.ToAether(Vector2.Transform(offset, toAnchor)) };
    }
}
