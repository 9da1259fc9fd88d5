namespace Ironvale.Engine;

/// <summary>
/// Called on components of a collider's object (and of its body's object) when another collider starts overlapping
/// a trigger collider of the pair. Delivered after the physics step, also to components that are switched off.
/// </summary>
public interface ITriggerEnter2D
{
    void OnTriggerEnter2D(Collider2D other);
}

/// <summary>Called when a trigger overlap ends (also when one of the colliders is switched off or deactivated).</summary>
public interface ITriggerExit2D
{
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>Called when two solid (non-trigger) colliders start touching.</summary>
public interface ICollisionEnter2D
{
    void OnCollisionEnter2D(Collider2D other);
}

/// <summary>The first collider a ray met.</summary>
public readonly record struct RaycastHit2D(Collider2D? collider, System.Numerics.Vector2 point, System.Numerics.Vector2 normal, float distance, float fraction)
{
    public bool Hit => collider != null;
}
