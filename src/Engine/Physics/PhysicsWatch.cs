namespace Ironvale.Engine;

/// <summary>
/// What a collider or a body hears from the transforms its placement depends on (see <see cref="Transform.Watch"/>):
/// a change marks it for the next physics sync, which visits only marked ones and leaves the others untouched.
/// Watching again bumps the epoch, which drops every entry of the earlier one.
/// </summary>
internal sealed class PhysicsWatch
{
    public readonly Collider2D? Collider;
    public readonly Rigidbody2D? Body;
    /// <summary>0 until the first watch.</summary>
    public int epoch;
    /// <summary>In the physics world's list of marked parts.</summary>
    public bool marked;
    /// <summary>The chain of transforms above may have changed: watch it afresh at the next visit.</summary>
    public bool rewatch = true;

    public PhysicsWatch(Collider2D c) { Collider = c; }
    public PhysicsWatch(Rigidbody2D rb) { Body = rb; }

    public void Heard(int kinds)
    {
        if ((kinds & Transform.ShapeChanged) != 0) rewatch = true;
        Mark();
    }

    public void Mark()
    {
        if (marked) return;
        if (Collider != null)
        {
            if (Collider.system == null) return;
            marked = true;
            Collider.system.markedColliders.Add(Collider);
        }
        else if (Body!.system != null)
        {
            marked = true;
            Body.system.markedBodies.Add(Body);
        }
    }
}
