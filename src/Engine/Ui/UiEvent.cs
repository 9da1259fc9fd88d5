namespace Ironvale.Engine;

/// <summary>
/// A list of listeners a widget fires (a button's click, a toggle's value change). Listeners added while it fires
/// run from the next firing on; a listener that throws is logged and the others still run.
/// </summary>
public class UiEvent
{
    readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Debug.LogError("UI event listener failed", e); }
        }
    }

    /// <summary>A copy for a cloned widget; listeners bound to components of the cloned tree follow the clone.</summary>
    internal UiEvent CloneFor(Component source, Component clone)
    {
        var copy = new UiEvent();
        foreach (var l in listeners) copy.listeners.Add(UiCloneMap.Remap(l, source, clone));
        return copy;
    }
}

/// <summary>A list of listeners that receive a value.</summary>
public class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Debug.LogError("UI event listener failed", e); }
        }
    }

    internal UiEvent<T> CloneFor(Component source, Component clone)
    {
        var copy = new UiEvent<T>();
        foreach (var l in listeners) copy.listeners.Add(UiCloneMap.Remap(l, source, clone));
        return copy;
    }
}

/// <summary>
/// Points a listener bound to a component near a cloned widget at the clone's counterpart: the same path from the
/// widget's object (up to the common ancestor, then down by child index) with a component of the same type found
/// there. A target outside the cloned tree resolves to itself or is kept as it was.
/// </summary>
internal static class UiCloneMap
{
    public static TDelegate Remap<TDelegate>(TDelegate listener, Component source, Component clone) where TDelegate : Delegate
    {
        if (listener.Target is not Component target || listener.Method.IsStatic) return listener;
        var mapped = Counterpart(target, source, clone);
        if (mapped == null || ReferenceEquals(mapped, target)) return listener;
        try { return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, listener.Method); }
        catch (ArgumentException) { return listener; }
    }

    static Component? Counterpart(Component target, Component source, Component clone)
    {
        var s = source.SceneObject;
        var t = target.SceneObject;
        if (s == null || t == null) return null;
        // Common ancestor of the widget's object and the target's object.
        var ancestors = new List<SceneObject>();
        for (var o = s; o != null; o = o.Parent) ancestors.Add(o);
        var down = new List<int>();
        SceneObject? common = null;
        for (var o = t; o != null; o = o.Parent)
        {
            int up = ancestors.IndexOf(o);
            if (up >= 0) { common = o; break; }
            if (o.Parent == null) return null;
            down.Add(o.GetSiblingIndex());
        }
        if (common == null) return null;
        int levels = ancestors.IndexOf(common);
        var c = clone.SceneObject;
        for (int i = 0; i < levels; i++)
        {
            if (c.Parent == null) return null;
            c = c.Parent;
        }
        if (c.Name != common.Name) return null;
        for (int i = down.Count - 1; i >= 0; i--)
        {
            int idx = down[i];
            if (idx >= c.Children.Count) return null;
            c = c.Children[idx];
        }
        if (c.Name != t.Name) return null;
        int index = IndexOf(t, target);
        if (index < 0 || index >= c.Components.Count) return null;
        var candidate = c.Components[index];
        return candidate.GetType() == target.GetType() ? candidate : null;
    }

    static int IndexOf(SceneObject o, Component c)
    {
        for (int i = 0; i < o.Components.Count; i++) if (ReferenceEquals(o.Components[i], c)) return i;
        return -1;
    }
}
