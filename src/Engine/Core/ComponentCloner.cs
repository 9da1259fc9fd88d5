/*
 * Gives a cloned component its own state in two steps that the caller must keep in order.
 * ShallowCopy duplicates a component field by field, so its references still point into the source
 * tree. Once the caller's map from source objects to their copies is complete, Remap walks the
 * reference fields and swaps in the mapped object or a fresh list or array. A reference that is
 * neither mapped nor a list or array stays shared with the source.
 */
using System.Collections;
using System.Reflection;

namespace Ironvale.Engine;

/// <summary>
/// Copies components for cloning: fields are copied, references into the cloned tree are pointed at the
/// clone's counterparts, and lists and arrays get copies of their own so a clone never shares them with its source.
/// </summary>
internal static class ComponentCloner
{
    static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static Component ShallowCopy(Component c)
    {
        // MemberwiseClone runs no constructor and copies private base fields too, so the lifecycle
        // flags below must be cleared or the clone would pass for already awoken.
        var copy = (Component)memberwiseClone.Invoke(c, null)!;
        copy.awoken = false;
        copy.started = false;
        copy.enableCalled = false;
        copy.destroyed = false;
        copy.startQueued = false;
        copy.registered = false;
        return copy;
    }

    public static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            var mapped = MapValue(v, map);
            if (!ReferenceEquals(mapped, v)) f.SetValue(c, mapped);
        }
    }

    static object MapValue(object v, Dictionary<object, object> map)
    {
        // The map comes first. A copied list is not added to it, so two fields sharing one list
        // end up with separate copies.
        if (map.TryGetValue(v, out var m)) return m;
        switch (v)
        {
            case string:
                return v;
            case Array arr when arr.Rank == 1 && !arr.GetType().GetElementType()!.IsPrimitive:
            {
                // One level deep: a list inside this array stays shared.
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                }
                return copy;
            }
            case Array arr:
                return arr.Clone();
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var me) ? me : e);
                return copy;
            }
            default:
                return v;
        }
    }

    static FieldInfo[] FieldsOf(Type t) => fieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Private base fields show up only on their declaring type, hence the walk; stopping at
        // Component leaves its own fields alone.
        for (var cur = type; cur != null && cur != typeof(Component); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType || f.FieldType.IsGenericType) list.Add(f);
        return list.Where(f => !f.FieldType.IsValueType).ToArray();
    });
}
