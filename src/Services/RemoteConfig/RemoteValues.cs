using System.Globalization;
using System.Text.Json;

namespace Ironvale.Services.RemoteConfig;

/// <summary>
/// A set of remote values, each kept as its JSON text and read by type: a string value as it stands (any other JSON
/// value as its text), numbers and booleans also from their text. A key that is missing, or whose value does not
/// read as the type asked for, gives the default.
/// </summary>
public sealed class RemoteValues(IReadOnlyDictionary<string, string> values)
{
    public static readonly RemoteValues Empty = new(new Dictionary<string, string>());

    public IReadOnlyCollection<string> Keys => values.Keys.ToArray();
    public int Count => values.Count;

    public string? GetJson(string key) => values.TryGetValue(key, out var v) ? v : null;

    public string GetString(string key, string defaultValue) =>
        Read(key, e => e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText()) ?? defaultValue;

    public long GetLong(string key, long defaultValue) => Read(key, e => e.ValueKind switch
    {
        JsonValueKind.Number when e.TryGetInt64(out long n) => n,
        JsonValueKind.Number when e.TryGetDouble(out double d) && d >= long.MinValue && d <= long.MaxValue => (long)Math.Truncate(d),
        JsonValueKind.String when long.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long s) => s,
        _ => (long?)null,
    }) ?? defaultValue;

    public int GetInt(string key, int defaultValue) => (int)Math.Clamp(GetLong(key, defaultValue), int.MinValue, int.MaxValue);

    public double GetDouble(string key, double defaultValue) => Read(key, e => e.ValueKind switch
    {
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.String when double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) => s,
        _ => (double?)null,
    }) ?? defaultValue;

    public bool GetBool(string key, bool defaultValue) => Read(key, e => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String when bool.TryParse(e.GetString(), out bool b) => b,
        _ => (bool?)null,
    }) ?? defaultValue;

    private T? Read<T>(string key, Func<JsonElement, T?> read)
    {
        var json = GetJson(key);
        if (json == null) return default;
        try
        {
            using var doc = JsonDocument.Parse(json);
            return read(doc.RootElement);
        }
        catch (JsonException) { return default; }
    }
}
