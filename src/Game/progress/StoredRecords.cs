using Ironvale.Engine;

/// <summary>
/// What the stores do with a stored record they cannot read: the text is kept under a backup key (once; a later
/// unreadable text does not replace the first one), so the next save of the store cannot lose it.
/// </summary>
public static class StoredRecords
{
    public static string BackupKey(string key) => key + "_unreadable";

    /// <summary>Keeps <paramref name="text"/> under the backup key of <paramref name="key"/> and flushes.</summary>
    public static void KeepUnreadable(string key, string text)
    {
        Debug.LogError("Stored record unreadable: " + key);
        string backup = BackupKey(key);
        if (Prefs.HasKey(backup)) return;
        Prefs.SetString(backup, text);
        Prefs.Save();
    }
}
