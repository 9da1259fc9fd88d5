using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Ironvale.Engine;

/// <summary>The record serialiser the game stores records with: public instance fields only (no properties),
/// in declaration order (base class first), names exactly as declared,
/// enums as numbers, invariant numbers. Members missing from the JSON keep their initial values.</summary>
public static class JsonRecord
{
    static readonly JsonSerializerOptions Compact = MakeOptions(false);
    static readonly JsonSerializerOptions Pretty = MakeOptions(true);

    public static string ToJson(object obj, bool pretty = false)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return JsonSerializer.Serialize(obj, obj.GetType(), pretty ? Pretty : Compact);
    }

    /// <summary>Reads a record; throws <see cref="JsonException"/> when the text is not JSON of that shape.</summary>
    public static T FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, Compact)!;
    }

    /// <summary>Sets the fields of <paramref name="target"/> named in the JSON object; others are left alone.
    /// Throws <see cref="JsonException"/> when the text is not a JSON object of that shape.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("expected a JSON object");
        var info = Compact.GetTypeInfo(target.GetType());
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            var prop = info.Properties.FirstOrDefault(p => p.Name == member.Name);
            if (prop?.Set == null) continue;
            prop.Set(target, member.Value.Deserialize(prop.PropertyType, Compact));
        }
    }

    static JsonSerializerOptions MakeOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
        };
        options.MakeReadOnly();
        return options;
    }

    static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is not FieldInfo)
                info.Properties.RemoveAt(i);
        }
        foreach (var prop in info.Properties)
        {
            var field = (FieldInfo)prop.AttributeProvider!;
            prop.Order = Depth(field.DeclaringType!) * 1_000_000 + (field.MetadataToken & 0xFFFFFF) % 1_000_000;
        }
    }

    static int Depth(Type t)
    {
        int depth = 0;
        for (var b = t.BaseType; b != null; b = b.BaseType) depth++;
        return depth;
    }

    internal static string Invariant(double d) => d.ToString("R", CultureInfo.InvariantCulture);
}
