using Ironvale.Engine;

/// <summary>
/// What the stores do with a stored record they cannot read: the text is kept under a backup key (once; a later
/// unreadable text does not replace the first one), so the next save of the store cannot lose it. A record reads
/// only when it is a JSON object whose known fields that are present have their types; an absent field keeps its
/// start value.
/// </summary>
public static class StoredRecords
{
    /// <summary>The JSON type a known field must have when present (a test of the MiniJson value).</summary>
    public delegate bool Kind(object? value);

    public static readonly Kind Number = v => v is long or double;
    public static readonly Kind Bool = v => v is bool;
    public static readonly Kind Text = v => v is string;

    public static Kind MapOf(Kind item) => v => v is Dictionary<string, object?> d && d.Values.All(x => item(x));

    public static Kind ListOf(Kind item) => v => v is List<object?> l && l.All(x => item(x));

    /// <summary>The record's first known field that is present with the wrong type, or null when all are right.</summary>
    public static string? WronglyTyped(Dictionary<string, object?> record, IReadOnlyDictionary<string, Kind> fields)
    {
        foreach (var (name, kind) in fields)
            if (record.TryGetValue(name, out var v) && !kind(v)) return name;
        return null;
    }

    /// <summary>The stored record under <paramref name="key"/> when it is an object with rightly typed known
    /// fields; otherwise null, with the text kept aside.</summary>
    public static Dictionary<string, object?>? Read(string key, string text, IReadOnlyDictionary<string, Kind> fields)
    {
        if (Checked(text, fields) is { } record) return record;
        KeepUnreadable(key, text);
        return null;
    }

    /// <summary>The parsed record when it is an object with rightly typed known fields, else null; keeps nothing aside.</summary>
    public static Dictionary<string, object?>? Checked(string text, IReadOnlyDictionary<string, Kind> fields) =>
        MiniJson.Deserialize(text) is Dictionary<string, object?> record && WronglyTyped(record, fields) == null ? record : null;

    public static string BackupKey(string key) => key + "_unreadable";

    // The records already reported, with the text that could not be read: stores that reload for every query (the
    // campaign for each upgrade level a battle reads) report a record once, not on every reload.
    static readonly HashSet<(string key, string text)> reported = new();

    /// <summary>Keeps <paramref name="text"/> under the backup key of <paramref name="key"/> and flushes.</summary>
    public static void KeepUnreadable(string key, string text)
    {
        if (!reported.Add((key, text))) return;
        Debug.LogError("Stored record unreadable: " + key);
        string backup = BackupKey(key);
        if (Prefs.HasKey(backup)) return;
        Prefs.SetString(backup, text);
        Prefs.Save();
    }

    internal static void ResetForTests() => reported.Clear();
}
