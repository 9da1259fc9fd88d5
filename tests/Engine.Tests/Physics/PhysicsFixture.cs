using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Engine.Tests.Physics;

/// <summary>A world stepped one 0.02 s physics step per frame, with helpers to build bodies and colliders.</summary>
sealed class PhysicsRun : IDisposable
{
    public readonly HeadlessRunner Run = new() { FrameSeconds = 0.02 };
    public World World => Run.World;
    public PhysicsWorld2D Physics => World.System<PhysicsWorld2D>();

    public void Steps(int n) => Run.Step(n);

    public Rigidbody2D Body(string name, Vector2 at, float gravityScale = 0f, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0f);
        var rb = o.AddComponent<Rigidbody2D>();
        rb.gravityScale = gravityScale;
        rb.mass = mass;
        return rb;
    }

    public static BoxCollider2D Box(SceneObject o, Vector2 size, bool trigger = false)
    {
        var b = o.AddComponent<BoxCollider2D>();
        b.size = size;
        b.isTrigger = trigger;
        return b;
    }

    public void Dispose() => Run.Dispose();
}

/// <summary>Counts the overlap events its object receives and remembers who the other side was.</summary>
sealed class ContactLog : Component, ITriggerEnter2D, ITriggerExit2D, ICollisionEnter2D
{
    public int Enters, Exits, Collisions;
    public readonly List<Collider2D> Others = new();
    public Action<Collider2D>? OnEnter;
    public bool LockedDuringEnter;

    public void OnTriggerEnter2D(Collider2D other)
    {
        Enters++;
        Others.Add(other);
        LockedDuringEnter |= other.SceneObject.World!.System<PhysicsWorld2D>().world.IsLocked;
        OnEnter?.Invoke(other);
    }

    public void OnTriggerExit2D(Collider2D other) => Exits++;
    public void OnCollisionEnter2D(Collider2D other) => Collisions++;
}

/// <summary>Adds the same force at every physics step.</summary>
sealed class Pusher : Component
{
    public Vector2 Force;
    public Rigidbody2D Body = null!;
    protected internal override void OnPhysicsStep() => Body.AddForce(Force);
}
