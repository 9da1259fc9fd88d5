using Ironvale.Engine;

/// <summary>
/// What the stores do with a stored record they cannot read: the text is kept under a backup key (once; a later
/// unreadable text does not replace the first one), so the next save of the store cannot lose it.
/// </summary>
public static class StoredRecords
{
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
