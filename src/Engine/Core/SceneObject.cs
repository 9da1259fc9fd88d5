/*
 * Holds the object tree and its components, and tells World when component hooks are due.
 * SetActive and SetParent end in UpdateActive, which compares the old and new state and walks the
 * subtree through Activate or Deactivate. Destruction of a world object is queued in World, and
 * TearDown then disables the subtree before destroying it, while templates are only marked. Clone
 * builds an inactive copy, remaps its references and activates it last. Hooks may change the tree
 * while it is being walked, so the activation and teardown loops run over array copies and the
 * active flag is tested again after a hook.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Ironvale.Engine;

/// <summary>
/// An object in a scene: a name, a tag, an active flag, a transform, children and components.
/// Objects made with <see cref="CreateTemplate"/> live outside every scene; their hooks never run until cloned.
/// </summary>
public sealed class SceneObject
{
    /// <summary>
    /// The order is the sibling order. An object without a parent is listed among its world's roots
    /// instead.
    /// </summary>
    readonly List<SceneObject> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;
    /// <summary>
    /// Cached result of activeSelf here and on the ancestors. It stays false in a template, so the
    /// searches below have to ask IsTemplate as well.
    /// </summary>
    bool activeInHierarchy;
    internal bool destroyed;
    internal bool pendingDestroy;
    internal Scene? scene;
    /// <summary>Bumps whenever a component is added or removed.</summary>
    internal int componentsVersion;
    // Changes whenever any object's components change (a look-up made over many objects is good while it holds).
    internal static int ComponentsEpoch;
    // What kinds of UI components the object has, as of uiKindsVersion (kept by the UI event system).
    internal int uiKindsVersion = -1;
    internal byte uiKinds;
    internal Component? uiGraphic;
    // Which components hear overlap events (kept by the physics world).
    internal ContactListeners? contactListeners;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer
    {
        get => layer;
        set { if (layer == value) return; layer = value; Transform.Notify(Transform.LayerChanged); }
    }
    int layer;
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    /// <summary>
    /// A destroyed component can still be in this list, which is why the look-ups test its
    /// destroyed flag.
    /// </summary>
    public IReadOnlyList<Component> Components => components;
    /// <summary>Changes whenever a component is added or removed: a cached component lookup is good while it holds.</summary>
    public int ComponentsVersion => componentsVersion;
    // The same lists for engine loops that run every frame (no interface calls).
    internal List<SceneObject> ChildList => children;
    internal List<Component> ComponentList => components;
    /// <summary>The world this object lives in; null for templates.</summary>
    public World? World { get; private set; }
    /// <summary>
    /// World is assigned only in the constructor, so an object stays a template, or stays in its
    /// world, for life.
    /// </summary>
    public bool IsTemplate => World == null;
    public bool IsDestroyed => destroyed;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    /// <summary>
    /// Only the root's scene field counts, so moving an object under another parent changes its
    /// scene with no update of the subtree.
    /// </summary>
    public Scene? Scene { get { var o = this; while (o.Parent != null) o = o.Parent; return o.scene; } }

    /// <summary>Creates an object at the root of the current world's active scene.</summary>
    public SceneObject(string name = "Object") : this(name, World.Current) { }

    /// <summary>
    /// With a world, the object starts out active and listed as a root. No hook is missed by
    /// setting the flag directly, since it has no components yet.
    /// </summary>
    SceneObject(string name, World? world)
    {
        Name = name;
        Transform = new Transform(this);
        World = world;
        if (world != null)
        {
            activeInHierarchy = true;
            world.AddRoot(this);
        }
    }

    /// <summary>A template object outside every scene; clone it with <see cref="Instantiate"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    /// <summary>Creates a child object under this one (in the same world, or a template part).</summary>
    public SceneObject CreateChild(string name)
    {
        // The child is born as an active root. SetParent then takes it off the root list and
        // switches it off if this object is inactive; passing false keeps its local transform.
        var c = new SceneObject(name, World);
        c.SetParent(this, false);
        return c;
    }

    // ---- hierarchy -------------------------------------------------------------------------------

    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        // Setting the same parent again does nothing, not even move the object to the end of its
        // siblings; SetSiblingIndex does that.
        if (parent == Parent) return;
        if (parent != null && parent.World != World)
            throw new InvalidOperationException("Cannot parent across worlds or between a template and a scene object");
        // The walk starts at the new parent itself, so it refuses both the object and its
        // descendants. A cycle would make the loops that climb Parent run forever.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("Cannot parent an object under itself");
        // Read before the links change, because the world pose depends on the old parent. Scale is
        // not restored: the local scale simply carries over.
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        bool wasActive = activeInHierarchy;

        // UiTree is told twice, here under the old parent and again below under the new one.
        UiTree.ObjectChanged(this);
        if (Parent != null) World.RemoveRef(Parent.children, this);
        else World?.RemoveRoot(this);
        // Parent, Transform.parent and the parent's child list describe one link and have to
        // change together.
        Parent = parent;
        Transform.parent = parent?.Transform;
        if (parent != null) parent.children.Add(this);
        else World?.AddRoot(this);

        Transform.MarkDirty();
        if (worldPositionStays)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
        }
        UiTree.ObjectChanged(this);
        // An active object moved under an inactive parent has wasActive true and a new state of
        // false, so its subtree is deactivated. Between two active parents nothing changes and no
        // hook runs.
        if (World != null) UpdateActive(wasActive);
    }

    public void SetSiblingIndex(int index)
    {
        // Siblings are the parent's children, or the world's roots for a parentless object. A
        // parentless template has neither and is left alone.
        var list = Parent?.children ?? World?.RootsOf(this);
        if (list == null) return;
        UiTree.ObjectChanged(this);
        list.Remove(this);
        // The clamp sees the list after the removal. With three siblings two remain, so
        // int.MaxValue becomes 2 and the object goes in last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int GetSiblingIndex() => (Parent?.children ?? World?.RootsOf(this))?.IndexOf(this) ?? 0;
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public SceneObject? FindChild(string name)
    {
        // Looks at direct children only, active or not; the first in sibling order wins.
        foreach (var c in children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant at any depth by name, depth first.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    // ---- activation ------------------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = activeInHierarchy;
        activeSelf = value;
        // Under an inactive parent only activeSelf changes: the new state is true && false, equal
        // to the old one, so no hook runs until the parent's Activate reaches this child.
        if (World != null && !destroyed) UpdateActive(was);
    }

    void UpdateActive(bool wasActive)
    {
        bool now = activeSelf && (Parent?.activeInHierarchy ?? true);
        if (now == wasActive && now == activeInHierarchy) return;
        UiTree.ObjectChanged(this);
        if (now) Activate(); else Deactivate();
    }

    void Activate()
    {
        if (activeInHierarchy || !activeSelf) return;
        // Set before the hooks, so that they see an active object and a nested call returns at
        // once. A component added by a hook is then awoken by AddComponent, as the array copy
        // below doesn't include it.
        activeInHierarchy = true;
        var w = World!;
        foreach (var c in components.ToArray())
        {
            if (c.destroyed) continue;
            w.AwakeComponent(c);
            if (!activeInHierarchy) return; // a hook turned us off again
            if (c.Enabled) w.EnableComponent(c);
        }
        // Children follow the object's own components, so a parent's hooks run before theirs. A
        // child switched off by itself is skipped with its whole subtree.
        foreach (var child in children.ToArray())
            if (child.activeSelf) child.Activate();
    }

    void Deactivate()
    {
        if (!activeInHierarchy) return;
        activeInHierarchy = false;
        var w = World!;
        foreach (var c in components.ToArray()) w.DisableComponent(c);
        // Stopping marks the routines as done, so they do not resume when the object is activated
        // again; they have to be started anew.
        w.Routines.StopAllOn(this);
        foreach (var child in children.ToArray()) child.Deactivate();
    }

    // ---- components ------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject != null && component.SceneObject != this)
            throw new InvalidOperationException("Component already belongs to another object");
        // The owner and the hooks must be in place before AwakeComponent runs below.
        component.SceneObject = this;
        component.hooks = Component.HooksOf(component.GetType());
        components.Add(component);
        componentsVersion++;
        ComponentsEpoch++;
        UiTree.ComponentChanged(component);
        // On an inactive object the component is only listed; Activate awakes it later.
        if (World != null && activeInHierarchy && !destroyed)
        {
            World.AwakeComponent(component);
            // Both flags are read after the awake, which may have disabled the component or
            // switched the object off.
            if (component.Enabled && activeInHierarchy) World.EnableComponent(component);
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        // The component earliest in the list wins, and disabled ones count too.
        foreach (var c in components) if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (!c.destroyed && c is T t) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree, itself included. Templates are let through,
        // since they are never active.
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in children)
        {
            var r = ch.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Adds to the caller's list, so the recursion fills a single list: an object's own components
    /// first, then its children's in order.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return;
        foreach (var c in components) if (!c.destroyed && c is T t) list.Add(t);
        foreach (var ch in children) ch.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores the active state of the ancestors.
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponentNow(Component c)
    {
        // The versions move only when something was really removed, so cached look-ups are not
        // thrown away for nothing.
        if (components.Remove(c)) { componentsVersion++; ComponentsEpoch++; UiTree.ComponentChanged(c); }
    }

    // ---- destruction -----------------------------------------------------------------------------

    /// <summary>Destroys the object (and its children) at the end of the frame, or after a delay in game time.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.destroyed) return;
        // A template has no world to queue it, so it is marked at once and the delay plays no
        // part.
        if (obj.World == null) { obj.DestroyTemplate(); return; }
        obj.World.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.destroyed) return;
        var w = component.SceneObject?.World;
        // Without a world no hooks are run: the component is marked and taken off its object right
        // away.
        if (w == null) { component.destroyed = true; component.SceneObject?.RemoveComponentNow(component); return; }
        w.QueueDestroy(component);
    }

    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        if (obj.World == null) { obj.DestroyTemplate(); return; }
        obj.World.DestroyNow(obj);
    }

    void DestroyTemplate()
    {
        destroyed = true;
        foreach (var c in children.ToArray()) c.DestroyTemplate();
        foreach (var c in components) c.destroyed = true;
    }

    internal void TearDown(World w)
    {
        if (destroyed) return;
        // Disable the whole subtree first, then destroy: OnDisable before OnDestroy everywhere.
        if (activeInHierarchy) { UiTree.ObjectChanged(this); Deactivate(); }
        // Runs while the object is still linked to its parent, so OnDestroy hooks can reach it.
        // Only the top object is unlinked afterwards; the descendants keep their links to one
        // another.
        TearDownDestroyHooks(w);
        if (Parent != null) { Parent.children.Remove(this); Parent = null; Transform.DetachFromDestroyedParentLink(); }
        else w.RemoveRoot(this);
    }

    void TearDownDestroyHooks(World w)
    {
        // Children go before the object's own components, the reverse of Activate. The destroyed
        // flag is set last, so IsDestroyed is still false during an object's own destroy hooks.
        foreach (var ch in children.ToArray()) ch.TearDownDestroyHooks(w);
        foreach (var c in components.ToArray()) w.DestroyComponentNow(c, removeFromObject: false);
        w.Invoker.CancelAllOn(this);
        destroyed = true;
    }

    // ---- finding ---------------------------------------------------------------------------------

    /// <summary>Finds an active object by name (a path with '/' walks from a root).</summary>
    public static SceneObject? Find(string name)
    {
        var w = World.Current;
        if (name.Contains('/'))
        {
            // "/A/B" is trimmed and split into A and B. Active roots named A are tried in turn
            // until one has a child B that is active in the hierarchy.
            var parts = name.Trim('/').Split('/');
            foreach (var root in w.AllRoots())
            {
                if (root.Name != parts[0] || !root.activeInHierarchy) continue;
                var cur = root;
                // FindChild takes the first child of that name and there is no way back to a later
                // namesake under the same parent.
                for (int i = 1; i < parts.Length && cur != null; i++) cur = cur.FindChild(parts[i]);
                if (cur != null && cur.activeInHierarchy) return cur;
            }
            return null;
        }
        foreach (var o in w.Walk(false)) if (o.Name == name) return o;
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var o in World.Current.Walk(false)) if (o.Tag == tag) return o;
        return null;
    }

    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in World.Current.Walk(false)) if (o.Tag == tag) list.Add(o);
        return list;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in World.Current.Walk(includeInactive))
        {
            var c = o.GetComponent<T>();
            // T may be an interface, which has no Enabled, so the flag is read through a Component
            // pattern.
            if (c != null && (includeInactive || c is not Component comp || comp.Enabled)) return c;
        }
        return null;
    }

    /// <summary>All components of a type, in hierarchy order (scene roots in order, depth first).</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in World.Current.Walk(includeInactive))
            foreach (var c in o.components)
                if (!c.destroyed && c is T t && (includeInactive || c.Enabled)) list.Add(t);
        return list;
    }

    // ---- cloning ---------------------------------------------------------------------------------

    /// <summary>Clones an object and its children into the parent's world (else the current one); the clone keeps the source's active state.</summary>
    public static SceneObject Instantiate(SceneObject source, SceneObject? parent = null)
        => Clone(source, parent, WorldFor(parent), null);

    public static SceneObject Instantiate(SceneObject source, Vector3 position, SceneObject? parent = null)
        => Clone(source, parent, WorldFor(parent), position);

    static World WorldFor(SceneObject? parent) => parent?.World ?? World.Current;

    public static T Instantiate<T>(T sourceComponent, SceneObject? parent = null) where T : Component
    {
        var clone = Instantiate(sourceComponent.SceneObject, parent);
        int index = sourceComponent.SceneObject.components.IndexOf(sourceComponent);
        return (T)clone.components[index];
    }

    static SceneObject Clone(SceneObject source, SceneObject? parent, World world, Vector3? position)
    {
        // Maps each source object to its copy. Keys compare by reference, so a component that
        // overrides Equals cannot be mistaken for another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // Build the object tree inactive so no hook runs before every reference is remapped.
        var root = CloneTree(source, world, map);
        // With both flags off, SetParent finds no change of state and runs no hook, and the
        // SetActive(true) at the end counts as a real change.
        root.activeSelf = false;
        root.activeInHierarchy = false;
        if (parent != null) root.SetParent(parent, false);
        root.Transform.LocalPosition = source.Transform.LocalPosition;
        root.Transform.LocalRotation = source.Transform.LocalRotation;
        root.Transform.LocalScale = source.Transform.LocalScale;
        // A world position, so it has to be set after parenting.
        if (position.HasValue) root.Transform.Position = position.Value;

        // Two passes: the whole tree is remapped before the first OnCloned, so that hook can
        // follow references to any other part of the clone.
        foreach (var (from, to) in map)
            if (from is Component fc && to is Component tc) ComponentCloner.Remap(tc, map);
        foreach (var (from, to) in map)
            if (from is Component fc && to is Component tc) tc.OnCloned(fc);

        // Awake and enable hooks run inside this call, before the caller gets the clone. A clone
        // of an inactive source waits for its own SetActive(true).
        if (source.activeSelf) root.SetActive(true);
        return root;
    }

    static SceneObject CloneTree(SceneObject src, World world, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name, world) { Tag = src.Tag, Layer = src.Layer };
        // Not active while the tree is built; activation happens once at the end.
        dst.activeInHierarchy = false;
        // Children keep their own flag for the final Activate to read; Clone clears the root's.
        dst.activeSelf = src.activeSelf;
        // Fields pointing at the object or its transform are redirected through these entries.
        // References to things outside the cloned tree find none and stay as they are.
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var copy = ComponentCloner.ShallowCopy(c);
            // The shallow copy still names the source's object. It also brings its hooks along, so
            // AddComponent is not needed and the version counters are raised by hand.
            copy.SceneObject = dst;
            dst.components.Add(copy);
            dst.componentsVersion++;
            ComponentsEpoch++;
            map[c] = copy;
        }
        foreach (var ch in src.children)
        {
            var cc = CloneTree(ch, world, map);
            // The constructor listed the copy as a root. It is taken off and linked by hand, in
            // the three places SetParent keeps in step.
            world.RemoveRoot(cc);
            cc.Parent = dst;
            cc.Transform.parent = dst.Transform;
            dst.children.Add(cc);
        }
        return dst;
    }

    public override string ToString() => Name;
}
