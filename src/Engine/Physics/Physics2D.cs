using System.Numerics;

namespace Ironvale.Engine;

/// <summary>Static access to the current world's 2D physics: gravity, layer rules and queries.</summary>
public static class Physics2D
{
    public const int AllLayers = -1;

    static PhysicsWorld2D W => World.Current.System<PhysicsWorld2D>();

    public static Vector2 gravity { get => W.Gravity; set => W.Gravity = value; }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => W.IgnoreLayerCollision(layerA, layerB, ignore);
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => W.GetIgnoreLayerCollision(layerA, layerB);

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = AllLayers) => W.OverlapCircleAll(point, radius, layerMask);
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers) => W.OverlapPoint(point, layerMask);
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = 1000f, int layerMask = AllLayers) =>
        W.Raycast(origin, direction, distance, layerMask);

    /// <summary>Brings the physics up to date with transforms moved since the last step.</summary>
    public static void SyncTransforms() => W.SyncTransforms();
}
