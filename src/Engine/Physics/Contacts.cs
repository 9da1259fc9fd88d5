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

/// <summary>
/// Where on an object the components hearing each kind of overlap event sit, as of a version of its component list:
/// delivering an event then skips every other component without asking each one what it is.
/// </summary>
internal sealed class ContactListeners
{
    static readonly int[] none = [];
    int version = -1;
    internal int[] triggerEnter = none, triggerExit = none, collisionEnter = none;

    public static ContactListeners Of(SceneObject o)
    {
        var l = o.contactListeners ??= new ContactListeners();
        if (l.version != o.componentsVersion) l.Refresh(o);
        return l;
    }

    void Refresh(SceneObject o)
    {
        version = o.componentsVersion;
        var list = o.ComponentList;
        triggerEnter = Find<ITriggerEnter2D>(list);
        triggerExit = Find<ITriggerExit2D>(list);
        collisionEnter = Find<ICollisionEnter2D>(list);
    }

    static int[] Find<T>(List<Component> list)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++) if (list[i] is T) n++;
        if (n == 0) return none;
        var found = new int[n];
        n = 0;
        for (int i = 0; i < list.Count; i++) if (list[i] is T) found[n++] = i;
        return found;
    }
}
