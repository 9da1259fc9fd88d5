using System.Collections.Concurrent;
using System.Reflection;

namespace Ironvale.Engine;

/// <summary>A record field the component does not take: it shapes what is built from the record, or is read from the
/// record the component keeps.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReadFromRecordAttribute : Attribute;

/// <summary>
/// Copies a record's public fields onto the same-named public fields or settable properties of a component, so a component keeps its
/// packaged values without a copy line per field: a field added to the record and the component needs nothing
/// more. <see cref="Unmatched"/> names the record fields that would be lost (no counterpart, not [ReadFromRecord]).
/// </summary>
public static class RecordFields
{
    static readonly ConcurrentDictionary<(Type, Type), (FieldInfo From, Action<object, object?> Set)[]> pairs = new();

    public static void CopyTo(object record, object target)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(target);
        foreach (var (from, set) in Pairs(record.GetType(), target.GetType()))
            set(target, from.GetValue(record));
    }

    /// <summary>Public fields of <paramref name="record"/> that <see cref="CopyTo"/> would not carry to <paramref name="target"/>.</summary>
    public static IReadOnlyList<string> Unmatched(Type record, Type target)
    {
        var copied = Pairs(record, target).Select(p => p.From.Name).ToHashSet(StringComparer.Ordinal);
        return Fields(record)
            .Where(f => !copied.Contains(f.Name) && f.GetCustomAttribute<ReadFromRecordAttribute>() == null)
            .Select(f => f.Name).ToArray();
    }

    static (FieldInfo From, Action<object, object?> Set)[] Pairs(Type record, Type target) => pairs.GetOrAdd((record, target), static key =>
    {
        var (r, t) = key;
        var list = new List<(FieldInfo, Action<object, object?>)>();
        foreach (var f in Fields(r))
        {
            if (f.GetCustomAttribute<ReadFromRecordAttribute>() != null) continue;
            var field = t.GetField(f.Name, BindingFlags.Instance | BindingFlags.Public);
            if (field != null && !field.IsInitOnly && field.FieldType.IsAssignableFrom(f.FieldType))
            {
                list.Add((f, field.SetValue));
                continue;
            }
            var prop = t.GetProperty(f.Name, BindingFlags.Instance | BindingFlags.Public);
            if (prop?.SetMethod is { IsPublic: true } && prop.PropertyType.IsAssignableFrom(f.FieldType))
                list.Add((f, (o, v) => prop.SetValue(o, v)));
        }
        return list.ToArray();
    });

    static IEnumerable<FieldInfo> Fields(Type t) => t.GetFields(BindingFlags.Instance | BindingFlags.Public);
}
