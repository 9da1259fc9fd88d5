/*
 * Turns JSON text into plain dictionaries, lists and scalars, and writes such values back as
 * compact JSON. Reading parses the whole text into a document and then copies it out recursively;
 * writing walks the value recursively, appending to one StringBuilder. No state is kept between
 * calls. A round trip can change a number's type: the double 5.0 is written as 5 and comes back as
 * a long.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ironvale.Engine;

/// <summary>JSON for dictionary-shaped records: objects read as Dictionary&lt;string, object?&gt;, arrays as
/// List&lt;object?&gt;, integers as long, other numbers as double, plus string, bool and null.
/// Bad input gives null, never an exception.</summary>
public static class MiniJson
{
    /// <summary>
    /// The two directions treat the limit differently: nesting past it makes Deserialize refuse the
    /// whole text, while Write only puts null in place of the value that lies too deep.
    /// </summary>
    const int MaxDepth = 128;

    public static object? Deserialize(string json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
            // Copies into ordinary objects, since the elements can't be read once the document is
            // disposed on return.
            return Convert(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    static object? Convert(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var dict = new Dictionary<string, object?>();
                // The indexer lets the last of duplicate keys win; Add would throw and so turn the
                // whole text into null.
                foreach (var p in e.EnumerateObject()) dict[p.Name] = Convert(p.Value);
                return dict;
            case JsonValueKind.Array:
                var list = new List<object?>();
                foreach (var item in e.EnumerateArray()) list.Add(Convert(item));
                return list;
            case JsonValueKind.String:
                return e.GetString();
            case JsonValueKind.Number:
                // 5 becomes a long, while 5.0, 5e0 and 9223372036854775808 (one past the long
                // range) become double.
                if (e.TryGetInt64(out long l)) return l;
                return e.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    /// <summary>Writes dictionaries (keys as invariant text), lists, strings, numbers, bools and null;
    /// enums as numbers, non-finite numbers as null, anything else as its invariant text.</summary>
    public static string Serialize(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value, 0);
        return sb.ToString();
    }

    static void Write(StringBuilder sb, object? value, int depth)
    {
        // Bounds the recursion, so a list that contains itself is cut off at depth 129 instead of
        // overflowing the stack.
        if (depth > MaxDepth) { sb.Append("null"); return; }
        switch (value)
        {
            case null:
                sb.Append("null");
                break;
            case string s:
                WriteString(sb, s);
                break;
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            case char c:
                WriteString(sb, c.ToString());
                break;
            case Enum en:
                sb.Append(System.Convert.ToInt64(en, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                break;
            case float f:
                // The text is made from the float itself: 0.1f gives 0.1, whereas widening to
                // double first would give 0.10000000149011612.
                WriteFloating(sb, f, f.ToString("R", CultureInfo.InvariantCulture));
                break;
            case double d:
                WriteFloating(sb, d, d.ToString("R", CultureInfo.InvariantCulture));
                break;
            case sbyte or byte or short or ushort or int or uint or long or ulong or decimal:
                sb.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                break;
            case IDictionary dict:
                sb.Append('{');
                bool first = true;
                foreach (DictionaryEntry entry in dict)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteString(sb, System.Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    sb.Append(':');
                    Write(sb, entry.Value, depth + 1);
                }
                sb.Append('}');
                break;
            // Strings and dictionaries are enumerable too, so their cases must stand before this
            // one.
            case IEnumerable items:
                sb.Append('[');
                bool firstItem = true;
                foreach (var item in items)
                {
                    if (!firstItem) sb.Append(',');
                    firstItem = false;
                    Write(sb, item, depth + 1);
                }
                sb.Append(']');
                break;
            case IFormattable formattable:
                WriteString(sb, formattable.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                WriteString(sb, value.ToString() ?? "");
                break;
        }
    }

    static void WriteFloating(StringBuilder sb, double d, string text)
    {
        // JSON has no literal for NaN or infinity; a bare one would make Deserialize reject the
        // whole text.
        if (!double.IsFinite(d)) sb.Append("null");
        else sb.Append(text);
    }

    static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
