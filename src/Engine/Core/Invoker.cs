using System.Reflection;
using System.Reflection.Emit;

namespace Ironvale.Engine;

/// <summary>Timed calls of a component's method by name, on game time.</summary>
internal sealed class Invoker
{
    sealed class Entry
    {
        public required Component Target;
        public required string Method;
        public required Action<object> Call;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    readonly List<Entry> entries = new();
    readonly World world;
    // No live call is due before this (a lower bound: a cancel leaves it as it was), so most frames look at no entry.
    double earliest = double.PositiveInfinity;
    // Some entry was cancelled since the list was last compacted.
    bool anyCancelled;

    public Invoker(World world) { this.world = world; }

    public void Add(Component target, string method, float seconds, float repeat)
    {
        if (target.destroyed) return;
        var m = CallerOf(target.GetType(), method);
        if (m == null)
        {
            Debug.LogWarning("Invoke: no method " + method + " on " + target.GetType().Name);
            return;
        }
        double due = world.Time.time + Math.Max(0f, seconds);
        if (due < earliest) earliest = due;
        entries.Add(new Entry { Target = target, Method = method, Call = m, Due = due, Repeat = repeat });
    }

    public void Cancel(Component target, string? method)
    {
        foreach (var e in entries)
            if (e.Target == target && (method == null || e.Method == method)) { e.Cancelled = true; anyCancelled = true; }
    }

    public bool IsInvoking(Component target, string? method)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Target == target && !e.Target.destroyed && (method == null || e.Method == method)) return true;
        return false;
    }

    public void CancelAllOn(SceneObject obj)
    {
        foreach (var e in entries) if (e.Target.SceneObject == obj) { e.Cancelled = true; anyCancelled = true; }
    }

    /// <summary>Fires every call that is due. Calls added while firing wait for the next frame.</summary>
    public void Run()
    {
        double now = world.Time.time;
        if (earliest > now + 1e-9)
        {
            // Nothing is due: only drop what was cancelled. An entry whose target died without a cancel
            // (a template's) is dropped once it is due; nothing fires or counts it meanwhile.
            if (anyCancelled) Compact();
            return;
        }
        int n = entries.Count;
        // Calls added while firing lower this again through Add.
        earliest = double.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled) continue;
            // The time first: a call that is not due needs no look at its target.
            if (e.Due > now + 1e-9) { if (e.Due < earliest) earliest = e.Due; continue; }
            if (e.Target.destroyed) { e.Cancelled = true; continue; }
            if (e.Repeat > 0) { e.Due += e.Repeat; if (e.Due < earliest) earliest = e.Due; }
            else e.Cancelled = true;
            try { e.Call(e.Target); }
            catch (Exception ex) { Debug.LogError("Invoke " + e.Method + " failed", ex); }
        }
        Compact();
    }

    void Compact()
    {
        anyCancelled = false;
        entries.RemoveAll(static e => e.Cancelled);
    }

    internal int Count => entries.Count(e => !e.Cancelled && !e.Target.destroyed);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), Action<object>?> callers = new();

    /// <summary>
    /// A direct call of the method on a target of the type, made once per type and name: a reflection invoke per
    /// firing cost more than the walk it sits in. A virtual method is called virtually, as a reflection invoke does.
    /// </summary>
    static Action<object>? CallerOf(Type t, string name) => callers.GetOrAdd((t, name), static key =>
    {
        var m = Resolve(key.Item1, key.Item2);
        if (m == null) return null;
        var dm = new DynamicMethod("Invoke_" + key.Item2, null, [typeof(object)], typeof(Invoker).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, m.DeclaringType!);
        il.Emit(m.IsVirtual ? OpCodes.Callvirt : OpCodes.Call, m);
        if (m.ReturnType != typeof(void)) il.Emit(OpCodes.Pop);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object>>();
    });

    // The callers are kept per type and name, so each method is looked up once.
    static MethodInfo? Resolve(Type t, string name)
    {
        for (var cur = t; cur != null; cur = cur.BaseType)
        {
            var m = cur.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    }
}
