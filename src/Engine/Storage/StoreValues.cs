/*
 * Keeps a store's values in memory, one typed entry per key, and turns them into JSON bytes and
 * back. The setters go through Put, which reports whether anything changed, and the getters find a
 * value only under the type it was stored with. ToBytes and Parse must agree on the section names
 * and the float spelling, or saved files stop loading. Nothing here locks: StoreFile calls ToBytes
 * under its Gate, and other users of a shared instance need the same care.
 */
using System.Globalization;
using System.Text.Json;

namespace Ironvale.Engine;

/// <summary>The typed values of a store and their file form:
/// {"ints":{key:int}, "floats":{key:number or "NaN"/"Infinity"/"-Infinity"}, "strings":{key:string}}.</summary>
internal sealed class StoreValues
{
    enum Kind : byte { Int, Float, String }

    /// <summary>
    /// Only the field that matches Kind carries the value; the setters leave the others at 0 or
    /// null, so Put can compare all the fields whatever the type.
    /// </summary>
    readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    readonly Dictionary<string, Entry> _map = new(StringComparer.Ordinal);

    public bool HasKey(string key) => _map.ContainsKey(key);
    public int Count => _map.Count;

    /// <summary>
    /// A key held with another type counts as missing: after SetFloat("a", 1), this gives false and
    /// 0 for "a".
    /// </summary>
    public bool TryGetInt(string key, out int value)
    {
        if (_map.TryGetValue(key, out var e) && e.Kind == Kind.Int) { value = e.Int; return true; }
        value = 0;
        return false;
    }

    public bool TryGetFloat(string key, out float value)
    {
        if (_map.TryGetValue(key, out var e) && e.Kind == Kind.Float) { value = e.Float; return true; }
        value = 0;
        return false;
    }

    public bool TryGetString(string key, out string value)
    {
        // Text is not null here, because SetString turns null into an empty string.
        if (_map.TryGetValue(key, out var e) && e.Kind == Kind.String) { value = e.Text!; return true; }
        value = "";
        return false;
    }

    /// <summary>Sets a value; false when the key already held that very value (nothing changed).</summary>
    public bool SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));
    public bool SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
    public bool SetString(string key, string? value) => Put(key, new Entry(Kind.String, 0, 0, value ?? ""));

    bool Put(string key, Entry e)
    {
        // Floats compare by their bits, so -0 and 0 (and each NaN) count as different values.
        if (_map.TryGetValue(key, out var old) && old.Kind == e.Kind && old.Int == e.Int
            && BitConverter.SingleToInt32Bits(old.Float) == BitConverter.SingleToInt32Bits(e.Float) && string.Equals(old.Text, e.Text, StringComparison.Ordinal))
            return false;
        // Replaces an entry of another type as well, so a key has one type at a time: SetInt("a",
        // 1) and then SetFloat("a", 1) leaves only the float, and counts as a change.
        _map[key] = e;
        return true;
    }
    /// <summary>
    /// True only when the key was there to remove.
    /// </summary>
    public bool Delete(string key) => _map.Remove(key);
    public void Clear() => _map.Clear();

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        // The inner using ends before buffer.ToArray, since disposing the writer is what flushes
        // its last bytes into the buffer.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            var keys = _map.Keys.ToArray();
            // Dictionary order is not guaranteed; sorting makes equal values give equal bytes,
            // whatever order they were set in.
            Array.Sort(keys, StringComparer.Ordinal);
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var k in keys)
                if (_map[k] is { Kind: Kind.Int } e) w.WriteNumber(k, e.Int);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var k in keys)
            {
                if (_map[k] is not { Kind: Kind.Float } e) continue;
                w.WritePropertyName(k);
                // "R" gives text that parses back to the same float, such as 0.1 for 0.1f, and the
                // invariant culture keeps the decimal point a dot, as JSON requires. NaN and the
                // infinities have no JSON number form, so they go out as the strings that
                // ReadFloat accepts.
                if (float.IsFinite(e.Float)) w.WriteRawValue(e.Float.ToString("R", CultureInfo.InvariantCulture));
                else w.WriteStringValue(e.Float.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var k in keys)
                if (_map[k] is { Kind: Kind.String } e) w.WriteString(k, e.Text);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads the file form; throws <see cref="FormatException"/> on anything else.</summary>
    public static StoreValues Parse(byte[] bytes)
    {
        JsonDocument doc;
        // Empty input ends up here too, as it is not valid JSON.
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e) { throw new FormatException("not valid JSON: " + e.Message, e); }

        // The elements are readable only until doc is disposed; the values returned hold plain
        // numbers and strings, so they outlive it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            var values = new StoreValues();
            // Sections may come in any order or be absent. When a key appears twice, even in two
            // sections, the later one wins through Put.
            foreach (var section in root.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object)
                    throw new FormatException($"\"{section.Name}\" is not an object");
                foreach (var item in section.Value.EnumerateObject())
                {
                    var v = item.Value;
                    switch (section.Name)
                    {
                        case "ints":
                            // The kind is tested first because TryGetInt32 throws on anything but
                            // a number. It gives false for 2147483648, which is out of range, and
                            // for 1.5.
                            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
                                throw new FormatException($"int \"{item.Name}\" is not a 32-bit integer");
                            values.SetInt(item.Name, i);
                            break;
                        case "floats":
                            values.SetFloat(item.Name, ReadFloat(item.Name, v));
                            break;
                        case "strings":
                            if (v.ValueKind != JsonValueKind.String)
                                throw new FormatException($"string \"{item.Name}\" is not a string");
                            values.SetString(item.Name, v.GetString());
                            break;
                        default:
                            throw new FormatException($"unknown section \"{section.Name}\"");
                    }
                }
            }
            return values;
        }
    }

    static float ReadFloat(string key, JsonElement v)
    {
        // A number is taken as its raw text, so it is parsed straight to float without passing
        // through double. Among strings only the three names that ToBytes writes are let through:
        // "1.5" in quotes is refused.
        string? text = v.ValueKind switch
        {
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.String => v.GetString() is "NaN" or "Infinity" or "-Infinity" ? v.GetString() : null,
            _ => null,
        };
        // A number too large for a float does not fail here: 1e999 parses as Infinity.
        if (text == null || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
            throw new FormatException($"float \"{key}\" is not a number");
        return f;
    }
}
