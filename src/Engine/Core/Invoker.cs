using System.Reflection;

namespace Ironvale.Engine;

/// <summary>Timed calls of a component's method by name, on game time.</summary>
internal sealed class Invoker
{
    sealed class Entry
    {
        public required Component Target;
        public required string Method;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    readonly List<Entry> entries = new();
    readonly World world;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();

    public Invoker(World world) { this.world = world; }

    public void Add(Component target, string method, float seconds, float repeat)
    {
        if (target.destroyed) return;
        if (Resolve(target.GetType(), method) == null)
        {
            Debug.LogWarning("Invoke: no method " + method + " on " + target.GetType().Name);
            return;
        }
        entries.Add(new Entry { Target = target, Method = method, Due = world.Time.time + Math.Max(0f, seconds), Repeat = repeat });
    }

    public void Cancel(Component target, string? method)
    {
        foreach (var e in entries)
            if (e.Target == target && (method == null || e.Method == method)) e.Cancelled = true;
    }

    public bool IsInvoking(Component target, string? method)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Target == target && !e.Target.destroyed && (method == null || e.Method == method)) return true;
        return false;
    }

    public void CancelAllOn(SceneObject obj)
    {
        foreach (var e in entries) if (e.Target.SceneObject == obj) e.Cancelled = true;
    }

    /// <summary>Fires every call that is due. Calls added while firing wait for the next frame.</summary>
    public void Run()
    {
        int n = entries.Count;
        double now = world.Time.time;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.Target.destroyed) { e.Cancelled = true; continue; }
            if (e.Due > now + 1e-9) continue;
            if (e.Repeat > 0) e.Due += e.Repeat; else e.Cancelled = true;
            var m = Resolve(e.Target.GetType(), e.Method);
            try { m?.Invoke(e.Target, null); }
            catch (TargetInvocationException ex) { Debug.LogError("Invoke " + e.Method + " failed", ex.InnerException ?? ex); }
        }
        entries.RemoveAll(e => e.Cancelled);
    }

    internal int Count => entries.Count(e => !e.Cancelled);

    static MethodInfo? Resolve(Type t, string name) => methods.GetOrAdd((t, name), static key =>
    {
        for (var cur = key.Item1; cur != null; cur = cur.BaseType)
        {
            var m = cur.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    });
}
