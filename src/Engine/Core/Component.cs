using System.Collections;
using System.Reflection;

namespace Ironvale.Engine;

/// <summary>Hooks a component overrides; found once per type so the loop only calls what exists.</summary>
[Flags]
internal enum Hooks
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    LateFrame = 4,
}

/// <summary>
/// Behaviour attached to a scene object. Hooks: Awake (first activation), OnEnable, Start (once, deferred to
/// before its first frame, only while active and enabled), OnPhysicsStep, OnFrame, OnLateFrame, OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enableCalled;
    internal bool destroyed;
    internal bool startQueued;
    internal bool registered;
    internal Hooks hooks;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed => destroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (destroyed || SceneObject == null) return;
            UiTree.ComponentChanged(this);
            if (value) SceneObject.World?.EnableComponent(this);
            else SceneObject.World?.DisableComponent(this);
        }
    }

    // Asked by the engine loops for every body, collider and animator each step: inlined, the object read once.
    public bool IsActiveAndEnabled
    {
        [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            var o = SceneObject;
            return enabled && !destroyed && o != null && o.ActiveInHierarchy && o.World != null;
        }
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on a freshly cloned component with the component it was cloned from.</summary>
    protected internal virtual void OnCloned(Component source) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    // Timed calls by method name, on game time.
    public void Invoke(string methodName, float seconds) => WorldOrCurrent.Invoker.Add(this, methodName, seconds, -1f);
    public void InvokeRepeating(string methodName, float seconds, float repeatRate) => WorldOrCurrent.Invoker.Add(this, methodName, seconds, repeatRate);
    public void CancelInvoke(string methodName) => WorldOrCurrent.Invoker.Cancel(this, methodName);
    public void CancelInvoke() => WorldOrCurrent.Invoker.Cancel(this, null);
    public bool IsInvoking(string methodName) => WorldOrCurrent.Invoker.IsInvoking(this, methodName);
    public bool IsInvoking() => WorldOrCurrent.Invoker.IsInvoking(this, null);

    // Routines.
    public Routine? StartRoutine(IEnumerator routine) => WorldOrCurrent.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine != null) WorldOrCurrent.Routines.Stop(routine); }
    public void StopAllRoutines() => WorldOrCurrent.Routines.StopAll(this);

    World WorldOrCurrent => SceneObject?.World ?? World.Current;

    internal static Hooks HooksOf(Type t) => hookCache.GetOrAdd(t, static type =>
    {
        Hooks h = Hooks.None;
        if (Overrides(type, nameof(OnPhysicsStep))) h |= Hooks.PhysicsStep;
        if (Overrides(type, nameof(OnFrame))) h |= Hooks.Frame;
        if (Overrides(type, nameof(OnLateFrame))) h |= Hooks.LateFrame;
        return h;
    });

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hooks> hookCache = new();

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}
